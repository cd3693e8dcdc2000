/*
 * Drives a package row that is on sale for a limited time. Opening stores the message, draws the
 * goods and price, and registers a one-second timer that rewrites the remaining time until the row
 * closes. When the time is up, or after a successful purchase, it calls the refresh callback from
 * the message and leaves rebuilding the list to the owner.
 */
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Shop_Offer
{
    [UIPath("Content/Title")] public string txtTitle = "";
    [UIPath("Content/BtnGet/Text")] public string txtPrice = "";
    [UIPath("Content/Time/Text")] public string txtTime = "";
    [UIPath("Content/Items/Coin")] public Item_PropItem itemCoin = new();
    [UIPath("Content/Items/Coin")] public bool actCoin;
    [UIPath("Content/Items/Hint")] public Item_PropItem itemHint = new();
    [UIPath("Content/Items/Hint")] public bool actHint;
    [UIPath("Content/Items/Magnet")] public Item_PropItem itemMagnet = new();
    [UIPath("Content/Items/Magnet")] public bool actMagnet;
    [UIPath("Content/Items/ExtraTime")] public Item_PropItem itemExtraTime = new();
    [UIPath("Content/Items/ExtraTime")] public bool actExtraTime;
    [UIPath("Content/Items/FreezeTime")] public Item_PropItem itemFreezeTime = new();
    [UIPath("Content/Items/FreezeTime")] public bool actFreezeTime;
    [UIPath("Content/Items/NoAds")] public bool actNoAds;
}

/// <param name="onRefresh">rebuilds the shop list</param>
public sealed record Msg_Component_Shop_Offer(ShopItemInfo info, Action? onRefresh, string fromPath);

/// <summary>The timed package at the head of the shop; its time runs down once a second.</summary>
public sealed class Component_Shop_Offer : UIComponent
{
    private const string Who = "Component_Shop_Offer";
    private readonly Props_Component_Shop_Offer props = new();
    /// <summary>
    /// Shares its slot objects with the props, so filling the package changes what the next commit
    /// shows.
    /// </summary>
    private readonly PackageItems package;
    public Msg_Component_Shop_Offer? Msg;
    /// <summary>
    /// Holds the delegate while the timer is registered and is null otherwise, so reopening does
    /// not register it twice.
    /// </summary>
    public Action? OnRefreshTime;

    public Component_Shop_Offer()
    {
        package = new PackageItems { Coin = props.itemCoin, Hint = props.itemHint, Magnet = props.itemMagnet, ExtraTime = props.itemExtraTime, FreezeTime = props.itemFreezeTime };
    }

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_Shop_Offer m) Msg = m;
        RefreshUI();
        // Open state is checked again because the refresh above may find the offer expired and
        // invoke the callback, which can close this row. A timer added after that would outlive
        // it.
        if (OnRefreshTime == null && IsOpen && C?.System is { } sys)
        {
            OnRefreshTime = RefreshTime;
            sys.AddUpdateTimer(1, OnRefreshTime);
        }
    }

    public override void Close()
    {
        base.Close();
        if (OnRefreshTime != null) C?.System?.RemoveUpdateTimer(1, OnRefreshTime);
        // Cleared so that a later open registers the timer again.
        OnRefreshTime = null;
    }

    public void RefreshUI()
    {
        var info = Msg?.info;
        if (info == null) return;
        props.txtTitle = Kit_Local.Get(info.Name);
        props.txtPrice = info.IAPInfo?.LocalPrice ?? "";
        package.Fill(info.Payload, () => Commit());
        props.actCoin = package.HasCoin;
        props.actHint = package.HasHint;
        props.actMagnet = package.HasMagnet;
        props.actExtraTime = package.HasExtraTime;
        props.actFreezeTime = package.HasFreezeTime;
        props.actNoAds = package.HasNoAds;
        // Also commits the fields set above, so no commit of its own is needed here.
        RefreshTime();
    }

    public void RefreshTime()
    {
        var info = Msg?.info;
        // A tick or refresh on a closed row does nothing, which also keeps it from asking for a
        // rebuild.
        if (info == null || !IsOpen) return;
        long left = info.RemainShowTime;
        // Limits the value to the int range before the cast; -5 is formatted as 0.
        props.txtTime = Utility.Kit_NumToTime((int)Math.Clamp(left, 0, int.MaxValue), false);
        Commit();
        // The shop rebuilds its list without the expired offer; that closes this entry too.
        if (left <= 0) Msg!.onRefresh?.Invoke();
    }

    [UIPath("Content/BtnGet")]
    public void BtnGet()
    {
        var info = Msg?.info;
        if (info == null) return;
        // Holds on to the message of this tap, so the callback refreshes the list it came from
        // even if the row has since been given another one.
        var msg = Msg!;
        // A failed or cancelled purchase leaves the list as it is.
        SafeCall.Do(Who, "Buying the offer", () => info.Get(ok => { if (ok) msg.onRefresh?.Invoke(); }, "Shop", msg.fromPath));
    }
}
