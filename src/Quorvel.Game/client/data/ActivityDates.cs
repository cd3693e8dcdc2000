using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// When an activity runs, as time stamps. <see cref="Start"/> and <see cref="End"/> are 0 for a
/// side without a date, which leaves that side open. A malformed date leaves the activity off.
/// </summary>
public readonly record struct ActivityDateRange(long Start, long End, bool HasStart, bool HasEnd, bool IsValid)
{
    public bool Contains(long now) => IsValid && (!HasStart || now >= Start) && (!HasEnd || now <= End);
}

/// <summary>
/// The [month, day] dates of an activity row, which repeat every year: the first day from
/// 00:00:00 and the last day until 23:59:59, local time. An end before the start runs into the
/// next year, so seen in January such an activity started in December of the year before.
/// </summary>
public static class ActivityDates
{
    /// <summary>The range of a row as seen now, on the platform clock's calendar.</summary>
    public static ActivityDateRange Range(ActivityData row)
    {
        var clock = Platform.CurrentOrNull?.Clock ?? SystemClock.Instance;
        return Range(row.StartTime, row.EndTime, clock.UtcNowSeconds, clock.TimeZone, row.Id);
    }

    public static ActivityDateRange Range(int[]? startTime, int[]? endTime, long now, TimeZoneInfo zone, int activityId = 0)
    {
        bool hasStart = startTime is { Length: > 0 }, hasEnd = endTime is { Length: > 0 };
        if ((hasStart && !IsMonthDay(startTime!, activityId, "StartTime")) | (hasEnd && !IsMonthDay(endTime!, activityId, "EndTime")))
            return new ActivityDateRange(0, 0, hasStart, hasEnd, IsValid: false);

        // Kept off the calendar's ends so the year before and after both exist.
        int year = Math.Clamp(Utility.StampToLocal(now, zone).Year, 2, 9998);
        // Whole (month, day) order, so an end earlier in the start's own month also wraps.
        bool wraps = hasStart && hasEnd && (endTime![0], endTime[1]).CompareTo((startTime![0], startTime[1])) < 0;

        long start = 0, end = 0;
        if (hasStart)
        {
            int y = wraps && now <= DayEnd(year, endTime!, zone) ? year - 1 : year;
            start = DayStart(y, startTime!, zone);
        }
        if (hasEnd)
        {
            int y = wraps && DayStart(year, startTime!, zone) <= now ? year + 1 : year;
            end = DayEnd(y, endTime!, zone);
        }
        return new ActivityDateRange(start, end, hasStart, hasEnd, IsValid: true);
    }

    private static bool IsMonthDay(int[] date, int activityId, string column)
    {
        // Any day that exists in a leap year is accepted; 29 February is moved to the 28th in other years.
        if (date.Length == 2 && date[0] is >= 1 and <= 12 && date[1] >= 1 && date[1] <= DateTime.DaysInMonth(2000, date[0]))
            return true;
        Log.Error("Activity " + activityId + ": " + column + " [" + string.Join(", ", date) + "] is not a [month, day] date; the activity stays off");
        return false;
    }

    private static DateTime Date(int year, int[] monthDay) =>
        new(year, monthDay[0], Math.Min(monthDay[1], DateTime.DaysInMonth(year, monthDay[0])));

    private static long DayStart(int year, int[] monthDay, TimeZoneInfo zone) => Utility.LocalToStamp(Date(year, monthDay), zone);

    // The next day's first second minus one, so days of 23 or 25 hours come out right.
    private static long DayEnd(int year, int[] monthDay, TimeZoneInfo zone) =>
        Utility.LocalToStamp(Date(year, monthDay).AddDays(1), zone) - 1;
}
