using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public enum Window_Game_MsgEnum
{
    InitUI = 0,
    RefreshUI = 1,
    CountDown = 2,
    ExtraTime = 3,
    StarClaim = 4,
    GameWin = 5,
    Guide = 6,
}

/// <summary>What the board and the level flow tell the head-up display.</summary>
public sealed class Msg_Window_Game
{
    public Window_Game_MsgEnum msgEnum = Window_Game_MsgEnum.RefreshUI;
    /// <summary>Where the stars of a triple start, in the UI's world space.</summary>
    public Vector3 starEffStartPos;
    public int starClaimCount;
    /// <summary>Called when the extra-time animation has ended.</summary>
    public Action? onNext;
    /// <summary>The tutorial that asks to point at a prop button.</summary>
    public GuideInfo? guideInfo;
    /// <summary>Slide the countdown panel in (once, when spawning ends).</summary>
    public bool isShowCountDown;
}

public sealed class Props_Window_Game
{
    [UIPath("Content/Top/Level")] public string txtLevel = "";
    [UIPath("Content/Top/Star")] public bool actStar;
    [UIPath("Content/Top/Star/Text")] public string txtStarCount = "";
    [UIPath("Content/Top/Activity")] public bool actActivity;
    [UIPath("Content/Top/Activity/Icon")] public string? sprActivityIcon;
    [UIPath("Content/Top/Activity/Text")] public string txtActivityCount = "";
    [UIPath("Content/Top/CountDown/Freeze")] public Color colFreeze = new(1, 1, 1, 0);
    [UIPath("Content/ComboProgress")] public bool actComboProgress;
    [UIPath("Content/BtnHint")] public Item_Prop itemHint = new();
    [UIPath("Content/BtnFreezeTime")] public Item_Prop itemFreezeTime = new();
}

/// <summary>
/// The head-up display of a level: level number, countdown with its freeze tint, star and
/// activity counters, the combo bar, the hint and freeze buttons and the pause button. Plays the
/// extra-time animation, the stars flying from each triple and the win presentation, at whose
/// end the game module hears of the win. Texts are made only when the value shown changes, so
/// the per-frame countdown costs no allocation.
/// </summary>
public sealed class Window_Game : UIWindow
{
    private const string Tag = "[Window_Game]";
    /// <summary>Seconds left from which the countdown warns.</summary>
    public const int WarnSeconds = 10;
    /// <summary>Local y of the countdown panel when shown, and above the top edge when waiting to slide in.</summary>
    public const float CountDownShownY = 215, CountDownHiddenY = 500;

    private readonly Props_Window_Game props = new();
    public Msg_Window_Game? Msg;

    // ---- widget references ----
    [UIPath("Content")] private RectTransform rtContent = null!;
    [UIPath("Content/BtnHint")] private RectTransform rtBtnHint = null!;
    [UIPath("Content/BtnHint")] private UIButton btnHint = null!;
    [UIPath("Content/BtnFreezeTime")] private RectTransform rtBtnFreezeTime = null!;
    [UIPath("Content/BtnFreezeTime")] private UIButton btnFreezeTime = null!;
    [UIPath("Content/ComboProgress")] private RectTransform rtComboProgress = null!;
    [UIPath("Content/Top/CountDown")] private Transform trmCountDown = null!;
    [UIPath("Content/Top/CountDown/Time")] private Transform trmCountDownTime = null!;
    [UIPath("Content/Top/CountDown/Time")] private UIText txtCountDown = null!;
    [UIPath("Content/Top/Star/Icon")] private Transform trmStarIcon = null!;
    [UIPath("Content/WinEffect")] private Transform trmWinEffect = null!;
    [UIPath("Content/ExtraTime")] private Transform trmExtraTime = null!;
    [UIPath("Content/ComboProgress/Fill")] private UIImage imgComboProgress = null!;
    [UIPath("Content/ComboProgress/Count")] private UIText txtComboProgress = null!;

