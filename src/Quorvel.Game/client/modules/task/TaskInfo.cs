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
        set
        {
            if (Checker == null) return;
            Checker.RewardCount = value;
            claimFrom = null;
        }
    }

    /// <summary>
    /// The chests claimed before the chest now in its window was opened; none when no opened chest
    /// waits for its grant. Until the grant the document keeps this count, so a chest lost with its
    /// window (the app closed, a crash) can be opened again.
    /// </summary>
    private int? claimFrom;

    /// <summary>A chest has been opened and its contents are not granted yet.</summary>
    public bool IsClaimPending => claimFrom != null;

    public bool HasReward => RewardCount > 0;

    private string? IconAt(int i) => Data.IconIds is { } ids && i < ids.Length ? Client.Inst?.Icon?[ids[i]] : null;

    public void CreateChecker() => Checker = TaskChecker.CreateChecker(Data.Checker, Data.Param, Data.Goal, Data.Rewards, true);

    public void EnableCheck() => Checker?.OnEnable();
    public void DisableCheck() => Checker?.OnDisable();

    /// <summary>
    /// Claims every full chest at once and draws their contents; the claim reaches the document
    /// only with the grant (<see cref="GrantReward"/>), made by whoever shows the contents.
    /// </summary>
    public void GetReward(Action<bool, List<RewardItemInfo>?> onDone)
    {
        if (Checker == null || ProgressValue < 1)
        {
            onDone?.Invoke(false, null);
            return;
        }
        var rewards = Checker.Rewards;
        claimFrom ??= Checker.RewardCount;
        if (Checker.goal > 0) Checker.RewardCount = Checker.TaskProgress / Checker.goal;
        onDone?.Invoke(true, rewards);
        Client.Inst?.Task?.SaveInfo(true);
    }

    /// <summary>
    /// Grants an opened chest's contents and commits its claim in one write of the document: a
    /// restart finds the chest either granted and claimed, or neither.
    /// </summary>
    public void GrantReward(IEnumerable<RewardItemInfo>? rewards)
    {
        var client = Client.Inst;
        void Work()
        {
            claimFrom = null;
            client?.Task?.SaveInfo(true);
            client?.Bag?.AddRewards(rewards);
        }
        if (client != null) client.SaveTogether(Work);
        else Work();
    }

    /// <summary>An opened chest went away ungranted: it can be opened again.</summary>
    public void CancelReward()
    {
        if (claimFrom is not { } from || Checker == null) return;
        Checker.RewardCount = from;
        claimFrom = null;
    }

    public JObject ToJson()
    {
        var o = new JObject();
        o.Add("Progress", Progress);
        o.Add("RewardCount", claimFrom ?? RewardCount);
        return o;
    }
}
