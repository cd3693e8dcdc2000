using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Guide
{
    [UIPath("Tip")] public bool actTip;
    [UIPath("Tip/Text")] public string txtTip = "";
    [UIPath("ClickTip")] public bool actClickTip;
    [UIPath("ClickTip/Left")] public bool actTipLeft;
    [UIPath("ClickTip/Right")] public bool actTipRight;
    [UIPath("Rotate")] public bool actRotate;
    [UIPath("Finger")] public bool actFinger;
}

/// <summary>What the tutorial overlay is opened with.</summary>
public sealed class Msg_Component_Guide
{
    public GuideInfo? Info;
}

/// <summary>
/// The tutorial overlay over the level: a finger pointing at what to press, a short text typed
/// out letter by letter, and for the prop tutorials the prop button lifted out of the in-level
/// window above a dim backdrop, so that button is the only thing that takes a tap (the board is
/// paused meanwhile). The play tutorial darkens nothing and leaves every tap to the board. One at
/// a time per game, made on show and destroyed on hide.
/// </summary>
public sealed class Component_Guide : UIComponent
{
    private const string Tag = "[Component_Guide]";
    public const string TypeSound = "Audio/Window_Star";
    /// <summary>Seconds a tip takes to type out.</summary>
    public const float TypeTime = 1f;
    /// <summary>Objects left in the sphere below which the play tutorial turns to the swipe lesson.</summary>
    public const int FollowObjectsAbove = 6;

    public static readonly Vector3 FingerIconRest = new(90, -50, 0);
    public static readonly Vector3 FingerIconBobPlay = new(190, -150, 0);
    public static readonly Vector3 FingerIconBobProp = new(300, -200, 0);
    public static readonly Vector3 HintFingerEuler = new(0, 0, 35);
    public static readonly Vector3 FreezeFingerEuler = new(0, 180, -325);
    public const float TipAboveTarget = 170;
    public const float SwipeFromX = 450, SwipeToX = -450, SwipeY = 130;

    private readonly Props_Component_Guide props = new();
    public Msg_Component_Guide? Msg;

    [UIPath("Finger")] private Transform trmFinger = null!;
    [UIPath("Finger")] private UICanvasGroup canFinger = null!;
    [UIPath("Finger/Icon")] private Transform trmFingerIcon = null!;
    [UIPath("Tip/Text")] private UIText txtTip = null!;
    [UIPath("ClickTip")] private Transform trmClickTip = null!;
    [UIPath("ClickTip/Left")] private Transform trmTipLeft = null!;
    [UIPath("ClickTip/Left/Text")] private UIText txtTipLeft = null!;
    [UIPath("ClickTip/Right")] private Transform trmTipRight = null!;
    [UIPath("ClickTip/Right/Text")] private UIText txtTipRight = null!;

    /// <summary>The button the tutorial points at, lifted out of <see cref="TargetParent"/>.</summary>
    public Transform? Target { get; private set; }
    public Transform? TargetParent { get; private set; }
    private int _targetIndex;
    private bool _lifted;
    private bool _paused;
    private RoutineHandle? ieGuide;

    protected override object? Props => props;

    // ---- the one instance, per game ----

    private sealed class Box { public Component_Guide? Guide; }
    private static readonly ConditionalWeakTable<Platform, Box> Boxes = new();

    /// <summary>The open tutorial of the game on <paramref name="platform"/>, or none.</summary>
    public static Component_Guide? On(Platform? platform) =>
        platform != null && Boxes.TryGetValue(platform, out var b) ? b.Guide : null;

    /// <summary>The tutorial overlay of the running game, or none.</summary>
    public static Component_Guide? mGuide
    {
        get => On(Platform.CurrentOrNull);
        private set
        {
            if (Platform.CurrentOrNull is { } p) Boxes.GetValue(p, _ => new Box()).Guide = value;
        }
    }

    public static Component_Guide? Current => mGuide;

    /// <summary>A tutorial is open.</summary>
    public static bool IsShow => mGuide is { IsOpen: true };

