using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// The coin number of a top bar. A gain shows "x{gain}", flies up to ten coins to the bar's
/// coin and, a second later, rolls the number up; a loss shows at once. A new change ends the
/// roll still waiting or running, so overlapping gains end at the true total and the number
/// never runs past it or back.
/// </summary>
internal sealed class CoinCounter
{
    public const float RollDelay = 1f;
    public const float RollStep = 0.05f;
    public const int MaxFlyCoins = 10;

    private readonly Action<int> show;
    private Tween? wait;
    private Tween? roll;

    public CoinCounter(Action<int> show) => this.show = show;

    /// <summary>The number on screen.</summary>
    public int Shown { get; private set; }

    public bool IsRolling => wait is { IsActive: true } || roll is { IsActive: true };

    private static int PlayerCoins => Client.Inst?.Player?.Coin?.Amount ?? 0;

    /// <summary>Shows the player's amount now, ending any roll.</summary>
    public void SetNow()
    {
        Stop();
        Set(PlayerCoins);
    }

    /// <summary>The animated gain from <paramref name="oldAmount"/> to <paramref name="newAmount"/>.</summary>
    public void Gain(int oldAmount, int newAmount, Transform? coinIcon)
    {
        Stop();
        long gain = (long)newAmount - oldAmount;
        Component_InfoTip.Show(string.Format(CultureInfo.InvariantCulture, Kit_Local.Get("x{0}"), gain));
        int n = (int)Math.Min(gain, MaxFlyCoins);
        // After an overlap the number carries on from where it stands, never from above the total.
        int from = started ? Math.Min(Shown, newAmount) : oldAmount;
        int to = newAmount;
        float seconds = n * RollStep;
        wait = Tw.DelayedCall(RollDelay, () =>
        {
            wait = null;
            roll = Tw.Value(from, to, seconds, Set).SetEase(Ease.Linear).SetUnscaled().OnComplete(() => roll = null);
        }, unscaled: true);
        CoinFlight.Fly(n, coinIcon);
    }

    // Before the first number is set there is nothing on screen to carry on from.
    private bool started;

    private void Set(int v)
    {
        started = true;
        Shown = v;
        show(v);
    }

    public void Stop()
    {
        wait?.Kill();
        roll?.Kill();
        wait = roll = null;
    }
}
