namespace Quorvel.Engine;

/// <summary>
/// Another clock moved by a whole number of days, so the game can be run on a chosen date while
/// time still passes as usual (for looking at seasonal things and for scripted checks).
/// </summary>
public sealed class ShiftedClock : IClock
{
    private readonly IClock _inner;

    public ShiftedClock(IClock inner, long offsetSeconds)
    {
        _inner = inner;
        OffsetSeconds = offsetSeconds;
    }

    /// <summary>A clock whose local date is <paramref name="date"/> now, at the inner clock's local time of day.</summary>
    public static ShiftedClock StartingOn(DateOnly date, IClock inner)
    {
        var zone = inner.TimeZone;
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(inner.UtcNowSeconds), zone);
        int days = date.DayNumber - DateOnly.FromDateTime(local.DateTime).DayNumber;
        return new ShiftedClock(inner, days * 86_400L);
    }

    public long OffsetSeconds { get; }
    public long UtcNowSeconds => _inner.UtcNowSeconds + OffsetSeconds;
    public TimeZoneInfo TimeZone => _inner.TimeZone;
}
