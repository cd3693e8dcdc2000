using System.Globalization;
using Quorvel.Engine;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// One activity: the dates it runs, the objects collected, the ladder of steps with a free and a
/// premium reward each, and whether the premium track is bought. Its state belongs to one season
/// (the run that began at <see cref="StartTime"/>) and is kept only while that season runs.
/// </summary>
public sealed class ActivityInfo
{
    public const string VideoPlacement = "Activity_VIPReward";

    public ActivityData Data;

    // Cached; -1 until first computed.
    private long startTime = -1;
    private long endTime = -1;
    private ActivityDateRange _range;

    public bool HasSetTheme;
    private bool isVIPUnlock;
    public List<ActivityTaskInfo> TaskInfos = new();
    public int TotalProgress;

    /// <summary>The start of the season the state above belongs to; -1 before the first look at the dates.</summary>
    private long _stateSeason = -1;

    private readonly ModActivity? _owner;

    public ActivityInfo(ActivityData data, ModActivity? owner = null)
    {
        Data = data;
        _owner = owner;
        if (owner != null)
        {
            TaskInfos = owner.GetTaskInfos(data.Id);
            foreach (var t in TaskInfos) t.ActivityInfo = this;
        }
    }

    public int ID => Data.Id;
    public ActivityEnum ActivityEnum => (ActivityEnum)Data.Id;
    public string? Icon => Client.Inst?.Icon?[Data.IconId];
    public string? LevelIcon => Client.Inst?.Icon?[Data.LevelIconId];
    public string? StartBG => Client.Inst?.Icon?[Data.StartBGId];

    /// <summary>The theme record of the activity's background; none before the theme module is up.</summary>
    public ThemeInfo? ThemeInfo => Client.Inst?.Theme?.ThemeInfos.GetValueOrDefault(Data.ThemeId);
    public ModelType ModelType => (ModelType)Data.ModelType;
    public int ThemeId => Data.ThemeId;

    /// <summary>The product that unlocks the premium track, or none.</summary>
    public IAPInfo? IAPInfo => Data.IAPId > 0 ? Client.Inst?.IAP?.GetIAP(Data.IAPId) : null;

    private static IClock Clock => Platform.CurrentOrNull?.Clock ?? SystemClock.Instance;

    // ---- dates ----

    /// <summary>0 when the row has no start date.</summary>
    public long StartTime { get { Dates(); return startTime; } }

    /// <summary>0 when the row has no end date.</summary>
    public long EndTime { get { Dates(); return endTime; } }

    public bool IsIng => Dates().Contains(Clock.UtcNowSeconds);

    /// <summary>Seconds left while it runs, else 0; an activity without an end date has none to show.</summary>
    public long RemainTime
    {
        get
        {
            var r = Dates();
            long now = Clock.UtcNowSeconds;
            return r.Contains(now) && r.HasEnd ? Math.Max(0, r.End - now) : 0;
        }
    }

    /// <summary>
    /// The cached dates, worked out again once now is past the cached end: the next season's run
    /// may have begun (a session left open across the end or across the start day).
    /// </summary>
    private ActivityDateRange Dates()
    {
        if (startTime == -1 || endTime == -1 || (_range.HasEnd && Clock.UtcNowSeconds > endTime)) RefreshDates();
        return _range;
    }

    /// <summary>Works the dates out from now, and drops the state of a season that is over (the daily refresh calls it too).</summary>
    public void RefreshDates()
    {
        var clock = Clock;
        _range = ActivityDates.Range(Data.StartTime, Data.EndTime, clock.UtcNowSeconds, clock.TimeZone, Data.Id);
        startTime = _range.Start;
        endTime = _range.End;
        bool live = _range.Contains(clock.UtcNowSeconds);
        if (live && _stateSeason == startTime) return;
        if (!live && _stateSeason == -1) return;
        bool had = HasState;
        ClearState();
        _stateSeason = live ? startTime : -1;
        if (had)
        {
            Client.Log($"[ModActivity] Activity {ID}: its season is over; its progress and rewards are dropped");
            _owner?.SaveInfo(true);
        }
    }

    private bool HasState => TotalProgress != 0 || isVIPUnlock || HasSetTheme || TaskInfos.Any(t => t.IsGetFreeReward || t.IsGetVIPReward);

    private void ClearState()
    {
        TotalProgress = 0;
        isVIPUnlock = false;
        HasSetTheme = false;
        foreach (var t in TaskInfos) t.IsGetFreeReward = t.IsGetVIPReward = false;
    }

    // ---- ladder ----

    public bool IsVIPUnlock
    {
        get => isVIPUnlock;
        set
        {
            if (isVIPUnlock == value) return;
            isVIPUnlock = value;
            Save();
        }
    }

    public int MaxLevel => TaskInfos.Count > 0 ? TaskInfos[^1].Level : 0;

    /// <summary>The highest step reached.</summary>
    public int LevelProgress
    {
        get
        {
            if (TaskInfos.Count == 0) return 0;
            if (TotalProgress <= 0) return TaskInfos[0].Level;
            foreach (var t in TaskInfos)
                if (t.Goal > TotalProgress) return t.Level - 1;
            return TaskInfos[^1].Level;
        }
    }

    /// <summary>How far toward the next step, 0 to 1; 1 at the top.</summary>
    public float ProgressValue
    {
        get
        {
            var (done, need) = StepProgress();
            return need <= 0 ? 1f : Math.Clamp((float)done / need, 0f, 1f);
        }
    }

