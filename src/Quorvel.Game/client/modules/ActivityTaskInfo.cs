using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>One step of an activity's ladder: the progress it needs and its free and premium rewards.</summary>
public sealed class ActivityTaskInfo
{
    public ActivityTaskData Data;
    /// <summary>The activity the step belongs to; set when the activity collects its steps.</summary>
    public ActivityInfo? ActivityInfo;
    private RewardItemInfo? freeReward;
    private bool _freeRead;
    public bool IsGetFreeReward;
    private RewardItemInfo? vipReward;
    private bool _vipRead;
    public bool IsGetVIPReward;

    public ActivityTaskInfo(ActivityTaskData data) => Data = data;

    public int ID => Data.Id;
    public int Level => Data.Level;
    public int Goal => Data.Goal;

    public RewardItemInfo? FreeReward
    {
        get
        {
            if (!_freeRead) { _freeRead = true; freeReward = RewardItemInfo.From(Data.FreeReward, "Free Reward is Error!"); }
            return freeReward;
        }
    }

    public RewardItemInfo? VIPReward
    {
        get
        {
            if (!_vipRead) { _vipRead = true; vipReward = RewardItemInfo.From(Data.VIPReward, "VIP Reward is Error!"); }
            return vipReward;
        }
    }

    public bool IsVIPRewardUnlock => ActivityInfo?.IsVIPUnlock ?? false;

    private bool IsLive => ActivityInfo?.IsIng ?? false;
    private bool IsReached => ActivityInfo != null && ActivityInfo.LevelProgress >= Level;

    public bool CanGetFreeReward => IsLive && IsReached && !IsGetFreeReward && FreeReward != null;

    public bool CanGetVIPReward => IsLive && IsReached && !IsGetVIPReward && IsVIPRewardUnlock && VIPReward != null;

    public bool CanGetReward => CanGetFreeReward || CanGetVIPReward;

    /// <summary>The step's free reward, when reached; otherwise the tip saying more objects are needed.</summary>
    public void GetFreeReward(Action? onDone)
    {
        var a = ActivityInfo;
        if (a == null || !a.IsIng) { Client.Log($"[ModActivity] Step {ID}: the activity is not running"); return; }
        if (CanGetFreeReward)
        {
            a.SetTheme();
            IsGetFreeReward = true;
            a.Grant(new List<RewardItemInfo> { FreeReward! });
            onDone?.Invoke();
        }
        else if (Level > a.LevelProgress) a.ShowNeedMoreTip();
    }

    /// <summary>
    /// The step's premium reward: taken when the track is bought; offers the purchase when it is
    /// not; with purchases switched off, taken by watching a video to the end.
    /// </summary>
    public void GetVIPReward(Action? onDone)
    {
        var a = ActivityInfo;
        if (a == null || !a.IsIng) { Client.Log($"[ModActivity] Step {ID}: the activity is not running"); return; }
        bool iapEnable = Client.Inst?.Config?.IAPEnable ?? false;
        if (CanGetVIPReward)
        {
            GrantVIP(onDone);
        }
        else if (!a.IsVIPUnlock && iapEnable)
        {
            SafeCall.Do("[ModActivity]", "The tip", () => Component_CommonTip.Show(Kit_Local.Get("Get Activity VIP to unlock all rewards")));
            // The window refreshes; the reward is taken with a second tap.
            a.UnlockVIP(ok => { if (ok) onDone?.Invoke(); });
        }
        else if (Level > a.LevelProgress)
        {
            a.ShowNeedMoreTip();
        }
        else if (!iapEnable && !IsGetVIPReward && VIPReward != null)
        {
            var ad = Client.Inst?.Ad;
            if (ad == null) { Client.LogError("[ModActivity] No advertising module for the premium reward video"); return; }
            ad.ShowVideo(ActivityInfo.VideoPlacement, null, watched =>
            {
                // A second tap may have started another video, or the season ended meanwhile.
                if (watched && !IsGetVIPReward && IsLive && IsReached) GrantVIP(onDone);
            });
        }
    }

    private void GrantVIP(Action? onDone)
    {
        var a = ActivityInfo!;
        a.SetTheme();
        IsGetVIPReward = true;
        a.Grant(new List<RewardItemInfo> { VIPReward! });
        onDone?.Invoke();
    }

    /// <summary>[free claimed, premium claimed]; missing elements read as false.</summary>
    public void InitInfo(JArray? info)
    {
        IsGetFreeReward = info is { Count: > 0 } && info[0].OptBool(false);
        IsGetVIPReward = info is { Count: > 1 } && info[1].OptBool(false);
    }

    public JArray ToJson() => new() { IsGetFreeReward, IsGetVIPReward };
}
