/*
 * Fills and sells one shop row that holds several goods at once. Opening stores the message and
 * refreshes the row: texts, price and icon come from the shop item, while a package helper spreads
 * the payload over the item slots and tells which of them to show. A tap on the button hands the
 * purchase to the shop item.
 */
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Shop_Bundle
{
    [UIPath("Content/Title")] public string txtTitle = "";
    [UIPath("Content/Icon")] public string? sprIcon;
    [UIPath("Content/BtnGet/Text")] public string txtPrice = "";
    [UIPath("Content/Recommend")] public bool actRecommend;
    [UIPath("Content/Recommend/Text")] public string txtRecommend = "";
    [UIPath("Content/Items/Coin")] public Item_PropItem itemCoin = new();
    [UIPath("Content/Items/Hint")] public Item_PropItem itemHint = new();
    [UIPath("Content/Items/Magnet")] public Item_PropItem itemMagnet = new();
    [UIPath("Content/Items/ExtraTime")] public Item_PropItem itemExtraTime = new();
    [UIPath("Content/Items/FreezeTime")] public Item_PropItem itemFreezeTime = new();
    // A bundle without some of the goods leaves their places empty rather than showing a zero.
    [UIPath("Content/Items/Coin")] public bool actCoin;
    [UIPath("Content/Items/Hint")] public bool actHint;
    [UIPath("Content/Items/Magnet")] public bool actMagnet;
    [UIPath("Content/Items/ExtraTime")] public bool actExtraTime;
    [UIPath("Content/Items/FreezeTime")] public bool actFreezeTime;
    [UIPath("Content/Items/NoAds")] public bool actNoAds;
}

public sealed record Msg_Component_Shop_Bundle(ShopItemInfo info, string fromPath);

/// <summary>A package of coins and props for money.</summary>
public sealed class Component_Shop_Bundle : UIComponent
{
    private const string Who = "Component_Shop_Bundle";
    private readonly Props_Component_Shop_Bundle props = new();
    /// <summary>
    /// Built on the same slot objects that the props hold, so what it fills in reaches the layout
    /// with the next commit. Replacing a slot in the props would cut that link.
    /// </summary>
    private readonly PackageItems package;
    public Msg_Component_Shop_Bundle? Msg;

    public Component_Shop_Bundle()
    {
        package = new PackageItems { Coin = props.itemCoin, Hint = props.itemHint, Magnet = props.itemMagnet, ExtraTime = props.itemExtraTime, FreezeTime = props.itemFreezeTime };
    }

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        // A message of another type, or null, keeps the previous one, and the row is refreshed
        // from that.
        if (msg is Msg_Component_Shop_Bundle m) Msg = m;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var info = Msg?.info;
        if (info == null) return;
        props.txtTitle = Kit_Local.Get(info.Name);
        // Stays blank when the item carries no store information.
        props.txtPrice = info.IAPInfo?.LocalPrice ?? "";
        props.actRecommend = info.IsRecommend;
        props.txtRecommend = Kit_Local.Get(info.Data.Recommend ?? "");
        props.sprIcon = info.Icon;
        package.Fill(info.Payload, () => Commit());
        // These flags are read after the fill, so that they match the payload just passed in.
        props.actCoin = package.HasCoin;
        props.actHint = package.HasHint;
        props.actMagnet = package.HasMagnet;
        props.actExtraTime = package.HasExtraTime;
        props.actFreezeTime = package.HasFreezeTime;
        props.actNoAds = package.HasNoAds;
        Commit();
    }

    [UIPath("Content/BtnGet")]
    public void BtnGet()
    {
        var info = Msg?.info;
        if (info == null) return;
        // Copied before the call, so the purchase keeps its source even if the row is opened with
        // another message meanwhile.
        string from = Msg!.fromPath;
        SafeCall.Do(Who, "Buying a bundle", () => info.Get(null, "Shop", from));
    }
}
