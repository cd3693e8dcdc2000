/*
 * Checks the advert module against the desktop native services, with a fake clock and a player who
 * decides only when told. A typical test lets time pass, sets when the last interstitial was asked
 * for, makes a request, steps frames so that callbacks arrive, and then compares the module's
 * state with the recorded native calls and reports. Much of it concerns the interstitial block, a
 * flag that spoils the next check and is cleared by different events depending on whether the app
 * lost focus, went to the background or did neither. The rest covers pacing, callbacks, counters,
 * saving and the rectangle text for area adverts.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Ads;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so these tests do not overlap with
/// others in "Client".
/// </summary>
[Collection("Client")]
public class ModAdTests
{
    // Long after the first start, so that the new-player protection is over.
    private const long Settled = 100;

    public enum Hindrance { Block, Consuming, Removed, NotReady }

    [Theory]
    [InlineData(Hindrance.Block)]
    [InlineData(Hindrance.Consuming)]
    [InlineData(Hindrance.Removed)]
    [InlineData(Hindrance.NotReady)]
    public void Pacing_refuses_while_something_stands_in_the_way(Hindrance hindrance)
    {
        // NotReady is an option of the native services and has to be set at boot, which is why the
        // switch below has no case for it.
        using var r = new AdRig(new DesktopNativeOptions { InterReady = hindrance != Hindrance.NotReady });
        r.Clock.Advance(Settled);
        // 100 seconds since the last interstitial are enough for the pacing by themselves, so a
        // refusal can only come from the hindrance.
        r.LastInterAgo(Settled);
        r.C.Player.PlayGameCount = 0;
        switch (hindrance)
        {
            case Hindrance.Block: r.Ad.BlockInterAd(); break;
            case Hindrance.Consuming: r.C.IAP.IsConsuming = true; break;
            case Hindrance.Removed: r.Ad.RemoveAd(); r.Step(); break;
        }

        Assert.False(r.Ad.CanShowInter("BackMain", false));

        if (hindrance == Hindrance.Block)
        {
            // Used up by the check it spoilt.
            Assert.False(r.Ad.IsBlockInterAd);
            Assert.True(r.Ad.CanShowInter("BackMain", false));
        }
        // Unlike the block, this state is not used up by the check; the refusal lasts until the
        // flag is cleared.
        if (hindrance == Hindrance.Consuming)
        {
            r.C.IAP.IsConsuming = false;
            Assert.True(r.Ad.CanShowInter("BackMain", false));
        }
    }

    /// <summary>
    /// Either limit is enough: 30 seconds since the last interstitial, or 3 levels played. So 29
    /// seconds with 2 levels is refused, 30 seconds with none is allowed, and 5 seconds with 3
    /// levels is allowed. The first row has 100 seconds behind it and is still refused, because the
    /// new-player protection comes before both limits.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 0, false)]    // a new player: 10 s since the first start, no level yet
    [InlineData(Settled, 29, 2, false)]
    [InlineData(Settled, 30, 0, true)]
    [InlineData(Settled, 5, 3, true)]
    [InlineData(Settled, 5, 2, false)]
    public void Pacing_by_time_and_levels_since_the_last_interstitial(long sinceFirstStart, long sinceLastInter, int levels, bool allowed)
    {
        using var r = new AdRig();
        r.Clock.Advance(sinceFirstStart);
        r.LastInterAgo(sinceLastInter);
        r.C.Player.PlayGameCount = levels;

        Assert.Equal(allowed, r.Ad.CanShowInter("BackMain", false));
    }

    /// <summary>
    /// Two conditions must hold: an absence of at least 10 seconds, and a pause that began more
    /// than 3 seconds after the interstitial. A pause 3 seconds after it is put down to the advert,
    /// so even an hour away shows nothing; at 4 seconds the same hour does.
    /// </summary>
    [Theory]
    [InlineData(Settled, 9, false)]     // back too soon
    [InlineData(Settled, 10, true)]
    [InlineData(2, 3600, false)]        // the pause came from the interstitial itself
    [InlineData(3, 3600, false)]
    [InlineData(4, 3600, true)]
    public void The_return_from_the_background_shows_an_interstitial_after_a_long_enough_absence_it_did_not_cause(
        long pauseAfterInter, long away, bool shown)
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.C.Player.PlayGameCount = 0;
        // A real interstitial, watched.
        r.Ad.ShowInter("StartGame", null, null, null, false, false);
        r.Step();
        r.Choice.Decide(true);
        r.Step();

        r.Clock.Advance(pauseAfterInter);
        r.Away(true);
        // The pause time is stamped in the one frame that Away steps, before the clock moves on;
        // the length of the absence is counted from it.
        Assert.Equal(r.Clock.UtcNowSeconds, r.Ad.PauseStartTime);
        r.Clock.Advance(away);
        r.Away(false);
        r.Step();

        Assert.Equal(shown ? 1 : 0, r.ResumeInters);
        Assert.Equal(shown ? 1 : 0, r.Tap.AdReports("Ad_View").Count(v => v == "Inter/AppResume"));
        Assert.False(r.Ad.IsBlockInterAd);
    }

    /// <summary>
    /// The block set by the video outlives the video's end because the app is in the background at
    /// that moment. The return then spends it instead of showing an interstitial, which an hour's
    /// absence would otherwise bring.
    /// </summary>
    [Fact]
    public void A_video_watched_while_the_app_was_away_costs_no_return_interstitial_and_the_block_is_gone_after()
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        r.Ad.ShowVideo("FreeProp", null, null);
        r.Step();
        r.Away(true);
        r.Choice.Decide(true);
        r.Step();
        Assert.True(r.Ad.IsBlockInterAd);
        r.Clock.Advance(3600);
        r.Away(false);
        r.Step();

        Assert.Equal(0, r.ResumeInters);
        Assert.False(r.Ad.IsBlockInterAd);
        Assert.True(r.Ad.CanShowInter("BackMain", false));
    }

    /// <summary>
    /// The block can end in two ways. If only the focus was lost, getting it back clears the block.
    /// If the app also went to the background, the return spends it, and the hour away brings no
    /// interstitial.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hand_off_that_only_took_the_focus_leaves_no_block_and_one_that_went_away_costs_the_return(bool wentAway)
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        r.Ad.BlockInterAd();    // a page opened from the settings, say
        r.Unfocus(true);
        if (wentAway)
        {
            // The background phase lies inside the loss of focus: focus goes first and comes back
            // last.
            r.Away(true);
            r.Clock.Advance(3600);
            r.Away(false);
            r.Step();
        }
        r.Unfocus(false);
        r.Step();

        Assert.Equal(0, r.ResumeInters);
        Assert.False(r.Ad.IsBlockInterAd);
        Assert.True(r.Ad.CanShowInter("BackMain", false));
    }

    /// <summary>
    /// A block whose hand-off never takes the focus would have no return to clear it, so it lapses
    /// after HandOffWait seconds. Once the focus has gone, the wait no longer applies and the block
    /// stays until the player comes back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hand_off_answered_inside_the_window_gives_its_block_up_after_a_wait_and_one_that_left_keeps_it(bool left)
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        r.Ad.BlockInterAd();    // the leaderboard, say, which the desktop answers in the window
        if (left) r.Unfocus(true);
        // One second short of the wait the block must still stand in both cases; the next second
        // reaches the limit exactly.
        r.Clock.Advance(ModAd.HandOffWait - 1);
        r.Step();
        Assert.True(r.Ad.IsBlockInterAd);
        r.Clock.Advance(1);
        r.Step();

        Assert.Equal(left, r.Ad.IsBlockInterAd);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_ends_without_the_app_going_away_leaves_no_block_for_the_next_check(bool watched)
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        r.Ad.ShowVideo("SkipLevel", null, null);
        r.Step();
        // The block is set as soon as the video is up, before the player has decided anything.
        Assert.True(r.Ad.IsBlockInterAd);
        r.Choice.Decide(watched);
        r.Step();

        // With the app in front throughout, the end of the video clears the block itself, watched
        // or not, and the next check is not spoilt.
        Assert.False(r.Ad.IsBlockInterAd);
        Assert.True(r.Ad.CanShowInter("BackMain", false));
    }

    public enum Outcome { NotReady, Watched, Skipped, NoAnswer }

    /// <summary>
    /// The two strings list the answers of the start and finish callbacks, joined by commas, so a
    /// callback that ran twice would give "true,true" and one that never ran gives an empty text. A
    /// video that is not ready answers only the start, with false. A missing native answer is
    /// treated like a skipped video: finish is false, the same tip shows and nothing is counted.
    /// </summary>
    [Theory]
    [InlineData(Outcome.NotReady, "false", "", "Ad is not Ready", 0)]
    [InlineData(Outcome.Watched, "true", "true", null, 1)]
    [InlineData(Outcome.Skipped, "true", "false", "Ad video not finished", 0)]
    [InlineData(Outcome.NoAnswer, "true", "false", "Ad video not finished", 0)]
    public void A_rewarded_video_answers_once_and_rewards_only_when_watched_to_the_end(
        Outcome outcome, string starts, string finishes, string? tip, int counted)
    {
        using var r = new AdRig(new DesktopNativeOptions { VideoReady = outcome != Outcome.NotReady });
        // Argument 2 of the native call is the id of the finish callback. AdTap passes -1 on in
        // its place, so the desktop's own answer cannot reach the game.
        if (outcome == Outcome.NoAnswer) r.Tap.Hold("showVideoAds", 2);
        int before = r.Ad.VideoFinishCount;
        var started = new List<bool>();
        var finished = new List<bool>();
        r.Ad.ShowVideo("GameRespawn", started.Add, finished.Add);
        r.Step();
        // A video that is not ready puts no choice before the player, so there is nothing to
        // decide.
        if (outcome != Outcome.NotReady)
        {
            Assert.True(r.Ad.IsBlockInterAd);
            // The game is silent while the advert has the screen.
            Assert.True(((GameFeedback)r.Ad.Audio).IsSilenced);
            r.Choice.Decide(outcome == Outcome.Watched);
            r.Step();
            if (outcome == Outcome.NoAnswer)
            {
                // The empty answer takes the place of the finish that was held back above.
                r.Tap.AnswerNone(r.Tap.Held.Single());
                r.Step();
            }
        }
        r.Step();

        Assert.Equal(starts, string.Join(",", started).ToLowerInvariant());
        Assert.Equal(finishes, string.Join(",", finished).ToLowerInvariant());
        Assert.Equal(before + counted, r.Ad.VideoFinishCount);
        // The view is reported for each outcome, even when no advert was ready, while the finish
        // below is reported only for a watched one. The filter leaves out the interstitial from
        // the start of the game.
        Assert.Equal(new[] { "Video/GameRespawn" }, r.Tap.AdReports("Ad_View").Where(v => v.StartsWith("Video", StringComparison.Ordinal)));
        Assert.Equal(counted, r.Tap.AdReports("Ad_Finish").Count(v => v == "Video/GameRespawn"));
        Assert.Equal(tip == null ? Array.Empty<string>() : new[] { tip }, r.Tips());
        // Readiness is checked before the native call, so an unready video never gets that far.
        Assert.Equal(outcome == Outcome.NotReady ? 0 : 1, r.Tap.Of("showVideoAds").Count());
        if (outcome == Outcome.Watched) Assert.False(((GameFeedback)r.Ad.Audio).IsSilenced);
        Assert.False(r.Ad.IsBlockInterAd);
    }

    [Fact]
    public void A_video_whose_start_came_without_an_advert_ends_there_and_leaves_no_block()
    {
        using var r = new AdRig();
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        // Ids are kept in the order of the indexes, so Held[0] is the start callback and Held[1]
        // the finish.
        r.Tap.Hold("showVideoAds", 1, 2);
        var started = new List<bool>();
        var finished = new List<bool>();
        r.Ad.ShowVideo("FreeProp", started.Add, finished.Add);
        r.Step();
        // An empty answer to the start means that no advert came: start is told false and the
        // request is closed, which is why the successful finish sent next is ignored.
        r.Tap.AnswerNone(r.Tap.Held[0]);
        r.Step();
        // A late finish of the advert that never showed earns nothing.
        r.Tap.Answer(r.Tap.Held[1], "{\"Status\":true}");
        r.Step();

        Assert.Equal(new[] { false }, started);
        Assert.Empty(finished);
        Assert.Equal(0, r.Ad.VideoFinishCount);
        Assert.DoesNotContain(r.Tap.AdReports("Ad_Show"), v => v.StartsWith("Video", StringComparison.Ordinal));
        Assert.False(r.Ad.IsBlockInterAd);
        // The desktop modal is still waiting on the player; answered, it changes nothing here.
        r.Choice.Decide(true);
        r.Step();
        Assert.Empty(finished);
        Assert.True(r.Ad.CanShowInter("BackMain", false));
    }

    /// <summary>
    /// TryShowBannerAd records that the game wants a banner, while IsShowBannerAd also follows the
    /// native setting. With "0" the first is true and the second false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_banner_is_asked_for_and_hidden_and_each_change_is_announced_with_the_native_setting(string setting, bool wanted)
    {
        using var r = new AdRig(new DesktopNativeOptions { Config = new Dictionary<string, string> { ["IsShowBannerAd"] = setting } });
        // Level 1 began with the banner up; it goes first.
        Assert.True(r.Tap.Inner.Ads.IsBannerShown);
        r.Ad.HideBanner();
        r.Step();
        var heard = new List<bool>();
        // Added after the first hide, so the list begins with the show. The argument carries the
        // native setting and not whether the banner is up: with "1" even the two announcements of
        // the hide say true.
        r.C.Event.AddEvent(EventEnum.BannerAdRefresh, (_, args) => heard.Add((bool)args[0]));
        var finished = new List<bool>();
        r.Ad.ShowBanner("Main", null, finished.Add);
        r.Step();
        Assert.True(r.Ad.TryShowBannerAd);
        Assert.Equal(wanted, r.Ad.IsShowBannerAd);
        Assert.Equal(new[] { wanted }, heard);

        r.Ad.HideBanner();
        r.Step();
        Assert.False(r.Ad.TryShowBannerAd);
        Assert.False(r.Tap.Inner.Ads.IsBannerShown);
        // Once from the hide itself, once from the native side's notice.
        Assert.Equal(new[] { wanted, wanted, wanted }, heard);
        // A banner's finish callback runs when it is hidden, not when it appears.
        Assert.Equal(new[] { true }, finished);
        // Two hides, two finish reports: the banner from level 1 and the one shown here.
        Assert.Equal(new[] { "Banner/Main", "Banner/Main" }, r.Tap.AdReports("Ad_Finish").Where(v => v.StartsWith("Banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_fifth_and_sixth_finished_videos_are_milestones_and_the_seventh_is_not()
    {
        using var r = new AdRig();
        // Starting from 4, the three videos bring the count to 5, 6 and 7, so the loop crosses
        // both milestones and the first number past them.
        r.Ad.VideoFinishCount = 4;
        for (int i = 0; i < 3; i++)
        {
            r.Ad.ShowVideo("ShopFree", null, null);
            r.Step();
            r.Choice.Decide(true);
            r.Step();
        }
        Assert.Equal(7, r.Ad.VideoFinishCount);
        var milestones = r.Tap.Reports.Select(x => x.Id).Where(id => id.StartsWith("ad_reward_impression_", StringComparison.Ordinal));
        Assert.Equal(new[] { "ad_reward_impression_5", "ad_reward_impression_6" }, milestones);
    }

    [Fact]
    public void With_adverts_removed_only_the_rewarded_video_is_still_offered_and_the_state_is_saved_and_told()
    {
        using var r = new AdRig();
        r.Ad.ShowBanner("Main");
        r.Step();
        Assert.True(r.Tap.Inner.Ads.IsBannerShown);

        r.Ad.RemoveAd();
        r.Step();
        Assert.True(r.Ad.IsRemoveAd);
        Assert.False(r.Ad.TryShowBannerAd);
        Assert.False(r.Tap.Inner.Ads.IsBannerShown);
        Assert.True(r.Saved["IsRemoveAd"].OptBool(false));
        // The configuration may be sent more than once; the last message is the one that holds.
        var told = r.Tap.Of("updateAdsConfig").Select(c => JObject.OptParse((string)c.Args[0]!)).Last();
        Assert.True(told["IsRemoveAds"].OptBool(false));
        Assert.True(r.Tap.Inner.Ads.IsRemoved);

        // Baselines taken after the removal, so that adverts and calls from before it do not
        // disturb the checks below.
        int views = r.Tap.Count("Ad_View");
        int calls = r.Tap.Calls.Count;
        r.Ad.ShowBanner("Main");
        r.Ad.ShowNative(Area(r), null, "");
        r.Ad.ShowBox(Area(r), null, "");
        var interStarts = new List<bool>();
        // Not even an unpaced one.
        r.Ad.ShowInter("FirstInter", interStarts.Add, null, null, false, false);
        r.Step();
        Assert.Equal(views, r.Tap.Count("Ad_View"));
        Assert.DoesNotContain(r.Tap.Calls.Skip(calls), c => c.Method.StartsWith("show", StringComparison.Ordinal));
        // The refused interstitial still answers its start callback with false, so a caller that
        // waits for it can go on.
        Assert.Equal(new[] { false }, interStarts);

        var finished = new List<bool>();
        r.Ad.ShowVideo("StarClaim", null, finished.Add);
        r.Step();
        r.Choice.Decide(true);
        r.Step();
        Assert.Equal(new[] { true }, finished);
        // Exactly one more view: the video's. The banner, native, box and interstitial requests
        // reported none.
        Assert.Equal(views + 1, r.Tap.Count("Ad_View"));
    }

    /// <summary>
    /// Pacing is counted from the request and not from a shown advert. The request resets the level
    /// count and stamps the time, so after a failed one the player again has 30 seconds or 3 levels
    /// to go.
    /// </summary>
    [Fact]
    public void An_interstitial_request_restarts_the_pacing_even_when_the_native_side_shows_nothing()
    {
        using var r = new AdRig(new DesktopNativeOptions { InterReady = false });
        r.Clock.Advance(Settled);
        r.LastInterAgo(Settled);
        // Any count above zero will do; it makes the reset visible.
        r.C.Player.PlayGameCount = 5;
        var started = new List<bool>();
        var finished = new List<bool>();
        r.Ad.ShowInter("StartGame", started.Add, finished.Add, null, false, false);
        r.Step();

        Assert.Equal(new[] { false }, started);
        Assert.Empty(finished);
        Assert.Equal(0, r.C.Player.PlayGameCount);
        Assert.Equal(r.Clock.UtcNowSeconds, r.Ad.LastShowInterAdsTime);
        // The view report stands for the request and the show report for an advert that came, so
        // only the first exists here.
        Assert.Contains("Inter/StartGame", r.Tap.AdReports("Ad_View"));
        Assert.DoesNotContain("Inter/StartGame", r.Tap.AdReports("Ad_Show"));
    }

    [Fact]
    public void A_watched_interstitial_counts_for_the_day_and_the_count_starts_again_at_midnight()
    {
        using var r = new AdRig();
        // The first interstitial of a new player was watched at start.
        Assert.Equal(1, r.Ad.InterDailyFinishCount);
        Assert.Contains("Inter/FirstInter", r.Tap.AdReports("Ad_Finish"));
        r.Ad.ShowInter("BackMain", null, null, null, false, false);
        r.Step();
        // An interstitial counts as finished even when the player declines, unlike a rewarded
        // video.
        r.Choice.Decide(false);
        r.Step();
        Assert.Equal(2, r.Ad.InterDailyFinishCount);

        // One second after 23:59:59 is the first moment of the next day; the frames stepped next
        // let the module notice the change.
        r.Clock.UtcNowSeconds = Utility.Stamp_Today_23_59_59 + 1;
        r.G.Host.StepSeconds(2);

        Assert.Equal(0, r.Ad.InterDailyFinishCount);
        // The default of -1 tells a saved zero from a missing value.
        Assert.Equal(0, r.Saved["InterDailyFinishCount"].OptInt(-1));
    }

    [Fact]
    public void The_member_keeps_the_switch_and_the_counters_across_a_restart_and_reports_the_removed_state()
    {
        var copy = ClientCore.ClientHarness.NewTempDir();
        try
        {
            // Declared outside the using block because the counts are compared after the first
            // game is gone.
            int videos, natives;
            using (var r = new AdRig())
            {
                r.Ad.ShowVideo("FreeProp", null, null);
                r.Step();
                r.Choice.Decide(true);
                r.Step();
                r.Ad.ShowNative(Area(r), null, "");
                r.Step();
                r.Ad.RemoveAd();
                videos = r.Ad.VideoFinishCount;
                natives = r.Ad.NativeFinishCount;
                Assert.Equal((1, 1), (videos, natives));
                // Going away writes at once.
                r.Away(true);
                // Copied while the first game is still running, so the second start rests on the
                // write made on going away and not on one made at shutdown.
                CopyDir(r.G.DataDir, copy);
            }
            using var again = new AdRig(dataDir: copy);
            Assert.True(again.Ad.IsRemoveAd);
            Assert.Equal(videos, again.Ad.VideoFinishCount);
            Assert.Equal(natives, again.Ad.NativeFinishCount);
            // The first game's start interstitial is remembered, and the second start adds none
            // because adverts are removed.
            Assert.Equal(1, again.Ad.InterDailyFinishCount);
            Assert.False(again.Ad.IsBlockInterAd);
            Assert.Contains(again.Tap.Reports, x => x.Id == "UserProperty" && x.Params["if_no_ads"].OptBool(false));
        }
        finally
        {
            // The second game belongs to the try block and is already disposed here, so its
            // directory is no longer in use.
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
        }
    }

    [Fact]
    public void A_native_advert_counts_and_reports_only_when_it_came()
    {
        using var r = new AdRig();
        // One below the milestone, so the next advert that comes should report
        // ad_native_impression_5.
        r.Ad.NativeFinishCount = 4;
        var started = new List<bool>();
        r.Ad.ShowNative(Area(r), null, "", started.Add);
        r.Step();
        Assert.Equal(5, r.Ad.NativeFinishCount);

        // Argument 2 is the start callback. Held back and answered with nothing, it stands for a
        // native advert that never came.
        r.Tap.Hold("showNativeAds", 2);
        r.Ad.ShowNative(Area(r), null, "", started.Add);
        r.Step();
        r.Tap.AnswerNone(r.Tap.Held.Single());
        r.Step();

        Assert.Equal(new[] { true, false }, started);
        Assert.Equal(5, r.Ad.NativeFinishCount);
        Assert.Equal(1, r.Tap.Count("ad_native_impression_5"));
        Assert.Single(r.Tap.AdReports("Ad_Show"), v => v.StartsWith("Native", StringComparison.Ordinal));
        // Both requests report a view, with an empty reason after the slash, but only the first
        // reports a show.
        Assert.Equal(2, r.Tap.AdReports("Ad_View").Count(v => v == "Native/"));
    }

    /// <summary>
    /// Each of these kinds needs a rectangle to be placed in. Without one the request stops at the
    /// error log, before the view report and before any native call.
    /// </summary>
    [Theory]
    [InlineData("Native")]
    [InlineData("Float")]
    [InlineData("Box")]
    public void An_area_advert_without_its_rectangle_is_logged_and_not_asked_for(string kind)
    {
        using var r = new AdRig();
        int views = r.Tap.Count("Ad_View");
        switch (kind)
        {
            case "Native": r.Ad.ShowNative(null, null, ""); break;
            case "Float": r.Ad.ShowFloat(null, null, ""); break;
            default: r.Ad.ShowBox(null, null, ""); break;
        }
        r.Step();
        Assert.Contains(r.G.Logs.Errors, e => e.Contains($"[ModAd] Show{kind} Rect is NULL", StringComparison.Ordinal));
        Assert.Equal(views, r.Tap.Count("Ad_View"));
        Assert.Empty(r.Tap.Of($"show{kind}Ads"));
    }

    /// <summary>
    /// The text reads left, top, width and height, each as a fraction of the screen. German
    /// formatting would write 0,1 for 0.1, so the test switches to it to prove that the numbers do
    /// not follow the current culture.
    /// </summary>
    [Fact]
    public void The_corner_text_is_in_screen_fractions_from_the_top_left_with_dots_whatever_the_culture()
    {
        using var r = new AdRig();
        var area = Area(r);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // With no camera and with the main camera the result must be the same.
            Assert.Equal("0.1|0.1|0.5|0.25", ModAd.GetCornerInfo(area, null));
            Assert.Equal("0.1|0.1|0.5|0.25", ModAd.GetCornerInfo(area, r.G.Host.Platform.MainCamera));
            r.Ad.ShowBox(area, null, "Pause");
            // The text goes to the native side as argument 1, and is recorded without a frame
            // being stepped.
            Assert.Equal("0.1|0.1|0.5|0.25", (string)r.Tap.Of("showBoxAds").Single().Args[1]!);
            Assert.Equal("Float/Pause", r.Tap.AdReports("Ad_View").Last());
        }
        finally
        {
            // Put back even after a failed check, so that later code does not run with German
            // formatting.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_kind_names_are_written_out_and_the_box_reports_as_the_float()
    {
        // Float and Box share the value 5000, so ToName cannot tell them apart and gives "Float"
        // for both; reports of a box therefore appear under the float.
        Assert.Equal(AdType.Float, AdType.Box);
        Assert.Equal(5000, (int)AdType.Box);
        Assert.Equal(
            new[] { "None", "Banner", "Inter", "Video", "Native", "Float", "Float" },
            new[] { AdType.None, AdType.Banner, AdType.Inter, AdType.Video, AdType.Native, AdType.Float, AdType.Box }.Select(t => t.ToName()));
    }

    // A rectangle 10 % in from the left and the top, half the width and a quarter of the height.
    private static RectTransform Area(AdRig r)
    {
        var canvas = (UICanvas)r.G.Host.Platform.Ui!;
        var size = canvas.Size;
        var go = new GameObject("AdArea", canvas.GetLayerRoot(UILayer.Top));
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot all sit in the top left corner, where y grows upwards, so moving down
        // takes a negative offset. On a canvas of 1000 by 800 the area is 500 by 200 at (100,
        // -80), which gives 0.1|0.1|0.5|0.25.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(size.X * 0.5f, size.Y * 0.25f);
        rt.AnchoredPosition = new Vector2(size.X * 0.1f, -size.Y * 0.1f);
        // Lays the canvas out at once, because callers read the rectangle before any frame has
        // been stepped.
        canvas.Layout();
        return rt;
    }

    private static void CopyDir(string from, string to)
    {
        // Directories come first because File.Copy does not create them. Each target path is the
        // source path with the root exchanged, so the tree keeps its shape.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        // Needed when the source has no subdirectories; does nothing if the directory already
        // exists.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), true);
    }
}
