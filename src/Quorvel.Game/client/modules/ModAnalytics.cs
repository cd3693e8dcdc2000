using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The analytics reports and the login statistics; member "ModAnalytics":
/// {"RegisterTime", "FirstLoginTime", "LastLoginTime", "LoginDays", "LoginCount"}.
/// </summary>
public partial class ModAnalytics : IModBase, IAnalyticsSink
{
    private static readonly int[] NativeMilestones = { 1, 5, 10, 20 };
    private static readonly int[] SuccessMilestones = { 30, 40, 50, 70, 80, 100, 150, 200 };
    private static readonly int[] FirstDayLevels = { 5, 10, 15, 20, 30, 40, 50 };

    /// <summary>When this save first started; kept across every later start.</summary>
    public long RegisterTime;

    public long FirstLoginTime;

    /// <summary>The start of this run.</summary>
    public long LastLoginTime;

    /// <summary>Days the game was started on; the first day counts as 1.</summary>
    public int LoginDays;

    /// <summary>Starts, this one included.</summary>
    public int LoginCount;

    public override void InitInfo(JObject info, Action? cb)
    {
        var m = GetModInfo(info);
        const string owner = "ModAnalytics";
        long now = Utility.Stamp_NowDateTime;
        RegisterTime = SavedField.Stamp(m, "RegisterTime", now, owner);
        FirstLoginTime = SavedField.Stamp(m, "FirstLoginTime", now, owner);
        LastLoginTime = now;
        LoginDays = SavedField.Count(m, "LoginDays", 0, owner);
        int count = SavedField.Count(m, "LoginCount", 0, owner);
        LoginCount = count == int.MaxValue ? count : count + 1;
        SaveInfo(true);
        var events = Client.Inst?.Event;
        if (events != null)
        {
            // Once only, however often the document is read.
            events.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
            events.AddEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        }
        ReportProperty("register_time", RegisterTime);
        ReportProperty("first_login_time", FirstLoginTime);
        ReportProperty("last_login_time", LastLoginTime);
        ReportProperty("login_count", LoginCount);
        ReportProperty("login_days", LoginDays);
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        Client.Inst?.Event?.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        RegisterTime = FirstLoginTime = LastLoginTime = 0;
        LoginDays = LoginCount = 0;
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("RegisterTime", RegisterTime);
        o.Add("FirstLoginTime", FirstLoginTime);
        o.Add("LastLoginTime", LastLoginTime);
        o.Add("LoginDays", LoginDays);
        o.Add("LoginCount", LoginCount);
        return o;
    }

    /// <summary>A new local day: one more login day, and the day milestones of the first week.</summary>
    public void OnDailyRefresh(EventEnum eventType, object[] args)
    {
        if (LoginDays < int.MaxValue) LoginDays++;
        int d = DaysSinceRegister();
        if (d >= 1 && d <= 6)
        {
            ReportEvent($"login_day{d + 1}", null);
            if (d + 1 == LoginDays) ReportEvent($"login_{d + 1}days", null);
        }
        ReportProperty("login_days", LoginDays);
        SaveInfo(true);
    }

    /// <summary>
    /// Whole local days from the day of <see cref="RegisterTime"/> to today. Counted on the
    /// calendar, so a 23- or 25-hour day at a clock change still counts as one.
    /// </summary>
    public int DaysSinceRegister()
    {
        var registered = Utility.Stamp_StampToTime(RegisterTime).Date;
        var today = Utility.Stamp_StampToTime(Utility.Stamp_NowDateTime).Date;
        return (int)(today - registered).TotalDays;
    }

