/*
 * Plays the show for a deposit that Open has already made. Open reads the bank before and after
 * depositing and starts ShowClaimAnim, which sends the coins off in turn; each landing calls
 * Arrived, and the last coin leads after a pause to GotoStarClaim. If the bank had no room, the
 * coins fly on past the pig and the text stays at FULL. Close raises _opening and kills the coin
 * tweens and delayed calls, so the flight doesn't go on for a window that has gone.
 */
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

public sealed class Props_Window_CoinClaim
{
    [UIPath("Content/Coin/Amount")] public string txtAmount = "";
}

/// <summary>
/// The coins of a won level fly into the piggy bank one after another, then the star claim
/// follows. It has no buttons and runs by itself; the deposit is made once, as it opens, so
/// closing the game during the flight loses nothing, and the flight only shows it.
/// </summary>
public sealed class Window_CoinClaim : UIWindow
{
    private const string Tag = "[Window_CoinClaim]";
    public const int CoinStep = 5;
    public const float FlyTime = 0.6f;
    /// <summary>
    /// Shorter than FlyTime, so flights overlap: the third coin leaves at about 0.4 s, while the
    /// first lands at about 0.6 s.
    /// </summary>
    public const float CoinGap = 0.2f;
    public const float PastTime = 0.5f;
    public const float EndDelay = 0.5f;

    private readonly Props_Window_CoinClaim props = new();
    [UIPath("Content/Pig")] private Transform? trmPig = null;
    [UIPath("Content/Coin")] private Transform? trmCoin = null;
    [UIPath("Content/MoveCoinPos/Orignal")] private Transform? trmOriginalPos = null;
    [UIPath("Content/MoveCoinPos/FirstEnd")] private Transform? trmFirstEndPos = null;
    [UIPath("Content/MoveCoinPos/SecondEnd")] private Transform? trmSecondEndPos = null;
    [UIPath("Content/MoveCoinPos/FirstCtrl")] private Transform? trmFirstCtrlPos = null;
    [UIPath("Content/MoveCoinPos/SecoundCtrl")] private Transform? trmSecoundCtrlPos = null;
    [UIPath("Content/MoveCoins")] private Transform? trmMoveCoins = null;

    /// <summary>The flying coins, in child order, collected once.</summary>
    public List<Transform>? trmMoveCoinList;
    /// <summary>The amount shown; display only.</summary>
    public int balance;
    /// <summary>This opening has moved on to the star claim.</summary>
    public bool IsDone { get; private set; }

    private int _opening;
    // The balance after this opening's deposit, and whether the bank had room for it.
    private int _target;
    private bool _room = true;

    protected override object? Props => props;

    private static ModBank? Bank => Client.Inst?.Bank;

    public override void Open(object? msg)
    {
        bool again = IsOpen;
        base.Open(msg);
        // A repeated Open of an open window must not reach the code below, which would deposit
        // again and start a second flight.
        if (again)
        {
            Commit();
            return;
        }
        _opening++;
        IsDone = false;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        // The order matters: balance and room are read before Withdraw, which makes the deposit
        // here, and the target after it. Read later, the balance would already include the new
        // coins and the flight would have nothing to count up.
        balance = Bank?.Balance ?? 0;
        _room = CanWithdraw;
        SafeCall.Do(Tag, "The deposit", () => Bank?.Withdraw(null));
        _target = Bank?.Balance ?? balance;
        props.txtAmount = _room ? Shown(balance) : Kit_Local.Get("FULL");
        if (trmMoveCoinList == null)
        {
            trmMoveCoinList = new List<Transform>();
            if (trmMoveCoins != null) foreach (var c in trmMoveCoins.Children) trmMoveCoinList.Add(c);
        }
        // A flight cut short by Close can leave coins visible.
        foreach (var c in trmMoveCoinList) c.GameObject.SetActive(false);
        Commit();
        StartRoutine(ShowClaimAnim());
    }

    public override void Close()
    {
        base.Close();
        _opening++;
        Tw.Kill(this);
        if (trmMoveCoinList != null) foreach (var c in trmMoveCoinList) Tw.Kill(c);
    }

