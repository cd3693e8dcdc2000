using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>What the match board asks of game progress, and where it reports a level's outcome.</summary>
public interface ILevelSource
{
    /// <summary>The level to play now, or null when there is none.</summary>
    BoardLevel? CurrentBoardLevel();

    /// <summary>The stored record of an interrupted level (empty when none).</summary>
    JObject StoredRecord { get; }

    void ClearStoredRecord();

    /// <summary>One more level started fresh.</summary>
    void CountFreshStart();

    bool IsStarClaimUnlock { get; }

    int UnlockLevelIndex { get; }

    void OnGameFail(bool isTimeOut);

    /// <param name="matchCount">objects cleared so far in the level</param>
    void OnGameMatch(int matchCount);

    void OnGameWin();

    void CheckArchive();
}
