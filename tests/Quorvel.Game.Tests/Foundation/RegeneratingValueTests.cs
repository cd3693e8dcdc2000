/*
 * Tests two values that change with time: AutoRestoreValue, which regains one unit per restore
 * time up to a maximum, and AutoTimingValue, which runs until an end stamp. Both take the time
 * from the clock of the running HeadlessHost, so the host is created first and the tests move its
 * ManualClock instead of waiting. Nothing ticks in between: a read works out what the elapsed time
 * has brought and may move the stamps, so the order of clock moves and reads matters. Stamps are
 * UTC seconds, written as offsets from T0.
 */
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Foundation;

public class RegeneratingValueTests
{
    /// <summary>
    /// The JSON texts expected below spell this number out, so changing it means changing them too.
    /// </summary>
    private const long T0 = 1_766_448_000;

    [Fact]
    public void Spent_units_come_back_one_per_restore_time()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var clock = host.Clock;
        // Maximum 5, one unit per 1800 seconds; a new value starts full, with no countdown.
        var lives = new AutoRestoreValue(5, 1800);
        Assert.Equal(5, lives.NowValue);
        Assert.False(lives.IsRestoring);
        Assert.Equal(0, lives.RestoreNextTime);

        Assert.True(lives.ChangeValue(-1));
        Assert.True(lives.IsRestoring);
        Assert.Equal(1800, lives.RestoreNextTime);
        clock.Advance(600);
        Assert.Equal(1200, lives.RestoreNextTime);
        // 600 + 1200 is exactly 1800, so the unit is back at the very second its time is over, not
        // one later.
        clock.Advance(1200);
        Assert.Equal(5, lives.NowValue);
        Assert.False(lives.IsRestoring);
        Assert.Equal(0, lives.RestoreNextTime);

