using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_SpecialOffer
{
    [UIPath("Content/Top/Title")] public string txtTitle = "";
    [UIPath("Content/BtnGet/Text")] public string txtPrice = "";
    [UIPath("Content/Time/Text")] public string txtTime = "";
    [UIPath("Content/Items/Coin")] public Item_PropItem itemCoin = new();
    [UIPath("Content/Items/Coin")] public bool actCoin;
    [UIPath("Content/Items/Props/Hint")] public Item_PropItem itemHint = new();
    [UIPath("Content/Items/Props/Hint")] public bool actHint;
    [UIPath("Content/Items/Props/Magnet")] public Item_PropItem itemMagnet = new();
    [UIPath("Content/Items/Props/Magnet")] public bool actMagnet;
    [UIPath("Content/Items/Props/ExtraTime")] public Item_PropItem itemExtraTime = new();
    [UIPath("Content/Items/Props/ExtraTime")] public bool actExtraTime;
    [UIPath("Content/Items/Props/FreezeTime")] public Item_PropItem itemFreezeTime = new();
    [UIPath("Content/Items/Props/FreezeTime")] public bool actFreezeTime;
    [UIPath("Content/Items/Props")] public bool actProps;
    [UIPath("Content/Items/NoAds")] public bool actNoAds;
    [UIPath("Content/NoAdsIcon")] public bool actNoAdsIcon;
    [UIPath("Content/OfferIcon")] public bool actOfferIcon;
}

/// <param name="fromPath">where the offer was opened from ("Main", "AutoPop")</param>
public sealed record Msg_Window_SpecialOffer(string fromPath);

/// <summary>
/// The current time-limited offer on its own, with its countdown. It closes itself when the
/// offer runs out; the close button shows late.
/// </summary>
public sealed class Window_SpecialOffer : UIWindow
{
    private const string Who = "Window_SpecialOffer";
    /// <summary>Real seconds before the close button starts to fade in.</summary>
    public const float CloseDelay = 2f;
    /// <summary>Real seconds of that fade.</summary>
    public const float CloseFade = 0.5f;

    private readonly Props_Window_SpecialOffer props = new();
    private readonly PackageItems package;
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/BtnClose")] private UICanvasGroup? cgBtnClose = null;

    public Action? OnRefreshTime;
    public ShopItemInfo? Info;
    public Msg_Window_SpecialOffer? Msg;
    private Tween? _closeFade;
    private bool _closing;

    public Window_SpecialOffer()
    {
        package = new PackageItems { Coin = props.itemCoin, Hint = props.itemHint, Magnet = props.itemMagnet, ExtraTime = props.itemExtraTime, FreezeTime = props.itemFreezeTime };
    }

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    /// <summary>The close button has faded in and takes taps.</summary>
    public bool IsCloseClickable => cgBtnClose is { Interactable: true };

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_SpecialOffer m) Msg = m;
        Info = SafeCall.Ask(Who, "The current offer", () => C?.Shop?.OfferItem, null);
        if (Info == null)
        {
            StopTimer();
            Manager?.CloseWindow(Id);
            return;
        }
        _closing = false;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        // One refresh per open window: a focus return must not add a second one.
        StopTimer();
        OnRefreshTime = RefreshTime;
        C?.System?.AddUpdateTimer(1, OnRefreshTime);
        RefreshUI();
        RefreshTime();
        if (!IsOpen) return;
        trmContent?.DoWindowOpen();
        LevelWindows.Report(Who, LogEvent.Activity_Package_Show.eventID, PackageParams());
        ShowCloseLate();
    }

    public override void Close()
    {
        StopTimer();
        _closeFade?.Kill();
        _closeFade = null;
        BackdropRelease.IfHeldBy(this);
        base.Close();
    }

    private void StopTimer()
    {
        if (OnRefreshTime != null) C?.System?.RemoveUpdateTimer(1, OnRefreshTime);
        OnRefreshTime = null;
    }

    private void ShowCloseLate()
    {
        // A fade left from an earlier open must not make the button clickable early.
        _closeFade?.Kill();
        _closeFade = null;
        if (cgBtnClose == null) return;
        var cg = cgBtnClose;
        cg.Alpha = 0;
        cg.Interactable = false;
        _closeFade = Tw.Fade(() => cg.Alpha, a => cg.Alpha = a, 1, CloseFade)
            .SetDelay(CloseDelay).SetUnscaled().SetTarget(cg)
            .OnComplete(() => { cg.Interactable = true; _closeFade = null; });
    }

    private JObject PackageParams() => new()
    {
        { "activity_mode", "purchase" }, { "activity_name", props.actNoAds ? "no_ads" : "offer" },
        { "price", Info?.IAPInfo?.Data.USPrice ?? 0.0 },
    };

    public void RefreshUI()
    {
        var info = Info;
        if (info == null) return;
        props.txtTitle = Kit_Local.Get("Special Offer");
        props.txtPrice = info.IAPInfo?.LocalPrice ?? "";
        package.Fill(info.Payload, () => Commit());
        props.actCoin = package.HasCoin;
        props.actHint = package.HasHint;
        props.actMagnet = package.HasMagnet;
        props.actExtraTime = package.HasExtraTime;
        props.actFreezeTime = package.HasFreezeTime;
        props.actProps = props.actOfferIcon = package.HasProps;
        props.actNoAds = props.actNoAdsIcon = package.HasNoAds;
        Commit();
    }

    /// <summary>Once a second: the offer's own time left; gone or sold out, the window closes.</summary>
    public void RefreshTime()
    {
        if (!IsOpen) { StopTimer(); return; }
        // The offer shown, not the module's current one: reading that may already pick the next offer.
        var info = Info;
        if (info == null || info.RemainShowTime <= 0 || !info.IsRemainCount)
        {
            StopTimer();
            CloseAnimated();
            return;
        }
        props.txtTime = Utility.Kit_NumToTime((int)Math.Clamp(info.RemainShowTime, 0, int.MaxValue), false);
        Commit();
    }

    private void CloseAnimated(Action? followUp = null)
    {
        if (_closing || !IsOpen) return;
        _closing = true;
        StopTimer();
        if (trmContent == null)
        {
            Component_AlphaBG.Hide();
            Manager?.CloseWindow(Id);
            followUp?.Invoke();
            return;
        }
        LevelWindows.CloseThen(this, trmContent, followUp);
    }

    [UIPath("Content/BtnGet")]
    public void BtnGet()
    {
        var info = Info;
        if (info == null || _closing) return;
        var parameters = PackageParams();
        SafeCall.Do(Who, "Buying the offer", () => info.Get(ok =>
        {
            if (!ok || !IsOpen) return;
            CloseAnimated();
            LevelWindows.Report(Who, LogEvent.Activity_Package_Buy.eventID, parameters);
        }, "Offer", Msg?.fromPath ?? ""));
    }

    // The offer pops up by itself on the main screen, so it must always be closable.
    [UIPath("Content/BtnClose")]
    public void BtnClose()
    {
        if (!IsCloseClickable) return;
        CloseAnimated();
    }
}
