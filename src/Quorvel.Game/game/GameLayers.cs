using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The game's physics and pointer layers.</summary>
public static class GameLayers
{
    /// <summary>Objects in the sphere; tray objects go back to "Default".</summary>
    public const int MatchObject = 8;

    /// <summary>The model showcase of a window, drawn by its own camera over the UI.</summary>
    public const int Showcase = 9;

    static GameLayers()
    {
        Layers.Define(MatchObject, nameof(MatchObject));
        Layers.Define(Showcase, nameof(Showcase));
    }

    /// <summary>Names the game's layers, so scene files and masks can use the names.</summary>
    public static void Register()
    {
        // The static constructor does the work, once; calling this runs it.
    }
}