    /// <summary>"done/needed" toward the next step; at the top both are the last step's size.</summary>
    public string ProgressStr
    {
        get
        {
            var (done, need) = StepProgress();
            return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, need);
        }
    }

    private (int Done, int Need) StepProgress()
    {
        if (TaskInfos.Count == 0) return (0, 0);
        int at = Math.Clamp(LevelProgress, 0, TaskInfos.Count - 1);
        if (at >= TaskInfos.Count - 1)
        {
            // A one-step ladder has nothing below its only step.
            int d = TaskInfos[^1].Goal - (TaskInfos.Count > 1 ? TaskInfos[^2].Goal : 0);
            return (d, d);
        }
        int from = TaskInfos[at].Goal;
        return (TotalProgress - from, TaskInfos[at + 1].Goal - from);
    }

    public bool CanGetReward => IsIng && TaskInfos.Any(t => t.CanGetReward);

    // ---- changes ----

    /// <summary>Adds collected objects; nothing outside the season.</summary>
    public void AddProgress(int n)
    {
        if (n <= 0) return;
        if (!IsIng)
        {
            Client.Log($"[ModActivity] Activity {ID} is not running; {n} objects are not counted");
            return;
        }
        TotalProgress = (int)Math.Min(int.MaxValue, (long)TotalProgress + n);
        Save();
    }

    /// <summary>Claims every reward that can be claimed, free and premium, in step order.</summary>
    public bool GetReward()
    {
        if (!CanGetReward)
        {
            ShowNeedMoreTip();
            return false;
        }
        SetTheme();
        var rewards = new List<RewardItemInfo>();
        foreach (var t in TaskInfos)
        {
            if (t.CanGetFreeReward) { t.IsGetFreeReward = true; rewards.Add(t.FreeReward!); }
            if (t.CanGetVIPReward) { t.IsGetVIPReward = true; rewards.Add(t.VIPReward!); }
        }
        Grant(rewards);
        return true;
    }

    /// <summary>Buys the premium track; the answer goes to <paramref name="onDone"/>.</summary>
    public void UnlockVIP(Action<bool>? onDone)
    {
        if (isVIPUnlock)
        {
            onDone?.Invoke(true);
            return;
        }
        var product = IAPInfo;
        if (product == null)
        {
            Client.LogError($"[ModActivity] Activity {ID} has no product {Data.IAPId} to unlock its premium track");
            onDone?.Invoke(false);
            return;
        }
        product.Consumable(ok =>
        {
            if (ok) IsVIPUnlock = true;
            Client.Log($"[ModActivity] Activity {ID}: premium track purchase {(ok ? "succeeded" : "did not happen")}");
            onDone?.Invoke(ok);
        });
    }

    /// <summary>Puts on the activity's background theme, once per season.</summary>
    public void SetTheme()
    {
        if (HasSetTheme) return;
        var select = _owner?.SelectTheme;
        if (select == null)
        {
            Client.Log($"[ModActivity] No theme selection is wired; theme {ThemeId} waits for the next claim");
            return;
        }
        SafeCall.Do("[ModActivity]", "Selecting the activity theme", () => select(ThemeId, false));
        HasSetTheme = true;
        Save();
    }

    internal void ShowNeedMoreTip()
    {
        var kind = Kit_Local.Get(ModelType.ToString());
        SafeCall.Do("[ModActivity]", "The tip", () => Component_CommonTip.Show(Kit_Local.Format("Need to collect more {0} objects", kind)));
    }

    /// <summary>
    /// The claimed marks go into the document before the bag's own write, so that write already
    /// carries them: a claim can never be taken twice after a crash.
    /// </summary>
    internal void Grant(List<RewardItemInfo> rewards)
    {
        _owner?.SaveInfo(false);
        Client.Inst?.Bag?.AddRewards(rewards);
        Save();
    }

    internal void Save() => _owner?.SaveInfo(true);

    // ---- saving ----

    public void InitInfo(JObject? info)
    {
        RefreshDates();
        ClearState();
        if (!IsIng) return;
        info ??= new JObject();
        if (info.Count > 0 && info["StartTime"].OptLong(-1) != startTime)
        {
            Client.Log($"[ModActivity] Activity {ID}: the saved state belongs to another season; starting afresh");
            return;
        }
        TotalProgress = Math.Max(0, info["Progress"].OptInt(0));
        isVIPUnlock = info["VIPUnlock"].OptBool(false);
        HasSetTheme = info["HasSetTheme"].OptBool(false);
        if (info["Task"] is JArray tasks)
            for (int i = 0; i < TaskInfos.Count && i < tasks.Count; i++)
                TaskInfos[i].InitInfo(tasks[i] as JArray);
    }

    /// <summary>The state of the running season; an empty object outside it.</summary>
    public JObject ToJson()
    {
        var o = new JObject();
        if (!IsIng) return o;
        o.Add("Progress", TotalProgress);
        o.Add("VIPUnlock", isVIPUnlock);
        o.Add("HasSetTheme", HasSetTheme);
        var tasks = new JArray();
        foreach (var t in TaskInfos) tasks.Add(t.ToJson());
        o.Add("Task", tasks);
        o.Add("StartTime", startTime);
        return o;
    }
}
