using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The piggy bank; member "ModBank". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModBank : IModBase, IPiggyBank
{
    // The bank holds nothing yet, so it never asks to be shown.

    public bool IsReady => false;

    /// <summary>Offered from level <see cref="ConstDefine.PiggyBankUnlockLevel"/> while purchases are on.</summary>
    public bool IsUnlock => (Client.Inst?.Game?.UnlockLevelIndex ?? 0) >= ConstDefine.PiggyBankUnlockLevel && (Client.Inst?.Config?.IAPEnable ?? false);

    /// <summary>The bank keeps no balance yet, so it never reaches its transfer minimum.</summary>
    public bool CanTransfer => false;

    public bool HasDailyShow => false;

    public void MarkDailyShow() { }

    /// <summary>Coins in the bank; it keeps none yet.</summary>
    public int Balance => 0;

    /// <summary>Coins can still be added: an empty bank is not full.</summary>
    public bool CanWithdraw => true;

    /// <summary>Adds the coins of one won level. The bank keeps no balance yet, so nothing is added and the answer is false.</summary>
    public void Withdraw(Action<bool>? onDone)
    {
        Client.Log("[ModBank] The bank keeps no balance yet; the coins of this win are not added");
        SafeCall.Do("[ModBank]", "The deposit answer", () => onDone?.Invoke(false));
    }
}
