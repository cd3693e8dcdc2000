using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// For the built-in player: finds the button that carries play on in whatever window stands in
/// the way (the pre-level window's play, a claim, the win window's next (or home, when a reward waits there), a refused second chance
/// and the failure window's restart, the main window's start) and says where on the screen to
/// press it. Only a button that is shown and takes taps counts, so a close button still fading in
/// is waited for.
/// </summary>
public sealed class WindowPilot(UIManager ui)
{
    private static readonly (WindowEnum Window, string Button)[] Onward =
    {
        (WindowEnum.GameStart, "Content/BtnPlay"),
        (WindowEnum.StarClaim, "Content/BtnClaim"),
        (WindowEnum.NewModel, "Content/BtnClaim"),
        (WindowEnum.ChestReward, "Content/One/BtnClaim"),
        (WindowEnum.ChestReward, "Content/Mutli/BtnClaim"),
        (WindowEnum.GameWin, "Content/BtnNext"),
        // Shown instead of next when a reward waits at home.
        (WindowEnum.GameWin, "Content/BtnHome"),
        (WindowEnum.GameRespawn, "Content/Top/BtnClose"),
        (WindowEnum.GameFail, "Content/BtnRestart"),
        // The pop-ups of the main screen stand in front of its start button and are closed.
        (WindowEnum.SpecialOffer, "Content/BtnClose"),
        (WindowEnum.PiggyBank, "Content/Top/BtnClose"),
        (WindowEnum.Theme, "Content/BtnClose"),
        (WindowEnum.Activity, "Content/Top/BtnClose"),
        // A waiting gift hides the activity's close button until it is claimed.
        (WindowEnum.Activity, "Content/BtnClaim"),
        // The rating prompt before a level is put off, a question answered no, the settings closed.
        (WindowEnum.Praise, "Content/BtnLater"),
        (WindowEnum.Common, "Content/BtnNo"),
        (WindowEnum.Setting, "Content/Top/BtnClose"),
        // A purchase that falls short opens these over the level or the main window.
        (WindowEnum.Shop, "Content/Top/BtnClose"),
        (WindowEnum.BuyProp, "Content/Top/BtnClose"),
        (WindowEnum.Main, "Content/BtnStartGame"),
    };

    /// <summary>Screen pixels (bottom-left origin) of the centre of the button to press now; false when none waits.</summary>
    public bool TryFind(out Vector2 screen, out string what) => TryFind(out screen, out what, out _);

    /// <summary>The button to press now, for a press that does not go through the pointer (Enter).</summary>
    public bool TryFindButton(out UIButton button, out string what)
    {
        bool found = TryFind(out _, out what, out var b);
        button = b!;
        return found;
    }

    private bool TryFind(out Vector2 screen, out string what, out UIButton? found)
    {
        screen = default;
        what = "";
        found = null;
        Span<Vector2> corners = stackalloc Vector2[4];
        // A prop tutorial holds the level until its lifted button is pressed.
        if (Component_Guide.On(ui.Platform)?.LiftedButton is { Enabled: true, Interactable: true } lifted
            && lifted.GameObject.ActiveInHierarchy && lifted.GameObject.GetComponent<RectTransform>() is { } liftedRect)
        {
            liftedRect.GetWorldCorners(corners);
            var at = ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
            if (HitsButton(at, lifted.Transform))
            {
                screen = at;
                what = "Guide/" + lifted.Name;
                found = lifted;
                return true;
            }
        }
        foreach (var (window, path) in Onward)
        {
            if (!ui.IsOpen((int)window) || ui.GetWindow((int)window)?.Root is not { } root) continue;
            var node = root.Transform.Find(path);
            if (node == null || !node.GameObject.ActiveInHierarchy) continue;
            var button = node.GameObject.GetComponent<UIButton>();
            var rect = node.GameObject.GetComponent<RectTransform>();
            if (button is not { Enabled: true, Interactable: true } || rect == null || !TakesTaps(node)) continue;
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2;
            screen = ui.Canvas.CanvasToScreen(centre);
            // What the pointer would hit there must be this button (a pop-in may still cover it).
            if (!HitsButton(screen, node)) continue;
            what = window + "/" + path;
            found = button;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Where to press the button at <paramref name="path"/> of the open window <paramref name="window"/>
    /// (screen pixels, bottom-left origin), with the same checks as the onward buttons: shown,
    /// taking taps, and what the pointer would hit there.
    /// </summary>
    public bool TryLocate(WindowEnum window, string path, out Vector2 screen)
    {
        screen = default;
        if (!ui.IsOpen((int)window) || ui.GetWindow((int)window)?.Root is not { } root) return false;
        return TryLocate(root.Transform, path, out screen);
    }

    /// <summary>The same for a node tree that is no window (a dialog of the desktop services).</summary>
    public bool TryLocate(Transform root, string path, out Vector2 screen)
    {
        screen = default;
        var node = root.Find(path);
        if (node == null || !node.GameObject.ActiveInHierarchy) return false;
        var rect = node.GameObject.GetComponent<RectTransform>();
        if (rect == null || !TakesTaps(node)) return false;
        if (node.GameObject.GetComponent<UIButton>() is { } b && (!b.Enabled || !b.Interactable)) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        screen = ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
        return HitsButton(screen, node);
    }

    private static bool TakesTaps(Transform node)
    {
        for (var t = node; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UICanvasGroup>() is { } g && (!g.Interactable || !g.BlocksRaycasts || g.Alpha < 0.99f)) return false;
        return true;
    }

    private bool HitsButton(Vector2 screen, Transform node)
    {
        foreach (var g in ui.Canvas.RaycastScreen(screen))
        {
            for (var t = g.Transform; t != null; t = t.Parent)
                if (t == node) return true;
            return false;
        }
        return false;
    }
}
