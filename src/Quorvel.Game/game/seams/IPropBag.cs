using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>The props in the bag, as the board spends them.</summary>
public interface IPropBag
{
    bool IsItemSelected(ItemEnum item);

    int ItemAmount(ItemEnum item);

    /// <summary>Spends <paramref name="count"/>; the answer tells whether it was spent.</summary>
    void UseItem(ItemEnum item, int count, Action<bool> done);
}
