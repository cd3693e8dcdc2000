using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// A bar's hold on the coin record's and the lives value's change notices: at most one of each,
/// moved to the new records when a reload replaced them, and let go when the bar goes.
/// </summary>
internal sealed class TopBarListeners
{
    private readonly Action<int, int> onCoin;
    private readonly Action<int, int>? onLive;
    private ItemInfo? coin;
    private AutoRestoreValue? live;

    public TopBarListeners(Action<int, int> onCoin, Action<int, int>? onLive)
    {
        this.onCoin = onCoin;
        this.onLive = onLive;
    }

    public ItemInfo? Coin => coin;
    public AutoRestoreValue? Live => live;

    public void Listen()
    {
        var player = Client.Inst?.Player;
        var nowCoin = player?.Coin;
        if (!ReferenceEquals(nowCoin, coin))
        {
            if (coin != null) coin.OnAmountChange -= onCoin;
            coin = nowCoin;
            if (coin != null) coin.OnAmountChange += onCoin;
        }
        if (onLive == null) return;
        var nowLive = player?.Live;
        if (!ReferenceEquals(nowLive, live))
        {
            if (live != null) live.OnChange -= onLive;
            live = nowLive;
            if (live != null) live.OnChange += onLive;
        }
    }

    public void Forget()
    {
        if (coin != null) coin.OnAmountChange -= onCoin;
        if (live != null && onLive != null) live.OnChange -= onLive;
        coin = null;
        live = null;
    }
}