        // Reaching the maximum exactly keeps the stamp, but the next spend starts afresh.
        Assert.Equal(T0 + 1800, lives.RestoreStart);
        clock.Advance(200);
        Assert.True(lives.ChangeValue(-2));
        Assert.Equal(3, lives.NowValue);
        Assert.Equal(T0 + 2000, lives.RestoreStart);
        // Two units are missing, so the end lies 2 × 1800 = 3600 seconds after the spend.
        Assert.Equal(T0 + 2000 + 3600, lives.RestoreEnd);
        // One and a half restore times: one unit is back and 900 seconds of the next remain. The
        // end stamp stays, because it marks when the value is full, not when the next unit comes.
        clock.Advance(2700);
        Assert.Equal(4, lives.NowValue);
        Assert.Equal(900, lives.RestoreNextTime);
        Assert.Equal(T0 + 2000 + 3600, lives.RestoreEnd);
        clock.Advance(900);
        Assert.Equal(5, lives.NowValue);
    }

    [Fact]
    public void A_long_absence_fills_up_and_stops_regenerating()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var lives = new AutoRestoreValue(5, 1800);
        lives.ChangeValue(-3);
        host.Clock.Advance(100_000);
        Assert.Equal(5, lives.NowValue);
        // Three units need 5400 seconds, so the value filled long ago. Going past the full moment
        // clears both stamps, unlike reaching it to the second, which keeps the start.
        Assert.Equal((0L, 0L), (lives.RestoreStart, lives.RestoreEnd));
    }

    [Fact]
    public void A_value_that_filled_unread_shows_no_countdown()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var lives = new AutoRestoreValue(5, 1800);
        lives.ChangeValue(-1);
        // NowValue is not read first, so RestoreNextTime has to notice by itself that the value is
        // full. Counting on blindly would show 1100 seconds, the rest of a second unit that nobody
        // is owed.
        host.Clock.Advance(1800 + 700);
        Assert.Equal(0, lives.RestoreNextTime);
    }

    /// <summary>
    /// After the spend the value is 3. A read at T0 + 2000 makes it 4 and starts the next unit at
    /// T0 + 1800: going back to 1900 is still after that start, 1000 is before it. In the last row
    /// the running unit started at T0, so -500 is before it.
    /// </summary>
    [Theory]
    [InlineData(2000, 1900, 4)]  // back, but still after the unit that is running: nothing special
    [InlineData(2000, 1000, 5)]  // back before the running unit started: full
    [InlineData(0, -500, 5)]     // back before the spend: full
    public void Setting_the_clock_back_before_the_running_unit_refills(long firstRead, long setBackTo, int expected)
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var lives = new AutoRestoreValue(5, 1800);
        lives.ChangeValue(-2);
        host.Clock.UtcNowSeconds = T0 + firstRead;
        // Read only for its effect: it credits the finished unit and moves the start on. Without
        // it the start would still be T0, and going back to T0 + 1000 would not count as a clock
        // set back.
        _ = lives.NowValue;
        host.Clock.UtcNowSeconds = T0 + setBackTo;
        Assert.Equal(expected, lives.NowValue);
        if (expected == 5)
        {
            // The refill clears only the start; the end stamp keeps its old value.
            Assert.Equal(0, lives.RestoreStart);
            Assert.Equal(T0 + 3600, lives.RestoreEnd);
        }
    }

    [Fact]
    public void A_daylight_saving_change_is_not_a_clock_set_back()
    {
        // 00:30 UTC on 26 October is 02:30 summer time, half an hour before the clocks go back.
        using var host = new HeadlessHost(clock: new ManualClock(new DateTimeOffset(2025, 10, 26, 0, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), TimeStampTests.Central));
        var lives = new AutoRestoreValue(5, 1800);
        lives.ChangeValue(-2);
        // Passes the change at 01:00 UTC. Local clocks then show 02:15, earlier than the 02:30 of
        // the spend, yet 2700 real seconds have gone by, so one unit is back and 900 seconds
        // remain.
        host.Clock.Advance(2700);
        Assert.Equal(4, lives.NowValue);
        Assert.Equal(900, lives.RestoreNextTime);
    }

    /// <summary>
    /// A grant of 2 on a full 5 gives 7 or is cut to 5, and spending 3 then leaves 4 or 2. Either
    /// way the result is below the maximum, so regeneration starts.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 4)]
    [InlineData(false, 5, 2)]
    public void A_grant_above_the_maximum_is_kept_only_when_overflow_is_allowed(bool canOverflow, int afterGrant, int afterSpend)
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var value = new AutoRestoreValue(5, 1800, canOverflow);
        // The call returns true even when the maximum swallows the whole grant.
        Assert.True(value.ChangeValue(2));
        // Time neither adds to a value above the maximum nor wears it down.
        host.Clock.Advance(5000);
        Assert.Equal(afterGrant, value.NowValue);
        Assert.False(value.IsRestoring);

        Assert.True(value.ChangeValue(-3));
        Assert.Equal(afterSpend, value.NowValue);
        Assert.Equal(T0 + 5000, value.RestoreStart);
        Assert.Equal(1800, value.RestoreNextTime);
    }

    [Fact]
    public void A_spend_below_zero_is_refused_and_changes_nothing()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var value = new AutoRestoreValue(5, 1800);
        var changes = new List<(int, int)>();
        value.OnChange = (o, n) => changes.Add((o, n));
        Assert.True(value.ChangeValue(-3));
        // 2 - 3 would be -1, so the call returns false, keeps the value and the start stamp, and
        // does not call OnChange.
        Assert.False(value.ChangeValue(-3));
        Assert.Equal(2, value.NowValue);
        Assert.Equal(T0, value.RestoreStart);
        Assert.Equal([(5, 2)], changes);
    }

    [Fact]
    public void SetValue_reports_only_a_real_change()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var value = new AutoRestoreValue(5, 1800);
        var changes = new List<(int, int)>();
        value.OnChange = (o, n) => changes.Add((o, n));
        value.SetValue(5, 0);
        Assert.Empty(changes);
        // The start lies one restore time back, so one unit is credited at once. OnChange
        // therefore reports 4 rather than the 3 passed in, and the start moves up to T0.
        value.SetValue(3, T0 - 1800);
        Assert.Equal([(5, 4)], changes);
        Assert.Equal(T0, value.RestoreStart);
    }

    [Fact]
    public void The_json_form_keeps_the_state_across_a_reload()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var value = new AutoRestoreValue(5, 1800);
        value.ChangeValue(-2);
        var text = value.ToJson().ToString();
        // Pins the saved form, member names and order included. The maximum and the restore time
        // are not in it, so the loading side has to construct the value with the same ones.
        Assert.Equal("{\"RestoreValue\":3,\"RestoreStart\":1766448000,\"RestoreEnd\":1766451600}", text);

        host.Clock.Advance(2000);
        var loaded = new AutoRestoreValue(5, 1800);
        loaded.Init(JToken.Parse(text));
        // 2000 seconds give one unit (3 + 1 = 4) and 200 seconds towards the next, which leaves
        // 1600.
        Assert.Equal(4, loaded.NowValue);
        Assert.Equal(1600, loaded.RestoreNextTime);
        Assert.Equal(T0 + 3600, loaded.RestoreEnd);
    }

    [Fact]
    public void Missing_members_read_as_zero_and_start_regenerating_now()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var value = new AutoRestoreValue(5, 1800);
        value.Init(new JObject());
        Assert.Equal(0, value.NowValue);
        Assert.Equal((T0, T0 + 5 * 1800), (value.RestoreStart, value.RestoreEnd));
        // Data of the wrong shape, here an array, reads like an empty object and does not throw.
        value.Init(JToken.Parse("[1,2]"));
        Assert.Equal(0, value.NowValue);
    }

    [Fact]
    public void A_restore_time_of_zero_is_reported_and_does_not_divide_by_zero()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        using var logs = new LogCapture();
        var value = new AutoRestoreValue(5, 0);
        // The error comes from the constructor, before the restore time is ever used.
        Assert.Single(logs.Errors);
        value.ChangeValue(-1);
        host.Clock.Advance(1);
        Assert.Equal(5, value.NowValue);
    }

    /// <summary>
    /// While 600 seconds are left, 3600 more make 4200; once the time is up, the 3600 count from
    /// now.
    /// </summary>
    [Theory]
    [InlineData(600, 3600, 4200)]
    [InlineData(0, 3600, 3600)]
    public void A_timing_value_is_extended_while_running_and_restarted_when_ended(long left, long delta, long remain)
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        var timing = new AutoTimingValue(1000);
        host.Clock.Advance(1000 - left);
        Assert.Equal(left, timing.RemainTime);
        Assert.Equal(left > 0, timing.IsRemain);

        var changes = new List<(long, long)>();
        timing.OnChange = (o, n) => changes.Add((o, n));
        Assert.True(timing.ChangeValue(delta));
        Assert.Equal(remain, timing.RemainTime);
        // OnChange gets the remaining seconds before and after, not the end stamps.
        Assert.Equal([(left, remain)], changes);
        // Extending keeps the original start; restarting sets it to the moment of the change, T0 +
        // 1000 here.
        Assert.Equal(left > 0 ? T0 : T0 + 1000, timing.TimingStart);

        // The end is exclusive: one second before it the value still runs, and at the end itself
        // it is over.
        host.Clock.Advance(remain - 1);
        Assert.True(timing.IsRemain);
        host.Clock.Advance(1);
        Assert.False(timing.IsRemain);
        Assert.Equal(0, timing.RemainTime);
    }

    [Fact]
    public void A_timing_value_keeps_its_run_across_a_reload()
    {
        using var host = new HeadlessHost(clock: new ManualClock(T0));
        Assert.False(new AutoTimingValue(0).IsRemain);
        var text = new AutoTimingValue(3600).ToJson().ToString();
        Assert.Equal("{\"TimingStart\":1766448000,\"TimingEnd\":1766451600}", text);

        host.Clock.Advance(600);
        var loaded = new AutoTimingValue();
        loaded.Init(JToken.Parse(text));
        Assert.Equal(3000, loaded.RemainTime);
        // Missing members end a run, so loading an empty object over a running value stops it.
        loaded.Init(new JObject());
        Assert.False(loaded.IsRemain);
    }
}
