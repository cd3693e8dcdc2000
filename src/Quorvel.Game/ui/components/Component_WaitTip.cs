using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed class Props_Component_WaitTip
{
    [UIPath("Info")] public string txtInfo = "";
    [UIPath("AdIcon")] public bool actAdIcon;
}

public sealed record Msg_Component_WaitTip(string info, bool isAd, bool isPause);

/// <summary>The shared please-wait overlay; it can show an advert mark and pause the level while up.</summary>
public sealed class Component_WaitTip : UIComponent
{
    private readonly Props_Component_WaitTip props = new();
    public Msg_Component_WaitTip? Msg;
    // Whether this showing paused the level, so a later show without a pause cannot leave it paused.
    private bool pausedGame;

    protected override object? Props => props;

    private static Component_WaitTip? mWaitTip => UIHub.Existing<Component_WaitTip>();

    public static void Show(string tipInfo, bool isShowAd = false, bool isPauseGame = false)
    {
        var tip = UIHub.Shared<Component_WaitTip>(nameof(Component_WaitTip));
        if (tip is not { IsLoaded: true }) return;
        var t = tip.Root!.Transform;
        t.SetParent(tip.Manager!.GetLayerRoot(UILayer.Top), false);
        t.SetSiblingIndex(int.MaxValue);
        tip.Open(new Msg_Component_WaitTip(tipInfo ?? "", isShowAd, isPauseGame));
    }

    /// <summary>Closes the tip now or after <paramref name="delayTime"/> real seconds, then runs <paramref name="onDone"/>; nothing if it was never shown.</summary>
    public static void Hide(float delayTime = 0, Action? onDone = null)
    {
        var tip = mWaitTip;
        if (tip == null) return;
        void Done()
        {
            if (tip.IsOpen) tip.Close();
            onDone?.Invoke();
        }
        if (delayTime == 0) Done();
        else Tw.DelayedCall(delayTime, Done, unscaled: true);
    }

    /// <summary>Changes the text while waiting.</summary>
    public static void SetInfo(string info)
    {
        var tip = mWaitTip;
        if (tip == null) return;
        tip.props.txtInfo = info ?? "";
        tip.Commit();
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_WaitTip m) Msg = m;
        if (Msg == null) return;
        props.actAdIcon = Msg.isAd;
        props.txtInfo = Msg.info;
        Commit();
        if (Msg.isPause)
        {
            pausedGame = true;
            GamePauseHook.GamePause(true);
        }
    }

    public override void Close()
    {
        base.Close();
        if (Msg is { isPause: true } || pausedGame) GamePauseHook.GamePause(false);
        pausedGame = false;
    }
}
