using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>One item of a shop package: its icon and amount.</summary>
public sealed class Item_PropItem : UIItem
{
    [UIPath("Icon")] public string? sprIcon;
    [UIPath("Amount")] public string txtAmount = "";

    public ItemInfo? info;
    /// <summary>Keep the layout's own picture (the coin pile of a package).</summary>
    public bool ignoreIcon;

    public void Set(ItemInfo? info, Action? onCommit = null, bool ignoreIcon = false)
    {
        this.info = info;
        OnCommit = onCommit;
        this.ignoreIcon = ignoreIcon;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (ignoreIcon)
        {
            // An empty sprite would wipe the layout's picture on the first push; keep whatever it shows.
            sprIcon ??= Node?.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>()?.Sprite ?? info?.Icon;
        }
        else sprIcon = info?.Icon;
        txtAmount = (info?.Amount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        OnCommit?.Invoke();
    }
}

/// <summary>The items of a package shown by the bundle, offer and special-offer displays.</summary>
public sealed class PackageItems
{
    public Item_PropItem? Coin, Hint, Magnet, ExtraTime, FreezeTime;
    public bool HasCoin, HasHint, HasMagnet, HasExtraTime, HasFreezeTime, HasNoAds;

    public bool HasProps => HasHint || HasMagnet || HasExtraTime || HasFreezeTime;

    /// <summary>Sets each known item of the payload; other items are not shown.</summary>
    public void Fill(IEnumerable<RewardItemInfo> payload, Action onCommit)
    {
        HasCoin = HasHint = HasMagnet = HasExtraTime = HasFreezeTime = HasNoAds = false;
        foreach (var r in payload)
        {
            switch (r.ItemEnum)
            {
                case ItemEnum.Coin: Coin?.Set(r, onCommit, ignoreIcon: true); HasCoin = true; break;
                case ItemEnum.Hint: Hint?.Set(r, onCommit); HasHint = true; break;
                case ItemEnum.Magnet: Magnet?.Set(r, onCommit); HasMagnet = true; break;
                case ItemEnum.ExtraTime: ExtraTime?.Set(r, onCommit); HasExtraTime = true; break;
                case ItemEnum.FreezeTime: FreezeTime?.Set(r, onCommit); HasFreezeTime = true; break;
                case ItemEnum.NoAd: HasNoAds = true; break;
            }
        }
    }
}
