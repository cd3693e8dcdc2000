namespace Quorvel.GameClient;

/// <summary>How a shop row is taken; the <c>Type</c> column of <see cref="ShopItemData"/>.</summary>
public enum ShopItemType
{
    /// <summary>A store purchase, listed among the plain entries.</summary>
    Normal = 1000,
    /// <summary>A store purchase, listed as a bundle.</summary>
    Bundle = 2000,
    /// <summary>A store purchase on show for a limited time; one at a time, rotating.</summary>
    Offer = 3000,
    /// <summary>Paid by watching a rewarded video; the count starts again every day.</summary>
    Ad = 4000,
    /// <summary>Taken at once for nothing.</summary>
    Free = 5000,
    /// <summary>A store purchase meant to be bought once.</summary>
    Once = 6000,
}
