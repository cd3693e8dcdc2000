using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed record Msg_Component_FadeBG(Action? OnDone);

/// <summary>
/// Covers the screen for a screen change: fades in, runs <see cref="Msg_Component_FadeBG.OnDone"/>
/// while fully covered, fades out and closes. A new show restarts the fade and drops the old callback.
/// </summary>
public sealed class Component_FadeBG : UIComponent
{
    public float duration = 2;
    public Msg_Component_FadeBG? Msg;
    private UICanvasGroup? canvasGroup;
    private Sequence? fadeSeq;

    public static void Show(Action? onDone = null)
    {
        var fade = UIHub.Shared<Component_FadeBG>(nameof(Component_FadeBG));
        if (fade is not { IsLoaded: true }) return;
        var t = fade.Root!.Transform;
        t.SetParent(fade.Manager!.GetLayerRoot(UILayer.Top), false);
        t.SetSiblingIndex(int.MaxValue);
        fade.Open(new Msg_Component_FadeBG(onDone));
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_FadeBG m) Msg = m;
        canvasGroup ??= Root?.GetComponent<UICanvasGroup>();
        fadeSeq?.Kill();
        fadeSeq = null;
        var onDone = Msg?.OnDone;
        var group = canvasGroup;
        if (group == null)
        {
            // Without a group nothing can fade; the screen change still has to happen.
            Log.Error("Component_FadeBG: the layout has no opacity group");
            onDone?.Invoke();
            Close();
            return;
        }
        group.Alpha = 0;
        var seq = Tw.Sequence().SetUnscaled();
        seq.Append(Tw.Fade(() => group.Alpha, a => group.Alpha = a, 1, duration * 0.25f).SetUnscaled());
        if (onDone != null) seq.AppendCallback(onDone);
        seq.Append(Tw.Fade(() => group.Alpha, a => group.Alpha = a, 0, 0.5f).SetUnscaled());
        seq.AppendCallback(Close);
        fadeSeq = seq;
    }

    public override void Close()
    {
        fadeSeq?.Kill();
        fadeSeq = null;
        base.Close();
    }
}
