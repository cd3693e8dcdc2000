namespace Quorvel.GameClient;

/// <summary>What the game asks of advertising: interstitials with their pacing, banners and the remove-ads switch.</summary>
public interface IAdvertising
{
    /// <summary>An interstitial may show at <paramref name="placement"/> now; <paramref name="isResume"/> on a return from the background. Uses up a pending block.</summary>
    bool CanShowInter(string placement, bool isResume);

    /// <summary>
    /// Shows an interstitial, with <paramref name="isCheck"/> only when <see cref="CanShowInter"/>
    /// allows it: <paramref name="start"/>(false) when it did not start (then no finish),
    /// <paramref name="finish"/>(true) once it has finished.
    /// </summary>
    void ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck);

    void ShowBanner(string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null);

    void HideBanner();

    /// <summary>The coming pacing check fails: the game hands the screen to something else.</summary>
    void BlockInterAd();

    /// <summary>Switches advertising off for good.</summary>
    void RemoveAd();

    bool IsRemoveAd { get; }
}
