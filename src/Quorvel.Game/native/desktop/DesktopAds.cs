using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Adverts on the desktop: a full-screen video or interstitial is a modal the player watches
/// or skips (only a video watched to the end earns its reward); a banner and the area adverts
/// are just shown and hidden. "Ad.Start" and "Ad.End" bracket every full-screen advert.
/// </summary>
public sealed class DesktopAds
{
    private readonly DesktopNativeServices _lib;
    private readonly Dictionary<string, int> _areaFinish = new();
    private int _bannerFinish = -1;

    internal DesktopAds(DesktopNativeServices lib) => _lib = lib;

    /// <summary>Set through "updateAdsConfig": banners, interstitials and area adverts are refused; videos stay.</summary>
    public bool IsRemoved { get; private set; }
    public bool IsBannerShown { get; private set; }
    /// <summary>A full-screen advert has the screen.</summary>
    public bool IsFullScreen { get; private set; }

    public bool IsVideoReady(string placement) => Ready(_lib.Options.VideoReady) && !IsFullScreen;

    public bool IsInterReady(string placement) => Ready(_lib.Options.InterReady) && !IsRemoved && !IsFullScreen;

    private bool Ready(bool asOptions) => _lib.Settings.Ads switch
    {
        DesktopAdMode.NeverReady => false,
        DesktopAdMode.AlwaysReady or DesktopAdMode.AutoFinish => true,
        _ => asOptions,
    };

    public void UpdateConfig(string json)
    {
        var o = JObject.OptParse(json, null);
        if (o == null) { Log.Error("[Desktop] \"updateAdsConfig\" without an object; ignored"); return; }
        IsRemoved = o["IsRemoveAds"].OptBool(IsRemoved);
        if (IsRemoved) HideBanner();
    }

    public void ShowVideo(string placement, int start, int finish, int click) =>
        ShowFullScreen("video", placement, IsVideoReady(placement), start, finish, watched =>
        {
            var o = new JObject();
            o.Add("Status", watched);
            return o;
        });

    public void ShowInter(string placement, int start, int finish, int click) =>
        ShowFullScreen("inter", placement, IsInterReady(placement), start, finish, _ => new JObject());

    private void ShowFullScreen(string kind, string placement, bool ready, int start, int finish, Func<bool, JObject> finishAnswer)
    {
        if (!ready)
        {
            Log.Info($"[Desktop] Advert ({kind}, \"{placement}\") not shown");
            _lib.Answer(start, null);
            return;
        }
        IsFullScreen = true;
        _lib.Push(ConstDefine.AdStartEvent, new JObject());
        _lib.Answer(start, new JObject());
        _lib.AdChoice.WatchAd(kind, placement, Once(watched =>
        {
            IsFullScreen = false;
            _lib.Answer(finish, finishAnswer(watched), then: () => _lib.Push(ConstDefine.AdEndEvent, new JObject()));
        }));
    }

    public void ShowBanner(string placement, int start, int finish, int click)
    {
        // Any answer counts as shown, so a refused banner gets none.
        if (IsRemoved) { Log.Info("[Desktop] Banner refused: adverts are removed"); return; }
        if (IsBannerShown) return;
        IsBannerShown = true;
        _bannerFinish = finish;
        _lib.Answer(start, new JObject());
        _lib.Push(ConstDefine.AdBannerEvent, new JObject());
    }

    public void HideBanner()
    {
        if (!IsBannerShown) return;
        IsBannerShown = false;
        _lib.Answer(_bannerFinish, new JObject());
        _bannerFinish = -1;
        _lib.Push(ConstDefine.AdBannerEvent, new JObject());
    }

    /// <param name="kind">"Native", "Float" or "Box"</param>
    public void ShowInArea(string kind, string placement, string area, int start, int finish, int click)
    {
        if (IsRemoved) { _lib.Answer(start, null); return; }
        Log.Info($"[Desktop] {kind} advert \"{placement}\" in {area}");
        HideInArea(kind);
        _areaFinish[kind] = finish;
        _lib.Answer(start, new JObject());
    }

    public void HideInArea(string kind)
    {
        if (_areaFinish.Remove(kind, out int finish)) _lib.Answer(finish, new JObject());
    }

    // Each callback of a show call is answered at most once, whatever the chooser does.
    private static Action<bool> Once(Action<bool> action)
    {
        bool done = false;
        return v =>
        {
            if (done) return;
            done = true;
            action(v);
        };
    }
}
