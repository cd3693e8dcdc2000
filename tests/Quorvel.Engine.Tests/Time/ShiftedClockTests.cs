/*
 * Checks that ShiftedClock.StartingOn moves an inner clock to a chosen date while keeping its
 * local time of day, and then runs on with it. A ManualClock plays the real clock, so the test
 * decides when time passes.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class ShiftedClockTests
{
    private static long At(string text, TimeZoneInfo zone)
    {
        // The parsed time has no kind of its own, so the zone reads it as its local time and
        // DateTimeOffset accepts the zone's offset.
        var local = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeSeconds();
    }

    [Theory]
    // real now (local), chosen date, local now on the shifted clock
    [InlineData("2026-07-01 09:30:00", "2026-12-20", "2026-12-20 09:30:00", 0)]
    [InlineData("2026-12-25 23:59:50", "2026-12-17", "2026-12-17 23:59:50", 0)]
    [InlineData("2027-03-01 00:00:00", "2024-02-29", "2024-02-29 00:00:00", 0)]
    [InlineData("2026-07-01 09:30:00", "2026-12-20", "2026-12-20 09:30:00", 9)]
    public void The_clock_starts_on_the_chosen_day_at_the_time_of_day_and_keeps_going(string real, string date, string expected, int offsetHours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var inner = new ManualClock(At(real, zone), zone);
        var clock = ShiftedClock.StartingOn(DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture), inner);
        Assert.Equal(At(expected, zone), clock.UtcNowSeconds);
        // The shift is whole days, which is what keeps the time of day: the first row moves 172
        // days forward, the second 8 days back.
        Assert.Equal(0, clock.OffsetSeconds % 86_400);
        Assert.Same(zone, clock.TimeZone);
        inner.Advance(15);
        Assert.Equal(At(expected, zone) + 15, clock.UtcNowSeconds);
    }
}
