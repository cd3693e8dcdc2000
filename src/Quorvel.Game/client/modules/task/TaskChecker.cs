using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>
/// The progress rule of one task, chosen by the row's checker name: how progress is read and
/// shown, which events move it, and what a claim holds.
/// </summary>
public abstract class TaskChecker
{
    public TaskData? Data;
    public bool canOverflow;
    public string Param = "";
    public int progress;
    public int goal;
    public int lastDeltaProgress;
    public int RewardCount;
    public int[] rewardData = [];
    private List<RewardItemInfo>? rewards;
    private bool enabled;

    /// <summary>Factories consulted before the class-name lookup.</summary>
    public static readonly Dictionary<string, Func<TaskChecker>> checkerMap = new(StringComparer.Ordinal)
    {
        ["LevelPass"] = () => new LevelPassChecker(),
        ["StarClaim"] = () => new StarClaimChecker(),
    };

    public virtual int TaskProgress
    {
        get => progress;
        set => progress = !canOverflow && value > goal ? goal : value;
    }

    public virtual int TaskGoal { get => goal; set => goal = value; }

    public virtual int NeedProgress => goal - progress;

    public int LastDeltaProgress
    {
        get => lastDeltaProgress;
        set => lastDeltaProgress = !canOverflow && progress + value > goal ? goal - progress : value;
    }

    public virtual string ProgressStr => Math.Min(TaskProgress, goal) + "/" + goal;

    public virtual float ProgressValue => goal > 0 ? (float)Math.Min(TaskProgress, goal) / goal : 0;

    public virtual int LastTaskProgress => TaskProgress - lastDeltaProgress;

    public virtual string LastProgressStr => Math.Min(LastTaskProgress, goal) + "/" + goal;

    public virtual float LastProgressValue => goal > 0 ? (float)Math.Min(LastTaskProgress, goal) / goal : 0;

    public virtual List<RewardItemInfo> Rewards =>
        rewards ??= RewardItemInfo.ListFrom(rewardData, "Reward Item is Error") ?? new List<RewardItemInfo>();

    public virtual void SetTaskParam(string text) => Param = text ?? "";

    public virtual void OnEvent(EventEnum eventType, object[] args) => Client.Inst?.Task?.SaveInfo(true);

    public virtual IReadOnlyList<EventEnum> EventEnums => [];

    public virtual Quorvel.GameUI.WindowEnum ShowWindow => Quorvel.GameUI.WindowEnum.Main;

    public void OnEnable()
    {
        if (enabled || Client.Inst?.Event is not { } bus) return;
        foreach (var e in EventEnums) bus.AddEvent(e, OnEvent);
        enabled = true;
    }

    public void OnDisable()
    {
        if (!enabled) return;
        enabled = false;
        if (Client.Inst?.Event is not { } bus) return;
        foreach (var e in EventEnums) bus.RemoveEvent(e, OnEvent);
    }

    /// <summary>
    /// The chest rule both chests share (p progress, g goal, r chests claimed): 1 once a further
    /// chest is full, else the part of the current chest, else 0.
    /// </summary>
    protected float ChestProgressValue()
    {
        long p = TaskProgress, g = goal, r = RewardCount;
        if (g <= 0) return 0;
        if (p >= g * (r + 1)) return 1;
        if (p > 0 && p > g * r) return p % g == 0 ? 1 : (float)(p % g) / g;
        return 0;
    }

    /// <summary>Unclaimed full chests, at least 1.</summary>
    protected int ChestCount()
    {
        int n = goal > 0 ? TaskProgress / goal - RewardCount : 0;
        return n < 2 ? 1 : n;
    }

    /// <summary>n props drawn from the shown prop rows, <paramref name="kinds"/> different ones.</summary>
    protected static List<RewardItemInfo> RandomProps(int kinds, int amount, Random rng)
    {
        var list = new List<RewardItemInfo>();
        var pool = Client.Inst?.Item?.GetItems(ItemType.Prop) ?? new List<ItemData>();
        var left = new List<ItemData>(pool);
        for (int i = 0; i < kinds && left.Count > 0; i++)
        {
            int k = rng.Next(left.Count);
            list.Add(new RewardItemInfo(left[k], amount));
            left.RemoveAt(k);
        }
        return list;
    }

    /// <summary>The draws' random source: the task module's (the platform's seeded one unless a test gives its own).</summary>
    protected static Random Rng => Client.Inst?.Task?.Rng ?? Platform.CurrentOrNull?.Random ?? Random.Shared;

    /// <summary>Makes the checker of a row; none (with a warning) when the name matches nothing.</summary>
    public static TaskChecker? CreateChecker(string name, string param, int goal, int[] rewardData, bool canOverflow)
    {
        TaskChecker? checker = null;
        if (name != null && checkerMap.TryGetValue(name, out var make)) checker = make();
        else if (!string.IsNullOrEmpty(name))
        {
            var type = typeof(TaskChecker).Assembly.GetType(typeof(TaskChecker).Namespace + "." + name + "Checker");
            if (type != null && typeof(TaskChecker).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
                checker = (TaskChecker)Activator.CreateInstance(type)!;
        }
        if (checker == null)
        {
            Log.Error("TaskChecker " + name + " not found!");
            return null;
        }
        checker.goal = goal;
        checker.rewardData = rewardData ?? [];
        checker.canOverflow = canOverflow;
        checker.SetTaskParam(param);
        return checker;
    }
}
