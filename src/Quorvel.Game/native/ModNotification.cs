using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Local notifications: cleared whenever the game runs in the foreground, the registered daily
/// reminders scheduled when it goes to the background. Titles and messages are English keys,
/// localized when scheduled. Saves nothing.
/// </summary>
public class ModNotification : IModBase
{
    /// <summary>The registered daily reminders, each scheduled at every switch to the background.</summary>
    public readonly List<NotificationInfo> RepeatDayMessage = new();

    public override void InitData(Action? cb)
    {
        Clean();
        base.InitData(cb);
    }

    public override void OnAppPause(bool pauseState)
    {
        if (pauseState) RegisterRepeat();
        else Clean();
    }

    /// <summary>Cancels every pending local notification.</summary>
    public void Clean() => SafeCall.Do("[ModNotification]", "Clearing notifications", () => Client.Inst?.ZOA.CleanNotification());

    /// <summary>
    /// Schedules one notification at <paramref name="time"/> (a local time of the game's clock, or a
    /// UTC one); a time not after now is not scheduled, as it could never be shown when due.
    /// </summary>
    public void Schedule(string title, string message, DateTime time, bool isRepeatDay)
    {
        long at = ToUnixMilliseconds(time);
        long now = Utility.Stamp_NowDateTime * 1000;
        if (at <= now)
        {
            Client.Log($"[ModNotification] \"{title}\" is not scheduled: its time has passed");
            return;
        }
        string t = Kit_Local.Get(title), m = Kit_Local.Get(message);
        SafeCall.Do("[ModNotification]", "Scheduling a notification", () => Client.Inst?.ZOA.LocalNotification(t, m, at, isRepeatDay));
    }

    /// <summary>Schedules <paramref name="info"/> once.</summary>
    public void Send(NotificationInfo info) => Schedule(info.Title, info.Message, ToTime(info.Time), false);

    /// <summary>Registers a daily reminder, unless that same record is registered already.</summary>
    public void AddRepeat(NotificationInfo info)
    {
        if (RepeatDayMessage.Any(r => ReferenceEquals(r, info))) return;
        RepeatDayMessage.Add(info);
    }

    /// <summary>Schedules every registered reminder, repeating daily.</summary>
    public void RegisterRepeat()
    {
        foreach (var info in RepeatDayMessage.ToArray())
            Schedule(info.Title, info.Message, ToTime(info.Time), true);
    }

    /// <summary>
    /// The point in time of <paramref name="t"/>, local: its date-time when given; else now plus
    /// <see cref="NotificationTime.AddSecond"/> when that is not 0; else today at the hour (the
    /// current one when not given), minute and second (0 when not given).
    /// </summary>
    public static DateTime ToTime(NotificationTime t)
    {
        if (t.Time is { } at) return at;
        var now = Utility.Stamp_StampToTime(Utility.Stamp_NowDateTime);
        if (t.AddSecond != 0) return now.AddSeconds(t.AddSecond);
        return now.Date
            .AddHours(t.Hour >= 0 ? t.Hour : now.Hour)
            .AddMinutes(t.Minute >= 0 ? t.Minute : 0)
            .AddSeconds(t.Second >= 0 ? t.Second : 0);
    }

    /// <summary>Milliseconds since the Unix epoch of a local (or UTC) date-time.</summary>
    public static long ToUnixMilliseconds(DateTime time) =>
        Utility.Stamp_TimeToStamp(time) * 1000 + time.Millisecond;
}
