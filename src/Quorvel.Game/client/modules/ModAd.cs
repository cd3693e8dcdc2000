using Quorvel.Plugin;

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

    public void ShowBox((float X, float Y, float Width, float Height) rect, Quorvel.Engine.Camera? camera, string placement) => Client.Log("[ModAd] No box advert yet for " + placement);

    public void HideBox() { }

    /// <summary>A rewarded video for <paramref name="placement"/> is ready in the native library.</summary>
    public bool IsVideoReady(string placement) =>
        SafeCall.Ask("[ModAd]", "The video check", () => Client.Inst?.ZOA?.IsVideoAdsReady(placement) ?? false, false);

    /// <summary>
    /// Shows a rewarded video: <paramref name="start"/>(false) when it did not start (then
    /// <paramref name="finish"/> is not called), <paramref name="finish"/>(true) when it was
    /// watched to the end and earns its reward. Each callback runs at most once.
    /// </summary>
    public void ShowVideo(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click = null)
    {
        var zoa = Client.Inst?.ZOA;
        if (zoa == null || !IsVideoReady(placement))
        {
            Client.Log($"[ModAd] The video \"{placement}\" is not ready");
            SafeCall.Do("[ModAd]", "The video start answer", () => start?.Invoke(false));
            return;
        }
        bool started = false, finished = false, clicked = false;
        zoa.ShowVideoAds(placement,
            a =>
            {
                if (started) return;
                started = true;
                if (a == null) finished = true;
                SafeCall.Do("[ModAd]", "The video start answer", () => start?.Invoke(a != null));
            },
            a =>
            {
                if (finished) return;
                finished = true;
                bool rewarded = a?["Status"].OptBool(false) ?? false;
                SafeCall.Do("[ModAd]", "The video finish answer", () => finish?.Invoke(rewarded));
            },
            a =>
            {
                if (clicked) return;
                clicked = true;
                SafeCall.Do("[ModAd]", "The video click answer", () => click?.Invoke(a != null));
            });
    }

    public void BlockInterAd() { }

    public void RemoveAd() => Client.Log("[ModBag] Advertising cannot be switched off yet");

    private bool isRemoveAd;

    /// <summary>Adverts are off for good: the saved "IsRemoveAd" of the member "ModAd".</summary>
    public bool IsRemoveAd => isRemoveAd;

    /// <summary>The native library reported a splash advert at start-up; not saved.</summary>
    public bool IsShowSplashAd { get; private set; }

    public override void InitData(Action? cb)
    {
        Client.Inst?.ZOA?.RegisterEvent(ConstDefine.AdSplashEvent, _ =>
        {
            IsShowSplashAd = true;
            Client.Inst?.Event?.SendEvent(EventEnum.SplashAdRefresh, true);
        });
        base.InitData(cb);
    }

    public override void InitInfo(Quorvel.Plugin.JObject info, Action? cb)
    {
        // Read only: the member stays in the document as it was saved.
        isRemoveAd = info[ToName()].OptObject()["IsRemoveAd"].OptBool(false);
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        isRemoveAd = false;
        base.ResetInfo();
    }
}
