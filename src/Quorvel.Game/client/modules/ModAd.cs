using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The game's one door to advertising: whether an interstitial may show (pacing), the
/// placements of every kind, the reports of each step, the counters and the lasting
/// remove-ads switch. Member "ModAd".
/// </summary>
public class ModAd : IModBase, IAdvertising
{
    private const string Tag = "[ModAd]";

    /// <summary>A pause that begins this close to an interstitial request was caused by it.</summary>
    public const long ResumeAfterInterGap = 3;

    private bool isRemoveAd;

    /// <summary>A banner has been asked for and not hidden since.</summary>
    public bool TryShowBannerAd;

    /// <summary>One-shot: the next pacing check fails and clears it.</summary>
    public bool IsBlockInterAd;

    /// <summary>Rewarded videos watched to the end, ever.</summary>
    public int VideoFinishCount;

    /// <summary>Native adverts started, ever.</summary>
    public int NativeFinishCount;

    /// <summary>Interstitials finished today.</summary>
    public int InterDailyFinishCount;

    /// <summary>When the last interstitial was asked for; now at load.</summary>
    public long LastShowInterAdsTime = Utility.Stamp_NowDateTime;

    /// <summary>When the app last went to the background.</summary>
    public long PauseStartTime;

    // A video set the block and its advert has not ended yet; cleared when the app goes away,
    // since the return's check then uses the block up as it should.
    private bool videoBlockPending;

    // Between going to the background and coming back.
    private bool away;

    // When the last hand-off set the block, and whether the app has left since (0: none pending).
    private long handOffAt;
    private bool handOffLeft;

    /// <summary>
    /// Seconds a hand-off's block waits for the app to lose the focus or go away; a hand-off
    /// answered inside the window (the desktop's leaderboard or rating) never does, and its block
    /// would swallow the next real check instead.
    /// </summary>
    public const long HandOffWait = 3;

    /// <summary>Where the game's sound is silenced while an advert has the screen.</summary>
    public IFeedback Audio { get; set; } = Unwired.Instance;

    /// <summary>Adverts are off for good: the saved "IsRemoveAd".</summary>
    public bool IsRemoveAd => isRemoveAd;

    /// <summary>The native library reported a splash advert at start-up; not saved.</summary>
    public bool IsShowSplashAd { get; private set; }

    /// <summary>The native configuration asks for banners.</summary>
    public bool IsShowBannerAd =>
        SafeCall.Ask(Tag, "The banner setting", () => Client.Inst?.ZOA?.GetConfig("IsShowBannerAd") == "1", false);

    private static ModZOA? ZOA => Client.Inst?.ZOA;

    private static readonly ModConfig DefaultConfig = new();

    private static ModConfig Config => Client.Inst?.Config ?? DefaultConfig;

    // ---- readiness and pacing ----

    /// <summary>An interstitial for <paramref name="placement"/> is ready in the native library.</summary>
    public bool IsInterReady(string placement) =>
        SafeCall.Ask(Tag, "The interstitial check", () => ZOA?.IsInterAdsReady(placement) ?? false, false);

    /// <summary>A rewarded video for <paramref name="placement"/> is ready in the native library.</summary>
    public bool IsVideoReady(string placement) =>
        SafeCall.Ask(Tag, "The video check", () => ZOA?.IsVideoAdsReady(placement) ?? false, false);

    /// <summary>
    /// Whether an interstitial may show now: never right after the game handed the screen
    /// away (the block, used up here), during a purchase, with adverts removed, when none is
    /// ready or for a new player; on a return from the background only after a long enough
    /// absence that the last interstitial did not cause; otherwise once enough time or
    /// enough levels have passed since the last one.
    /// </summary>
    public bool CanShowInter(string placement, bool isResume)
    {
        if (IsBlockInterAd)
        {
            IsBlockInterAd = false;
            return false;
        }
        var c = Client.Inst;
        if (c?.IAP is { IsConsuming: true }) return false;
        if (isRemoveAd) return false;
        if (!IsInterReady(placement)) return false;
        if (c?.Player is { } player && player.IsNewPlayer) return false;
        long now = Utility.Stamp_NowDateTime;
        var config = Config;
        if (isResume)
        {
            if (now - PauseStartTime < config.is_sleep_time) return false;
            return Math.Abs(PauseStartTime - LastShowInterAdsTime) > ResumeAfterInterGap;
        }
        if (now - LastShowInterAdsTime >= config.is_time) return true;
        return (c?.Player?.PlayGameCount ?? 0) >= config.is_level;
    }