    // ---- state ----
    /// <summary>The star number currently shown.</summary>
    public int starCount;
    /// <summary>The activity number currently shown.</summary>
    public int activityCount;
    /// <summary>True from the start of the win presentation until the game module has heard of the win.</summary>
    public bool isShowGameWinEffect;
    private RoutineHandle? ieStarClaimEffect;
    private RoutineHandle? _freezeRoutine;
    private RoutineHandle? _winRoutine;
    public IPropItemInfo? hintInfo, freezeTimeInfo;

    private Action? _extraTimeNext;
    private Tween? _activityTween;
    private int _winStarsOwed;
    private bool _winReported;

    // What is on screen, so texts are made only on change.
    private long _shownSeconds = long.MinValue;
    private bool _shownWarn, _shownFrozen;
    private int _shownCombo = int.MinValue;
    private int _shownCD = int.MinValue;
    private Color _timeColor = Color.White;
    private static readonly Color WarnColor = Color.FromHex("#FF5A5F");
    private static readonly Color FrozenColor = Color.FromHex("#BFEFFF");

    protected override object? Props => props;

    private static GameManager? Board => GameManager.Inst;

    /// <summary>The level's countdown panel is in use (a timed level).</summary>
    public bool IsCountDownShown => trmCountDown != null && trmCountDown.GameObject.ActiveSelf;

    public override void Init()
    {
        if (txtCountDown != null) _timeColor = txtCountDown.Color;
    }

