using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The decisions made without asking: an advert plays to its end and a purchase goes through
/// after a short real-time pause; the exit is confirmed at once. The adverts of the
/// "auto-finish" setting, and a stand-in player for tools.
/// </summary>
public sealed class AutoUserChoice : IDesktopUserChoice
{
    private readonly Platform _platform;

    public AutoUserChoice(Platform platform, float delaySeconds = 0.5f)
    {
        _platform = platform;
        DelaySeconds = delaySeconds;
    }

    /// <summary>Real seconds an advert or a purchase takes.</summary>
    public float DelaySeconds { get; }

    public void WatchAd(string kind, string placement, Action<bool> done) =>
        After(() =>
        {
            Log.Info($"[Desktop] Advert ({kind}, \"{placement}\") watched to the end without asking");
            done(true);
        });

    public void ConfirmPurchase(JObject product, Action<bool> done) =>
        After(() =>
        {
            Log.Info($"[Desktop] Purchase of \"{product["storeID"].OptString()}\" confirmed without asking");
            done(true);
        });

    public void ConfirmExit(Action<bool> done)
    {
        Log.Info("[Desktop] Exit confirmed without asking");
        done(true);
    }

    // Real time, so a paused level (time scale 0) does not hold the advert forever.
    private void After(Action action) => _platform.Tweens.DelayedCall(DelaySeconds, action, unscaled: true, target: this);
}