    /// <summary>The lifted prop button while it waits for its tap, or none.</summary>
    public UIButton? LiftedButton => _lifted && Target != null ? Target.GameObject.GetComponent<UIButton>() : null;

    public GuideInfo? Info => Msg?.Info;

    // ---- showing and hiding ----

    public static void Show(GuideInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var ui = UIHub.Require(Tag);
        if (ui == null) return;
        var guide = mGuide;
        if (guide == null)
        {
            guide = ui.CreateComponent<Component_Guide>(ui.GetLayerRoot(UILayer.Bottom));
            mGuide = guide;
        }
        if (!guide.IsLoaded)
        {
            Log.Error($"{Tag} the layout did not load; tutorial {info.Data.Id} is not shown");
            mGuide = null;
            return;
        }
        var t = guide.Root!.Transform;
        t.SetParent(ui.GetLayerRoot(UILayer.Bottom), false);
        t.SetSiblingIndex(int.MaxValue);
        guide.Open(new Msg_Component_Guide { Info = info });
    }

    /// <summary>Closes and destroys the overlay; <paramref name="isComplete"/> is what its tutorial is then.</summary>
    public static void Hide(bool isComplete)
    {
        var guide = mGuide;
        if (guide == null) return;
        mGuide = null;
        guide.CloseGuide(isComplete);
        guide.Destroy();
    }

    /// <summary>The in-level window hands over the button to point at and the node it lives in.</summary>
    public static void SetTarget(Transform? target, Transform? parent)
    {
        var guide = mGuide;
        if (guide == null || !guide.IsOpen) return;
        if (target == null || parent == null) { Log.Error($"{Tag} no target to point at"); return; }
        if (guide.Target != null) return;
        guide.Target = target;
        guide.TargetParent = parent;
    }

