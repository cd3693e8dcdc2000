using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Soak;

/// <summary>
/// Finds every button a finger could press now, in whatever window or dialog is up, without
/// knowing any window: shown, enabled, not under a faded or blocked group, and the first thing
/// the pointer would hit at its centre.
/// </summary>
public static class SoakButtons
{
    public static List<(Transform Node, Vector2 Screen)> Pressable(UIManager ui)
    {
        var found = new List<(Transform, Vector2)>();
        var buttons = new List<UIButton>();
        ui.Canvas.Root.GetComponentsInChildren(buttons);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in buttons)
        {
            if (!b.Enabled || !b.Interactable || !b.GameObject.ActiveInHierarchy) continue;
            var node = b.GameObject.Transform;
            var rect = b.GameObject.GetComponent<RectTransform>();
            if (rect == null || !TakesTaps(node)) continue;
            rect.GetWorldCorners(corners);
            var screen = ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
            if (!Hits(ui, screen, node)) continue;
            found.Add((node, screen));
        }
        return found;
    }

    private static bool TakesTaps(Transform node)
    {
        for (var t = node; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UICanvasGroup>() is { } g && (!g.Interactable || !g.BlocksRaycasts || g.Alpha < 0.99f)) return false;
        return true;
    }

    private static bool Hits(UIManager ui, Vector2 screen, Transform node)
    {
        foreach (var g in ui.Canvas.RaycastScreen(screen))
        {
            for (var t = g.Transform; t != null; t = t.Parent)
                if (t == node) return true;
            return false;
        }
        return false;
    }

    /// <summary>
    /// Windows a player opens from the main window, each with the message its own button sends
    /// (made by name, so a window whose message changes shape is opened without one).
    /// </summary>
    public static readonly (WindowEnum Id, Func<Quorvel.GameClient.Client, object?> Message)[] PlayerWindows =
    {
        (WindowEnum.Setting, _ => Message("Setting")),
        (WindowEnum.Shop, _ => Message("Shop")),
        (WindowEnum.SpecialOffer, _ => Message("SpecialOffer")),
        (WindowEnum.PiggyBank, _ => Message("PiggyBank")),
        (WindowEnum.Theme, _ => Message("Theme")),
        (WindowEnum.Activity, c => c.Activity.ActivityWindowMsg()),
    };

    private static object? Message(string window)
    {
        var type = typeof(WindowPilot).Assembly.GetTypes().FirstOrDefault(t => t.Name == "Msg_Window_" + window);
        var make = type?.GetConstructor(new[] { typeof(string) });
        return make?.Invoke(new object[] { "Main" });
    }
}
