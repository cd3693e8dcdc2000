using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_CoinTop
{
    [UIPath("Content/Coin/Amount")] public int txtCoinAmount;
}

/// <summary>
/// The coins-only bar that purchase pop-ups show over themselves. Showing it closes the full top
/// bar, so one coin number is on screen; while it is open it is the one that shows the gain.
/// </summary>
public sealed class Component_CoinTop : UIComponent
{
    private readonly Props_Component_CoinTop props = new();
    [UIPath("Content/Coin/Icon")] private Transform? trmCoinIcon = null;
    private readonly CoinCounter coins;
    private readonly TopBarListeners listeners;

    public Component_CoinTop()
    {
        coins = new CoinCounter(v => { props.txtCoinAmount = v; Commit(); });
        listeners = new TopBarListeners(ChangeCoinAmount, null);
    }

    protected override object? Props => props;

    public static Component_CoinTop? mCoinTop => UIHub.Existing<Component_CoinTop>();

    /// <summary>The shared instance exists and is open.</summary>
    public static bool IsShow => mCoinTop is { IsOpen: true };

    internal CoinCounter Coins => coins;
    internal TopBarListeners Listeners => listeners;

    public static void Show(Transform transform)
    {
        var bar = UIHub.Shared<Component_CoinTop>(nameof(Component_CoinTop));
        if (bar is { IsLoaded: true })
        {
            if (transform != null) bar.Root!.Transform.SetParent(transform, false);
            bar.Root!.Transform.SetSiblingIndex(int.MaxValue);
            bar.Open(null);
        }
        Component_Top.Hide();
    }

    /// <summary>Closes the bar; the full top bar comes back with the main window's next open.</summary>
    public static void Hide()
    {
        if (mCoinTop is { IsOpen: true } bar) bar.Close();
    }

    public override void Init() => listeners.Listen();

    public override void Open(object? msg)
    {
        base.Open(msg);
        listeners.Listen();
        ChangeCoinAmount(0, 0);
    }

    public new void Destroy()
    {
        listeners.Forget();
        coins.Stop();
        base.Destroy();
    }

    public void ChangeCoinAmount(int oldAmount = 0, int newAmount = 0)
    {
        if (oldAmount >= newAmount || !IsShow) coins.SetNow();
        else coins.Gain(oldAmount, newAmount, trmCoinIcon);
    }
}
