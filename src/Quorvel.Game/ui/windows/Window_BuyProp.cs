using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_BuyProp
{
    [UIPath("Content/Top/Title")] public string txtItemName = "";
    [UIPath("Content/Item/Desc")] public string txtItemDesc = "";
    [UIPath("Content/Item/Amount/Text")] public string txtItemAmount = "";
    [UIPath("Content/Item/Icon")] public string? sprItemIcon;
    [UIPath("Content/BtnBuy/Amount")] public int txtCostAmount;
    [UIPath("Content/BtnBuy")] public bool actBuy;
    [UIPath("Content/BtnFree")] public bool actFree;
}

/// <param name="itemEnum">the prop to sell</param>
/// <param name="uiMsg">the message of the window whose prop button opened this one; carried along</param>
public sealed record Msg_Window_BuyProp(int itemEnum, object? uiMsg);

/// <summary>
/// Sells three of a prop for coins, or gives one for a video when coins cannot buy it and the
/// shop cannot help. Closing gives the focus back to the window whose prop button opened it.
/// </summary>
public sealed class Window_BuyProp : UIWindow
{
    private const string Who = "Window_BuyProp";
    /// <summary>How many a coin purchase brings.</summary>
    public const int BuyCount = 3;

    private readonly Props_Window_BuyProp props = new();
    [UIPath("Content")] private Transform? trmContent = null;

    public BagItemInfo? info;
    public Msg_Window_BuyProp? Msg;
    private bool _closing;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    private ItemEnum Prop => (ItemEnum)(Msg?.itemEnum ?? 0);

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null)
        {
            Component_AlphaBG.Show(Root.Transform, 0.75f);
            Component_CoinTop.Show(Root.Transform);
        }
        if (msg is Msg_Window_BuyProp m) Msg = m;
        _closing = false;
        var c = C;
        info = c?.Bag?[Prop];
        if (info?.Data == null)
        {
            // Nothing to sell: the window shows no offer, only its way out.
            Log.Error($"{Who}: no prop {Msg?.itemEnum} in the bag to sell");
            props.actBuy = props.actFree = false;
            props.txtItemName = props.txtItemDesc = props.txtItemAmount = "";
            Commit();
            trmContent?.DoWindowOpen();
            return;
        }
        props.txtItemName = Kit_Local.Get(info.Data.Name);
        props.txtItemDesc = Kit_Local.Get(info.Data.Desc ?? "");
        props.sprItemIcon = info.Icon;
        props.txtCostAmount = BuyCount * (info.Cost?.Amount ?? 0);
        var prop = Prop;
        bool canBuy = c?.Player is { } player && SafeCall.Ask(Who, "The price check", () => player.CanBuyItem(prop, BuyCount), false);
        // With purchases on, a shortfall still offers buying: it leads to the shop.
        bool buy = canBuy || (c?.Config?.IAPEnable ?? false);
        props.actBuy = buy;
        props.actFree = !buy;
        props.txtItemAmount = Kit_Local.Format("x{0}", buy ? BuyCount : 1);
        Commit();
        trmContent?.DoWindowOpen();
        LevelWindows.Report(Who, LogEvent.Items_Coin_Show.eventID, CoinParams());
        if (c?.Ad is { } ad)
        {
            var rect = trmContent?.GameObject.GetComponent<RectTransform>();
            SafeCall.Do(Who, "The native advert", () => ad.ShowNative(rect, Platform.CurrentOrNull?.MainCamera, ""));
        }
    }

    private JObject CoinParams() => new()
    {
        { "level", C?.Game?.UnlockLevelIndex ?? 0 }, { "use_coin", props.txtCostAmount },
        { "all_coin", C?.Player?.Coin?.Amount ?? 0 }, { "item_name", ItemInfo.NameOf(Prop) },
    };

    [UIPath("Content/BtnBuy")]
    public void BtnBuy()
    {
        var player = C?.Player;
        if (player == null || _closing || info == null) return;
        var prop = Prop;
        // A shortfall shows its tip and may open the shop; this window stays.
        if (!SafeCall.Ask(Who, "Buying the prop", () => player.BuyItem(prop, BuyCount), false)) return;
        LevelWindows.Report(Who, LogEvent.Items_Coin_Buy.eventID, CoinParams());
        CloseAnimated();
    }

    [UIPath("Content/BtnFree")]
    public void BtnFree()
    {
        var c = C;
        if (c?.Ad == null || _closing || info == null) return;
        var prop = Prop;
        var scene = new JObject { { "scenes", "FreeProp" }, { "local", "BuyProp" } };
        LevelWindows.Report(Who, LogEvent.Ad_Reward_Any_Click.eventID, scene);
        c.Ad.ShowVideo("FreeProp", null, rewarded =>
        {
            if (!rewarded) return;
            LevelWindows.Report(Who, LogEvent.Ad_Reward_Any_Finish.eventID, (JObject)scene.Copy());
            // The video was watched: the prop is owed even if the window has gone meanwhile.
            var bagItem = c.Bag?[prop];
            if (bagItem == null || !SafeCall.Ask(Who, "Granting the prop", () => bagItem.ChangeAmount(1), false))
                Log.Error($"{Who}: the prop {prop} for the video could not be added");
            if (IsOpen) CloseAnimated();
        });
    }

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose() => CloseAnimated();

    private void CloseAnimated()
    {
        if (_closing || !IsOpen) return;
        _closing = true;
        LevelWindows.CloseThen(this, trmContent, null);
    }

    public override void Close()
    {
        // Before the window goes, so the window taking the focus back can show its own bar.
        Component_CoinTop.Hide();
        BackdropRelease.IfHeldBy(this);
        base.Close();
    }
}
