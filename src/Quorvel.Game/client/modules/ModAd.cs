namespace Quorvel.GameClient;

/// <summary>Advertising decisions and placements; member "ModAd". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModAd : IModBase, IAdvertising
{
    // No advertising service is connected yet: nothing shows, and a caller waiting on an
    // interstitial is told at once that it did not start.

    public bool CanShowInter(string placement) => false;

    public void ShowInter(string placement, Action onStartFail, Action onFinish) => onStartFail();

    public void ShowInterNow(string placement) => Client.Log("[ModPlayer] No interstitial yet for " + placement);

    public void ShowBanner(string placement) => Client.Log("[ModPlayer] No banner yet for " + placement);

    public void BlockInterAd() { }

    public void RemoveAd() => Client.Log("[ModBag] Advertising cannot be switched off yet");

    public bool IsRemoveAd => false;
}
