/*
 * Shows a short message on the top layer and removes it without help from the caller. Show creates
 * a fresh component per call and opens it; Open writes the text, then fades the opacity group from
 * 1 to 0 and destroys the tip when the fade completes.
 */
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed class Props_Component_CommonTip
{
    [UIPath("Content/Info")] public string txtInfo = "";
}

public sealed record Msg_Component_CommonTip(string info);

/// <summary>A one-line message that fades out by itself; each message gets its own tip.</summary>
public sealed class Component_CommonTip : UIComponent
{
    private readonly Props_Component_CommonTip props = new();
    private UICanvasGroup? canvasGroup;

    protected override object? Props => props;

    /// <param name="tipInfo">the text as shown; callers localize it</param>
    public static void Show(string tipInfo)
    {
        var ui = UIHub.Require(nameof(Component_CommonTip));
        if (ui == null) return;
        var top = ui.GetLayerRoot(UILayer.Top);
        var tip = ui.CreateComponent<Component_CommonTip>(top);
        // Root is used below without a null check, which relies on this test.
        if (!tip.IsLoaded) return;
        tip.Root!.Transform.SetParent(top, false);
        tip.Open(new Msg_Component_CommonTip(tipInfo ?? ""));
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_CommonTip m) props.txtInfo = m.info;
        Commit();
        canvasGroup ??= Root?.GetComponent<UICanvasGroup>();
        var group = canvasGroup;
        if (group == null)
        {
            Log.Error("Component_CommonTip: the layout has no opacity group");
            // With nothing to fade, the tip still goes after the same 3 seconds.
            Tw.DelayedCall(3, Destroy, unscaled: true);
            return;
        }
        group.Alpha = 1;
        Tw.Kill(group);
        // Unscaled, so game time scaling doesn't hold it. InOutQuad keeps the text readable early
        // on: alpha is 0.875 after 0.75 s and 0.5 after 1.5 s.
        Tw.Fade(() => group.Alpha, a => group.Alpha = a, 0, 3).SetEase(Ease.InOutQuad).SetUnscaled().SetTarget(group).OnComplete(Destroy);
    }
}
