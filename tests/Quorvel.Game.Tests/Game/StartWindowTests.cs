/*
 * Times the start window against start-up on a whole game that runs on recorded native services.
 * StartLibrary passes calls on to the real desktop services, notes them, and can hold back the
 * init call so that start-up ends late. Run boots the game with that library and steps it one
 * frame at a time, noting the frames at which the window opened, was asked to close and began its
 * final close. The tests turn those frames into seconds, send splash advert events through the
 * stored callback, and count how often the after-start action ran.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

/// <summary>The desktop services, recorded, with the start-up answer held back until a test lets it go.</summary>
internal sealed class StartLibrary(INativeLibrary inner) : INativeLibrary
{
    /// <summary>
    /// Calls are kept in the order they were made, which the after-start test relies on. Only Call
    /// adds to the list; CallString and CallBool pass straight through.
    /// </summary>
    public readonly List<(string Method, object?[] Args)> Calls = new();
    /// <summary>
    /// Null until the game calls setCallback, so Event can only be used after that.
    /// </summary>
    public INativeCallback? Callback;
    public bool HoldInit;
    private object?[]? _heldInit;

    public void Call(string method, params object?[] args)
    {
        Calls.Add((method, args));
        if (method == "setCallback") Callback = args[0] as INativeCallback;
        // A held init is recorded but not passed on, so the inner services cannot answer it and
        // start-up stays waiting. Its arguments are kept for ReleaseInit.
        if (method == "init" && HoldInit)
        {
            _heldInit = args;
            return;
        }
        inner.Call(method, args);
    }

    public string CallString(string method, params object?[] args) => inner.CallString(method, args);

    public bool CallBool(string method, params object?[] args) => inner.CallBool(method, args);

    /// <summary>
    /// Lets a held init through, straight to the inner services so that it is not recorded twice.
    /// If init has not been called yet, clearing the flag lets it pass normally when it comes.
    /// Dropping the kept arguments makes a second release do nothing.
    /// </summary>
    public void ReleaseInit()
    {
        HoldInit = false;
        if (_heldInit is { } args) inner.Call("init", args);
        _heldInit = null;
    }

    /// <summary>A native event, as the advert service sends it.</summary>
    public void Event(string name, string content = "{}") => Callback!.onEvent(name, content);

    /// <summary>
    /// Built afresh on each read, with one name per entry of Calls, so an index found here can be
    /// compared with an index found in Calls.
    /// </summary>
    public List<string> Methods => Calls.Select(c => c.Method).ToList();
}

/// <summary>The start window over start-up: how long it stays, what ends it early, and what its close runs.</summary>
[Collection("Client")]
public class StartWindowTests
{
    private const int Fps = 60;

    /// <summary>The game booted on recorded desktop services, with what its OnDone runs counted.</summary>
    private sealed class Run : IDisposable
    {
        public readonly GameHarness G;
        /// <summary>
        /// Set when the boot asks for its native library, through the factory given in the
        /// constructor.
        /// </summary>
        public StartLibrary Lib = null!;
        public int AfterStartCalls;
        public int Frame;
        /// <summary>
        /// Frame numbers, null until the event is seen. Only Step fills them in, so frames run
        /// directly on the host are neither counted nor noted.
        /// </summary>
        public int? Opened, Requested, Done;

        /// <summary>
        /// A saved document is written into its own new directory before the boot, so the game
        /// reads it as earlier progress. Without one the harness starts with no save planted.
        /// </summary>
        public Run(bool holdInit = false, string? savedDoc = null, bool noMinimum = false, int? level = null)
        {
            string? dir = null;
            if (savedDoc != null)
            {
                dir = ClientCore.ClientHarness.NewTempDir();
                Directory.CreateDirectory(dir);
            }
            G = new GameHarness(new GameBootOptions
            {
                NativeLibrary = () => Lib = new StartLibrary(new DesktopNativeServices(Platform.Current)) { HoldInit = holdInit },
                AfterStart = () => AfterStartCalls++,
                NoStartMinimum = noMinimum,
                StartLevel = level,
            }, dataDir: dir, beforeBoot: p =>
            {
                if (savedDoc == null) return;
                p.MakeCurrent();
                ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO, savedDoc);
            });
        }

        public UIManager UI => G.Session.UI;
        public Window_Start? Start => UI.GetWindow<Window_Start>();

        /// <summary>One frame, noting the frames at which the window opened, was asked to close and began its final close.</summary>
        public void Step()
        {
            // The host steps first, so Frame is the number of frames finished when the window is
            // looked at. Each mark keeps the first frame on which its state was seen.
            G.Host.Step();
            Frame++;
            var w = Start;
            if (w == null) return;
            if (Opened == null && w.IsOpen) Opened = Frame;
            if (Requested == null && w.isTryClose) Requested = Frame;
            if (Done == null && w.isDoClose) Done = Frame;
        }

        public void StepUntil(Func<bool> condition, int maxFrames = 1500)
        {
            // The condition is tested before each step, so nothing runs if it already holds, and
            // once more after the loop to tell success from running out of frames.
            for (int i = 0; i < maxFrames && !condition(); i++) Step();
            Assert.True(condition(), "not reached within " + maxFrames + " frames; errors: " + string.Join(" | ", G.Logs.Errors));
        }

        /// <summary>
        /// Opened at frame 1 and closed at frame 481 gives 480 / 60 = 8 seconds. Both marks must be
        /// set; a null one throws.
        /// </summary>
        public float Seconds(int? from, int? to) => (to!.Value - from!.Value) / (float)Fps;

        public void Dispose() => G.Dispose();
    }

    private static string Doc(int unlockLevel, bool removedAds = false) => new JObject
    {
        ["ModGame"] = new JObject { ["UnlockLevelIndex"] = unlockLevel },
        ["ModAd"] = new JObject { ["IsRemoveAd"] = removedAds },
    }.ToString();

    [Fact]
    public void The_start_window_opens_on_the_top_layer_over_the_loading_cover_with_version_tip_and_typing_dots()
    {
        using var r = new Run();
        // Booted, before the first frame: the cover is up and nothing else.
        Assert.True(Window_Loading.Inst!.IsShown);
        Assert.False(r.UI.IsOpen((int)WindowEnum.Start));
        r.Step();
        var w = r.Start!;
        Assert.True(w.IsOpen);
        Assert.False(Window_Loading.Inst!.IsShown);
        Assert.Same(r.UI.GetLayerRoot(UILayer.Top), w.Root!.Transform.Parent);
        var c = r.G.Client.Config;
        string Text(string path) => w.Root!.Transform.Find(path)!.GameObject.GetComponent<UIText>()!.Text;
        Assert.Equal($"v{c.Version}({c.VersionCode})", Text("Version"));
        // Any tip from the list will do, as long as it is shown in the current language.
        Assert.Contains(Text("Info"), ConstDefine.LoadingInfos.Select(Kit_Local.Get));
        Assert.Equal(Kit_Local.Get("Loading"), Text("LoadTip/Load"));
        // The dots type one at a time over two seconds, then start again, on real time.
        r.G.Host.Platform.Time.TimeScale = 0;
        var seen = new HashSet<string>();
        // Three seconds cover the two-second cycle once in full and half of it again. With the
        // time scale at 0, dots driven by game time would stand still.
        for (int i = 0; i < 3 * Fps; i++) { r.Step(); seen.Add(Text("LoadTip/Ing")); }
        Assert.Superset(new HashSet<string> { "", ".", "..", "..." }, seen);
        // The superset check finds all four texts, and the count rules out a fifth.
        Assert.Equal(4, seen.Count);
        r.G.Host.Platform.Time.TimeScale = 1;
        // The bar follows start-up to the end.
        r.StepUntil(() => r.G.Client.Inited);
        Assert.Equal(1f, w.Progress, 3);
        Assert.Empty(r.G.Logs.Errors);
    }

    // (adverts removed in the saved progress) → least and most seconds from opening to the final close
    [Theory]
    [InlineData(false, 8.0, 9.0)]   // start-up ends within 2.5 s: the window stays until 8 s after it opened
    [InlineData(true, 3.0, 4.0)]    // adverts removed: 3 s
    public void The_start_window_stays_its_least_time_after_an_early_start_up(bool removedAds, double least, double most)
    {
        using var r = new Run(savedDoc: Doc(1, removedAds));
        r.StepUntil(() => r.G.Client.Inited);
        // The close request marks the end of start-up. It comes early here, so the rest of the
        // wait is the window's least time and not slow loading.
        Assert.True(r.Seconds(r.Opened, r.Requested) < 2.5, $"start-up took {r.Seconds(r.Opened, r.Requested)} s");
        // The request alone must not run the after-start action; only the final close does.
        Assert.Equal(0, r.AfterStartCalls);
        r.StepUntil(() => r.Done != null);
        float shown = r.Seconds(r.Opened, r.Done);
        Assert.InRange(shown, least, most);
        Assert.Equal(1, r.AfterStartCalls);
    }

    [Fact]
    public void A_start_up_that_ends_after_nine_seconds_still_waits_one_more_second()
    {
        using var r = new Run(holdInit: true);
        // 540 frames already exceed the normal least time of 8 seconds, so what remains after the
        // release is only the extra second.
        for (int i = 0; i < 9 * Fps; i++) r.Step();
        Assert.False(r.G.Client.Inited);
        r.Lib.ReleaseInit();
        r.StepUntil(() => r.Requested != null);
        Assert.True(r.Seconds(r.Opened, r.Requested) > 9);
        r.StepUntil(() => r.Done != null);
        // One second is 60 frames; the margin of one and a half frames accepts 59, 60 or 61.
        Assert.InRange(r.Seconds(r.Requested, r.Done), 1 - 1.5f / Fps, 1 + 1.5f / Fps);
    }

    [Fact]
    public void A_splash_advert_after_the_close_request_closes_at_once_and_one_before_it_shortens_the_wait()
    {
        // Before the request: nothing closes, but the wait becomes the short one.
        using (var r = new Run())
        {
            // The advert module listens from its data stage on.
            r.StepUntil(() => r.G.Logs.Lines.Any(l => l.Text == "[ModAd] InitData"));
            r.Lib.Event(ConstDefine.AdSplashEvent);
            r.Step();
            Assert.True(r.Start!.IsOpen);
            Assert.False(r.Start.isTryClose);
            Assert.False(r.Start.isDoClose);
            Assert.True(r.G.Client.Ad.IsShowSplashAd);
            r.StepUntil(() => r.Done != null);
            // The early event brings the total down to the 3-second range, from the 8 seconds a
            // player with adverts otherwise waits.
            Assert.InRange(r.Seconds(r.Opened, r.Done), 3.0, 4.0);
        }
        // After the request: at once.
        using (var r = new Run())
        {
            r.StepUntil(() => r.Requested != null);
            // One frame without an event shows that the request does not close the window by
            // itself, so the close below is due to the event.
            r.Step();
            Assert.Null(r.Done);
            r.Lib.Event(ConstDefine.AdSplashEvent);
            // Checked without a step in between: the event has to start the close, and the
            // after-start action, inside its own call.
            Assert.True(r.Start!.isDoClose);
            Assert.Equal(1, r.AfterStartCalls);
        }
    }

    [Fact]
    public void The_final_close_runs_once_then_fades_out_and_really_closes()
    {
        using var r = new Run();
        r.StepUntil(() => r.Done != null);
        var w = r.Start!;
        Assert.Equal(1, r.AfterStartCalls);
        // Late splash events and a second close ask change nothing.
        r.Lib.Event(ConstDefine.AdSplashEvent);
        r.Lib.Event(ConstDefine.AdSplashEvent);
        Assert.Equal(1, r.AfterStartCalls);
        Assert.True(w.IsOpen, "fading");
        // The cast drops any part of a frame, and two spare frames make up for it.
        for (int i = 0; i < (int)(Window_Start.FadeTime * Fps) + 2; i++) r.Step();
        Assert.False(w.IsOpen);
        Assert.False(w.Root!.ActiveSelf);
        // The window has to stop listening once it is closed, or the late event below could still
        // reach it.
        Assert.Equal(0, r.G.Client.Event.Count(EventEnum.SplashAdRefresh));
        r.Lib.Event(ConstDefine.AdSplashEvent);
        w.Close();
        // Ten seconds is longer than any wait of the window, so a timer left running would show up
        // as a second after-start call.
        r.G.Host.StepSeconds(10);
        Assert.Equal(1, r.AfterStartCalls);
        Assert.False(w.IsOpen);
    }

    [Fact]
    public void The_after_start_steps_tell_the_native_library_in_order_and_report_the_opening()
    {
        using var r = new Run(savedDoc: Doc(3));
        r.StepUntil(() => r.Done != null);
        var m = r.Lib.Methods;
        // runFunction is a general call, so its first argument has to be matched too; the same
        // goes for reportEvent below.
        int loadEnd = r.Lib.Calls.FindIndex(c => c.Method == "runFunction" && (string?)c.Args[0] == "LoadEnd");
        int board = m.IndexOf("initLeaderboard");
        int open = r.Lib.Calls.FindIndex(c => c.Method == "reportEvent" && (string?)c.Args[0] == "Game_Open");
        // A missing call gives -1. Requiring the first index to be at least 0 and the others to
        // rise strictly proves that all three calls were made, not just their order.
        Assert.True(loadEnd >= 0 && loadEnd < board && board < open, string.Join(",", m));
        Assert.Equal(new object?[] { "LoadEnd", "{}", -1 }, r.Lib.Calls[loadEnd].Args);
        var p = JObject.OptParse((string?)r.Lib.Calls[open].Args[1]);
        Assert.Equal(3, p["level"].OptInt(0));
        // The fallback of -1 makes a missing member differ from a real amount, even from an amount
        // of 0.
        Assert.Equal(r.G.Client.Player.Coin!.Amount, p["all_coin"].OptLong(-1));
        Assert.Equal(r.G.Client.Player.Live!.NowValue, p["all_life"].OptLong(-1));
        // The purchase restore is the quiet one: no waiting tip.
        r.G.Host.StepSeconds(ModPlayer.RestoreIAPDelay + 0.1f);
        // This also holds when no waiting tip was ever created, since Existing then gives nothing
        // to match.
        Assert.False(UIHub.Existing<Component_WaitTip>() is { IsOpen: true });
        Assert.Empty(r.G.Logs.Errors);
    }

    [Fact]
    public void With_no_least_time_the_start_window_goes_as_soon_as_start_up_ends_and_the_chosen_level_plays()
    {
        using var r = new Run(savedDoc: Doc(4), noMinimum: true, level: 9);
        r.StepUntil(() => r.Requested != null);
        // The request and the final close fall on the same frame, so no wait at all is left
        // between them.
        Assert.Equal(r.Requested, r.Done);
        Assert.True(r.G.Client.Inited);
        // Level 4 unlocked: the chosen level goes on through the pre-level window's play button.
        r.StepUntil(() => r.UI.IsOpen((int)WindowEnum.GameStart), 600);
        r.G.Host.StepSeconds(0.5f);
        r.G.Press(WindowEnum.GameStart, "Content/BtnPlay");
        r.StepUntil(() => r.G.Board.IsPlaying, 600);
        // The chosen level 9 and the saved level 4 differ on purpose: playing one must not move
        // the other.
        Assert.Equal(9, r.G.Board.LevelIndex);
        Assert.Equal(4, r.G.Client.Game.UnlockLevelIndex);
        Assert.True(ScreenView_Game.IsOpen);
        Assert.False(r.UI.IsOpen((int)WindowEnum.Main));
    }
}
