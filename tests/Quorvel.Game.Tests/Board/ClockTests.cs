/*
 * Checks the level clock: its countdown and ticking sounds, the freeze, the pause and the play
 * time total. Each test sets up a BoardHarness, moves game time on by stepping it, and reads the
 * counters back from Board. The clock, the freeze and the combo window run down separately, and
 * several tests depend on how they overlap. Pausing acts through the platform's time scale, which
 * is why that value is checked beside the board state.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Board;

public class ClockTests
{
    /// <summary>
    /// The prefix matches both the ordinary tick and Game_CountdownEnd, so the last sound is part
    /// of the list.
    /// </summary>
    private static List<(string Path, double At)> Ticks(BoardHarness h) =>
        h.Sounds.Where(s => s.Path.StartsWith("Audio/Game_Countdown", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_last_six_seconds_tick_about_once_a_second_and_the_last_tick_has_its_own_sound()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        // Starting below six seconds makes the first tick due at once; the seven seconds stepped
        // run past the end, so a seventh tick or a second fail would show.
        h.Board.CountDownTime = 5.5f;
        double start = h.Now;
        h.StepSeconds(7);

        var ticks = Ticks(h);
        Assert.Single(h.Fails);
        Assert.True(h.Fails[0].IsTimeOut);
        Assert.Equal(0, h.Board.CountDownTime);
        Assert.Equal(GameState.End, h.Board.State);
        Assert.Equal(0, h.Host.Platform.Time.TimeScale);

        // One at once, then about every second until the end: 5.5, ~4.5, ~3.5, ~2.5, ~1.5, ~0.5.
        Assert.Equal(6, ticks.Count);
        Assert.InRange(ticks[0].At - start, 0, 0.05);
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i].At - ticks[i - 1].At, 0.98, 1.05);
        Assert.All(ticks.Take(5), t => Assert.Equal("Audio/Game_Countdown", t.Path));
        Assert.Equal("Audio/Game_CountdownEnd", ticks[5].Path);
        Assert.InRange(h.Fails[0].At - start, 5.45, 5.55);
    }

    [Fact]
    public void A_level_without_a_clock_never_times_out_and_refuses_the_freeze()
    {
        using var h = new BoardHarness("AAABBBCCC", countdown: -1);
        h.Start();
        h.StepSeconds(30);
        Assert.Empty(h.Fails);
        // With a countdown of -1 the board keeps the -1 as it is, while the HUD shows 0.
        Assert.Equal(-1, h.Board.CountDownTime);
        Assert.Empty(Ticks(h));
        Assert.Equal(0, h.Hud.ShownCountDown);
        Assert.False(h.Board.Freeze());
        Assert.Equal(0, h.Board.FreezeTime);
        Assert.Equal(0, h.Board.AddTimeTotal);
        // Play time stays 0 after thirty seconds, so it is no measure of elapsed time on a level
        // without a clock.
        Assert.Equal(0, h.Board.PlayTimeTotal);
    }

    [Fact]
    public void The_freeze_holds_the_clock_ten_seconds_while_the_combo_window_runs()
    {
        using var h = new BoardHarness("AAABBBCCC") { Stars = true };
        h.Start();
        var a = h.Normal('A');
        h.TapAndLand(a[0], a[1], a[2]);
        float combo = h.Board.ComboCountdown;
        // Almost 14 seconds pass below, longer than the window. Having more than 9 here keeps
        // combo - 9 above zero, so a window that has run out to 0 still passes the later check.
        Assert.True(combo > 9);

        h.Board.CountDownTime = 3;
        Assert.True(h.Board.Freeze());
        Assert.Equal(10, h.Board.FreezeTime);
        Assert.Equal(10, h.Board.AddTimeTotal);
        Assert.Contains(h.Reports, r => r.Name == "Use_Items" && r.Params["Itemname"].OptString() == "Freeze");

        h.StepSeconds(4);
        // A second freeze sets the ten seconds again rather than adding.
        Assert.True(h.Board.Freeze());
        Assert.Equal(10, h.Board.FreezeTime);
        // Stops 0.1 s short of the second freeze's end, so the clock must still read exactly 3.
        h.StepSeconds(9.9f);
        Assert.Equal(3, h.Board.CountDownTime);
        Assert.True(h.Board.ComboCountdown < combo - 9, "the combo window kept running");
        h.StepSeconds(1);
        // Of this second, 0.1 s is still frozen and 0.9 s counts: 3 - 0.9 = 2.1.
        Assert.InRange(h.Board.CountDownTime, 2.05f, 2.15f);
        // Each freeze adds its full ten to the total, although the second began after four seconds
        // and the clock stood still for only about 14.
        Assert.Equal(20, h.Board.AddTimeTotal);
    }

    [Fact]
    public void Play_time_counts_the_whole_freeze_even_when_the_level_ends_inside_it()
    {
        using var h = new BoardHarness("AAA", countdown: 60);
        h.Start();
        h.StepSeconds(5);
        Assert.True(h.Board.Freeze());
        h.StepSeconds(2);
        var a = h.Normal('A');
        h.TapAndLand(a[0], a[1], a[2]);
        Assert.Equal(1, h.Hud.Wins);
        // Five seconds of clock plus the full ten of the freeze give 15, although the win comes
        // with part of the freeze left.
        Assert.InRange(h.Board.PlayTimeTotal, 14.99, 15.1);
    }

    [Fact]
    public void A_paused_board_stands_still_and_resumes_what_it_was_doing()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        float before = h.Board.CountDownTime;
        h.Board.GamePause(true);
        Assert.Equal(GameState.Pause, h.Board.State);
        Assert.Equal(0, h.Host.Platform.Time.TimeScale);
        h.StepSeconds(3);
        Assert.Equal(before, h.Board.CountDownTime);
        h.Board.GamePause(false);
        Assert.Equal(GameState.Playing, h.Board.State);
        Assert.Equal(1, h.Host.Platform.Time.TimeScale);
        h.StepSeconds(1);
        Assert.True(h.Board.CountDownTime < before - 0.9f);
    }

    [Fact]
    public void Pausing_an_ended_board_changes_nothing()
    {
        using var h = new BoardHarness("AAABBBCCC");
        // The board was never started, so it is in the End state and the pause must leave the time
        // scale at 1.
        h.Board.GamePause(true);
        Assert.Equal(GameState.End, h.Board.State);
        Assert.Equal(1, h.Host.Platform.Time.TimeScale);
        // A value other than 0 or 1 shows whether the resume writes the time scale at all.
        h.Host.Platform.Time.TimeScale = 0.5f;
        h.Board.GamePause(false);
        Assert.Equal(0.5f, h.Host.Platform.Time.TimeScale);
    }
}
