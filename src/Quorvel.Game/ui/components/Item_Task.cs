/*
 * Drives a chest button from a task's state. Set stores the task, the commit callback and the
 * transform to animate, then RefreshUI fills the bound fields, commits them and restarts or stops
 * the pulse. OnClick claims the reward, opens the reward window on success and refreshes again.
 */
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>One chest button of the main window: the task's progress, and a pulse while its chest can be opened.</summary>
public sealed class Item_Task : UIItem
{
    [UIPath("Open")] public bool actOpen;
    [UIPath("Title")] public string txtTitle = "";
    [UIPath("Progress/Text")] public string txtProgress = "";
    [UIPath("Progress/Fill")] public float fillProgress;
    [UIPath("Icon")] public string? sprIcon;
    [UIPath("Open")] public Action? btnClick;
    /// <summary>A tap on the chest itself: opens it when ready, else says why not.</summary>
    [UIPath("")] public Action? btnChest;

    /// <summary>The task shown; owned by the task module.</summary>
    public TaskInfo? info;
    private Transform? chest;
    private Tween? pulse;

    public void Set(TaskInfo? info, Action? onCommit, Transform? transform)
    {
        this.info = info;
        OnCommit = onCommit;
        chest = transform;
        // Both bindings share one handler, which checks the task itself, so a tap on an unready
        // chest gets a tip.
        btnClick = OnClick;
        btnChest = OnClick;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var t = info;
        actOpen = t?.CanGetReward ?? false;
        sprIcon = t?.Icon;
        txtTitle = t != null ? Kit_Local.Get(t.Data.Name) : "";
        txtProgress = t?.ProgressStr ?? "";
        fillProgress = t?.ProgressValue ?? 0;
        // Pushed before the chest check below, so the texts update even when there is no transform
        // to animate.
        OnCommit?.Invoke();

        if (chest is not { GameObject.IsDestroyed: false } c) return;
        // The old pulse is removed and the scale put back to one before a new one starts;
        // otherwise a refresh in mid-pulse would begin from a shrunken chest.
        pulse?.Kill();
        pulse = null;
        Tw.Kill(c);
        c.LocalScale = System.Numerics.Vector3.One;
        // Loops without end and ignores time scale, so it runs until a later refresh or another
        // kill on this transform stops it.
        if (actOpen)
            pulse = Tw.Engine.Scale(c, 0.9f, 1f).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetTarget(c);
    }

    public void OnClick()
    {
        // The answer below reports this task to the reward window, while its RefreshUI draws
        // whatever info holds by then.
        var t = info;
        if (t == null || !t.CanGetReward)
        {
            Component_CommonTip.Show(Kit_Local.Get("Can not Get Reward"));
            return;
        }
        t.GetReward((ok, rewards) =>
        {
            if (!ok)
            {
                Component_CommonTip.Show(Kit_Local.Get("Get Reward Failed"));
                return;
            }
            UIHub.Manager?.ShowWindow((int)WindowEnum.ChestReward, new Msg_Window_ChestReward { rewardInfos = rewards, taskInfo = t });
            RefreshUI();
        });
    }
}
