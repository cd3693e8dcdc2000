namespace Quorvel.Engine;

/// <summary>
/// Where time stamps come from: whole UTC seconds since 1970, and the time zone that decides
/// where local days begin.
/// </summary>
public interface IClock
{
    long UtcNowSeconds { get; }
    TimeZoneInfo TimeZone { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public long UtcNowSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock tests and the headless host set by hand.</summary>
public sealed class ManualClock(long utcNowSeconds = 1_766_448_000, TimeZoneInfo? zone = null) : IClock
{
    public long UtcNowSeconds { get; set; } = utcNowSeconds;
    public TimeZoneInfo TimeZone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public void Advance(long seconds) => UtcNowSeconds += seconds;
}
