/*
 * Shows a short floating text above the rest of the UI and removes it again. The static entry
 * point creates a new component per call under the top layer and opens it with the text. Opening
 * commits the text, places it at the origin node and plays one sequence on unscaled time, whose
 * last step destroys the component.
 */
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed class Props_Component_InfoTip
{
    [UIPath("Info")] public string txtInfo = "";
}

public sealed record Msg_Component_InfoTip(string info);

/// <summary>A small text that fades in at its origin, rises to its target height and fades out, such as a coin gain.</summary>
public sealed class Component_InfoTip : UIComponent
{
    private readonly Props_Component_InfoTip props = new();
    [UIPath("Info")] private Transform? trmInfo = null;
    [UIPath("OriginPos")] private Transform? trmOriginPos = null;
    [UIPath("TargetPos")] private Transform? trmTargetPos = null;
    private UICanvasGroup? canvasGroup;
    private Sequence? tweenSeq;
    public float duration = 2;

    protected override object? Props => props;

    public static void Show(string tipInfo)
    {
        var ui = UIHub.Require(nameof(Component_InfoTip));
        if (ui == null) return;
        var top = ui.GetLayerRoot(UILayer.Top);
        var tip = ui.CreateComponent<Component_InfoTip>(top);
        if (!tip.IsLoaded) return;
        tip.Root!.Transform.SetParent(top, false);
        tip.Open(new Msg_Component_InfoTip(tipInfo ?? ""));
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_InfoTip m) props.txtInfo = m.info;
        Commit();
        canvasGroup ??= Root?.GetComponent<UICanvasGroup>();
        var group = canvasGroup;
        // Stops an earlier run first, or its closing callback would destroy the component in the
        // middle of the new one.
        tweenSeq?.Kill();
        tweenSeq = null;
        if (group == null || trmInfo == null || trmOriginPos == null || trmTargetPos == null)
        {
            Log.Error("Component_InfoTip: the layout lacks its opacity group or the Info, OriginPos or TargetPos node");
            // Without its nodes the tip cannot animate, yet it still has to remove itself, so a
            // plain timer destroys it.
            Tw.DelayedCall(duration, Destroy, unscaled: true);
            return;
        }
        group.Alpha = 0;
        Root!.GetComponent<RectTransform>()?.ApplyTree();
        var info = trmInfo;
        info.Position = trmOriginPos.Position;
        float targetY = trmTargetPos.Position.Y;
        var seq = Tw.Sequence().SetUnscaled();
        // Steps run one after another. With duration 2: 0.2 s fade-in, a fixed 0.8 s rise, 0.6 s
        // fade-out, 1.6 s in all.
        seq.Append(Tw.Fade(() => group.Alpha, a => group.Alpha = a, 1, duration * 0.1f).SetUnscaled());
        seq.Append(info.TweenMoveY(targetY, 0.8f).SetUnscaled());
        seq.Append(Tw.Fade(() => group.Alpha, a => group.Alpha = a, 0, duration * 0.3f).SetUnscaled());
        seq.AppendCallback(Destroy);
        tweenSeq = seq;
    }
}