    /// <summary>The coming pacing check fails: the game hands the screen to something else.</summary>
    public void BlockInterAd()
    {
        IsBlockInterAd = true;
        handOffAt = Utility.Stamp_NowDateTime;
        handOffLeft = false;
    }

    public override void OnUpdate()
    {
        if (handOffAt == 0 || handOffLeft) return;
        if (!IsBlockInterAd) { handOffAt = 0; return; }
        if (Utility.Stamp_NowDateTime - handOffAt < HandOffWait) return;
        handOffAt = 0;
        if (!videoBlockPending) IsBlockInterAd = false;
    }

    // ---- interstitial ----

    /// <summary>
    /// Shows an interstitial; with <paramref name="isCheck"/> only when the pacing allows it.
    /// A request restarts the pacing whether or not the native side shows anything. Never
    /// shown with adverts removed.
    /// </summary>
    public void ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck)
    {
        if (isRemoveAd)
        {
            Client.Log($"{Tag} No interstitial \"{placement}\": adverts are removed");
            Answer(start, false, "The interstitial start answer");
            return;
        }
        if (isCheck && !CanShowInter(placement, isResume))
        {
            Answer(start, false, "The interstitial start answer");
            return;
        }
        Report(LogEvent.Ad_View, AdType.Inter, placement);
        LastShowInterAdsTime = Utility.Stamp_NowDateTime;
        if (Client.Inst?.Player is { } player) player.PlayGameCount = 0;
        var zoa = ZOA;
        if (zoa == null)
        {
            Answer(start, false, "The interstitial start answer");
            return;
        }
        var cb = new Callbacks();
        zoa.ShowInterAds(placement,
            a =>
            {
                if (!cb.TakeStart(a)) return;
                if (a != null) Report(LogEvent.Ad_Show, AdType.Inter, placement);
                Answer(start, a != null, "The interstitial start answer");
            },
            _ =>
            {
                if (!cb.TakeFinish()) return;
                InterDailyFinishCount++;
                Report(LogEvent.Ad_Finish, AdType.Inter, placement);
                Answer(finish, true, "The interstitial finish answer");
            },
            _ =>
            {
                if (!cb.TakeClick()) return;
                Report(LogEvent.Ad_Click, AdType.Inter, placement);
                Answer(click, true, "The interstitial click answer");
            });
    }

    // ---- rewarded video ----

    /// <summary>
    /// Shows a rewarded video: <paramref name="start"/>(false) when it did not start (then
    /// <paramref name="finish"/> is not called), <paramref name="finish"/>(true) when it was
    /// watched to the end and earns its reward. Each callback runs at most once. Offered even
    /// with adverts removed.
    /// </summary>
    public void ShowVideo(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click = null)
    {
        Report(LogEvent.Ad_View, AdType.Video, placement);
        var zoa = ZOA;
        if (zoa == null || !IsVideoReady(placement))
        {
            Client.Log($"{Tag} The video \"{placement}\" is not ready");
            Tip("Ad is not Ready");
            Answer(start, false, "The video start answer");
            return;
        }
        // Leaving the app for the video must not cost a return interstitial.
        IsBlockInterAd = true;
        videoBlockPending = true;
        var cb = new Callbacks();
        zoa.ShowVideoAds(placement,
            a =>
            {
                if (!cb.TakeStart(a)) return;
                if (a != null) Report(LogEvent.Ad_Show, AdType.Video, placement);
                else EndVideoBlock();
                Answer(start, a != null, "The video start answer");
            },
            a =>
            {
                if (!cb.TakeFinish()) return;
                EndVideoBlock();
                if (a != null && a["Status"].OptBool(false))
                {
                    VideoFinishCount++;
                    SafeCall.Do(Tag, "The video milestone", () => ModAnalytics.ReportAdImpression(AdType.Video, VideoFinishCount));
                    Report(LogEvent.Ad_Finish, AdType.Video, placement);
                    Answer(finish, true, "The video finish answer");
                }
                else
                {
                    Tip("Ad video not finished");
                    Answer(finish, false, "The video finish answer");
                }
            },
            _ =>
            {
                if (!cb.TakeClick()) return;
                Report(LogEvent.Ad_Click, AdType.Video, placement);
                Answer(click, true, "The video click answer");
            });
    }

    // Where a full-screen advert does not send the app away (the desktop), nothing would use
    // the video's block up, and it would swallow the next real check instead.
    private void EndVideoBlock()
    {
        if (!videoBlockPending) return;
        videoBlockPending = false;
        IsBlockInterAd = false;
    }

    // ---- banner ----

    /// <summary>Shows the banner unless adverts are removed.</summary>
    public void ShowBanner(string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null)
    {
        if (isRemoveAd) return;
        Report(LogEvent.Ad_View, AdType.Banner, placement);
        TryShowBannerAd = true;
        var zoa = ZOA;
        if (zoa == null) return;
        var cb = new Callbacks();
        zoa.ShowBannerAds(placement,
            a =>
            {
                // Any answer counts as shown for a banner, so its finish still follows.
                if (!cb.TakeStart(a, noneEndsIt: false)) return;
                Report(LogEvent.Ad_Show, AdType.Banner, placement);
                Answer(start, true, "The banner start answer");
            },
            _ =>
            {
                if (!cb.TakeFinish()) return;
                Report(LogEvent.Ad_Finish, AdType.Banner, placement);
                Answer(finish, true, "The banner finish answer");
            },
            _ =>
            {
                if (!cb.TakeClick()) return;
                Report(LogEvent.Ad_Click, AdType.Banner, placement);
                Answer(click, true, "The banner click answer");
            });
    }

    public void HideBanner()
    {
        TryShowBannerAd = false;
        SafeCall.Do(Tag, "Hiding the banner", () => ZOA?.HideBannerAds());
        bool show = IsShowBannerAd;
        Client.Inst?.Event?.SendEvent(EventEnum.BannerAdRefresh, show);
    }

    // ---- adverts drawn into a window ----

    public void ShowNative(RectTransform? rect, Camera? camera, string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) =>
        ShowInArea(AdType.Native, "Native", rect, camera, placement, start, finish, click);

    public void ShowFloat(RectTransform? rect, Camera? camera, string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) =>
        ShowInArea(AdType.Float, "Float", rect, camera, placement, start, finish, click);

    public void ShowBox(RectTransform? rect, Camera? camera, string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) =>
        ShowInArea(AdType.Box, "Box", rect, camera, placement, start, finish, click);

    public void HideNative() => SafeCall.Do(Tag, "Hiding the native advert", () => ZOA?.HideNativeAds());

    public void HideFloat() => SafeCall.Do(Tag, "Hiding the float advert", () => ZOA?.HideFloatAds());

    public void HideBox() => SafeCall.Do(Tag, "Hiding the box advert", () => ZOA?.HideBoxAds());

    /// <param name="kind">"Native", "Float" or "Box": Float and Box share their <see cref="AdType"/> value</param>
    private void ShowInArea(AdType type, string kind, RectTransform? rect, Camera? camera, string placement,
        Action<bool>? start, Action<bool>? finish, Action<bool>? click)
    {
        if (isRemoveAd) return;
        if (rect == null)
        {
            Client.LogError($"{Tag} Show{kind} Rect is NULL");
            return;
        }
        string area = GetCornerInfo(rect, camera);
        Report(LogEvent.Ad_View, type, placement);
        var zoa = ZOA;
        if (zoa == null) return;
        var cb = new Callbacks();
        Action<JObject?> onStart = a =>
        {
            if (!cb.TakeStart(a)) return;
            if (kind == "Native")
            {
                // Only a shown advert counts and is reported; a refusal is no impression.
                if (a != null)
                {
                    NativeFinishCount++;
                    SafeCall.Do(Tag, "The native milestone", () => ModAnalytics.ReportAdImpression(AdType.Native, NativeFinishCount));
                    Report(LogEvent.Ad_Show, type, placement);
                }
            }
            else Report(LogEvent.Ad_Show, type, placement);
            Answer(start, a != null, "The advert start answer");
        };
        Action<JObject?> onFinish = _ =>
        {
            if (!cb.TakeFinish()) return;
            Report(LogEvent.Ad_Finish, type, placement);
            Answer(finish, true, "The advert finish answer");
        };
        Action<JObject?> onClick = _ =>
        {
            if (!cb.TakeClick()) return;
            Report(LogEvent.Ad_Click, type, placement);
            Answer(click, true, "The advert click answer");
        };
        switch (kind)
        {
            case "Native": zoa.ShowNativeAds(placement, area, onStart, onFinish, onClick); break;
            case "Float": zoa.ShowFloatAds(placement, area, onStart, onFinish, onClick); break;
            default: zoa.ShowBoxAds(placement, area, onStart, onFinish, onClick); break;
        }
    }

    /// <summary>
    /// The rectangle as fractions of the screen from its top-left corner: "left|top|width|height",
    /// always with "." decimals. The corners go from the canvas to screen pixels, then through
    /// <paramref name="camera"/> to its viewport, or over the screen size without one.
    /// </summary>
    public static string GetCornerInfo(RectTransform rect, Camera? camera)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        // Lower left and upper right, in canvas units.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        var platform = Platform.CurrentOrNull;
        var canvas = platform?.Ui as UICanvas;
        Vector2 ToScreen(Vector2 p) => canvas != null ? canvas.CanvasToScreen(p) : p;
        Vector2 bottomLeft = ToScreen(min), topRight = ToScreen(max);
        Vector2 ToViewport(Vector2 s)
        {
            if (camera != null)
            {
                var v = camera.ScreenToViewportPoint(new Vector3(s, 0));
                return new Vector2(v.X, v.Y);
            }
            float w = Math.Max(1, platform?.Screen.Width ?? 1), h = Math.Max(1, platform?.Screen.Height ?? 1);
            return new Vector2(s.X / w, s.Y / h);
        }
        var lb = ToViewport(bottomLeft);
        var rt = ToViewport(topRight);
        return CornerText(lb.X, rt.Y, rt.X, lb.Y);
    }

    /// <summary>The corner text from viewport fractions (0..1 from the bottom-left).</summary>
    public static string CornerText(float left, float top, float right, float bottom) =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}",
            Fraction(left), Fraction(1 - top), Fraction(right - left), Fraction(top - bottom));

    // Rounded so that float noise does not reach the native side's parser.
    private static float Fraction(float v) => MathF.Round(v, 5);

    // ---- removing adverts ----

    /// <summary>Switches adverts off for good: the banner goes, the switch is saved and the native side is told.</summary>
    public void RemoveAd()
    {
        isRemoveAd = true;
        HideBanner();
        SaveInfo(true);
        UpdateAdsConfig();
    }

    /// <summary>Tells the native library whether adverts are removed.</summary>
    public void UpdateAdsConfig()
    {
        var o = new JObject();
        o.Add("IsRemoveAds", isRemoveAd);
        SafeCall.Do(Tag, "The advert settings", () => ZOA?.UpdateAdsConfig(o));
    }

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        var zoa = ZOA;
        if (zoa != null)
        {
            zoa.RegisterEvent(ConstDefine.AdStartEvent, _ => SafeCall.Do(Tag, "Silencing the sound", () => Audio.Silence(true)));
            zoa.RegisterEvent(ConstDefine.AdEndEvent, _ =>
            {
                EndVideoBlock();
                SafeCall.Do(Tag, "Restoring the sound", () => Audio.Silence(false));
            });
            zoa.RegisterEvent(ConstDefine.AdBannerEvent, _ => Client.Inst?.Event?.SendEvent(EventEnum.BannerAdRefresh, IsShowBannerAd));
            zoa.RegisterEvent(ConstDefine.AdSplashEvent, _ =>
            {
                IsShowSplashAd = true;
                Client.Inst?.Event?.SendEvent(EventEnum.SplashAdRefresh, true);
            });
        }
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var m = GetModInfo(info);
        const string owner = "ModAd";
        isRemoveAd = SavedField.Bool(m, "IsRemoveAd", false, owner);
        VideoFinishCount = SavedField.Count(m, "VideoFinishCount", 0, owner);
        NativeFinishCount = SavedField.Count(m, "NativeFinishCount", 0, owner);
        InterDailyFinishCount = SavedField.Count(m, "InterDailyFinishCount", 0, owner);
        IsBlockInterAd = false;
        videoBlockPending = false;
        LastShowInterAdsTime = Utility.Stamp_NowDateTime;
        ReportRemoved();
        var events = Client.Inst?.Event;
        if (events != null)
        {
            // Once only, however often the document is read.
            events.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
            events.AddEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        }
        base.InitInfo(info, cb);
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("IsRemoveAd", isRemoveAd);
        o.Add("VideoFinishCount", VideoFinishCount);
        o.Add("NativeFinishCount", NativeFinishCount);
        o.Add("InterDailyFinishCount", InterDailyFinishCount);
        ReportRemoved();
        return o;
    }

    public void OnDailyRefresh(EventEnum eventType, object[] args)
    {
        InterDailyFinishCount = 0;
        SaveInfo(true);
    }

    public override void OnAppPause(bool pauseState)
    {
        away = pauseState;
        if (pauseState)
        {
            handOffLeft = true;
            PauseStartTime = Utility.Stamp_NowDateTime;
            // The return's check uses the video's block up.
            videoBlockPending = false;
            return;
        }
        ShowInter("AppResume", null, null, null, isResume: true, isCheck: true);
        IsBlockInterAd = false;
    }

    // A page or the mail opened on the desktop only takes the focus; no return from
    // the background comes to use the hand-off's block up, so the focus coming back does, or the
    // block would swallow the next real check. A video's block waits for its advert to end.
    public override void OnAppFocus(bool hasFocus)
    {
        if (!hasFocus) { handOffLeft = true; return; }
        if (!away && !videoBlockPending) IsBlockInterAd = false;
    }

    public override void ResetInfo()
    {
        HideBanner();
        HideNative();
        HideFloat();
        HideBox();
        base.ResetInfo();
    }

    // ---- helpers ----

    private void ReportRemoved() => SafeCall.Do(Tag, "Reporting the removed state", () => LogEvent.UserProperty.Report("if_no_ads", isRemoveAd));

    private static void Report(LogEvent e, AdType type, string placement) =>
        SafeCall.Do(Tag, "Reporting " + e.eventID, () => e.Report("ad_adtype", type.ToName(), "ad_reason", placement ?? ""));

    private static void Tip(string englishKey) =>
        SafeCall.Do(Tag, "The tip", () => { if (UIHub.Manager != null) Component_CommonTip.Show(Kit_Local.Get(englishKey)); });

    private static void Answer(Action<bool>? action, bool value, string what)
    {
        if (action != null) SafeCall.Do(Tag, what, () => action(value));
    }

    // The native side may answer a callback twice or late; each answer is taken once, and
    // nothing follows a start that came without an advert.
    private sealed class Callbacks
    {
        private bool started, finished, clicked;

        public bool TakeStart(JObject? answer, bool noneEndsIt = true)
        {
            if (started) return false;
            started = true;
            if (answer == null && noneEndsIt) finished = true;
            return true;
        }

        public bool TakeFinish()
        {
            if (finished) return false;
            finished = true;
            return true;
        }

        public bool TakeClick()
        {
            if (clicked) return false;
            clicked = true;
            return true;
        }
    }
}
