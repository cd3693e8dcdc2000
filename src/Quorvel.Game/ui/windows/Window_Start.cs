using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_Start
{
    [UIPath("Version")] public string txtVersion = "";
}

/// <param name="OnDone">run when the start window begins its final close</param>
public sealed record Msg_Window_Start(Action? OnDone)
{
    /// <summary>Close as soon as start-up ends, without the least time on screen (a level chosen for looking or measuring).</summary>
    public bool NoMinimumTime { get; init; }
}

/// <summary>
/// The start window: the logo over the theme picture, a random tip, typing dots, the start-up
/// progress and the version. Closing it only asks for a close: it stays until it has been up
/// its least time (8 s, or 3 s when a splash advert shows or adverts are removed), then runs
/// <see cref="Msg_Window_Start.OnDone"/> once and fades out. A splash advert event after the
/// close was asked ends the wait at once.
/// </summary>
public sealed class Window_Start : UIWindow
{
    /// <summary>Least seconds on screen.</summary>
    public const int MinShowTime = 8;
    /// <summary>Least seconds on screen while a splash advert shows or adverts are removed.</summary>
    public const int MinShowTimeShort = 3;
    /// <summary>Seconds still waited when start-up ends after the least time has passed.</summary>
    public const float LateWait = 1f;
    public const float FadeTime = 0.4f;
    public const float DotsTime = 2f;

    private readonly Props_Window_Start props = new();
    [UIPath("Info")] private UIText? txtInfo = null;
    [UIPath("LoadTip/Load")] private UIText? txtLoad = null;
    [UIPath("LoadTip/Ing")] private UIText? txtLoading = null;
    [UIPath("Progress/Fill")] private RectTransform? progressFill = null;
    [UIPath("Progress")] private RectTransform? progressTrack = null;

    public Msg_Window_Start? Msg;
    /// <summary>Time stamp of the opening, whole seconds.</summary>
    public long startTime;
    public bool isTryClose;
    public bool isDoClose;
    private UICanvasGroup? canvasGroup;
    private Tween? twClose;
    private Tween? dots;
    private Tween? fade;
    private ModEvent? bus;
    private float progress;

    protected override object? Props => props;

    /// <summary>How far start-up has come, 0 to 1, as the bar shows it.</summary>
    public float Progress => progress;

    public override void Open(object? msg)
    {
        // Getting the focus back is no new start: the clock, the tip and the wait go on.
        bool again = IsOpen && msg == null;
        base.Open(msg);
        if (again) return;
        Window_Loading.Inst?.Hide();
        if (msg is Msg_Window_Start m) Msg = m;
        isTryClose = false;
        isDoClose = false;
        KillTweens();

        var config = Client.Inst?.Config;
        props.txtVersion = string.Format(CultureInfo.InvariantCulture, "v{0}({1})", config?.Version ?? "", config?.VersionCode ?? 0);
        Commit();
        startTime = Utility.Stamp_NowDateTime;

        var tips = ConstDefine.LoadingInfos;
        if (txtInfo != null && tips.Count > 0) txtInfo.Text = Kit_Local.Get(tips[Platform.Current.Random.Next(tips.Count)]);
        if (txtLoad != null) txtLoad.Text = Kit_Local.Get("Loading");
        if (txtLoading != null)
        {
            var label = txtLoading;
            label.Text = "";
            dots = Tw.TypeText(s => label.Text = s, "...", DotsTime).SetLoops(-1, LoopType.Restart).SetUnscaled().SetTarget(label);
        }
        SetProgress(0);

        canvasGroup ??= Root?.GetComponent<UICanvasGroup>();
        if (canvasGroup != null) canvasGroup.Alpha = 1;

        bus = Client.Inst?.Event;
        bus?.AddEvent(EventEnum.SplashAdRefresh, OnSplashAdRefresh);
    }

    /// <summary>Fills the bar to <paramref name="value"/> (0 to 1); it never goes back while the window is up.</summary>
    public void SetProgress(float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0, 1);
        if (value < progress && IsOpen && value > 0) return;
        progress = value;
        if (progressFill == null || progressTrack == null) return;
        // The fill keeps its round ends: it is never narrower than it is high.
        float track = progressTrack.Size.X, h = progressFill.SizeDelta.Y;
        float inner = Math.Max(h, track - 2 * FillInset);
        progressFill.SizeDelta = new System.Numerics.Vector2(h + (inner - h) * progress, h);
    }

    // Layout: the fill sits this far inside the track on the left and right.
    private const float FillInset = 8;

    /// <summary>
    /// Closing the start window asks for its close: the final close follows once the window has
    /// been up its least time, at least <see cref="LateWait"/> later. A close during the fade-out
    /// (the screen being left) ends the window at once.
    /// </summary>
    public override void Close()
    {
        if (!IsOpen) return;
        if (isDoClose)
        {
            CloseNow();
            return;
        }
        isTryClose = true;
        if (Msg?.NoMinimumTime == true)
        {
            DoClose();
            return;
        }
        int least = ShortWait() ? MinShowTimeShort : MinShowTime;
        long rest = least - (Utility.Stamp_NowDateTime - startTime);
        twClose?.Kill();
        twClose = Tw.DelayedCall(rest > 0 ? rest : LateWait, DoClose, unscaled: true, target: this);
    }

    private static bool ShortWait()
    {
        var ad = Client.Inst?.Ad;
        if (ad == null) return false;
        return SafeCall.Ask("[Window_Start]", "Splash advert", () => ad.IsShowSplashAd, false)
            || SafeCall.Ask("[Window_Start]", "Adverts removed", () => ad.IsRemoveAd, false);
    }

    private void OnSplashAdRefresh(EventEnum e, object[] args)
    {
        if (!isTryClose) return;
        twClose?.Kill();
        twClose = null;
        DoClose();
    }

    /// <summary>The final close, once: the after-start steps, then the fade-out and the real close.</summary>
    private void DoClose()
    {
        if (isDoClose || !IsOpen) return;
        isDoClose = true;
        twClose?.Kill();
        twClose = null;
        try { Msg?.OnDone?.Invoke(); }
        catch (Exception e) { Log.Error($"[Window_Start] The after-start steps failed: {e}"); }
        // The steps may have left the screen, which closes this window already.
        if (!IsOpen) return;
        var group = canvasGroup;
        if (group != null) fade = Tw.Fade(() => group.Alpha, a => group.Alpha = a, 0, FadeTime).SetUnscaled().OnComplete(CloseByManager);
        else fade = Tw.DelayedCall(FadeTime, CloseByManager, unscaled: true, target: this);
        StopListening();
    }

    private void CloseByManager()
    {
        fade = null;
        if (Manager != null) Manager.CloseWindow(Id);
        else CloseNow();
    }

    private void CloseNow()
    {
        KillTweens();
        StopListening();
        base.Close();
    }

    private void StopListening()
    {
        bus?.RemoveEvent(EventEnum.SplashAdRefresh, OnSplashAdRefresh);
        bus = null;
    }

    private void KillTweens()
    {
        twClose?.Kill();
        twClose = null;
        fade?.Kill();
        fade = null;
        dots?.Kill();
        dots = null;
    }
}
