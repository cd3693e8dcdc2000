using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The game's physics and pointer layers.</summary>
public static class GameLayers
{
    /// <summary>Objects in the sphere; tray objects go back to "Default".</summary>
    public const int MatchObject = Layers.MatchObject;
}
