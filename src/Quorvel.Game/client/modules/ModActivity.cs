using System.Globalization;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Seasonal activities with a free and a premium reward track; member "ModActivity", one member
/// per activity by its id. Every change is saved at once.
/// </summary>
public class ModActivity : IModBase, IActivities
{
    public List<ActivityTaskData> ActivityTaskDatas = new();
    public Dictionary<int, ActivityTaskInfo> ActivityTaskInfos = new();
    public List<ActivityData> ActivityDatas = new();
    public Dictionary<ActivityEnum, ActivityInfo> ActivityInfos = new();

    /// <summary>How an activity puts on its background theme: (theme id, isInit) → selected. Handed over when the game is put together.</summary>
    public Func<int, bool, bool>? SelectTheme { get; set; }

    private readonly Action<EventEnum, object[]> _onDailyRefresh;

    public ModActivity() => _onDailyRefresh = (_, _) => RefreshDates();

    /// <summary>The first activity (table order) that runs now, or none.</summary>
    public ActivityInfo? CurrentActivity
    {
        get
        {
            foreach (var a in ActivityInfos.Values) if (a.IsIng) return a;
            return null;
        }
    }

    public bool HasActivity => CurrentActivity != null;

    public bool CanGetReward => CurrentActivity is { CanGetReward: true };

    public ActivityInfo? GetActivity(ActivityEnum activityEnum) => ActivityInfos.GetValueOrDefault(activityEnum);

    public ActivityInfo? this[ActivityEnum activityEnum] => GetActivity(activityEnum);

    /// <summary>The steps of one activity by level, lowest first.</summary>
    public List<ActivityTaskInfo> GetTaskInfos(int activityID) =>
        ActivityTaskInfos.Values.Where(t => t.Data.ActivityId == activityID).OrderBy(t => t.Level).ToList();

    /// <summary>Adds matched activity objects to the running activity; nothing when none runs.</summary>
    public void AddProgress(int progress)
    {
        if (progress < 0) { Client.LogError($"[ModActivity] A progress of {progress} is not added"); return; }
        CurrentActivity?.AddProgress(progress);
    }

    // ---- the seam the level and the main screen use ----

    public bool CanGetActivityReward => CanGetReward;

    public object? ActivityWindowMsg() => new Msg_Window_Activity { Info = CurrentActivity };

    public void AddActivityProgress(int count) => AddProgress(count);

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        ActivityTaskDatas = TableKit.LoadAll<ActivityTaskData>();
        ActivityDatas = TableKit.LoadAll<ActivityData>();
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        ActivityTaskInfos = new Dictionary<int, ActivityTaskInfo>();
        foreach (var row in ActivityTaskDatas)
            if (!ActivityTaskInfos.TryAdd(row.Id, new ActivityTaskInfo(row)))
                Client.LogError($"[ModActivity] Step {row.Id} appears twice; the first is kept");
        ActivityInfos = new Dictionary<ActivityEnum, ActivityInfo>();
        foreach (var row in ActivityDatas)
        {
            var a = new ActivityInfo(row, this);
            CheckLadder(a);
            a.InitInfo(member[row.Id.ToString(CultureInfo.InvariantCulture)] as JObject);
            if (!ActivityInfos.TryAdd(a.ActivityEnum, a)) Client.LogError($"[ModActivity] Activity {row.Id} appears twice; the first is kept");
        }
        var events = Client.Inst?.Event;
        events?.RemoveEvent(EventEnum.DailyRefresh, _onDailyRefresh);
        events?.AddEvent(EventEnum.DailyRefresh, _onDailyRefresh);
        base.InitInfo(info, cb);
    }

    private static void CheckLadder(ActivityInfo a)
    {
        for (int i = 0; i < a.TaskInfos.Count; i++)
        {
            var t = a.TaskInfos[i];
            if (t.Level != i || (i > 0 && t.Goal <= a.TaskInfos[i - 1].Goal) || (i == 0 && t.Goal != 0))
            {
                Client.LogError($"[ModActivity] Activity {a.ID}: step {t.ID} (level {t.Level}, goal {t.Goal}) is out of order on the ladder");
                return;
            }
        }
    }

    /// <summary>A new day: dates are worked out again, so a season that began overnight runs.</summary>
    public void RefreshDates()
    {
        foreach (var a in ActivityInfos.Values) a.RefreshDates();
    }

    public override void ResetInfo()
    {
        ActivityTaskInfos.Clear();
        ActivityInfos.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        foreach (var a in ActivityInfos.Values) o.Add(a.ID.ToString(CultureInfo.InvariantCulture), a.ToJson());
        return o;
    }
}
