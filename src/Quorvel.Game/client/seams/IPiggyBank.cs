namespace Quorvel.GameClient;

/// <summary>The piggy bank as the main-screen pop-ups see it.</summary>
public interface IPiggyBank
{
    /// <summary>Unlocked and holding at least its transfer minimum.</summary>
    bool IsReady { get; }

    bool HasDailyShow { get; }

    void MarkDailyShow();
}
