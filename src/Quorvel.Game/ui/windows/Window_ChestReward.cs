/*
 * Takes one opened task chest from its pop-in to its grant. Open resets the flags, fills the
 * pooled reward entries and starts the chest tween; a plain claim then goes straight to Grant,
 * while the video button passes through MultipliedClaim and a delay first. Grant pays out and
 * plays the closing animation, at whose end the UI manager is asked to close the window. Open and
 * Close both raise _opening, and the chest tween, the video answers and the closing animation
 * compare it with the number they captured, so a late one can't act on another opening.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_ChestReward
{
    [UIPath("Content/Chest")] public string? sprChest;
    [UIPath("Content/Mutli")] public bool actMutli;
    [UIPath("Content/Mutli/BtnMutli/Remain")] public bool actMutliRemain;
    [UIPath("Content/Mutli/BtnMutli/Text")] public string txtMutli = "";
    [UIPath("Content/Mutli/BtnMutli/Remain/Amount")] public int txtMutliRemain;
    [UIPath("Content/One")] public bool actOne;
}

/// <summary>What a task chest held and which task it was.</summary>
public sealed class Msg_Window_ChestReward
{
    /// <summary>The chest's contents, granted by the window.</summary>
    public List<RewardItemInfo>? rewardInfos;
    /// <summary>The task whose chest was opened.</summary>
    public TaskInfo? taskInfo;
}

/// <summary>
/// A task chest opens and shows what it held; a rewarded video may multiply it. The chest is
/// granted exactly once per opening, multiplied or not.
/// </summary>
public sealed class Window_ChestReward : UIWindow
{
    private const string Tag = "[Window_ChestReward]";
    public const string VideoPlacement = "StarClaim";
    /// <summary>
    /// Seconds the multiplied amounts stay on screen before they are granted; SettlePaidClaim cuts
    /// this wait short.
    /// </summary>
    public const float GrantDelay = 1.2f;

    private readonly Props_Window_ChestReward props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Items")] private Transform? trmItems = null;
    [UIPath("Content/Chest")] private Transform? trmChest = null;

    public Msg_Window_ChestReward? Msg;
    /// <summary>The reward entries, reused across openings.</summary>
    public readonly List<Component_RewardItem> comRewards = new();
    /// <summary>A multiplied claim is in progress.</summary>
    public bool isRewarding;
    /// <summary>A video was asked for and has not answered yet.</summary>
    public bool IsVideoPending { get; private set; }
    /// <summary>This opening's chest has been granted.</summary>
    public bool IsClaimed { get; private set; }

    private int _opening;
    /// <summary>The multiplied contents while a paid multiplied claim waits for its delay.</summary>
    private List<RewardItemInfo>? _multiplied;
    /// <summary>
    /// The platform whose events are subscribed, kept so that WatchLifecycle unsubscribes from that
    /// same instance even if the current platform has changed since.
    /// </summary>
    private Platform? _lifecycle;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    /// <summary>
    /// At least 1: a missing config or a configured 0 gives 1, so a multiplied claim can't shrink
    /// the chest.
    /// </summary>
    private int Rate => Math.Max(1, C?.Config?.chest_mutli_rate ?? 1);

    public override void Open(object? msg)
    {
        // Read before base.Open, so that it tells whether the window was open already.
        bool again = IsOpen;
        base.Open(msg);
        if (msg is Msg_Window_ChestReward m)
        {
            // Another chest in place of one not granted: that one can be opened again.
            if (again && !IsClaimed && !ReferenceEquals(m, Msg)) Msg?.taskInfo?.CancelReward();
            Msg = m;
        }
        // An open window keeps its flags and any claim in progress. Running the reset below again
        // would clear IsClaimed and let a second grant through during the closing animation.
        if (again)
        {
            Commit();
            return;
        }
        _opening++;
        isRewarding = false;
        IsVideoPending = false;
        IsClaimed = false;
        _multiplied = null;
        WatchLifecycle(true);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        var rewards = Msg?.rewardInfos ?? new List<RewardItemInfo>();
        if (trmItems != null)
        {
            // Back to the start height, as the tween of an earlier opening leaves the entries at
            // 320.
            trmItems.LocalPosition = new Vector3(0, 190, 0);
            trmItems.GameObject.SetActive(false);
        }
        // Entries are reused by index and created only past the end of the pool. With four from an
        // earlier chest and two rewards now, entries 0 and 1 are opened again and the loop below
        // closes 2 and 3.
        for (int i = 0; i < rewards.Count; i++)
        {
            if (i < comRewards.Count) comRewards[i].Open(new Msg_Component_RewardItem(rewards[i]));
            else if (UIHub.Manager is { } ui && trmItems != null)
            {
                var item = ui.CreateComponent<Component_RewardItem>(trmItems);
                UITextToLocal.AttachUnder(item.Root);
                item.Open(new Msg_Component_RewardItem(rewards[i]));
                comRewards.Add(item);
            }
        }
        for (int i = rewards.Count; i < comRewards.Count; i++) comRewards[i].Close();

        var task = Msg?.taskInfo;
        int opening = _opening;
        if (trmChest != null && trmItems != null)
        {
            // Tweens left from an earlier opening would go on changing the scales and position
            // that are reset here.
            Tw.Kill(trmChest);
            Tw.Kill(trmItems);
            trmChest.LocalScale = Vector3.Zero;
            trmItems.LocalScale = Vector3.Zero;
            var items = trmItems;
            // The chest grows for 0.5 s, then its icon turns to the open one; the entries wait 0.1
            // s and take 0.5 s to grow and rise from 190 to 320, so everything stands about 1.1 s
            // after opening.
            trmChest.TweenScale(1f, 0.5f).SetEase(Ease.OutQuad).SetUnscaled().SetTarget(trmChest).OnComplete(() =>
            {
                if (opening != _opening) return;
                items.GameObject.SetActive(true);
                props.sprChest = task?.IconOpen;
                RewardFlow.Sound(RewardFlow.SoundWindowShow);
                items.TweenScale(1f, 0.5f).SetEase(Ease.OutQuad).SetDelay(0.1f).SetUnscaled().SetTarget(items);
                items.TweenLocalMoveY(320f, 0.5f).SetEase(Ease.OutQuad).SetDelay(0.1f).SetUnscaled().SetTarget(items);
                Commit();
            });
        }
        var player = C?.Player;
        props.sprChest = task?.IconClose;
        // Exactly one of the two button groups is active. Without a player it is the single claim,
        // and the remaining count is hidden as it is for unlimited use.
        props.actMutli = player?.CanFreeMutliChest ?? false;
        props.actOne = !props.actMutli;
        props.actMutliRemain = !(player?.IsUnlimitedFreeMutliChest ?? true);
        props.txtMutli = RewardFlow.ClaimTimes(Rate);
        props.txtMutliRemain = Math.Max(0, player?.RemainFreeMutliChestCount ?? 0);
        Commit();
        trmContent?.DoWindowOpen();
    }

    public override void Close()
    {
        // Read before base.Close, because only a window that was really open may hand its chest
        // back below.
        bool wasOpen = IsOpen;
        base.Close();
        WatchLifecycle(false);
        // Closed without its grant (every window closing at a reload): the chest stays to be opened.
        if (wasOpen && !IsClaimed) Msg?.taskInfo?.CancelReward();
        _multiplied = null;
        _opening++;
        // Stops the delayed grant of MultipliedClaim, which is targeted at this window and doesn't
        // compare _opening itself.
        Tw.Kill(this);
        foreach (var c in comRewards) c.Close();
    }

    [UIPath("Content/One/BtnClaim")]
    public void BtnOneClaim() => BtnClaim();

    [UIPath("Content/Mutli/BtnClaim")]
    public void BtnClaim()
    {
        // A plain claim made while a video or a multiplied claim is pending would set IsClaimed
        // and shut out the multiplied contents. A chest already claimed is stopped in Grant.
        if (isRewarding || IsVideoPending) return;
        Grant(Msg?.rewardInfos);
    }

    [UIPath("Content/Mutli/BtnMutli")]
    public void BtnMutli()
    {
        if (isRewarding || IsVideoPending || IsClaimed) return;
        var ad = C?.Ad;
        if (ad == null) return;
        var scenes = new JObject { { "scenes", "ChestReward_Collect" }, { "local", "ChestReward" } };
        Report("Ad_Reward_Any_Click", scenes);
        // Set before the call, so that an answer arriving while ShowVideo still runs can clear it
        // again.
        IsVideoPending = true;
        int opening = _opening;
        SafeCall.Do(Tag, "The video", () => ad.ShowVideo(VideoPlacement,
            started =>
            {
                // A video that did not start frees the claim buttons again; one that did start
                // keeps them blocked until the rewarded answer.
                if (!started && opening == _opening) IsVideoPending = false;
            },
            rewarded =>
            {
                if (opening != _opening) return;
                IsVideoPending = false;
                if (rewarded && !IsClaimed) MultipliedClaim();
            }));
    }

    private void MultipliedClaim()
    {
        isRewarding = true;
        // Read once, so that the report, the amounts shown and the amounts granted agree.
        int rate = Rate;
        Report("Ad_Reward_Any_Finish", new JObject { { "scenes", "ChestReward_Collect" }, { "local", "ChestReward" } });
        var task = Msg?.taskInfo;
        if (task != null)
        {
            var name = task.TaskEnum == TaskEnum.Level ? "Ad_Reward_LevelChest_Finish" : "Ad_Reward_StarChest_Finish";
            Report(name, new JObject { { "level", C?.Game?.UnlockLevelIndex ?? 0 }, { "number", rate } });
        }
        int shown = Msg?.rewardInfos?.Count ?? 0;
        // Bounded by both counts: the pool may hold closed entries from a larger chest, or fewer
        // than the rewards if some could not be created.
        for (int i = 0; i < shown && i < comRewards.Count; i++) comRewards[i].ChangeAmount(rate);
        if (C?.Player is { } player)
        {
            player.FreeMutliChestCount += 1;
            props.txtMutliRemain = Math.Max(0, player.RemainFreeMutliChestCount);
            Commit();
        }
        // A new list, so the message keeps its plain amounts. The product is formed as a long and
        // capped: 1,500,000,000 at rate 2 gives 2,147,483,647 instead of wrapping to a negative
        // int.
        var multiplied = Msg?.rewardInfos?.Select(r => new RewardItemInfo(r.Data, (int)Math.Min(int.MaxValue, (long)r.Amount * rate))).ToList();
        _multiplied = multiplied;
        Tw.DelayedCall(GrantDelay, () =>
        {
            isRewarding = false;
            Grant(multiplied);
        }, target: this);
    }

    private void WatchLifecycle(bool on)
    {
        // Unsubscribes first whichever way it is called, so repeated calls leave at most one
        // subscription.
        if (_lifecycle != null)
        {
            _lifecycle.AppQuit -= OnAppQuit;
            _lifecycle.AppPause -= OnAppPause;
            _lifecycle = null;
        }
        if (!on || Platform.CurrentOrNull is not { } p) return;
        _lifecycle = p;
        p.AppQuit += OnAppQuit;
        p.AppPause += OnAppPause;
    }

    private void OnAppPause(bool paused)
    {
        if (paused) SettlePaidClaim();
    }

    private void OnAppQuit() => SettlePaidClaim();

    /// <summary>
    /// The app goes away while a watched video's multiplied chest waits for its delay: it is
    /// granted now, as the player has earned it. A chest not yet claimed is left as it is.
    /// </summary>
    private void SettlePaidClaim()
    {
        if (!isRewarding || _multiplied is not { } multiplied) return;
        // The delayed call would otherwise still fire, although the grant is made here.
        Tw.Kill(this);
        isRewarding = false;
        Grant(multiplied);
    }

    /// <summary>Grants the chest once, together with its task's claim, then closes.</summary>
    private void Grant(List<RewardItemInfo>? rewards)
    {
        if (IsClaimed || !IsOpen) return;
        // Set before the payout, so that another call during it or during the closing animation
        // stops at the guard above, and Close no longer cancels the task's reward.
        IsClaimed = true;
        _multiplied = null;
        var task = Msg?.taskInfo;
        SafeCall.Do(Tag, "The chest grant", () =>
        {
            if (task != null) task.GrantReward(rewards);
            else if (C is { } c) c.SaveTogether(() => c.Bag?.AddRewards(rewards));
        });
        int opening = _opening;
        void Done()
        {
            // If Close ran during the animation, _opening has moved on, and a newer opening must
            // not lose its backdrop or be closed.
            if (opening != _opening) return;
            Component_AlphaBG.Hide();
            UIHub.Manager?.CloseWindow((int)WindowEnum.ChestReward);
        }
        if (trmContent != null) trmContent.DoWindowClose(Done);
        else Done();
    }

    private static void Report(string name, JObject parameters) =>
        SafeCall.Do(Tag, "Reporting " + name, () => Client.Inst?.Analytics?.Report(name, parameters));
}
