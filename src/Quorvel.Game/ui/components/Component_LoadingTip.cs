using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_TipLoading
{
    [UIPath("LoadTip/Load")] public string txtLoad = "";
}

/// <param name="OnDone">run as soon as the overlay is up</param>
/// <param name="OnComplete">run as it starts to fade out</param>
/// <param name="Info">text key of the loading line</param>
/// <param name="DelayTime">least seconds on screen</param>
public sealed record Msg_Component_TipLoading(Action? OnDone, Action? OnComplete, string Info, float DelayTime);

/// <summary>
/// The shared full-screen loading overlay with a random hint and typing dots. It stays up at
/// least its minimum time, counted in whole seconds of the clock from when it opened.
/// </summary>
public sealed class Component_LoadingTip : UIComponent
{
    private readonly Props_Component_TipLoading props = new();
    [UIPath("Info")] private UIText? txtInfo = null;
    [UIPath("LoadTip/Ing")] private UIText? txtLoading = null;
    public Msg_Component_TipLoading? Msg;
    /// <summary>Time stamp of the opening, whole seconds.</summary>
    public long startTime;
    private UICanvasGroup? canvasGroup;
    private Tween? dots;
    private Tween? closing;

    protected override object? Props => props;

    private static Component_LoadingTip? mLoadingTip => UIHub.Existing<Component_LoadingTip>();

    public static void Show(Action? onDone = null, string info = "Loading", float delayTime = 0, Action? onComplete = null)
    {
        var tip = UIHub.Shared<Component_LoadingTip>(nameof(Component_LoadingTip));
        if (tip is not { IsLoaded: true }) return;
        var t = tip.Root!.Transform;
        t.SetParent(tip.Manager!.GetLayerRoot(UILayer.Top), false);
        t.SetSiblingIndex(int.MaxValue);
        tip.Open(new Msg_Component_TipLoading(onDone, onComplete, info ?? "", delayTime));
    }

    /// <summary>Fades the overlay out once its minimum time is over.</summary>
    public static void Hide() => mLoadingTip?.Close();

    public override void Open(object? msg)
    {
        // A show during the fade-out keeps the overlay up.
        closing?.Kill();
        closing = null;
        base.Open(msg);
        if (msg is Msg_Component_TipLoading m) Msg = m;
        startTime = Utility.Stamp_NowDateTime;
        var hints = ConstDefine.LoadingInfos;
        if (txtInfo != null && hints.Count > 0) txtInfo.Text = Kit_Local.Get(hints[Platform.Current.Random.Next(hints.Count)]);
        dots?.Kill();
        dots = null;
        if (txtLoading != null)
        {
            var label = txtLoading;
            label.Text = "";
            dots = Tw.TypeText(s => label.Text = s, "...", 2).SetLoops(-1, LoopType.Restart).SetUnscaled().SetTarget(label);
        }
        canvasGroup ??= Root?.GetComponent<UICanvasGroup>();
        if (canvasGroup != null)
        {
            Tw.Kill(canvasGroup);
            canvasGroup.Alpha = 1;
        }
        props.txtLoad = Kit_Local.Get(Msg?.Info ?? "Loading");
        Commit();
        Msg?.OnDone?.Invoke();
    }

    /// <summary>
    /// Waits out the rest of the minimum time, then fades out and closes. The wait runs on real
    /// time: a reload can start while the level's clock is stopped, and the overlay must still lift.
    /// </summary>
    public override void Close()
    {
        if (!IsOpen || closing != null) return;
        float remaining = (Msg?.DelayTime ?? 0) - (Utility.Stamp_NowDateTime - startTime);
        if (remaining > 0) closing = Tw.DelayedCall(remaining, FadeOut, unscaled: true);
        else FadeOut();
    }

    private void FadeOut()
    {
        var onComplete = Msg?.OnComplete;
        var seq = Tw.Sequence().SetUnscaled();
        if (onComplete != null) seq.AppendCallback(onComplete);
        var group = canvasGroup;
        if (group != null) seq.Append(Tw.Fade(() => group.Alpha, a => group.Alpha = a, 0, 0.4f).SetUnscaled());
        else seq.AppendInterval(0.4f);
        seq.AppendCallback(CloseNow);
        closing = seq;
    }

    private void CloseNow()
    {
        closing = null;
        dots?.Kill();
        dots = null;
        base.Close();
    }
}
