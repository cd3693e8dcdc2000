using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>One chest task: its row and its checker, which keeps the progress.</summary>
public sealed class TaskInfo
{
    public TaskData Data;
    public TaskChecker? Checker;

    public TaskInfo(TaskData data) => Data = data;

    public TaskEnum TaskEnum => (TaskEnum)Data.Id;
    public TaskType TaskType => (TaskType)Data.Type;
    public string? Icon => IconAt(0);
    public string? IconClose => IconAt(1);
    public string? IconOpen => IconAt(2);

    public int Progress
    {
        get => Checker?.TaskProgress ?? 0;
        set { if (Checker != null) Checker.TaskProgress = value; }
    }

    public int LastProgress => Checker?.LastTaskProgress ?? 0;
    public int LastDeltaProgress
    {
        get => Checker?.LastDeltaProgress ?? 0;
        set { if (Checker != null) Checker.LastDeltaProgress = value; }
    }
    public int NeedProgress => Checker?.NeedProgress ?? 0;
    public int Goal => Checker?.TaskGoal ?? Data.Goal;
    public string ProgressStr => Checker?.ProgressStr ?? "";
    public float ProgressValue => Checker?.ProgressValue ?? 0;
    public string LastProgressStr => Checker?.LastProgressStr ?? "";
    public float LastProgressValue => Checker?.LastProgressValue ?? 0;
    public bool CanGetReward => ProgressValue >= 1;

    public int RewardCount
    {
        get => Checker?.RewardCount ?? 0;
        set { if (Checker != null) Checker.RewardCount = value; }
    }

    public bool HasReward => RewardCount > 0;

    private string? IconAt(int i) => Data.IconIds is { } ids && i < ids.Length ? Client.Inst?.Icon?[ids[i]] : null;

    public void CreateChecker() => Checker = TaskChecker.CreateChecker(Data.Checker, Data.Param, Data.Goal, Data.Rewards, true);

    public void EnableCheck() => Checker?.OnEnable();
    public void DisableCheck() => Checker?.OnDisable();

    /// <summary>Claims every full chest at once; the rewards are granted by whoever shows them.</summary>
    public void GetReward(Action<bool, List<RewardItemInfo>?> onDone)
    {
        if (Checker == null || ProgressValue < 1)
        {
            onDone?.Invoke(false, null);
            return;
        }
        var rewards = Checker.Rewards;
        if (Checker.goal > 0) Checker.RewardCount = Checker.TaskProgress / Checker.goal;
        onDone?.Invoke(true, rewards);
        Client.Inst?.Task?.SaveInfo(true);
    }

    public JObject ToJson()
    {
        var o = new JObject();
        o.Add("Progress", Progress);
        o.Add("RewardCount", RewardCount);
        return o;
    }
}
