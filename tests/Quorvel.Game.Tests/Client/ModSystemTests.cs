/*
 * Drives the clock module in two ways. The interval timer tests use Ticker, which steps a bare
 * headless host and calls OnUpdate by hand after each step. The daily refresh tests start a whole
 * client through ClientHarness on a ManualClock in Berlin time and move that clock to just before
 * the moments that matter. Timer callbacks are grouped by interval in listUpdateTimer, and several
 * tests change that collection from inside a callback to show that the running pass copes with it.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.ClientCore;

[Collection("Client")]
public class ModSystemTests
{
    /// <summary>A clock module ticked once a frame on a headless host, without the client.</summary>
    private sealed class Ticker : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ModSystem System = new();

        public void Run(float seconds)
        {
            // Sixty frames stand for one second. The product is rounded because a float such as
            // 10.05f * 60 may land just below 603, and a bare cast would then lose a frame.
            int frames = (int)MathF.Round(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                // The host steps first, so that OnUpdate sees the time of the new frame.
                Host.Step();
                System.OnUpdate();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Timers_run_at_most_once_a_second_so_shorter_intervals_behave_as_one_second()
    {
        Client.ResetInstance();
        using var t = new Ticker();
        int half = 0, one = 0, three = 0;
        t.System.AddUpdateTimer(0.5f, () => half++);
        t.System.AddUpdateTimer(1f, () => one++);
        t.System.AddUpdateTimer(3f, () => three++);
        t.Run(10.05f);
        // A check needs more than a second since the last, so ten seconds hold nine or ten.
        Assert.InRange(half, 9, 10);
        Assert.Equal(half, one);
        // Checks come slightly more than a second apart, so the three-second timer can slip past
        // its third run within 10.05 seconds.
        Assert.InRange(three, 2, 3);
    }

    [Fact]
    public void Two_callbacks_share_one_timer_and_the_timer_goes_with_the_last()
    {
        Client.ResetInstance();
        using var t = new Ticker();
        int a = 0, b = 0;
        void A() => a++;
        void B() => b++;
        t.System.AddUpdateTimer(1f, A);
        t.System.AddUpdateTimer(1f, B);
        // The interval is the key: the second callback joins the existing 1 second entry and adds
        // none of its own.
        Assert.Single(t.System.listUpdateTimer);
        t.Run(2.1f);
        t.System.RemoveUpdateTimer(1f, A);
        t.Run(2.1f);
        // B runs through both stretches and A only through the first. The a > 0 part rules out
        // that A is behind merely because it never ran.
        Assert.True(b > a && a > 0, $"a {a} b {b}");
        t.System.RemoveUpdateTimer(1f, B);
        Assert.Empty(t.System.listUpdateTimer);
    }

    [Fact]
    public void A_callback_that_removes_its_own_timer_during_a_pass_breaks_nothing()
    {
        Client.ResetInstance();
        using var logs = new LogCapture();
        using var t = new Ticker();
        int self = 0, later = 0;
        Action? once = null;
        once = () =>
        {
            self++;
            t.System.RemoveUpdateTimer(1f, once!);
        };
        t.System.AddUpdateTimer(1f, once);
        // A second entry under another interval, so the pass still has a timer to handle when the
        // 1 second entry disappears. With checks about a second apart it is first due at the
        // second check, and 5.1 seconds leave room for two runs.
        t.System.AddUpdateTimer(1.5f, () => later++);
        t.Run(5.1f);
        Assert.Equal(1, self);
        Assert.True(later >= 2);
        Assert.False(t.System.listUpdateTimer.ContainsKey(1f));
        Assert.Empty(logs.Errors);
    }

    // Intervals of the remover and of the callback it removes; both are due in the first pass.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void A_callback_removed_by_an_earlier_one_in_the_same_pass_does_not_run(float removerInterval, float removedInterval)
    {
        // Intervals 1 and 1 put both callbacks in one entry, 0.5 and 1 in two, so the removal is
        // tried within a callback list and across entries.
        Client.ResetInstance();
        using var logs = new LogCapture();
        using var t = new Ticker();
        int remover = 0, removed = 0;
        void Removed() => removed++;
        t.System.AddUpdateTimer(removerInterval, () =>
        {
            remover++;
            t.System.RemoveUpdateTimer(removedInterval, Removed);
        });
        t.System.AddUpdateTimer(removedInterval, Removed);
        t.Run(3.1f);
        // From its second run on, the remover asks to take off a callback that is already gone,
        // which must neither throw nor log.
        Assert.True(remover >= 2, $"remover ran {remover} times");
        Assert.Equal(0, removed);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void A_callback_added_twice_and_taken_off_once_during_a_pass_runs_once_in_that_pass()
    {
        Client.ResetInstance();
        using var t = new Ticker();
        var calls = new List<string>();
        void A() => calls.Add("a");
        bool removedOnce = false;
        void B()
        {
            calls.Add("b");
            if (!removedOnce) { removedOnce = true; t.System.RemoveUpdateTimer(1f, A); }
        }
        t.System.AddUpdateTimer(1f, A);
        t.System.AddUpdateTimer(1f, B);
        // The order is now A, B, A. B takes one A off in the first pass, so the closing A must not
        // run. The second pass still gives "a" before "b", which means the later registration was
        // dropped and the first kept its place.
        t.System.AddUpdateTimer(1f, A);
        t.Run(1.1f);
        Assert.Equal(new[] { "a", "b" }, calls);
        t.Run(1.1f);
        Assert.Equal(new[] { "a", "b", "a", "b" }, calls);
    }

    [Fact]
    public void Timers_cleared_by_a_callback_during_a_pass_run_no_further_callbacks()
    {
        Client.ResetInstance();
        using var t = new Ticker();
        int after = 0, later = 0;
        // The first callback clears everything. The next one sits in the same 0.5 second entry and
        // the last in a separate one, so the pass has to stop both inside an entry and between
        // entries.
        t.System.AddUpdateTimer(0.5f, () => t.System.ResetInfo());
        t.System.AddUpdateTimer(0.5f, () => after++);
        t.System.AddUpdateTimer(1f, () => later++);
        t.Run(2.1f);
        Assert.Equal(0, after);
        Assert.Equal(0, later);
        Assert.Empty(t.System.listUpdateTimer);
    }

    [Fact]
    public void A_failing_timer_callback_is_logged_and_the_others_still_run()
    {
        Client.ResetInstance();
        using var logs = new LogCapture();
        using var t = new Ticker();
        int n = 0;
        t.System.AddUpdateTimer(1f, () => throw new InvalidOperationException("boom"));
        t.System.AddUpdateTimer(1f, () => n++);
        // 1.1 seconds are 66 frames, enough for one check and too few for a second, hence exactly
        // one run.
        t.Run(1.1f);
        Assert.Equal(1, n);
        Assert.Contains(logs.Errors, e => e.StartsWith("[ModSystem] A 1s timer failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// A zone with clock changes is needed: in 2025 Berlin has a 23-hour day on 30 March and a
    /// 25-hour day on 26 October.
    /// </summary>
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    /// <summary>
    /// The kind must be Unspecified, because ConvertTimeToUtc rejects a UTC time paired with
    /// another source zone.
    /// </summary>
    private static long BerlinStamp(int y, int mo, int d, int h, int mi, int s) =>
        new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Unspecified), Berlin)).ToUnixTimeSeconds();

    private static DateTime BerlinTime(long stamp) => TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(stamp), Berlin).DateTime;

    /// <summary>Days around both clock changes of the year: the day after the first midnight is 23 or 25 hours long.</summary>
    [Theory]
    [InlineData(2025, 3, 29)]
    [InlineData(2025, 10, 25)]
    [InlineData(2025, 6, 14)]
    public void The_daily_refresh_comes_once_shortly_after_each_local_midnight(int y, int m, int d)
    {
        var clock = new ManualClock(BerlinStamp(y, m, d, 23, 59, 45), Berlin);
        using var h = new ClientHarness(clock: clock).StartUp();
        var c = h.ClientObj;
        var refreshes = new List<long>();
        // Added after StartUp, so the announcement made during start-up is not counted.
        c.Event.AddEvent(EventEnum.DailyRefresh, (_, _) => refreshes.Add(clock.UtcNowSeconds));

        // The first start ever announced its day during start-up; this day is done.
        Assert.Equal(BerlinStamp(y, m, d, 23, 59, 59), c.System.DailyGapTime);
        h.Host.StepSeconds(20);
        var first = Assert.Single(refreshes);
        var next = new DateTime(y, m, d).AddDays(1);
        // The module looks at the time only about once a second, so the refresh may come a little
        // after midnight; three seconds are allowed.
        Assert.InRange(BerlinTime(first), next, next.AddSeconds(3));
        // The end of the next local day, however long it is.
        Assert.Equal(BerlinStamp(next.Year, next.Month, next.Day, 0, 0, 0) + (long)(BerlinDayLength(next)) - 1, c.System.DailyGapTime);

        // An hour before the next midnight nothing happens, even on a 25-hour day.
        clock.UtcNowSeconds = BerlinStamp(next.Year, next.Month, next.Day, 23, 0, 5);
        // On 26 October midnight plus 86400 seconds is 23:00 local time, so a day counted as a
        // fixed 24 hours would fire by 23:00:05 and fail here.
        h.Host.StepSeconds(10);
        Assert.Single(refreshes);

        clock.UtcNowSeconds = BerlinStamp(next.Year, next.Month, next.Day, 23, 59, 50);
        h.Host.StepSeconds(15);
        Assert.Equal(2, refreshes.Count);
        var after = next.AddDays(1);
        Assert.InRange(BerlinTime(refreshes[1]), after, after.AddSeconds(3));

        // Setting the clock back a day brings no second refresh.
        clock.UtcNowSeconds -= 86400;
        // The clock is now below the stored DailyGapTime, and a refresh comes only once that stamp
        // has passed.
        h.Host.StepSeconds(10);
        Assert.Equal(2, refreshes.Count);
    }

    /// <summary>
    /// Seconds from one local midnight to the next: 82800 on 30 March 2025, 90000 on 26 October and
    /// 86400 on 15 June.
    /// </summary>
    private static double BerlinDayLength(DateTime day)
    {
        long start = BerlinStamp(day.Year, day.Month, day.Day, 0, 0, 0);
        var n = day.AddDays(1);
        return BerlinStamp(n.Year, n.Month, n.Day, 0, 0, 0) - start;
    }

    [Fact]
    public void A_stored_refresh_of_today_is_not_announced_again_at_start()
    {
        // Noon of the day whose last second is stored below as DailyGapTime, so that day already
        // counts as announced.
        var clock = new ManualClock(BerlinStamp(2025, 3, 30, 12, 0, 0), Berlin);
        var dir = ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO),
            new JObject { ["ModSystem"] = new JObject { ["DailyGapTime"] = BerlinStamp(2025, 3, 30, 23, 59, 59) } }.ToString());
        int sent = 0;
        using var h = new ClientHarness(clock: clock, dataDir: dir, beforeStart: _ => { });
        // The listener must be in place before StartUp, or an announcement made there would be
        // missed and the test would pass for the wrong reason. The 24 is the number of modules
        // waited for and has to follow any change in that number.
        h.StepUntil(() => h.ClientObj.mods.Count == 24);
        h.ClientObj.Event.AddEvent(EventEnum.DailyRefresh, (_, _) => sent++);
        h.StartUp();
        h.Host.StepSeconds(5);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void The_frame_rate_counter_is_attached_once_at_pre_load()
    {
        using var h = new ClientHarness().StartUp();
        var counters = h.ClientObj.GameObject.Components.OfType<ShowFPS>().ToList();
        Assert.Single(counters);
        // The module must hold the very component that sits on the client's object, and that
        // counter starts hidden.
        Assert.Same(h.ClientObj.System.FPS, counters[0]);
        Assert.False(counters[0].IsShow);
    }
}
