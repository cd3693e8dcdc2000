namespace Quorvel.GameClient;

/// <summary>What level play asks of the player's counters and the rating prompt.</summary>
public interface IPlayerFlow
{
    void AddPlayGameCount();

    bool IsNeedPraise { get; }

    /// <summary>Shows the rating prompt and calls back once it is done.</summary>
    void Praise(Action onDone);
}
