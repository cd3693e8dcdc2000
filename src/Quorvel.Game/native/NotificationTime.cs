namespace Quorvel.GameClient;

/// <summary>When a notification is due: a date-time, or seconds from now, or a time of today (-1 = not given).</summary>
public sealed class NotificationTime
{
    public int Hour = -1;
    public int Minute = -1;
    public int Second = -1;
    public int AddSecond;
    public DateTime? Time;
}
