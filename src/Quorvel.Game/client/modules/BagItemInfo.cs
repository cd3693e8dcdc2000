using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>An item held in the bag: every change of its amount, regenerated value or remaining time asks the bag to save.</summary>
public class BagItemInfo : ItemInfo
{
    public BagItemInfo(ItemEnum itemEnum) : base(itemEnum) => Listen();

    public BagItemInfo(ItemEnum itemEnum, int amount) : base(itemEnum, amount) => Listen();

    public BagItemInfo(ItemData? data, int amount) : base(data, amount) => Listen();

    public BagItemInfo(JArray pair) : base(pair) => Listen();

    /// <summary>Asks the bag to save at once when the value changed.</summary>
    public void SaveInfo(int oldAmount, int newAmount)
    {
        if (oldAmount == newAmount) return;
        Client.Inst?.Bag?.SaveInfo(true);
    }

    public void SaveInfo(long oldRemain, long newRemain)
    {
        if (oldRemain == newRemain) return;
        Client.Inst?.Bag?.SaveInfo(true);
    }

    // After the base constructor, so building a record asks for no save.
    private void Listen()
    {
        OnAmountChange += SaveInfo;
        if (RestoreAmount != null) RestoreAmount.OnChange += SaveInfo;
        if (TimingAmount != null) TimingAmount.OnChange += SaveInfo;
    }
}
