/*
 * Runs the activity window from opening to close. Open picks the activity, fills the props, reuses
 * or creates one entry per step, starts the time refresh and, on a fresh opening, plays the pop-in
 * and scrolls to the current step. Claims, purchases and the entries' callbacks come back through
 * RefreshUI, which redraws entries, progress and buttons together. Close stops the timer and
 * changes the opening number, so late answers are ignored.
 */
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_Activity
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
    [UIPath("Content/Time/Text")] public string txtTime = "";
    [UIPath("Content/Progress/Level/Text")] public int txtProgressLevel;
    [UIPath("Content/Progress/Slider/Text")] public string txtProgressText = "";
    [UIPath("Content/Progress/Slider/Fill")] public float fillProgress;
    [UIPath("Content/BtnClaim")] public bool actBtnClaim;
    [UIPath("Content/BtnUnlock")] public bool actBtnUnlock;
    [UIPath("Content/BtnUnlock/Price")] public string txtUnlockPrice = "";
    [UIPath("Content/BtnStart")] public bool actBtnStart;
    [UIPath("Content/Top/BtnClose")] public bool actBtnClose;
    [UIPath("Content/BtnStart/Tip/Text")] public string txtTip = "";
}

/// <summary>Which activity the window shows.</summary>
public sealed class Msg_Window_Activity
{
    /// <summary>The activity shown; none opens the window empty.</summary>
    public ActivityInfo? Info;
}

/// <summary>
/// The running activity: its ladder of steps with a free and a premium gift each, how far the
/// player has come and how long is left. One of three buttons leads on: claim everything waiting,
/// buy the premium track, or play a level. While a gift waits the close button is hidden, so it is
/// claimed first.
/// </summary>
public sealed class Window_Activity : UIWindow
{
    private const string Tag = "[Window_Activity]";
    public const float ScrollDelay = 0.1f;

    private readonly Props_Window_Activity props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Rewards/Viewport/Content")] private Transform? trmRewards = null;
    [UIPath("Content/Rewards")] private UIScrollRectExt? svRewards = null;

    public ActivityInfo? info;
    public Msg_Window_Activity? Msg;
    /// <summary>The pop-in has been played for this opening.</summary>
    public bool isOpen;
    /// <summary>The step entries, reused across openings: entry i shows step i.</summary>
    public readonly List<Component_ActivityTaskItem> comTasks = new();
    /// <summary>The once-a-second time refresh while it runs.</summary>
    public Action? OnRefresTime;
    /// <summary>The entry of the step the player is on.</summary>
    public Component_ActivityTaskItem? comCurrent;
    /// <summary>The premium track's purchase was asked for and has not answered yet.</summary>
    public bool IsUnlocking { get; private set; }

    /// <summary>
    /// Raised on each fresh opening and each close. Delayed work copies it and compares later: a
    /// purchase asked for in opening 1 finds 2 after the close and does nothing.
    /// </summary>
    private int _opening;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    /// <summary>
    /// Entries in use: 5 steps with 8 entries give 5, and 5 steps with just 3 entries created give
    /// 3, so indexing stays in range.
    /// </summary>
    private int Shown => Math.Min(info?.TaskInfos.Count ?? 0, comTasks.Count);

