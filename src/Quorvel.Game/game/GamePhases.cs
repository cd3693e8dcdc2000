using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Where in the frame the game's steps run.</summary>
public static class GamePhases
{
    /// <summary>Module ticks.</summary>
    public static readonly FramePhase Modules = new(3, "Modules");
    /// <summary>The board's per-frame step.</summary>
    public static readonly FramePhase Board = new(4, "Board");
    /// <summary>
    /// Per-object steps (escape reset, flight pose, tray spin); the same turn as
    /// <see cref="FramePhase.Update"/>, so behaviours that name no phase run among them.
    /// </summary>
    public static readonly FramePhase Objects = new(FramePhase.Update.Order, "Objects");
    /// <summary>Sphere drag rotation.</summary>
    public static readonly FramePhase SphereDrag = new(6, "SphereDrag");

    static GamePhases()
    {
        FrameLoop.RegisterPhase(Modules);
        FrameLoop.RegisterPhase(Board);
        FrameLoop.RegisterPhase(Objects);
        FrameLoop.RegisterPhase(SphereDrag);
    }

    /// <summary>Makes every frame give the game's phases their turns, before anything moves into one.</summary>
    public static void Register()
    {
        // The static constructor does the work; calling this runs it.
    }
}
