/*
 * Fills and runs the home screen from the client's current state. Open reads each client module
 * with a fallback for when it is missing, writes the props and commits them, then shows the top
 * bar and adverts and, on a first open, pops the window in. Two one-second timers keep the offer
 * and activity countdowns fresh; each removes itself when its subject is gone, and Close removes
 * whichever remains. The button handlers open other windows or call straight into the client.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>What the main window is told while it is up: the picture behind it changed.</summary>
public sealed record Msg_Window_Main(string BackGround);

public sealed class Props_Window_Main
{
    [UIPath("BG")] public string? sprBG;
    [UIPath("Content/LevelProgress/LevelNum")] public string txtLevel = "";
    [UIPath("Content/LevelChest")] public Item_Task taskLevel = new();
    [UIPath("Content/StarChest")] public Item_Task taskStar = new();
    [UIPath("Content/Right/BtnPiggyBank")] public bool actPiggyBank;
    [UIPath("Content/Right/BtnPiggyBank/Effect")] public bool actPiggyBankEffect;
    [UIPath("Content/Right/BtnTheme")] public bool actTheme;
    [UIPath("Content/Right/BtnTheme/Effect")] public bool actThemeEffect;
    [UIPath("Content/Left/BtnSpecialOffer")] public bool actSpecialOffer;
    [UIPath("Content/Left/BtnSpecialOffer/Tip/Text")] public string txtSpecialOfferTime = "";
    [UIPath("Content/Left/BtnSpecialOffer/Icon")] public string? sprSpecialOfferIcon;
    [UIPath("Content/Left/BtnActivity")] public bool actActivity;
    [UIPath("Content/Left/BtnActivity/Tip/Text")] public string txtActivityTime = "";
    [UIPath("Content/Left/BtnActivity/Icon")] public string? sprActivityIcon;
    [UIPath("Content/BtnStartGame")] public string? sprBtnStartGameBG;
    [UIPath("Content/Bottom")] public bool actBottom;
    [UIPath("Content/Bottom/BtnRemoveAds")] public bool actRemoveAds;
    [UIPath("Content/Bottom/BtnRank")] public bool actRank;
}

/// <summary>
/// The home screen between levels: the level and the start button, the two chests, the offer,
/// activity, piggy-bank and theme buttons, the bottom row, and the top bar on top of it all.
/// </summary>
public sealed class Window_Main : UIWindow
{
    public const int StartButtonIconId = 1022;
    public const float PopInTime = 0.2f;

    private readonly Props_Window_Main props = new();
    [UIPath("Content/LevelChest")] private Transform? trmLevelChest = null;
    [UIPath("Content/StarChest")] private Transform? trmStarChest = null;
    [UIPath("Content/Right/BtnPiggyBank/Icon")] private UILoopAnim? dotPiggyBank = null;
    [UIPath("Content/Right/BtnTheme/Icon")] private UILoopAnim? dotTheme = null;

    /// <summary>True until the first open after creation or a close: that open pops the window in.</summary>
    public bool isClose = true;
    /// <summary>
    /// Non-null while the offer countdown is running, so it doubles as the flag that stops Open
    /// from adding a second timer. It also keeps the very delegate that was registered, which is
    /// needed to remove it.
    /// </summary>
    public Action? OnRefreshOfferTime;
    public Action? OnRefreshActivityTime;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    /// <summary>
    /// May run again without a Close in between: the values are read afresh, while running timers
    /// are kept and the pop-in is skipped.
    /// </summary>
    public override void Open(object? msg)
    {
        base.Open(msg);
        var c = C;
        props.txtLevel = (c?.Game?.UnlockLevelIndex ?? 1).ToString(CultureInfo.InvariantCulture);
        props.sprBG = c?.Theme?.MainBackGround ?? ModTheme.MainPicture(ModTheme.DefaultSpriteName);
        props.taskLevel.Set(c?.Player?.LevelTask, () => Commit(), trmLevelChest);
        props.taskStar.Set(c?.Player?.StarTask, () => Commit(), trmStarChest);
        props.actPiggyBank = c?.Bank?.IsUnlock ?? false;
        props.actTheme = c?.Theme?.IsUnlock ?? false;

        props.actSpecialOffer = c?.Shop?.OfferItem != null;
        // The field is set before the first run because that run may find no offer and clear it
        // through StopOfferRefresh; the check afterwards then adds no timer.
        if (props.actSpecialOffer && OnRefreshOfferTime == null)
        {
            OnRefreshOfferTime = RefreshOfferTime;
            RefreshOfferTime();
            // The first run may already have found the offer gone.
            if (OnRefreshOfferTime != null) c?.System?.AddUpdateTimer(1, OnRefreshOfferTime);
        }

        props.actActivity = c?.Activity?.HasActivity ?? false;
        if (props.actActivity && OnRefreshActivityTime == null)
        {
            OnRefreshActivityTime = RefreshActivityTime;
            // Run at once so that the icon and remaining time are there before the first tick, a
            // second later.
            RefreshActivityTime();
            if (OnRefreshActivityTime != null) c?.System?.AddUpdateTimer(1, OnRefreshActivityTime);
        }

        // Depends on the refresh above, which may have just cleared actActivity; in that case the
        // button takes the ordinary icon instead of the activity's picture.
        props.sprBtnStartGameBG = props.actActivity && c?.Activity?.CurrentActivity is { } a ? a.StartBG : c?.Icon?[StartButtonIconId];

        props.actPiggyBankEffect = c?.Bank?.CanTransfer ?? false;
        if (props.actPiggyBankEffect) dotPiggyBank?.Play();
        else StopAtStart(dotPiggyBank);

        bool hasEnter = c?.Theme?.HasEnter ?? false;
        // The theme button keeps its effect and moving icon until HasEnter is true.
        props.actThemeEffect = !hasEnter;
        if (hasEnter) StopAtStart(dotTheme);
        else dotTheme?.Play();

        props.actBottom = c?.Config?.IAPEnable ?? false;
        props.actRemoveAds = true;
        props.actRank = c?.Config?.LeaderboardEnable ?? false;
        // The refresh methods may have committed earlier with half-filled props; this commit
        // pushes the complete set.
        Commit();

        if (Root != null) Component_Top.Show(Root.Transform);

        if (c?.Ad is { } ad)
        {
            SafeCall.Do("Window_Main", "The banner", () => ad.ShowBanner(""));
            var top = UIHub.Manager?.GetLayerRoot(UILayer.Top).GameObject.GetComponent<RectTransform>();
            SafeCall.Do("Window_Main", "The box advert", () => ad.ShowBox(top, Platform.CurrentOrNull?.MainCamera, ""));
        }

        if (isClose && Root != null)
        {
            var t = Root.Transform;
            // Ends any tween still running on this transform, which would otherwise compete with
            // the pop-in over the scale.
            Tw.Kill(t);
            t.LocalScale = Vector3.Zero;
            // Runs on unscaled time, so a paused or slowed game clock does not leave the window
            // stuck at scale zero.
            Tw.Engine.Scale(t, 1f, PopInTime).SetEase(Ease.OutQuad).SetUnscaled().SetTarget(t);
            isClose = false;
        }
    }

    public override void Close()
    {
        base.Close();
        Component_Top.Hide();
        // Arms the pop-in for the next Open.
        isClose = true;
        StopOfferRefresh();
        StopActivityRefresh();
    }

    public override void OnMessage(object msg)
    {
        base.OnMessage(msg);
        // The base class has already seen the message; any other type changes nothing here.
        if (msg is not Msg_Window_Main m) return;
        props.sprBG = m.BackGround;
        Commit();
    }

    public override void OnPause()
    {
        base.OnPause();
        // Only the box advert is hidden here; the banner is left alone, and Open asks for both
        // again.
        if (C?.Ad is { } ad) SafeCall.Do("Window_Main", "Hiding the box advert", ad.HideBox);
    }

    /// <summary>
    /// Restart comes first to rewind the animation, then Pause holds it there; Pause alone would
    /// freeze the icon in mid-movement.
    /// </summary>
    private static void StopAtStart(UILoopAnim? anim)
    {
        if (anim == null) return;
        anim.Restart();
        anim.Pause();
    }

    /// <summary>
    /// Called once by Open and then by the timer each second. When the offer has gone it stops its
    /// own timer and hides the button, and the commit at the end covers both outcomes.
    /// </summary>
    private void RefreshOfferTime()
    {
        if (C?.Shop?.OfferItem is { } offer)
        {
            props.sprSpecialOfferIcon = offer.Icon;
            props.txtSpecialOfferTime = Utility.Kit_NumToTime(offer.RemainShowTime, true);
        }
        else
        {
            StopOfferRefresh();
            props.actSpecialOffer = false;
        }
        Commit();
    }

    private void RefreshActivityTime()
    {
        if (C?.Activity?.CurrentActivity is { } activity)
        {
            props.sprActivityIcon = activity.Icon;
            // Uses the day formatter, where the offer countdown uses the time one.
            props.txtActivityTime = Utility.Kit_NumToDay(activity.RemainTime, true);
        }
        else
        {
            StopActivityRefresh();
            props.actActivity = false;
        }
        Commit();
    }

    /// <summary>
    /// Interval and delegate must match those given to AddUpdateTimer. Clearing the field makes a
    /// second call harmless and lets the next Open start a new countdown.
    /// </summary>
    private void StopOfferRefresh()
    {
        if (OnRefreshOfferTime != null) C?.System?.RemoveUpdateTimer(1, OnRefreshOfferTime);
        OnRefreshOfferTime = null;
    }

    private void StopActivityRefresh()
    {
        if (OnRefreshActivityTime != null) C?.System?.RemoveUpdateTimer(1, OnRefreshActivityTime);
        OnRefreshActivityTime = null;
    }

    /// <summary>
    /// Windows opened from the home screen share the bottom layer and the same two flags.
    /// </summary>
    private static void Show(WindowEnum id, object? msg = null) =>
        UIHub.Manager?.ShowWindow((int)id, msg, true, UILayer.Bottom, true);

    [UIPath("Content/Left/BtnSpecialOffer")]
    public void BtnSpecialOffer() => Show(WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("Main"));

    /// <summary>
    /// The activity is read at the moment of the press, so Info is null if it has ended since the
    /// last refresh.
    /// </summary>
    [UIPath("Content/Left/BtnActivity")]
    public void BtnActivity() => Show(WindowEnum.Activity, new Msg_Window_Activity { Info = C?.Activity?.CurrentActivity });

    [UIPath("Content/Right/BtnPiggyBank")]
    public void BtnPiggyBank() => Show(WindowEnum.PiggyBank, new Msg_Window_PiggyBank("Main"));

    [UIPath("Content/Right/BtnTheme")]
    public void BtnTheme() => Show(WindowEnum.Theme);

    [UIPath("Content/BtnStartGame")]
    public void BtnStartGame() => C?.Game?.StartGame(false, false);

    [UIPath("Content/Bottom/BtnShop")]
    public void BtnShop() => Show(WindowEnum.Shop, new Msg_Window_Shop("Main"));

    [UIPath("Content/Bottom/BtnRemoveAds")]
    public void BtnRemoveAds() => C?.Player?.RemoveAds();

    [UIPath("Content/Bottom/BtnRank")]
    public void BtnRank() => C?.Player?.ShowLeaderboard();
}