    /// <summary>The in-level window has nothing to point at: the tutorial goes away, due for another attempt.</summary>
    public static void Refuse(string why)
    {
        var guide = mGuide;
        if (guide == null || !guide.IsOpen || guide.Target != null) return;
        Log.Info($"{Tag} tutorial {guide.Info?.Data.Id} is not shown: {why}");
        guide.ClosePending = true;
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_Guide m) Msg = m;
        props.txtTip = "";
        props.actTip = props.actClickTip = props.actTipLeft = props.actTipRight = props.actRotate = props.actFinger = false;
        Commit();
        StopRoutine(ieGuide);
        ieGuide = null;
        var info = Msg?.Info;
        if (info == null) return;
        ieGuide = info.GuideEnum switch
        {
            GuideEnum.Play => StartRoutine(Guide_Play()),
            GuideEnum.Hint => StartRoutine(Guide_Prop(info)),
            GuideEnum.FreezeTime => StartRoutine(Guide_Prop(info)),
            _ => null,
        };
    }

    // The close of the tutorial: routine and tweens stopped, the tutorial's state set, the board
    // resumed if the tutorial paused it, and the lifted button given back where it was.
    private void CloseGuide(bool isComplete)
    {
        StopRoutine(ieGuide);
        ieGuide = null;
        KillTweens();
        if (IsOpen) Close();
        if (Msg?.Info is { } info) info.IsComplete = isComplete;
        if (_paused)
        {
            _paused = false;
            if (GameManager.Inst is { } board) SafeCall.Do(Tag, "GamePause", () => board.GamePause(false));
        }
        GiveBackTarget();
    }

    private void GiveBackTarget()
    {
        var target = Target;
        var parent = TargetParent;
        Target = null;
        TargetParent = null;
        if (!_lifted || target == null || parent == null || target.GameObject.IsDestroyed || parent.GameObject.IsDestroyed) { _lifted = false; return; }
        _lifted = false;
        target.SetParent(parent, true);
        target.SetSiblingIndex(_targetIndex);
    }

    private void KillTweens()
    {
        trmFinger?.KillTweens();
        trmFingerIcon?.KillTweens();
        foreach (var t in new UIText?[] { txtTip, txtTipLeft, txtTipRight })
            if (t != null) Tw.Engine.Kill(t);
        if (canFinger != null) Tw.Engine.Kill(canFinger);
    }

    // ---- typing ----

    /// <summary>Types the localized <paramref name="englishKey"/> into <paramref name="text"/> over a second, tags kept whole.</summary>
    private void Type(UIText text, string englishKey, bool unscaled)
    {
        Tw.Engine.Kill(text);
        string full = Kit_Local.Get(englishKey);
        TypeCount++;
        _typing = text;
        _typed = full;
        var cuts = VisibleCuts(full);
        text.Text = "";
        var tw = Tw.Value(0, cuts.Count, TypeTime, n => text.Text = n >= cuts.Count ? full : full[..cuts[Math.Max(0, n - 1)]]);
        tw.SetTarget(text);
        if (unscaled) tw.SetUnscaled();
        if (GameManager.Inst is { } board) SafeCall.Do(Tag, "PlaySound", () => board.Services.Feedback.PlaySound(TypeSound));
    }

    /// <summary>Tips typed so far by this tutorial.</summary>
    public int TypeCount { get; private set; }
    private UIText? _typing;
    private string _typed = "";

    /// <summary>The last tip has been typed out in full.</summary>
    public bool IsTyped => _typing != null && _typing.Text == _typed;

    /// <summary>For each visible letter, how much of the text shows it (markup tags are never cut).</summary>
    public static List<int> VisibleCuts(string text)
    {
        var cuts = new List<int>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i) { i = close + 1; continue; }
            }
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
            cuts.Add(i);
        }
        return cuts;
    }

    /// <summary>The text shown in the tip at the top, the left or the right bubble.</summary>
    public string TipText => txtTip?.Text ?? "";
    public string LeftText => txtTipLeft?.Text ?? "";
    public string RightText => txtTipRight?.Text ?? "";
    public Transform Finger => trmFinger;
    public Transform FingerIcon => trmFingerIcon;
    public Transform ClickTip => trmClickTip;

    // ---- the play tutorial ----

    private IEnumerator Guide_Play()
    {
        // Tap three alike: the finger shows on the object to tap next, bobbing toward it.
        props.actFinger = true;
        props.actTip = true;
        Commit();
        Type(txtTip, "Tap 3 same objects!", false);
        trmFinger.KillTweens();
        Tw.Engine.Kill(canFinger);
        canFinger.Alpha = 1;
        trmFinger.LocalEulerAngles = Vector3.Zero;
        trmFingerIcon.KillTweens();
        trmFingerIcon.LocalPosition = FingerIconRest;
        trmFingerIcon.TweenLocalMove(FingerIconBobPlay, 0.5f).SetLoops(-1, LoopType.Yoyo);
        yield return null;

        while (GameManager.Inst is { } board && board.AllMatchItems.Count > FollowObjectsAbove && board.FindNextMatchItem() is { } next)
        {
            var p = Utility.WorldToUIPoint(board.GameCamera, next.mTransform.Position);
            trmFinger.LocalPosition = new Vector3(p.X, p.Y, 0);
            yield return null;
        }

        // Then the sphere turns: the finger swipes across it again and again.
        props.txtTip = "";
        props.actRotate = true;
        Commit();
        Type(txtTip, "Swipe to rotate the ball!", false);
        trmFingerIcon.KillTweens();
        trmFingerIcon.LocalPosition = FingerIconRest;
        trmFinger.KillTweens();
        trmFinger.LocalPosition = new Vector3(SwipeFromX, SwipeY, 0);
        trmFinger.LocalEulerAngles = Vector3.Zero;
        canFinger.Alpha = 0;
        var swipe = Tw.Sequence();
        swipe.Append(Tw.Fade(() => canFinger.Alpha, a => canFinger.Alpha = a, 1, 0.5f));
        swipe.Append(Tw.Value(SwipeFromX, SwipeToX, 2f, x => trmFinger.LocalPosition = new Vector3(x, SwipeY, 0)));
        swipe.Append(Tw.Fade(() => canFinger.Alpha, a => canFinger.Alpha = a, 0, 0.5f));
        swipe.AppendInterval(1f);
        swipe.SetLoops(-1, LoopType.Restart).SetTarget(trmFinger);
        yield return null;

        while (GameManager.Inst is { SelectEnable: true }) yield return null;

        // The player has turned the sphere.
        trmFinger.KillTweens();
        props.txtTip = "";
        props.actRotate = false;
        props.actFinger = false;
        Commit();
        Type(txtTip, "Good job!", false);
        yield return new WaitForSeconds(1.5f);
        if (mGuide != this || !IsOpen) yield break;
        Type(txtTip, "Match all objects to win!", false);
    }

    // ---- the prop tutorials ----

    private IEnumerator Guide_Prop(GuideInfo info)
    {
        bool hint = info.GuideEnum == GuideEnum.Hint;
        var ask = new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.Guide, guideInfo = info };
        bool asked = false;
        while (Target == null)
        {
            // The window hands the button over once it is open.
            if (!asked && Manager is { } ui && ui.IsOpen((int)WindowEnum.Game))
            {
                asked = true;
                ui.SendMessage((int)WindowEnum.Game, ask);
            }
            yield return null;
        }

        var target = Target;
        var button = target.GameObject.GetComponent<UIButton>();
        if (button is not { Interactable: true } || !target.GameObject.ActiveInHierarchy)
        {
            // A button that cannot be pressed would hold the level paused for good.
            Log.Error($"{Tag} tutorial {info.Data.Id}: its button does not take taps; the tutorial waits for another attempt");
            ClosePending = true;
            yield break;
        }

        if (GameManager.Inst is { } board)
        {
            _paused = board.State is GameState.Playing or GameState.StartProp;
            SafeCall.Do(Tag, "GamePause", () => board.GamePause(true));
            _paused &= board.State == GameState.Pause;
        }
        props.actFinger = true;
        props.actClickTip = true;
        props.actTipLeft = hint;
        props.actTipRight = !hint;
        Commit();
        var tip = hint ? trmTipLeft : trmTipRight;
        var tipText = hint ? txtTipLeft : txtTipRight;
        PlaceTip(tip, target);
        tipText.Text = "";
        Type(tipText, hint ? "Auto match 3 same objects!" : "Freeze for 10 seconds!", true);

        trmFinger.KillTweens();
        Tw.Engine.Kill(canFinger);
        canFinger.Alpha = 1;
        trmFingerIcon.KillTweens();
        trmFingerIcon.LocalPosition = FingerIconRest;
        trmFingerIcon.TweenLocalMove(FingerIconBobProp, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        trmFinger.LocalPosition = InRoot(target);
        trmFinger.LocalEulerAngles = hint ? HintFingerEuler : FreezeFingerEuler;

        // Lifted above the backdrop, where it stays pressable while nothing else is.
        _targetIndex = target.GetSiblingIndex();
        target.SetParent(trmClickTip, true);
        target.SetSiblingIndex(int.MaxValue);
        _lifted = true;

        // The finger and the tip stay with the button if the screen changes size.
        while (IsOpen && Target == target)
        {
            trmFinger.LocalPosition = InRoot(target);
            PlaceTip(tip, target);
            yield return null;
        }
    }

    /// <summary>Set when the tutorial found nothing to point at and is to be put away at once.</summary>
    private bool ClosePending
    {
        set
        {
            if (!value) return;
            // Put away after this frame's routines, without counting as done.
            Tw.Engine.DelayedCall(0, () => { if (mGuide == this) Hide(false); }, unscaled: true, target: this);
        }
    }

    private void PlaceTip(Transform tip, Transform target)
    {
        var at = trmClickTip.InverseTransformPoint(target.Position);
        var p = tip.LocalPosition;
        tip.LocalPosition = new Vector3(p.X, at.Y + TipAboveTarget, p.Z);
    }

    private Vector3 InRoot(Transform target)
    {
        var p = Root!.Transform.InverseTransformPoint(target.Position);
        return new Vector3(p.X, p.Y, 0);
    }
}
