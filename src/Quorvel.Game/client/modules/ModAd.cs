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
