using Quorvel.GameUI;

namespace Quorvel.GameClient;

/// <summary>Seasonal activities with a free and a premium reward track; member "ModActivity". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModActivity : IModBase, IActivities
{
    // No activity runs yet: no reward to claim and no progress to keep.

    public bool CanGetActivityReward => false;

    public Dictionary<int, ActivityInfo> ActivityInfos = new();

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

    public override void InitData(Action? cb)
    {
        ActivityInfos = new Dictionary<int, ActivityInfo>();
        foreach (var row in TableKit.LoadAll<ActivityData>()) ActivityInfos.TryAdd(row.Id, new ActivityInfo(row));
        base.InitData(cb);
    }

    /// <summary>The activity window opens empty until the activity records exist.</summary>
    public object? ActivityWindowMsg() => new Msg_Window_Activity();

    public void AddActivityProgress(int count) { }
}
