/*
 * Covers ActivityDates.Range, which turns yearly [month, day] pairs into a span of Unix seconds
 * around a given moment. Expected and current times are written as local text in a fixed zone
 * eight hours ahead of UTC and turned into stamps by Local, while Md builds the pairs. The last
 * test uses the overload that takes a table row and gets time and zone from the platform clock, so
 * it has to set up a host first.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Data;

public sealed class ActivityDatesTests
{
    // Local days must come from the zone, so the calendar here is eight hours ahead of UTC.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    /// <summary>
    /// "2026-01-05 12:00:00" becomes the stamp of 04:00 UTC. The parsed time has no kind of its
    /// own, so DateTimeOffset accepts the explicit offset.
    /// </summary>
    private static long Local(string text) =>
        new DateTimeOffset(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), TimeSpan.FromHours(8)).ToUnixTimeSeconds();

    /// <summary>
    /// "12 15" becomes [12, 15]. The number of entries is not checked, which lets the malformed
    /// cases pass one or three numbers through.
    /// </summary>
    private static int[] Md(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    /// <summary>
    /// When the end falls before the start, the span crosses the new year. Up to the end date the
    /// start lies in the previous year, and from the start date on the end lies in the next.
    /// Between the two, both stay in the current year: 10 January 2026 with "12 20" and "1 5" gives
    /// 20 December 2026 to 5 January 2026, a span that holds no moment. Both boundary seconds
    /// belong to the span.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool> Ranges => new()
    {
        // start, end, seen at, expected start, expected end, live
        { "12 15", "1 10", "2026-01-05 12:00:00", "2025-12-15 00:00:00", "2026-01-10 23:59:59", true },
        { "12 20", "1 5", "2025-12-25 08:00:00", "2025-12-20 00:00:00", "2026-01-05 23:59:59", true },
        { "12 20", "1 5", "2026-01-03 08:00:00", "2025-12-20 00:00:00", "2026-01-05 23:59:59", true },
        { "12 20", "1 5", "2026-01-10 08:00:00", "2026-12-20 00:00:00", "2026-01-05 23:59:59", false },
        { "12 20", "1 5", "2025-12-20 00:00:00", "2025-12-20 00:00:00", "2026-01-05 23:59:59", true },
        { "12 20", "1 5", "2025-12-19 23:59:59", "2025-12-20 00:00:00", "2025-01-05 23:59:59", false },
        { "12 20", "1 5", "2026-01-05 23:59:59", "2025-12-20 00:00:00", "2026-01-05 23:59:59", true },
        { "12 20", "1 5", "2026-01-06 00:00:00", "2026-12-20 00:00:00", "2026-01-05 23:59:59", false },
        // an end earlier in the start's own month also runs into the next year
        { "12 20", "12 5", "2025-12-25 08:00:00", "2025-12-20 00:00:00", "2026-12-05 23:59:59", true },
        { "12 20", "12 5", "2025-12-10 08:00:00", "2025-12-20 00:00:00", "2025-12-05 23:59:59", false },
        { "6 1", "6 30", "2026-06-15 08:00:00", "2026-06-01 00:00:00", "2026-06-30 23:59:59", true },
        { "6 1", "6 30", "2026-07-01 00:00:00", "2026-06-01 00:00:00", "2026-06-30 23:59:59", false },
        // 29 February falls on the 28th in other years
        { "2 29", "3 1", "2027-02-28 10:00:00", "2027-02-28 00:00:00", "2027-03-01 23:59:59", true },
        { "2 29", "3 1", "2028-02-28 10:00:00", "2028-02-29 00:00:00", "2028-03-01 23:59:59", false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Dates_repeat_every_year_on_the_local_calendar(string start, string end, string now, string expectedStart, string expectedEnd, bool live)
    {
        using var logs = new LogCapture();

        var range = ActivityDates.Range(Md(start), Md(end), Local(now), Zone);

        Assert.Equal((Local(expectedStart), Local(expectedEnd)), (range.Start, range.End));
        Assert.Equal(live, range.Contains(Local(now)));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void A_side_without_a_date_is_open()
    {
        long now = Local("2026-03-03 12:00:00");

        var open = ActivityDates.Range([], [], now, Zone);
        var fromJune = ActivityDates.Range([6, 1], [], now, Zone);

        // A stamp of 0 stands for an open side, so Contains must not read an End of 0 as a span
        // that ended long ago.
        Assert.Equal((0L, 0L), (open.Start, open.End));
        Assert.True(open.Contains(now));
        // The open end does not loosen the start: 3 March lies before 1 June.
        Assert.False(fromJune.Contains(now));
        Assert.True(fromJune.Contains(Local("2026-12-31 23:59:59")));
    }

    [Theory]
    [InlineData("13 1", "1 10", "StartTime")]
    [InlineData("12 15", "2 30", "EndTime")]
    [InlineData("12", "1 10", "StartTime")]
    [InlineData("12 15", "1 10 3", "EndTime")]
    public void A_malformed_date_logs_and_keeps_the_activity_off(string start, string end, string column)
    {
        // The four rows cover a month past 12, a day February never has, one number and three
        // numbers. 30 February is an error, while 29 February is moved to the 28th in common
        // years.
        using var logs = new LogCapture();

        var range = ActivityDates.Range(Md(start), Md(end), Local("2026-01-05 12:00:00"), Zone, activityId: 1001);

        Assert.False(range.IsValid);
        Assert.False(range.Contains(Local("2026-01-05 12:00:00")));
        // One bad side gives exactly one error, and it must name the activity and the column so
        // that the table cell can be found.
        var error = Assert.Single(logs.Errors);
        Assert.Contains("1001", error);
        Assert.Contains(column, error);
    }

    [Fact]
    public void A_row_is_read_on_the_platform_clock()
    {
        var clock = new ManualClock(Local("2026-01-05 12:00:00"), Zone);
        // The host has to exist before Range is called, because this overload takes no time or
        // zone and reads the clock given here.
        using var host = new HeadlessHost(clock: clock);

        var range = ActivityDates.Range(new ActivityData { Id = 1001, StartTime = [12, 15], EndTime = [1, 10] });

        Assert.Equal(Local("2025-12-15 00:00:00"), range.Start);
        Assert.True(range.Contains(clock.UtcNowSeconds));
    }
}
