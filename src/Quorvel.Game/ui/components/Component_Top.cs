using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Top
{
    [UIPath("Content/Live/Time")] public string txtLiveRestoreTime = "";
    [UIPath("Content/Live/Icon/Amount")] public string txtLiveAmount = "";
    [UIPath("Content/Coin/Amount")] public int txtCoinAmount;
    [UIPath("Content/Coin/Add")] public bool actCoinAdd;
}

/// <summary>
/// The top bar of the main window: lives (always unlimited, with the time to the next one),
/// coins with the animated gain, the add-coin and settings buttons. One shared instance.
/// </summary>
public sealed class Component_Top : UIComponent
{
    public const float LiveRefreshInterval = 0.1f;

    private readonly Props_Component_Top props = new();
    [UIPath("Content/Coin/Icon")] private Transform? trmCoinIcon = null;
    private readonly CoinCounter coins;
    private readonly TopBarListeners listeners;
    private RoutineHandle? refreshLive;

    public Component_Top()
    {
        coins = new CoinCounter(v => { props.txtCoinAmount = v; Commit(); });
        listeners = new TopBarListeners(ChangeCoinAmount, ChangeLiveAmount);
    }

    protected override object? Props => props;

    /// <summary>The shared instance, or none before the first <see cref="Show"/>.</summary>
    public static Component_Top? mTop => UIHub.Existing<Component_Top>();

    internal CoinCounter Coins => coins;
    internal TopBarListeners Listeners => listeners;
    public bool IsRefreshingLive => refreshLive is { IsRunning: true };

    /// <summary>Puts the bar under <paramref name="transform"/> (keeping its own layout) and opens it.</summary>
    public static void Show(Transform transform)
    {
        var top = UIHub.Shared<Component_Top>(nameof(Component_Top));
        if (top is not { IsLoaded: true }) return;
        if (transform != null) top.Root!.Transform.SetParent(transform, false);
        top.Open(null);
    }

    public static void Hide()
    {
        if (mTop is { IsOpen: true } top) top.Close();
    }

    public override void Init() => listeners.Listen();

    public override void Open(object? msg)
    {
        base.Open(msg);
        // An archive reload makes new coin and lives records; follow them.
        listeners.Listen();
        props.actCoinAdd = Client.Inst?.Config?.IAPEnable ?? false;
        Commit();
        ChangeLiveAmount();
        ChangeCoinAmount(0, 0);
        if (!IsRefreshingLive) refreshLive = Platform.Current.Routines.Start(this, RefreshLive());
    }

    /// <summary>Takes the listeners off and removes the bar.</summary>
    public new void Destroy()
    {
        listeners.Forget();
        Platform.CurrentOrNull?.Routines.Stop(refreshLive);
        coins.Stop();
        base.Destroy();
    }

    public void ChangeCoinAmount(int oldAmount = 0, int newAmount = 0)
    {
        if (oldAmount >= newAmount || Component_CoinTop.IsShow) coins.SetNow();
        else coins.Gain(oldAmount, newAmount, trmCoinIcon);
    }

    public void ChangeLiveAmount(int oldAmount = 0, int newAmount = 0)
    {
        props.txtLiveAmount = "∞";
        long next = Client.Inst?.Player?.Live?.RestoreNextTime ?? 0;
        props.txtLiveRestoreTime = next <= 0 ? Kit_Local.Get("FULL") : Utility.Kit_NumToTime(next, false);
        Commit();
    }

    /// <summary>Keeps the restore time current while a life regenerates; ends once lives are full.</summary>
    public IEnumerator RefreshLive()
    {
        while ((Client.Inst?.Player?.Live?.RestoreNextTime ?? 0) > 0)
        {
            ChangeLiveAmount();
            yield return new WaitForSeconds(LiveRefreshInterval);
        }
    }

    [UIPath("Content/Coin")]
    public void BtnAddCoin()
    {
        if (!(Client.Inst?.Config?.IAPEnable ?? false)) return;
        UIHub.Manager?.ShowWindow((int)WindowEnum.Shop, new Msg_Window_Shop("Top"));
    }

    [UIPath("Content/BtnSetting")]
    public void BtnSetting() => UIHub.Manager?.ShowWindow((int)WindowEnum.Setting);
}
