namespace Quorvel.GameClient;

/// <summary>The shop's special offer as the main-screen pop-ups see it.</summary>
public interface IShopOffers
{
    bool HasOffer { get; }

    bool HasDailyShow { get; }

    void MarkDailyShow();
}