    /// <summary>Holdings, both going to the background and coming back.</summary>
    public override void OnAppPause(bool pauseState)
    {
        var c = Client.Inst;
        ReportProperty("FPS", c?.System?.FPS?.AvgValue ?? 0f);
        ReportProperty("life_left", c?.Player?.Live?.NowValue ?? 0);
        ReportProperty("coin_left", Amount(ItemEnum.Coin));
        ReportProperty("star_left", StarLeft(c?.Task?[TaskEnum.Star]?.ProgressValue ?? 0f));
        ReportProperty("magnet_left", Amount(ItemEnum.Magnet));
        ReportProperty("clock_left", Amount(ItemEnum.ExtraTime));
        ReportProperty("hint_left", Amount(ItemEnum.Hint));
        ReportProperty("whisk_left", Amount(ItemEnum.Shuffle));
        ReportProperty("freeze_left", Amount(ItemEnum.FreezeTime));
    }

    /// <summary>The star task's progress in thousandths, cut to a whole number.</summary>
    public static int StarLeft(float progress)
    {
        // Kept in single precision: 0.29f * 1000 in double is 289.99..., which would cut to 289.
        float scaled = (float)(progress * 1000f);
        return float.IsFinite(scaled) ? (int)Math.Clamp(scaled, int.MinValue, int.MaxValue) : 0;
    }

    private static int Amount(ItemEnum item) => Client.Inst?.Bag?.GetItem(item)?.Amount ?? 0;

    private static void ReportProperty(string name, object value) => LogEvent.UserProperty.Report(name, value);

    /// <summary>Sends one event with its parameters to the native analytics service; every module reports through here.</summary>
    public void Report(string name, JObject parameters) => ReportEvent(name, parameters);

    /// <summary>
    /// Hands one event to the native library; an absent object goes as an empty one. An event that
    /// does not match its listed parameters is still sent, with an error line saying what differs.
    /// </summary>
    public static void ReportEvent(string id, JObject? parameters)
    {
        parameters ??= new JObject();
        try
        {
            var descriptor = LogEvent.Find(id);
            if (descriptor != null)
            {
                var problem = descriptor.Mismatch(parameters);
                if (problem != null) Client.LogError($"[Analytics] \"{id}\" {problem}");
            }
            else if (!Milestone().IsMatch(id ?? ""))
                Client.LogError($"[Analytics] \"{id}\" is not a known event");
            Client.Inst?.ZOA?.ReportEvent(id ?? "", parameters);
        }
        catch (Exception e)
        {
            // Reporting never stops the caller.
            Client.LogError($"[Analytics] \"{id}\" could not be reported: {e.Message}");
        }
    }

    /// <summary>"level_{n}_firstday" for the milestone levels, on the first login day only; a won and a failed level both report.</summary>
    public void ReportLevel(int level)
    {
        if (LoginDays == 1 && Array.IndexOf(FirstDayLevels, level) >= 0) ReportEvent($"level_{level}_firstday", null);
    }

    /// <summary>"level_success_{n}" for the milestone levels only.</summary>
    public void ReportLevelSuccess(int level)
    {
        if (Array.IndexOf(SuccessMilestones, level) >= 0) ReportEvent($"level_success_{level}", null);
    }

    /// <summary>Impression milestones: the 5th and 6th finished video, the 1st, 5th, 10th and 20th native advert.</summary>
    public static void ReportAdImpression(AdType adType, int count)
    {
        if (adType == AdType.Video && (count == 5 || count == 6))
            ReportEvent(string.Format(CultureInfo.InvariantCulture, "ad_reward_impression_{0}", count), null);
        else if (adType == AdType.Native && Array.IndexOf(NativeMilestones, count) >= 0)
            ReportEvent(string.Format(CultureInfo.InvariantCulture, "ad_native_impression_{0}", count), null);
    }

    public void ReportLeaderboard(string id, int score) => Client.Inst?.ZOA?.ReportLeaderboard(id, score);

    // Events whose names are built from numbers.
    [GeneratedRegex(@"^(login_day\d+|login_\d+days|level_\d+_firstday|level_success_\d+|ad_reward_impression_\d+|ad_native_impression_\d+)$")]
    private static partial Regex Milestone();
}