    /// <summary>
    /// A missing bank counts as having room, so the text shows a number rather than FULL.
    /// </summary>
    private static bool CanWithdraw => Bank?.CanWithdraw ?? true;

    private static string Shown(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coins leave 0.2 s apart along a curve to the pig.</summary>
    public IEnumerator ShowClaimAnim()
    {
        var list = trmMoveCoinList;
        // The points of the second leg are not required, since Arrived has fallbacks for them.
        if (list == null || list.Count == 0 || trmOriginalPos == null || trmFirstEndPos == null || trmFirstCtrlPos == null)
        {
            Log.Error(Tag + " The coin layout is incomplete; going on to the star claim");
            GotoStarClaim();
            yield break;
        }
        var start = trmOriginalPos.LocalPosition;
        // The last coin is known by its name, so the names under Content/MoveCoins must differ;
        // another coin with the same name would start the ending early.
        var last = list[^1].Name;
        int opening = _opening;
        foreach (var coin in list)
        {
            if (opening != _opening) yield break;
            var c = coin;
            c.GameObject.SetActive(true);
            c.LocalPosition = start;
            BezierAnim.DoBezierAnim(c, start, trmFirstEndPos.LocalPosition, trmFirstCtrlPos.LocalPosition, FlyTime, Ease.InCubic,
                () => Arrived(c, c.Name == last, opening)).SetTarget(c);
            double until = Platform.Current.Time.Time + CoinGap;
            while (Platform.Current.Time.Time < until) yield return null;
        }
    }

    private void Arrived(Transform coin, bool isLast, int opening)
    {
        if (opening != _opening) return;
        if (trmPig != null) Punch(trmPig);
        if (_room)
        {
            RewardFlow.Sound(RewardFlow.SoundBankCollect);
            coin.GameObject.SetActive(false);
            // Counts up by CoinStep but stops at the target: from 100 to a target of 112 it shows
            // 105, 110, 112 and then stays. The inner Max keeps the number from falling if the
            // target is below it. Too few coins leave the display short of the target without
            // touching the deposit.
            balance = Math.Min(balance + CoinStep, Math.Max(balance, _target));
            props.txtAmount = Shown(balance);
            Commit();
            if (trmCoin != null) Punch(trmCoin);
            if (isLast) Tw.DelayedCall(EndDelay, GotoStarClaim, target: this);
            return;
        }
        RewardFlow.Sound(RewardFlow.SoundBankFull);
        props.txtAmount = Kit_Local.Get("FULL");
        Commit();
        // Without a second end point the coin stays where it landed; without a control point the
        // end serves as one.
        var end = trmSecondEndPos?.LocalPosition ?? coin.LocalPosition;
        var ctrl = trmSecoundCtrlPos?.LocalPosition ?? end;
        // The second leg and the rest after it take PastTime each, so the star claim follows about
        // 1 s after the last landing, against EndDelay's 0.5 s when there was room.
        BezierAnim.DoBezierAnim(coin, coin.LocalPosition, end, ctrl, PastTime, Ease.OutCubic, () =>
        {
            Tw.DelayedCall(PastTime, () =>
            {
                if (opening != _opening) return;
                coin.GameObject.SetActive(false);
                if (isLast) GotoStarClaim();
            }, target: this);
        }).SetTarget(coin);
    }

    private static void Punch(Transform t)
    {
        // A punch lasts 0.3 s but coins land about 0.2 s apart, so the running one is dropped
        // first; the new one starts from the present scale and still ends at 1.
        Tw.Kill(t);
        var seq = Tw.Sequence().SetTarget(t);
        seq.Append(t.TweenScale(new Vector3(1.05f, 1.05f, 0), 0.1f));
        seq.AppendInterval(0.1f);
        seq.Append(t.TweenScale(new Vector3(1, 1, 0), 0.1f));
    }

    /// <summary>On to the star claim, once.</summary>
    public void GotoStarClaim()
    {
        if (IsDone || !IsOpen) return;
        // Set before the window closes, so that a nested or later call can't show the star claim
        // twice.
        IsDone = true;
        Component_AlphaBG.Hide();
        UIHub.Manager?.CloseWindow((int)WindowEnum.CoinClaim);
        RewardFlow.Show(WindowEnum.StarClaim);
    }
}
