namespace Quorvel.GameClient;

/// <summary>The shop as the economy needs it: the special offer of the main-screen pop-ups and the remove-ads row.</summary>
public interface IShopOffers
{
    bool HasOffer { get; }

    bool HasDailyShow { get; }

    void MarkDailyShow();

    /// <summary>Takes the remove-ads row; its goods are granted through the bag. Answers whether it was.</summary>
    void BuyRemoveAds(Action<bool> done);
}
