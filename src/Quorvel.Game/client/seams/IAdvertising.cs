namespace Quorvel.GameClient;

/// <summary>What the game asks of advertising: interstitials with their pacing, banners and the remove-ads switch.</summary>
public interface IAdvertising
{
    /// <summary>An interstitial may show at <paramref name="placement"/> now.</summary>
    bool CanShowInter(string placement);

    /// <summary>Shows an interstitial: <paramref name="onStartFail"/> when it did not start, <paramref name="onFinish"/> once it has finished.</summary>
    void ShowInter(string placement, Action onStartFail, Action onFinish);

    /// <summary>Shows an interstitial at the placement without the pacing check.</summary>
    void ShowInterNow(string placement);

    void ShowBanner(string placement);

    /// <summary>The coming return to the app shows no interstitial.</summary>
    void BlockInterAd();

    /// <summary>Switches advertising off for good.</summary>
    void RemoveAd();

    bool IsRemoveAd { get; }
}
