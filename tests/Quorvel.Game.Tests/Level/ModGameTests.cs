/*
 * Checks ModGame, which holds the player's progress and takes a level from start to win or
 * failure. Most tests use a GameRig: they load a saved member, call StartGame, OnGameMatch,
 * OnGameWin or OnGameFail, and compare the recorded steps, windows and reports. Callbacks such as
 * the fade, the rating prompt or an interstitial are kept by the rig until the test calls them,
 * and Host.StepSeconds moves time for delayed steps. The last tests run the real client to check
 * what reaches the save.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Level.LevelWorld;

namespace Quorvel.Game.Tests.Level;

// The module saves through the one static client, so these never run beside a client test.
[Collection("Client")]
public class ModGameTests
{
    // ---- the save member ----

    [Fact]
    public void A_new_player_starts_at_level_1_and_the_member_goes_out_in_its_order()
    {
        using var r = new GameRig();
        var g = r.Game;
        Assert.Equal((1, 1, 0, 0, 0), (g.UnlockLevelIndex, g.CurrentLevelIndex, g.StartCount, g.WinCount, g.WinStreakCount));
        Assert.False(g.IsPlayRecord);
        // The order of names is compared too, since the member is written out in exactly this
        // order.
        var member = g.ToJson();
        Assert.Equal(new[] { "UnlockLevelIndex", "CurrentLevelInfo", "RecordInfo", "StartCount", "WinCount", "WinStreakCount" }, member.Select(t => t.Name));
        Assert.Equal(1, member["CurrentLevelInfo"]["Index"].OptInt(0));
        // The set is drawn without any level having been started: three kinds of three objects, so
        // it is already part of the first save.
        Assert.Equal(9, member["CurrentLevelInfo"]["MatchItems"].OptArray().Count);
        Assert.Equal(0, member["RecordInfo"].OptObject().Count);
    }

    [Fact]
    public void A_saved_member_comes_back_whole()
    {
        using var r = new GameRig();
        r.Load("{\"UnlockLevelIndex\":7,\"CurrentLevelInfo\":{\"Index\":7,\"Countdown\":50},\"RecordInfo\":{\"CountDownTime\":5},\"StartCount\":9,\"WinCount\":6,\"WinStreakCount\":2}");
        var g = r.Game;
        Assert.Equal((7, 7, 9, 6, 2), (g.UnlockLevelIndex, g.CurrentLevelIndex, g.StartCount, g.WinCount, g.WinStreakCount));
        // A record that is not empty is what marks a level in progress.
        Assert.True(g.IsPlayRecord);
        // The saved level info carries the same index as the unlock, so its countdown is used. It
        // has no match set, which is therefore drawn.
        Assert.Equal(50, g.CurrentLevel.Countdown);
        // Six wins in nine starts give 0.666667, compared to six decimals.
        Assert.Equal(6.0 / 9, g.WinRate, 6);
    }

    /// <summary>
    /// The cases cover a wrong type, zero and a negative number for the unlock index, plus a record
    /// and a level info that are not objects. The unlock index starts at 1, so 0 counts as damaged
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{\"UnlockLevelIndex\":\"seven\",\"RecordInfo\":[1]}")]
    [InlineData("{\"UnlockLevelIndex\":0,\"CurrentLevelInfo\":5}")]
    [InlineData("{\"UnlockLevelIndex\":-3}")]
    public void A_damaged_member_reads_as_a_new_player_and_says_so(string member)
    {
        using var logs = new LogCapture();
        using var r = new GameRig();
        r.Load(member);
        Assert.Equal(1, r.Game.UnlockLevelIndex);
        Assert.False(r.Game.IsPlayRecord);
        Assert.Equal(1, r.Game.CurrentLevel.Index);
        Assert.NotEmpty(logs.Errors);
    }

    /// <summary>
    /// Values outside the range move to its nearest end, which is 1 for the unlock index and 0 for
    /// the counters. 4294967396 is 2^32 + 100, so cutting it to 32 bits would quietly give 100 in
    /// place of the largest int. The first case also shows that a bad StartCount leaves WinCount at
    /// 2.
    /// </summary>
    [Theory]
    // member, (unlock, starts, wins, streak) read, text the log line holds
    [InlineData("{\"StartCount\":-4,\"WinCount\":2}", 1, 0, 2, 0, "[ModGame] Saved \"StartCount\" holds -4, outside 0..2147483647; read as 0")]
    [InlineData("{\"StartCount\":9,\"WinCount\":-1}", 1, 9, 0, 0, "[ModGame] Saved \"WinCount\" holds -1, outside 0..2147483647; read as 0")]
    [InlineData("{\"WinStreakCount\":-2.5}", 1, 0, 0, 0, "[ModGame] Saved \"WinStreakCount\" holds -2.5, outside 0..2147483647; read as 0")]
    [InlineData("{\"StartCount\":4294967396}", 1, int.MaxValue, 0, 0, "[ModGame] Saved \"StartCount\" holds 4294967396, outside 0..2147483647; read as 2147483647")]
    [InlineData("{\"UnlockLevelIndex\":4294967297}", int.MaxValue, 0, 0, 0, "[ModGame] Saved \"UnlockLevelIndex\" holds 4294967297, outside 1..2147483647; read as 2147483647")]
    [InlineData("{\"UnlockLevelIndex\":1e30}", int.MaxValue, 0, 0, 0, "outside 1..2147483647; read as 2147483647")]
    public void Saved_counters_out_of_range_are_clamped_with_a_log_line(string member, int unlock, int starts, int wins, int streak, string log)
    {
        using var logs = new LogCapture();
        using var r = new GameRig();
        r.Load(member);
        var g = r.Game;
        Assert.Equal((unlock, starts, wins, streak), (g.UnlockLevelIndex, g.StartCount, g.WinCount, g.WinStreakCount));
        Assert.Contains(logs.Errors, e => e.Contains(log, StringComparison.Ordinal));
    }

    [Fact]
    public void The_match_set_of_the_current_level_survives_a_restart_of_the_app()
    {
        using var first = new GameRig();
        first.Load("{\"UnlockLevelIndex\":6}");
        var names = first.Game.CurrentLevel.MatchItems.Select(t => t.Name).ToList();
        var member = first.Game.ToJson().ToString();

        using var again = new GameRig();
        // The random source is replaced before loading, so a set drawn anew would hardly match the
        // saved names.
        again.World.Levels.Random = new Random(12345);
        again.Load(member);
        Assert.Equal(names, again.Game.CurrentLevel.MatchItems.Select(t => t.Name));
    }

    [Fact]
    public void A_save_during_play_carries_the_boards_live_record_and_otherwise_the_stored_one()
    {
        using var r = new GameRig();
        r.Game.RecordInfo = new JObject { { "CountDownTime", 9 } };
        r.LiveRecord = new JObject { { "CountDownTime", 3 } };
        // A live record that has content wins over the stored one.
        Assert.Equal("{\"CountDownTime\":3}", r.Game.ToJson()["RecordInfo"].ToString());
        r.LiveRecord = new JObject();
        // An empty live record means the board has nothing to save, so the stored one goes out.
        // Writing the earlier save did not change the stored record, which still holds 9.
        Assert.Equal("{\"CountDownTime\":9}", r.Game.ToJson()["RecordInfo"].ToString());
        Assert.Equal("{\"CountDownTime\":9}", r.Game.RecordInfo.ToString());
    }

    // ---- starting a level ----

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    [InlineData(9, false, true)]
    [InlineData(4, true, false)]
    public void The_pre_level_window_comes_from_level_4_on_unless_a_level_is_resumed(int unlock, bool record, bool window)
    {
        // The first argument of StartGame says whether the game screen is already showing, and the
        // second whether this is a restart.
        using var r = new GameRig();
        r.Load($"{{\"UnlockLevelIndex\":{unlock}}}");
        // The stored record makes level 4 a resumed level, so it skips the window that would
        // otherwise open.
        if (record) r.Game.RecordInfo = new JObject { { "CountDownTime", 12 } };
        r.Game.StartGame(true, false);
        if (!window)
        {
            Assert.Empty(r.Windows);
            Assert.Equal(1, r.BoardStarts);
            return;
        }
        var (id, msg) = Assert.Single(r.Windows);
        Assert.Equal(WindowEnum.GameStart, id);
        var start = Assert.IsType<Msg_Window_GameStart>(msg);
        Assert.True(start.IsInGame);
        Assert.Equal(0, r.BoardStarts);
        // While the window is open nothing has begun: the start is neither counted nor passed to
        // the board until OnDone runs.
        Assert.Equal(0, r.PlayGameCount);
        start.OnDone!();
        Assert.Equal(1, r.BoardStarts);
        Assert.Equal(1, r.PlayGameCount);
    }

    [Fact]
    public void A_pre_level_window_that_cannot_open_does_not_keep_the_level_from_starting()
    {
        // ShowWindow reports failure here, so OnDone could never be called; the module has to go
        // on by itself or the player would be stuck.
        using var r = new GameRig { WindowsOpen = false };
        r.Load("{\"UnlockLevelIndex\":5}");
        r.Game.StartGame(true, false);
        Assert.Equal(1, r.BoardStarts);
    }

    [Fact]
    public void The_begin_step_counts_the_start_and_reports_the_level_and_its_countdown()
    {
        using var r = new GameRig();
        r.Load("{\"UnlockLevelIndex\":3}");
        // A stale current index is set on purpose. Starting has to move it back to the unlocked
        // level, and the reports must carry 3.
        r.Game.CurrentLevelIndex = 1;
        r.Game.StartGame(true, false);
        Assert.Equal(1, r.PlayGameCount);
        Assert.Equal(3, r.Game.CurrentLevelIndex);
        // The two report names differ only in case and have different contents, so neither can
        // stand in for the other.
        Assert.Equal("{\"level\":3,\"leveltime\":103}", r.Report("Level_Start").ToString());
        Assert.Equal("{\"level_name\":3}", r.Report("level_start").ToString());
        // On the game screen the board starts first and the screen then gets a message, with no
        // fade and no change of screen.
        Assert.Equal(new[] { "board", "message Game" }, r.Steps);
        Assert.False(r.Game.HasShowInter);
    }

    [Fact]
    public void From_the_main_screen_the_board_starts_once_the_fade_covers_then_the_screen_changes()
    {
        using var r = new GameRig();
        r.Game.StartGame(false, false);
        Assert.Equal(new[] { "fade" }, r.Steps);
        // The fade callback runs twice and the timeout passes as well, yet the board may start
        // only once.
        r.PendingFade!();
        r.PendingFade!();
        r.Host.StepSeconds(ModGame.FadeTimeout + 0.5f);
        Assert.Equal(new[] { "fade", "board", "navigate Game" }, r.Steps);
    }

    [Fact]
    public void A_fade_that_never_covers_still_lets_the_level_start()
    {
        using var r = new GameRig();
        r.Game.StartGame(false, false);
        // Stops half a second short of the timeout to show that the level really waits, then steps
        // past it without the callback ever running.
        r.Host.StepSeconds(ModGame.FadeTimeout - 0.5f);
        Assert.Equal(0, r.BoardStarts);
        r.Host.StepSeconds(1f);
        Assert.Equal(new[] { "fade", "board", "navigate Game" }, r.Steps);
    }

    [Fact]
    public void A_due_rating_prompt_comes_before_the_board()
    {
        using var r = new GameRig { NeedPraise = true };
        r.Game.StartGame(true, false);
        // The board waits for the prompt's callback and starts only after it.
        Assert.Equal(new[] { "praise" }, r.Steps);
        r.PendingPraise!();
        Assert.Equal(new[] { "praise", "board", "message Game" }, r.Steps);

        using var direct = new GameRig { NeedPraise = true };
        // With the flag set, a due prompt is passed over and the level starts at once.
        direct.Game.SkipRatingPrompt = true;
        direct.Game.StartGame(true, false);
        Assert.Equal(new[] { "board", "message Game" }, direct.Steps);
    }

    [Theory]
    [InlineData(true, "Restart", "Ad_Is_Restart_Play")]
    [InlineData(false, "NextLevel", "As_Is_Start_Play")]
    public void The_start_interstitial_comes_a_real_second_after_the_waiting_tip(bool isRestart, string local, string second)
    {
        using var r = new GameRig { InterAllowed = true };
        // Level 2 lies below the level where the pre-level window begins, so the start goes
        // straight to the interstitial.
        r.Load("{\"UnlockLevelIndex\":2}");
        r.Game.StartGame(true, isRestart);
        Assert.Equal(new[] { "tip Loading... ad=False pause=True" }, r.Steps);
        // The tip pauses the level; the wait runs on real time all the same.
        r.Host.Platform.Time.TimeScale = 0;
        // The two steps add up to 1.1 seconds, on either side of the one-second wait. With the
        // time scale at 0, a wait on game time would never end.
        r.Host.StepSeconds(0.9f);
        Assert.DoesNotContain("Ad_Is_Play", r.ReportNames);
        r.Host.StepSeconds(0.2f);
        Assert.Equal("{\"scenes\":\"Start\",\"local\":\"" + local + "\"}", r.Report("Ad_Is_Play").ToString());
        Assert.Equal("{\"level\":2}", r.Report(second).ToString());
        // The level start is reported before the interstitial, although the board begins only
        // after it.
        Assert.Equal(new[] { "Level_Start", "level_start", "Ad_Is_Play", second }, r.ReportNames);
        Assert.Equal("inter StartGame", r.Steps[^1]);
        Assert.Equal(0, r.BoardStarts);

        // Both callbacks are called, as failure and finish could both arrive. The tip must be
        // hidden and the board started just once.
        r.InterStartFail!();
        r.InterFinish!();
        Assert.Equal(new[] { "tip Loading... ad=False pause=True", "inter StartGame", "tip hidden", "board", "message Game" }, r.Steps);
    }

    [Fact]
    public void A_delayed_step_of_an_earlier_start_does_nothing()
    {
        using var r = new GameRig { InterAllowed = true };
        r.Game.StartGame(true, false);
        // The first start is still waiting for its interstitial. The second needs none and starts
        // the board at once, so when the first wait runs out it must find itself outdated.
        r.InterAllowed = false;
        r.Game.StartGame(true, false);
        r.Host.StepSeconds(2f);
        Assert.Equal(1, r.BoardStarts);
        Assert.DoesNotContain(r.Steps, s => s.StartsWith("inter", StringComparison.Ordinal));
    }

    // ---- the advertising break ----

    [Fact]
    public void The_advertising_break_comes_once_per_start_after_enough_triples_from_level_11()
    {
        using var r = new GameRig { InterAllowed = true };
        r.Load("{\"UnlockLevelIndex\":10}");
        r.Game.StartGame(true, false);
        // Set after the start, because reading a level draws this number anew. A fixed 18 makes
        // the threshold predictable.
        r.Game.CurrentLevel.ShowInterMatchCount = 18;
        // 300 objects are 100 triples, far above 18, so only the level number can hold the break
        // back.
        r.Game.OnGameMatch(300);
        Assert.False(r.Game.HasShowInter);

        r.Load("{\"UnlockLevelIndex\":11}");
        r.Game.StartGame(true, false);
        r.Game.CurrentLevel.ShowInterMatchCount = 18;
        r.Steps.Clear();
        // OnGameMatch gets the number of objects matched so far: 51 are 17 triples, one short of
        // the 18 needed, and 54 are exactly enough.
        r.Game.OnGameMatch(51);
        Assert.Empty(r.Steps);
        r.Game.OnGameMatch(54);
        Assert.True(r.Game.HasShowInter);
        Assert.Equal(new[] { "tip Ad Break ad=True pause=True" }, r.Steps);
        r.Host.StepSeconds(1.1f);
        Assert.Equal("{\"scenes\":\"AdBreak\",\"local\":\"AdBreak\"}", r.Report("Ad_Is_Play").ToString());
        Assert.Equal("{\"level\":11}", r.Report("As_Is_AdBreak_Play").ToString());
        // Both callbacks arrive again, and the tip may be hidden only once. Play simply goes on,
        // so no board step follows.
        r.InterFinish!();
        r.InterStartFail!();
        Assert.Equal(new[] { "tip Ad Break ad=True pause=True", "inter AdBreak", "tip hidden" }, r.Steps);

        // The break has been used for this start, so a higher count adds no step. The next
        // StartGame makes it available again.
        r.Game.OnGameMatch(57);
        Assert.Equal(3, r.Steps.Count);
        r.Game.StartGame(true, false);
        r.Game.CurrentLevel.ShowInterMatchCount = 18;
        r.Game.OnGameMatch(54);
        Assert.Contains("tip Ad Break ad=True pause=True", r.Steps.Skip(3));
    }

    [Fact]
    public void No_advertising_break_when_the_advertising_module_allows_none()
    {
        using var r = new GameRig();
        r.Load("{\"UnlockLevelIndex\":20}");
        r.Game.StartGame(true, false);
        // Level and match count would both allow a break, and the rig lets no interstitial through
        // unless InterAllowed is set. HasShowInter stays false, so a refused break is not marked
        // as shown.
        r.Game.OnGameMatch(999);
        Assert.False(r.Game.HasShowInter);
    }

    // ---- outcomes ----

    [Fact]
    public void A_win_counts_reports_advances_the_unlock_and_adds_the_new_set()
    {
        using var r = new GameRig { PlayTime = 33.5f, Stars = 4, ActivityCount = 6 };
        r.Load("{\"UnlockLevelIndex\":2}");
        Assert.Equal(6, r.World.Models.ModelListUnlock.Count);
        // Taken before the win, because the win moves the unlock on and changes the progress. The
        // window shown next needs the old value to start its bar from.
        float before = r.World.Models.UnlockModelProgress;
        r.PlayAndWin();
        var g = r.Game;
        // Unlocking level 3 brings in a new set, which is why the list grows from six models to
        // ten below.
        Assert.Equal((3, 1, 1), (g.UnlockLevelIndex, g.WinCount, g.WinStreakCount));
        Assert.Equal(before, r.World.Models.PreUnlockModelProgress);
        Assert.Equal(10, r.World.Models.ModelListUnlock.Count);
        // The user properties go out before the success report. Level 2 is the level won, while
        // the win rate already includes this win: one win in one start gives 1.0.
        Assert.Equal(new[] { "Level_Start", "level_start", "UserProperty", "UserProperty", "UserProperty", "Level_Success", "level_end" }, r.ReportNames);
        var props = r.Reports.Where(x => x.Name == "UserProperty").Select(x => x.Params.ToString()).ToArray();
        Assert.Equal(new[] { "{\"level\":2}", "{\"win_rate\":1.0}", "{\"win_series_count\":1}" }, props);
        Assert.Equal("{\"level\":2,\"time\":33.5,\"star\":4}", r.Report("Level_Success").ToString());
        Assert.Equal("{\"level_name\":2}", r.Report("level_end").ToString());
        // The archive step comes before the window, so progress is saved before the player sees
        // the result.
        Assert.Equal(new[] { "board", "message Game", "report level 2", "report success 2", "theme", "archive", "window NewModelPreview" }, r.Steps);
        Assert.Equal(new[] { 6 }, r.ActivityProgress);
        // The leaderboard gets the new unlock index, 3, and not the level just won.
        Assert.Equal(new[] { ("level", 3) }, r.Leaderboard);
        // The won level's set stays stored until the next level begins.
        Assert.Equal(2, g.CurrentLevelInfo["Index"].OptInt(0));
        Assert.Equal(2, g.ToJson()["CurrentLevelInfo"]["Index"].OptInt(0));
        g.StartGame(true, false);
        Assert.Equal(3, g.CurrentLevelInfo["Index"].OptInt(0));
        Assert.Equal(9, g.CurrentLevelInfo["MatchItems"].OptArray().Count);
    }

    /// <summary>
    /// The new index decides first: reaching a set brings the preview, and reaching 2, between two
    /// sets, brings the plain win window. In the other cases the coin window comes after levels 5
    /// and 30 if purchases are available, otherwise the star window.
    /// </summary>
    [Theory]
    [InlineData(1, true, WindowEnum.GameWin)]          // 2 is half way from the set at 1 to the one at 3
    [InlineData(2, true, WindowEnum.NewModelPreview)]  // 3 unlocks a set
    [InlineData(3, true, WindowEnum.StarClaim)]
    [InlineData(4, true, WindowEnum.StarClaim)]
    [InlineData(5, true, WindowEnum.CoinClaim)]
    [InlineData(5, false, WindowEnum.StarClaim)]
    [InlineData(30, true, WindowEnum.CoinClaim)]
    public void The_window_after_a_win_follows_the_level_won(int won, bool iap, WindowEnum expected)
    {
        using var r = new GameRig { IAP = iap };
        r.Load($"{{\"UnlockLevelIndex\":{won}}}");
        r.PlayAndWin();
        Assert.Equal(expected, r.Windows[^1].Id);
        Assert.Null(r.Windows[^1].Msg);
    }

    [Fact]
    public void The_last_set_unlocked_shows_no_preview()
    {
        // The win at level 1 unlocks the set at level 2, but no set comes after it, so the
        // ordinary win window opens instead of the preview.
        using var r = new GameRig(new[] { Set(1, 1, ModelType.Normal, Ids(1101, 6)), Set(2, 2, ModelType.Normal, Ids(1201, 3)) });
        r.PlayAndWin();
        Assert.Equal(WindowEnum.GameWin, r.Windows[^1].Id);
    }

    [Fact]
    public void A_failure_ends_the_streak_even_when_the_level_is_then_continued_and_won()
    {
        using var r = new GameRig();
        // No level has been started yet, so the rate must be 0 and not the result of a division by
        // zero.
        Assert.Equal(0, r.Game.WinRate);
        r.PlayAndWin();
        Assert.Equal(1.0, r.Game.WinRate);
        r.PlayAndWin();
        r.Game.StartGame(true, false);
        // StartGame does not raise this counter itself; the board does so for a fresh attempt, and
        // the test plays that part here.
        r.Game.StartCount++;
        r.Game.OnGameFail(false);
        Assert.Equal(0, r.Game.WinStreakCount);
        // The continue returns to the same attempt; its win counts.
        r.Game.OnGameWin();
        // Two earlier wins plus this one make 3, while the streak begins again at 1 after the
        // failure.
        Assert.Equal((1, 3), (r.Game.WinStreakCount, r.Game.WinCount));
        Assert.Equal(4, r.Game.UnlockLevelIndex);
    }

    [Fact]
    public void A_win_reported_twice_counts_once()
    {
        using var logs = new LogCapture();
        using var r = new GameRig();
        r.PlayAndWin();
        // No StartGame comes between the two calls, so the second win belongs to an attempt
        // already counted. It must leave unlock, wins and leaderboard alone and only log an error.
        r.Game.OnGameWin();
        Assert.Equal((2, 1), (r.Game.UnlockLevelIndex, r.Game.WinCount));
        Assert.Single(r.Leaderboard);
        Assert.Contains(logs.Errors, e => e.Contains("won twice", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "notime")]
    [InlineData(false, "nogird")]
    public void A_failure_reports_plays_its_sound_and_offers_the_continue(bool isOutTime, string model)
    {
        using var r = new GameRig { PlayTime = 61f };
        // Level 3 starts without the pre-level window, and the streak of 4 gives the failure
        // something to reset.
        r.Load("{\"UnlockLevelIndex\":3,\"WinStreakCount\":4}");
        r.Game.StartGame(true, false);
        r.Steps.Clear();
        r.Game.OnGameFail(isOutTime);
        Assert.Equal(0, r.Game.WinStreakCount);
        Assert.Equal("{\"level\":3,\"time\":61.0,\"model\":\"" + model + "\"}", r.Report("Level_Failed").ToString());
        // A failure reports the same level and leaves the unlock where it is, so the continue goes
        // back to level 3.
        Assert.Equal(new[] { "report level 3", "sound Audio/Game_Fail_Pre", "window GameRespawn" }, r.Steps);
        // The window is told why the attempt ended through the same flag that chose the model text
        // in the report.
        Assert.Equal(isOutTime, Assert.IsType<Msg_Window_GameRespawn>(r.Windows[^1].Msg).isTimeOut);
    }

    [Fact]
    public void A_win_and_a_failure_wait_for_their_windows_and_never_start_a_level_by_themselves()
    {
        using var r = new GameRig();
        r.Load("{\"UnlockLevelIndex\":4}");
        r.PlayAndWin();
        Assert.Equal(WindowEnum.StarClaim, r.Windows[^1].Id);
        // Five seconds are more than the delays used in starting a level, so a start left on a
        // timer would show up as a second board start.
        r.Host.StepSeconds(5f);
        Assert.Equal(1, r.BoardStarts);

        r.Game.OnGameFail(true);
        r.Host.StepSeconds(5f);
        Assert.Equal(1, r.BoardStarts);
        Assert.Equal(WindowEnum.GameRespawn, r.Windows[^1].Id);
        // The failure is reported without a new start, so the single Level_Start still comes from
        // PlayAndWin.
        Assert.Equal(1, r.ReportNames.Count(n => n == "Level_Start"));
    }

    // ---- in the real client ----

    [Fact]
    public void In_the_client_a_new_player_gets_level_1_with_its_scripted_kinds()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        Assert.Empty(h.Logs.Errors);
        // These counts come from the client's own tables and change when the data does, unlike the
        // small tables used with the rig.
        Assert.Equal(200, c.Level.LevelDatas.Count);
        Assert.Equal(12, c.Model.ModelListUnlock.Count);
        // The player module reads the unlock index through its services, so this also checks that
        // the modules are connected.
        Assert.Equal(1, c.Player.Services.Progress.UnlockLevelIndex);
        var level = c.Game.CurrentLevel;
        Assert.True(level.IsTutorial);
        Assert.Equal(new[] { 1101, 1105, 1106 }, IdsOf(level.MatchItems).Distinct());
        Assert.Equal(60, level.Countdown);
    }

    [Fact]
    public void In_the_client_a_win_hands_over_the_new_progress_start_with_its_own_save()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        // Only the board and the windows are replaced; the with expression keeps the other
        // services, so saving still runs through the real client.
        c.Game.Use(c.Game.Services with { Board = new IdleBoard(), Windows = new OpenWindows() });
        c.Game.StartGame(true, false);
        // Level 1 is where the first set unlocked, so the bar starts full.
        float before = c.Model.UnlockModelProgress;
        c.Game.OnGameWin();
        Assert.Equal(2, c.AllModInfo["ModGame"]["UnlockLevelIndex"].OptInt(0));
        // The default of -1 makes a missing member fail the test. The old progress must be in the
        // saved document, not only in the module.
        Assert.Equal(before, c.AllModInfo["ModModel"]["PreUnlockModelProgress"].OptFloat(-1));
        Assert.Equal(2, c.Player.Services.Progress.UnlockLevelIndex);
    }

    [Fact]
    public void A_fresh_start_counted_by_the_board_is_saved_at_once()
    {
        using var g = new GameHarness().StartUp();
        // The start passes through delayed steps, so the harness runs until the board is really
        // playing before the counter is read.
        g.StepUntil(() => g.Board.IsPlaying);
        var c = g.Client;
        Assert.Equal(1, c.Game.StartCount);
        // In the document the archive writes, not only in the module: a crash now still keeps it.
        Assert.Equal(1, c.AllModInfo["ModGame"]["StartCount"].OptInt(0));
    }

    /// <summary>
    /// Stands in for the board where only the module and its save matter. Its live record is empty,
    /// so a save falls back on the stored record, and its totals of 0 go into the win reports.
    /// </summary>
    private sealed class IdleBoard : ILevelBoard
    {
        public void StartGame() { }
        public void ClearScene() { }
        public JObject RecordInfo() => new();
        public float PlayTimeTotal => 0;
        public int StarCountTotal => 0;
        public int ActivityCountTotal => 0;
        public void SetBackGround(string spriteName, bool isInGame, bool isChangePos) { }
    }

    // Every window opens; nothing else of the window framework is needed here.
    private sealed class OpenWindows : INavigator
    {
        /// <summary>
        /// True means the window has opened. With false, the module would take the window as failed
        /// and go on without it.
        /// </summary>
        public bool ShowWindow(WindowEnum id, object? msg) => true;
        public void SendMessage(WindowEnum id, object msg) { }
        public void Navigate(ScreenViewEnum screen) { }
        public bool IsGameScreenOpen => false;
        public void ShowMainWindow() { }
        public void CloseAllWindows() { }
        /// <summary>
        /// Calls back at once, so a start that waits for the fade can finish within the same call,
        /// without stepping any frames.
        /// </summary>
        public void ShowFade(Action onCovered) => onCovered();
        public void ShowWaitTip(string text, bool isAd = false, bool isPause = false) { }
        public void SetWaitInfo(string text) { }
        public void HideWaitTip() { }
        /// <summary>
        /// Returns false and runs neither callback, so code that waits for this loading screen
        /// would not be continued from here.
        /// </summary>
        public bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete) => false;
        public void HideLoading() { }
    }
}
