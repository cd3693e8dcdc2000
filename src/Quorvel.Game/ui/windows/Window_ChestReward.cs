using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_ChestReward
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>What a task chest held and which task it was.</summary>
public sealed class Msg_Window_ChestReward
{
    /// <summary>The chest's contents, granted by the window.</summary>
    public List<RewardItemInfo>? rewardInfos;
    /// <summary>The task whose chest was opened.</summary>
    public TaskInfo? taskInfo;
}

/// <summary>The window of the chest reward; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_ChestReward : UIWindow
{
    private readonly Props_Window_ChestReward props = new();
    public Msg_Window_ChestReward? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_ChestReward m) Msg = m;
        props.txtTitle = Kit_Local.Get("Chest Reward");
        Commit();
    }
}