    // ---- open ----

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Game m) Msg = m;
        // The advertising box is not shown on the desktop; there is nothing to hide.
        var board = Board;
        if (board != null && board.State != GameState.End)
        {
            SetProps();
            RefreshUI(null);
        }
        // What the board said while the window was closed arrives now, in order.
        if (board?.Services.Hud is WindowGameHud hud) hud.DeliverPending(this);
    }

    public override void Close()
    {
        // A win being presented is never lost with the window: it is finished here.
        bool win = isShowGameWinEffect && !_winReported;
        var next = _extraTimeNext;
        _extraTimeNext = null;
        trmExtraTime?.KillTweens();
        base.Close();
        if (win)
        {
            Log.Error($"{Tag} closed during the win presentation; the win is reported now");
            FinishWin();
        }
        if (next != null)
        {
            // Left from the pause window (the animation runs on real time while the level
            // stands): expected. Closed under a running level: a flow fault.
            if (Board is { State: GameState.Pause or GameState.End }) Log.Info($"{Tag} closed during the extra-time animation of a level being left; the time is handed over now");
            else Log.Error($"{Tag} closed during the extra-time animation; the time is added now");
            SafeCall.Do(Tag, "ExtraTime onNext", next);
        }
    }

    public override void OnMessage(object msg)
    {
        if (msg is Msg_Window_Game m) RefreshUI(m);
    }

    private void SetProps()
    {
        var bag = Client.Inst?.Bag;
        hintInfo = bag?.GetItem(ItemEnum.Hint);
        freezeTimeInfo = bag?.GetItem(ItemEnum.FreezeTime);
        if (hintInfo != null) props.itemHint.Set(hintInfo, CommitAll, true, UseHint);
        else Log.Error($"{Tag} the bag holds no Hint");
        if (freezeTimeInfo != null) props.itemFreezeTime.Set(freezeTimeInfo, CommitAll, true, UseFreeze);
        else Log.Error($"{Tag} the bag holds no FreezeTime");
    }

    private void CommitAll() => Commit();

    private void UseHint(Action<bool> answer)
    {
        var board = Board;
        if (board == null) { answer(false); return; }
        SafeCall.Do(Tag, "CloseGuide", () => board.Services.Guide.CloseGuide(true));
        answer(SafeCall.Ask(Tag, "Hint", board.Hint, false));
    }

    private void UseFreeze(Action<bool> answer)
    {
        var board = Board;
        if (board == null) { answer(false); return; }
        SafeCall.Do(Tag, "CloseGuide", () => board.Services.Guide.CloseGuide(true));
        if (!SafeCall.Ask(Tag, "Freeze", board.Freeze, false)) { answer(false); return; }
        answer(true);
        props.itemFreezeTime.ClickEnable = false;
        btnFreezeTime.Interactable = false;
        StopRoutine(_freezeRoutine);
        _freezeRoutine = StartRoutine(ShowFreeze());
    }

    // ---- messages ----

    public void RefreshUI(Msg_Window_Game? msg)
    {
        var board = Board;
        switch (msg?.msgEnum ?? Window_Game_MsgEnum.RefreshUI)
        {
            case Window_Game_MsgEnum.RefreshUI:
                if (board == null) return;
                SetProps();
                starCount = board.StarCountTotal;
                props.txtLevel = Kit_Local.Format("LEVEL {0}", board.LevelIndex);
                props.actStar = StarsActive(board);
                props.txtStarCount = Times(starCount);
                activityCount = board.ActivityCountTotal;
                var activity = RunningActivity();
                props.actActivity = activity != null && props.actStar;
                if (props.actActivity)
                {
                    props.sprActivityIcon = activity!.LevelIcon;
                    props.txtActivityCount = Times(activityCount);
                }
                // A refresh in the middle of a freeze (the pause window closing) keeps the tint.
                props.colFreeze = new Color(1, 1, 1, board.FreezeTime > 0 && _freezeRoutine is { IsRunning: true } ? props.colFreeze.A : 0);
                props.actComboProgress = props.actStar;
                Commit();
                ShowCountDown(board);
                imgComboProgress.FillAmount = board.ComboCountdownProgress;
                ShowCombo(board.ComboCount);
                isShowGameWinEffect = false;
                break;

            case Window_Game_MsgEnum.InitUI:
                if (board == null) return;
                SetUIPos();
                SetProps();
                trmCountDown.GameObject.SetActive(board.CountDownTime != -1);
                trmExtraTime.GameObject.SetActive(false);
                props.itemHint.ClickEnable = true;
                props.itemFreezeTime.ClickEnable = true;
                btnHint.Interactable = hintInfo?.IsUnlock ?? false;
                btnFreezeTime.Interactable = freezeTimeInfo?.IsUnlock ?? false;
                StopRoutine(ieStarClaimEffect);
                ieStarClaimEffect = null;
                // Native advertisements inside the window do not exist on the desktop.
                break;

            case Window_Game_MsgEnum.CountDown:
                if (board == null) return;
                ShowCountDown(board);
                float k = Math.Clamp(10f * board.FrameTime, 0f, 1f);
                imgComboProgress.FillAmount += (board.ComboCountdownProgress - imgComboProgress.FillAmount) * k;
                ShowCombo(board.ComboCount);
                if (msg!.isShowCountDown)
                {
                    trmCountDown.KillTweens();
                    trmCountDown.TweenLocalMoveY(CountDownShownY, 0.5f).SetUnscaled();
                }
                break;

            case Window_Game_MsgEnum.ExtraTime:
                ExtraTimeEffect(msg!.onNext);
                break;

            case Window_Game_MsgEnum.StarClaim:
                if (board == null || !StarsActive(board)) return;
                ieStarClaimEffect = StartRoutine(StarClaimEffect(msg!.starClaimCount, msg.starEffStartPos, OneStarArrived));
                if (props.actActivity)
                {
                    _activityTween?.Kill();
                    int from = activityCount;
                    _activityTween = Tw.Value(from, board.ActivityCountTotal, 0.5f, v =>
                    {
                        activityCount = v;
                        props.txtActivityCount = Times(v);
                        Commit();
                    }).SetUnscaled();
                }
                break;

            case Window_Game_MsgEnum.GameWin:
                StopRoutine(_winRoutine);
                _winRoutine = StartRoutine(GameWinEffect());
                break;

            case Window_Game_MsgEnum.Guide:
                if (msg!.guideInfo is not { } guide || GuideTarget(guide.GuideEnum) is not { } target) break;
                // Only a prop the player can use now is shown: a locked button or an empty one
                // (which opens the shop) would leave the level held under the tutorial.
                var prop = guide.GuideEnum == GuideEnum.Hint ? hintInfo : freezeTimeInfo;
                if (prop is { IsUnlock: true, Amount: > 0 }) Component_Guide.SetTarget(target, rtContent.Transform);
                else Component_Guide.Refuse($"the {guide.GuideEnum} prop is {(prop is { IsUnlock: true } ? "used up" : "locked")}");
                break;
        }
    }

    /// <summary>The prop button a tutorial points at: the freeze or the hint button, none for the others.</summary>
    public Transform? GuideTarget(GuideEnum guide) => guide switch
    {
        GuideEnum.FreezeTime => rtBtnFreezeTime?.Transform,
        GuideEnum.Hint => rtBtnHint?.Transform,
        _ => null,
    };

    private void OneStarArrived()
    {
        var board = Board;
        if (board == null) return;
        starCount = Math.Min(starCount + 1, board.StarCountTotal);
        props.txtStarCount = Times(starCount);
        Commit();
    }

    private static bool StarsActive(GameManager board) =>
        SafeCall.Ask(Tag, "IsStarClaimUnlock", () => board.Services.Levels.IsStarClaimUnlock, false);

    private static ActivityInfo? RunningActivity() => Client.Inst?.Activity?.CurrentActivity;

    // ---- texts ----

    private static string Times(int n) => "x" + n.ToString(CultureInfo.InvariantCulture);

    private void ShowCountDown(GameManager board)
    {
        float t = board.CountDownTime;
        long seconds = t > 0 ? (long)t : 0;
        bool frozen = board.FreezeTime > 0;
        bool warn = board.IsTimed && seconds <= WarnSeconds && !frozen;
        if (seconds == _shownSeconds && warn == _shownWarn && frozen == _shownFrozen) return;
        bool tick = warn && seconds != _shownSeconds && _shownSeconds != long.MinValue;
        _shownSeconds = seconds;
        _shownWarn = warn;
        _shownFrozen = frozen;
        txtCountDown.Text = Utility.Kit_NumToTime(t);
        txtCountDown.Color = warn ? WarnColor : frozen ? FrozenColor : _timeColor;
        if (tick)
        {
            // Each of the last seconds gives the time a small beat.
            trmCountDownTime.KillTweens();
            trmCountDownTime.LocalScale = new Vector3(1.25f);
            trmCountDownTime.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetUnscaled();
        }
        else if (!warn) trmCountDownTime.LocalScale = Vector3.One;
    }

    private void ShowTime(int seconds)
    {
        _shownSeconds = seconds;
        txtCountDown.Text = Utility.Kit_NumToTime(seconds);
    }

    private void ShowCombo(int combo)
    {
        if (combo == _shownCombo) return;
        _shownCombo = combo;
        txtComboProgress.Text = Times(combo);
    }

    // ---- positions ----

    /// <summary>
    /// Puts the prop buttons and the combo bar at the height where the board's prop anchor shows,
    /// and the countdown panel above the top edge, from where it slides in.
    /// </summary>
    public void SetUIPos()
    {
        var board = Board;
        if (board != null && board.PropPos != null && Manager?.Canvas is { } canvas)
        {
            var viewport = board.GameCamera.WorldToViewportPoint(board.PropPos.Position);
            if (float.IsFinite(viewport.X) && float.IsFinite(viewport.Y))
            {
                var screen = new Vector2(viewport.X * canvas.Platform.Screen.Width, viewport.Y * canvas.Platform.Screen.Height);
                var world = canvas.ScreenToCanvas(screen);
                var local = rtContent.Transform.InverseTransformPoint(new Vector3(world, 0));
                foreach (var t in new[] { rtBtnHint.Transform, rtBtnFreezeTime.Transform, rtComboProgress.Transform })
                {
                    var p = t.LocalPosition;
                    t.LocalPosition = new Vector3(p.X, local.Y, 0);
                }
            }
        }
        trmCountDown.KillTweens();
        trmCountDown.LocalPosition = new Vector3(0, CountDownHiddenY, 0);
    }

    // ---- presentations ----

    /// <summary>The start prop's extra time: the "+60" panel pops in, shrinks and flies to the countdown; then <paramref name="onNext"/>.</summary>
    public void ExtraTimeEffect(Action? onNext)
    {
        // An earlier animation cut short still hands its time over.
        if (_extraTimeNext is { } earlier) { _extraTimeNext = null; SafeCall.Do(Tag, "ExtraTime onNext", earlier); }
        _extraTimeNext = onNext;
        var panel = trmExtraTime;
        panel.KillTweens();
        panel.GameObject.SetActive(true);
        panel.LocalPosition = Vector3.Zero;
        panel.LocalScale = Vector3.Zero;
        var seq = Tw.Sequence().SetUnscaled();
        seq.Append(panel.TweenScale(1f, 0.3f).SetEase(Ease.OutCubic).SetUnscaled());
        seq.Append(panel.TweenScale(new Vector3(0.3f, 0.3f, 0), 0.3f).SetEase(Ease.InCubic).SetUnscaled());
        // The countdown may still be sliding in, so where it is is read when the move starts.
        seq.InsertCallback(0.9f, () => panel.TweenMove(trmCountDownTime.Position, 0.3f).SetEase(Ease.InCubic).SetUnscaled().OnComplete(() =>
        {
            panel.GameObject.SetActive(false);
            var next = _extraTimeNext;
            _extraTimeNext = null;
            if (next != null) SafeCall.Do(Tag, "ExtraTime onNext", next);
        }));
        seq.SetTarget(panel);
    }

    /// <summary>Flight time and spacing of the stars of one triple.</summary>
    public static (float Flight, float Spacing) StarClaimTiming(int count) =>
        count > 10 ? (0.6f, 0.9f / (count - 1)) : ((37 - count) / 45f, 0.18f - 0.008f * count);

    /// <summary>Flies <paramref name="Count"/> stars from <paramref name="startPos"/> to the star counter, <paramref name="cb"/> at each arrival.</summary>
    public IEnumerator StarClaimEffect(int Count, Vector3 startPos, Action cb)
    {
        if (Count <= 0) yield break;
        var (f, s) = StarClaimTiming(Count);
        for (int i = 0; i < Count; i++)
        {
            FlyStar(startPos, f, cb, false);
            if (i < Count - 1) yield return new WaitForSecondsRealtime(s);
        }
        float rest = f - s - 0.165f;
        if (rest > 0) yield return new WaitForSecondsRealtime(rest);
    }

    /// <summary>
    /// How the time left turns into stars: r stars per step, each step worth 30 × r seconds
    /// (a part of a step counts whole), for <paramref name="secondsLeft"/> rounded down.
    /// </summary>
    public static (int Steps, int PerStep, int Stars) WinStars(float secondsLeft)
    {
        int t = secondsLeft > 0 ? (int)MathF.Floor(MathF.Min(secondsLeft, int.MaxValue / 2f)) : 0;
        if (t <= 0) return (0, 0, 0);
        int r = t / 600 + 1;
        int steps = (t + 30 * r - 1) / (30 * r);
        return (steps, r, steps * r);
    }

    /// <summary>The win: the time left flies into the star counter, the particles burst, then the game module hears of the win.</summary>
    public IEnumerator GameWinEffect()
    {
        isShowGameWinEffect = true;
        _winReported = false;
        _winStarsOwed = 0;
        props.itemHint.ClickEnable = false;
        props.itemFreezeTime.ClickEnable = false;
        btnHint.Interactable = false;
        btnFreezeTime.Interactable = false;
        yield return new WaitForSecondsRealtime(0.3f);

        var board = Board;
        int t = 0, r = 1;
        if (board != null && StarsActive(board))
        {
            var (_, perStep, _) = WinStars(board.CountDownTime);
            t = board.CountDownTime > 0 ? (int)MathF.Floor(board.CountDownTime) : 0;
            starCount = board.StarCountTotal;
            r = Math.Max(1, perStep);
        }
        var from = trmCountDownTime.Position;
        while (t > 0)
        {
            t = Math.Max(0, t - 30 * r);
            ShowTime(t);
            int each = r;
            _winStarsOwed += each;
            FlyStar(from, 0.25f, () => AddWinStars(each), true);
            yield return new WaitForSecondsRealtime(0.1f);
        }

        foreach (var p in WinParticles()) p.Restart();
        if (board != null) SafeCall.Do(Tag, "PlaySound", () => board.Services.Feedback.PlaySound("Audio/Game_Win"));
        yield return new WaitForSecondsRealtime(1.5f);

        FinishWin();
    }

    private void AddWinStars(int r)
    {
        var board = Board;
        if (board == null || _winStarsOwed <= 0) return;
        _winStarsOwed -= r;
        board.StarCountTotal += r;
        props.txtStarCount = Times(board.StarCountTotal);
        Commit();
    }

    private void FinishWin()
    {
        if (_winReported) return;
        _winReported = true;
        isShowGameWinEffect = false;
        var board = Board;
        // Stars still in the air count all the same.
        if (board != null && _winStarsOwed > 0) board.StarCountTotal += _winStarsOwed;
        _winStarsOwed = 0;
        StopRoutine(ieStarClaimEffect);
        StopRoutine(_freezeRoutine);
        if (board == null) { Log.Error($"{Tag} no board to report the win of"); return; }
        props.txtStarCount = Times(board.StarCountTotal);
        Commit();
        SafeCall.Do(Tag, "OnGameWin", board.Services.Levels.OnGameWin);
    }

    private List<ParticleEmitterBase> WinParticles()
    {
        var list = new List<ParticleEmitterBase>();
        trmWinEffect?.GameObject.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>The freeze: the icy tint fades in, the button shows the seconds left, then the tint fades and the button comes back.</summary>
    public IEnumerator ShowFreeze()
    {
        var board = Board;
        if (board == null) yield break;
        var item = props.itemFreezeTime;
        while (props.colFreeze.A < 1)
        {
            props.colFreeze = props.colFreeze with { A = MathF.Min(1, props.colFreeze.A + 5 * board.FrameTime) };
            Commit();
            yield return null;
        }
        while (board.FreezeTime > 0)
        {
            item.ClickEnable = false;
            btnFreezeTime.Interactable = false;
            item.actCD = true;
            int left = (int)MathF.Round(board.FreezeTime);
            if (left != _shownCD)
            {
                _shownCD = left;
                item.txtCD = left.ToString(CultureInfo.InvariantCulture);
            }
            props.colFreeze = props.colFreeze with { A = 1 };
            Commit();
            yield return null;
        }
        while (props.colFreeze.A > 0)
        {
            props.colFreeze = props.colFreeze with { A = MathF.Max(0, props.colFreeze.A - 5 * board.FrameTime) };
            Commit();
            yield return null;
        }
        item.actCD = false;
        _shownCD = int.MinValue;
        item.ClickEnable = true;
        btnFreezeTime.Interactable = freezeTimeInfo?.IsUnlock ?? false;
        Commit();
    }

    private void FlyStar(Vector3 from, float time, Action cb, bool sfx)
    {
        var effects = EffectManager.Inst;
        if (effects == null || Root == null)
        {
            cb();
            return;
        }
        try { effects.StarEffect(from, trmStarIcon, Root.Transform, time, cb, sfx); }
        catch (Exception e)
        {
            Log.Error($"{Tag} a star could not fly: {e.Message}");
            cb();
        }
    }

    // ---- buttons ----

    [UIPath("Content/Top/Activity/Icon")]
    public void BtnActivity()
    {
        var board = Board;
        if (isShowGameWinEffect || board == null || board.State != GameState.Playing) return;
        var activity = RunningActivity();
        if (activity == null) return;
        var type = (ModelType)activity.Data.ModelType;
        var msg = new Msg_Window_NewModel
        {
            Title = type + " Objects",
            ButtonText = "OK",
            Models = Client.Inst?.Model?.GetModels(type),
            IsShowEffect = false,
        };
        Manager?.ShowWindow((int)WindowEnum.NewModel, msg);
    }

    [UIPath("Content/Top/BtnPause")]
    public void BtnPause()
    {
        var board = Board;
        if (isShowGameWinEffect || board == null || board.State != GameState.Playing) return;
        Manager?.ShowWindow((int)WindowEnum.GamePause, null);
    }

    /// <summary>The back key in a level is the pause button; it is used up here even when refused, so it never leaves a level for the exit dialog.</summary>
    public override bool OnBack()
    {
        BtnPause();
        return true;
    }
}
