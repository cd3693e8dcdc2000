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
}
