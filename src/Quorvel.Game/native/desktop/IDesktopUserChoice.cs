using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// What the player decides while a desktop service has the screen: watching or skipping an
/// advert, confirming a purchase, confirming the exit. Each decision is given exactly once.
/// </summary>
public interface IDesktopUserChoice
{
    /// <param name="kind">"video" or "inter"</param>
    /// <param name="done">true when watched to the end, false when skipped</param>
    void WatchAd(string kind, string placement, Action<bool> done);

    /// <param name="product">the product record of the purchase</param>
    void ConfirmPurchase(JObject product, Action<bool> done);

    void ConfirmExit(Action<bool> done);
}
