/*
 * Adapts ModBag to IPropBag, looking the prop up afresh on each call; a prop without an entry
 * reads as unselected with amount 0.
 */
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>The props of the bag, as the board selects and spends them.</summary>
public sealed class BagProps : IPropBag
{
    private readonly ModBag _bag;

    public BagProps(ModBag bag) => _bag = bag;

    public bool IsItemSelected(ItemEnum item) => _bag[item]?.IsSelected ?? false;

    public int ItemAmount(ItemEnum item) => _bag[item]?.Amount ?? 0;

    public void UseItem(ItemEnum item, int count, Action<bool> done)
    {
        if (_bag[item] is { } info) info.Use(count, ok => done(ok));
        else
        {
            // Logged and answered with false, so the caller's callback still runs when there is no
            // entry.
            Log.Error($"[GameManager] The bag holds no {item}");
            done(false);
        }
    }
}
