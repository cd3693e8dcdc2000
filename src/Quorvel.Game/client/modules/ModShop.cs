namespace Quorvel.GameClient;

/// <summary>The shop and the special offer; member "ModShop". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModShop : IModBase, IShopOffers
{
    // No offers yet, so the main screen never pops one up.

    public bool HasOffer => OfferItem != null;

    /// <summary>The running special offer; the shop keeps no offer records yet.</summary>
    public ShopItemInfo? OfferItem => null;

    public bool HasDailyShow => false;

    public void MarkDailyShow() { }
}