    public override void Open(object? msg)
    {
        base.Open(msg);
        // Skipped when the window is opened again while up, as the backdrop is already there.
        if (!isOpen && Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        if (msg is Msg_Window_Activity m) Msg = m;
        // Opened without naming one (from a shortcut): the activity running now.
        info = Msg?.Info ?? C?.Activity?.CurrentActivity;

        props.txtTitle = Kit_Local.Get(info?.Data.Name ?? "Activity");
        props.txtProgressLevel = info?.LevelProgress ?? 0;
        props.txtProgressText = info?.ProgressStr ?? "";
        props.fillProgress = info?.ProgressValue ?? 0;
        props.txtTip = Kit_Local.Get(info?.Data.Desc ?? "");
        props.txtUnlockPrice = info?.IAPInfo?.LocalPrice ?? "";
        SetButtons();
        Commit();

        var steps = info?.TaskInfos ?? new List<ActivityTaskInfo>();
        comCurrent = null;
        int progress = info?.LevelProgress ?? 0;
        for (int i = 0; i < steps.Count; i++)
        {
            var item = Entry(i);
            if (item == null) break;
            // Each entry gets the window's RefreshUI, so a change in one can also update the
            // buttons and progress.
            item.Open(new Msg_Component_ActivityTaskItem(steps[i], RefreshUI));
            // With progress 3 the step whose Level is 3 becomes current; with no match comCurrent
            // stays null and no scroll happens.
            if (steps[i].Level == progress) comCurrent = item;
        }
        // Entries left from a longer ladder are closed but kept for reuse: 5 steps and 8 entries
        // close indexes 5 to 7.
        for (int i = steps.Count; i < comTasks.Count; i++) comTasks[i].Close();

        if (OnRefresTime == null)
        {
            OnRefresTime = RefreshTime;
            RefreshTime();
            // RefreshTime may have found no activity and cleared the field through StopTime; the
            // second check keeps a timer from being added then.
            if (OnRefresTime != null) C?.System?.AddUpdateTimer(1, OnRefresTime);
        }

        // A repeated opening has refreshed the data by now and skips the animation, sound and
        // purchase reset.
        if (isOpen) return;
        isOpen = true;
        _opening++;
        IsUnlocking = false;
        int opening = _opening;
        // Close kills the delayed call through its target, but a pop-in that ends after the close
        // could still create one, which is why the number is compared too.
        trmContent?.DoWindowOpen(() => Tw.DelayedCall(ScrollDelay, () =>
        {
            if (opening == _opening && IsOpen) ScrollToCurrent();
        }, target: this));
        RewardFlow.Sound(RewardFlow.SoundWindowShow);
    }

    /// <summary>
    /// Returns the entry at i, or creates the next one. Callers must go up from 0 without gaps,
    /// since a new entry is appended. Null means there is no UI manager or no parent to put it
    /// under.
    /// </summary>
    private Component_ActivityTaskItem? Entry(int i)
    {
        if (i < comTasks.Count) return comTasks[i];
        if (UIHub.Manager is not { } ui || trmRewards == null) return null;
        var item = ui.CreateComponent<Component_ActivityTaskItem>(trmRewards);
        UITextToLocal.AttachUnder(item.Root);
        comTasks.Add(item);
        return item;
    }

    private void RefreshTime()
    {
        if (C?.Activity is { HasActivity: true } && info != null)
        {
            props.txtTime = Utility.Kit_NumToDay(info.RemainTime, true);
        }
        else
        {
            // The timer ends once no activity runs; the last time text stays.
            StopTime();
        }
        Commit();
    }

    private void StopTime()
    {
        // Removal passes the same interval and delegate as the adding did, so the delegate is kept
        // in the field until here.
        if (OnRefresTime != null) C?.System?.RemoveUpdateTimer(1, OnRefresTime);
        OnRefresTime = null;
    }

    /// <summary>
    /// Shows exactly one of the three lead buttons. A waiting gift rules out unlock and gives
    /// claim; without one, unlock shows if purchases are enabled and the premium track is not
    /// owned, else start. The order matters, as each line reads the flags set before it.
    /// </summary>
    private void SetButtons()
    {
        bool iap = C?.Config?.IAPEnable ?? false;
        bool canGet = info?.CanGetReward ?? false;
        props.actBtnUnlock = info != null && !info.IsVIPUnlock && !canGet && iap;
        props.actBtnClaim = !props.actBtnUnlock && canGet;
        props.actBtnStart = !props.actBtnClaim && !props.actBtnUnlock;
        props.actBtnClose = !props.actBtnClaim;
    }

    public void RefreshUI()
    {
        // Entries past this activity's steps are closed and keep an old step: they are left out.
        int shown = Shown;
        comCurrent = null;
        for (int i = 0; i < shown; i++)
        {
            comTasks[i].RefreshUI();
            if (comTasks[i].IsCurrent(info)) comCurrent = comTasks[i];
        }
        props.txtProgressLevel = info?.LevelProgress ?? 0;
        props.txtProgressText = info?.ProgressStr ?? "";
        props.fillProgress = info?.ProgressValue ?? 0;
        SetButtons();
        Commit();
        // Jumps without animation, since the player is already looking at the list.
        ScrollToCurrent(true);
    }

    private void ScrollToCurrent(bool atOnce = false)
    {
        if (comCurrent?.Root == null || svRewards == null) return;
        float duration = svRewards.duration;
        // Zero duration applies to this call alone; the old value is put back so that later
        // scrolls still animate.
        if (atOnce) svRewards.duration = 0;
        svRewards.ScrollTo(comCurrent.Root.Transform);
        svRewards.duration = duration;
    }

    public override void Close()
    {
        base.Close();
        foreach (var c in comTasks) c.Close();
        StopTime();
        isOpen = false;
        IsUnlocking = false;
        // Makes a purchase answer or scroll still under way belong to a past opening.
        _opening++;
        Tw.Kill(this);
    }

    [UIPath("Content/Title/BtnHelp")]
    public void BtnHelp()
    {
        if (info == null) return;
        var type = info.ModelType;
        var showcase = SafeCall.Ask(Tag, "The showcase", () => Msg_Window_NewModel.Showcase(type, C?.Model), null);
        if (showcase != null) UIHub.Manager?.ShowWindow((int)WindowEnum.NewModel, showcase, true, UILayer.Bottom, true);
    }

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose() => AnimatedClose(null);

    [UIPath("Content/BtnClaim")]
    public void BtnClaim()
    {
        if (info == null) return;
        // A refused or failed claim counts as false and leaves the window as it was.
        if (SafeCall.Ask(Tag, "Claiming the gifts", info.GetReward, false)) RefreshUI();
    }

    [UIPath("Content/BtnUnlock")]
    public void BtnUnlock()
    {
        var a = info;
        if (a == null || IsUnlocking) return;
        // Set before asking, because the answer may arrive within the call; it also blocks a
        // second tap until then.
        IsUnlocking = true;
        int opening = _opening;
        void Answered(bool ok)
        {
            // Drops answers from a past opening and any second answer to the same request.
            if (opening != _opening || !IsUnlocking) return;
            IsUnlocking = false;
            if (ok) RefreshUI();
        }
        bool asked = SafeCall.Ask(Tag, "The premium purchase", () => { a.UnlockVIP(Answered); return true; }, false);
        // A request that failed to start is answered here, so the button works again.
        if (!asked) Answered(false);
    }

    [UIPath("Content/BtnStart")]
    public void BtnStart() => AnimatedClose(() =>
    {
        // Runs after the window has closed, so the level does not start beneath it.
        if (C?.Game is { } game) SafeCall.Do(Tag, "Starting a level", () => game.StartGame(false, false));
    });

    private void AnimatedClose(Action? then)
    {
        // The backdrop goes first, then the window, then the follow-up. Without a content
        // transform there is nothing to animate and this runs at once.
        void Done()
        {
            Component_AlphaBG.Hide();
            UIHub.Manager?.CloseWindow((int)WindowEnum.Activity);
            then?.Invoke();
        }
        if (trmContent != null) trmContent.DoWindowClose(Done);
        else Done();
    }
}
