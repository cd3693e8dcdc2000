/*
 * Ties component names used in scene files to definition records and to factories that add the
 * live component, filled from the definition's values, to the scene's object.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The game's components that scene files can name.</summary>
public static class GameSceneTypes
{
    /// <summary>
    /// A property left unset keeps the initial value given here, and the factory assigns it over
    /// whatever default RotateWithMouse has.
    /// </summary>
    public sealed record RotateWithMouseDef : ComponentDef
    {
        public float Speed { get; init; } = 1.8f;
        public float Drag { get; init; } = 20f;
        public float Offset { get; init; } = 5f;
    }

    public sealed record GameCameraSizeFitDef : ComponentDef
    {
        public float DesignHeightRatio { get; init; } = 16;
        public float DesignWidthRatio { get; init; } = 9;
    }

    public sealed record MatchObjectDef : ComponentDef
    {
        /// <summary>
        /// Becomes MatchObject.tableAngle: x tilts about X on the tray, y about Z; unset means no
        /// tilt.
        /// </summary>
        public System.Numerics.Vector3 TableAngle { get; init; }
    }

    private static int _registered;

    public static void Register()
    {
        // Exchange returns the previous value: the first call sees 0 and registers, later ones see
        // 1 and return.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameLayers.Register();
        GamePhases.Register();
        SceneLoader.Register<RotateWithMouseDef>("RotateWithMouse", (go, d) =>
            go.AddComponent(new RotateWithMouse { Speed = d.Speed, Drag = d.Drag, Offset = d.Offset }));
        SceneLoader.Register<GameCameraSizeFitDef>("GameCameraSizeFit", (go, d) =>
            go.AddComponent(new GameCameraSizeFit { DesignHeightRatio = d.DesignHeightRatio, DesignWidthRatio = d.DesignWidthRatio }));
        SceneLoader.Register<MatchObjectDef>("MatchObject", (go, d) => go.AddComponent(new MatchObject { tableAngle = d.TableAngle }));
    }
}
