namespace Quorvel.GameClient;

/// <summary>The piggy bank; member "ModBank". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModBank : IModBase, IPiggyBank
{
    // The bank holds nothing yet, so it never asks to be shown.

    public bool IsReady => false;

    public bool HasDailyShow => false;

    public void MarkDailyShow() { }
}
