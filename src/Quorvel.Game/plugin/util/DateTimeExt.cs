namespace Quorvel.Plugin;

public static class DateTimeExt
{
    /// <summary>
    /// The time stamp of a local (or UTC) date-time. Stamps are UTC seconds, so there is no
    /// local epoch to cache and this always agrees with <see cref="Utility.Stamp_TimeToStamp"/>.
    /// </summary>
    public static long ToTimeStamp(this DateTime dateTime) => Utility.Stamp_TimeToStamp(dateTime);
}
