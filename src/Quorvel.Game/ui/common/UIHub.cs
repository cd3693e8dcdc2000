using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>
/// Where game code finds the window manager of the running platform and the single shared
/// overlays. Kept per platform, so each headless test host has its own.
/// </summary>
public static class UIHub
{
    private sealed class State
    {
        public UIManager? Manager;
        public readonly Dictionary<Type, UIComponent> Shared = new();
    }

    private static readonly ConditionalWeakTable<Platform, State> States = new();

    /// <summary>The window manager of the current platform, or null before <see cref="UILauncher"/> made one.</summary>
    public static UIManager? Manager => Platform.CurrentOrNull is { } p && States.TryGetValue(p, out var s) ? s.Manager : null;

    /// <summary>The window manager of <paramref name="platform"/>, or null.</summary>
    public static UIManager? ManagerOf(Platform platform) => States.TryGetValue(platform, out var s) ? s.Manager : null;

    /// <summary>Makes <paramref name="manager"/> the one game code uses on its platform.</summary>
    public static void Use(UIManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var s = States.GetValue(manager.Platform, _ => new State());
        if (s.Manager != manager) s.Shared.Clear();
        s.Manager = manager;
    }

    /// <summary>The manager, or null with an error line naming who asked.</summary>
    internal static UIManager? Require(string who)
    {
        var m = Manager;
        if (m == null) Log.Error(who + ": the UI is not started");
        return m;
    }

    /// <summary>The single instance of an overlay, created under the top layer on first use.</summary>
    internal static T? Shared<T>(string who) where T : UIComponent, new()
    {
        var m = Require(who);
        if (m == null) return null;
        var s = States.GetValue(m.Platform, _ => new State());
        if (s.Shared.TryGetValue(typeof(T), out var c)) return (T)c;
        var made = m.CreateComponent<T>(m.GetLayerRoot(UILayer.Top));
        // Made after the windows were localized, so its static texts are localized here.
        UITextToLocal.AttachUnder(made.Root);
        s.Shared[typeof(T)] = made;
        return made;
    }

    /// <summary>The single instance if it was ever created.</summary>
    internal static T? Existing<T>() where T : UIComponent
    {
        var p = Platform.CurrentOrNull;
        if (p == null || !States.TryGetValue(p, out var s)) return null;
        return s.Shared.TryGetValue(typeof(T), out var c) ? (T)c : null;
    }
}

/// <summary>
/// How the backdrop and the waiting tip pause and resume the level; the match board sets
/// <see cref="Handler"/>. Until then pausing does nothing.
/// </summary>
public static class GamePauseHook
{
    private sealed class Box { public Action<bool>? Handler; }

    private static readonly ConditionalWeakTable<Platform, Box> Boxes = new();

    /// <summary>Called with true to pause the level and false to resume it (per platform).</summary>
    public static Action<bool>? Handler
    {
        get => Platform.CurrentOrNull is { } p && Boxes.TryGetValue(p, out var b) ? b.Handler : null;
        set
        {
            if (Platform.CurrentOrNull is not { } p) { Log.Error("GamePauseHook: no platform on this thread"); return; }
            Boxes.GetValue(p, _ => new Box()).Handler = value;
        }
    }

    public static void GamePause(bool pause)
    {
        var h = Handler;
        if (h == null) return;
        try { h(pause); }
        catch (Exception e) { Log.Error($"GamePause({pause}) failed: {e}"); }
    }
}
