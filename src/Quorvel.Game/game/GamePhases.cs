using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Where in the frame the game's steps run.</summary>
public static class GamePhases
{
    public const FramePhase Modules = FramePhase.Modules;
    public const FramePhase Board = FramePhase.Board;
    public const FramePhase Objects = FramePhase.Objects;
    public const FramePhase SphereDrag = FramePhase.SphereDrag;
}
