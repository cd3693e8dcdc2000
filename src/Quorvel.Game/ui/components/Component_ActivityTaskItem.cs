using System.Globalization;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_ActivityTaskItem
{
    [UIPath("Level/Text")] public int txtLevel;
    [UIPath("Level/Goal")] public string txtGoal = "";
    [UIPath("Reached")] public bool actReached;
    [UIPath("Current")] public bool actCurrent;
    [UIPath("Free/Icon")] public string? sprFreeIcon;
    [UIPath("Free/Amount")] public string txtFreeAmount = "";
    [UIPath("Free/Get")] public bool actFreeGet;
    [UIPath("Free/Ready")] public bool actFreeReady;
    [UIPath("Free")] public bool intFreeGet;
    [UIPath("VIP/Icon")] public string? sprVIPIcon;
    [UIPath("VIP/Amount")] public string txtVIPAmount = "";
    [UIPath("VIP/Get")] public bool actVIPGet;
    [UIPath("VIP/Ready")] public bool actVIPReady;
    [UIPath("VIP")] public bool intVIPGet;
    [UIPath("VIP/Lock")] public bool actVIPLock;
    [UIPath("VIP/Ad")] public bool actAd;
}

/// <param name="Info">the step shown</param>
/// <param name="OnRefresh">the window's refresh, run after a gift was taken</param>
public sealed record Msg_Component_ActivityTaskItem(ActivityTaskInfo Info, Action? OnRefresh);

/// <summary>
/// One step of the activity's ladder: the objects it needs, its free gift and its premium gift,
/// each claimed (ticked), waiting (glowing) or not yet reached; the premium one shows a lock until
/// the track is bought, or a video mark where purchases are off.
/// </summary>
public sealed class Component_ActivityTaskItem : UIComponent
{
    private const string Tag = "[Component_ActivityTaskItem]";
    private readonly Props_Component_ActivityTaskItem props = new();
    public Msg_Component_ActivityTaskItem? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        Msg = msg as Msg_Component_ActivityTaskItem;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var step = Msg?.Info;
        if (step == null) return;
        bool iap = Client.Inst?.Config?.IAPEnable ?? false;
        var activity = step.ActivityInfo;
        bool reached = activity != null && activity.LevelProgress >= step.Level;
        props.txtLevel = step.Level;
        props.txtGoal = step.Goal.ToString(CultureInfo.InvariantCulture);
        props.actReached = reached;
        props.actCurrent = IsCurrent(activity);
        props.sprFreeIcon = step.FreeReward?.Icon;
        props.txtFreeAmount = AmountText(step.FreeReward);
        props.actFreeGet = step.IsGetFreeReward;
        props.actFreeReady = step.CanGetFreeReward;
        props.intFreeGet = !step.IsGetFreeReward;
        props.sprVIPIcon = step.VIPReward?.Icon;
        props.txtVIPAmount = AmountText(step.VIPReward);
        props.actVIPGet = step.IsGetVIPReward;
        props.actVIPReady = step.CanGetVIPReward || (!iap && reached && !step.IsGetVIPReward && step.VIPReward != null && (activity?.IsIng ?? false));
        props.intVIPGet = !step.IsGetVIPReward;
        props.actVIPLock = !step.IsVIPRewardUnlock && iap;
        props.actAd = !step.IsGetVIPReward && !iap;
        Commit();
    }

    /// <summary>"x3", or the time for a timed gift (unlimited lives are counted in seconds).</summary>
    public static string AmountText(RewardItemInfo? reward)
    {
        if (reward == null) return "";
        if (reward.ItemEnum == ItemEnum.UnlimitedLives) return Utility.Kit_NumToTime(reward.Amount);
        return "x" + reward.Amount.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsCurrent(ActivityInfo? activity)
    {
        if (Msg?.Info == null || activity == null) return false;
        return Msg.Info.Level == activity.LevelProgress;
    }

    [UIPath("Free")]
    public void BtnGetFree()
    {
        if (Msg?.Info is { } step) SafeCall.Do(Tag, "The free gift", () => step.GetFreeReward(Msg.OnRefresh));
    }

    [UIPath("VIP")]
    public void BtnGetVIP()
    {
        if (Msg?.Info is { } step) SafeCall.Do(Tag, "The premium gift", () => step.GetVIPReward(Msg.OnRefresh));
    }
}
