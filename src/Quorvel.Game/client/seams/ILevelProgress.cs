namespace Quorvel.GameClient;

/// <summary>How far the player has come, and the way into level play.</summary>
public interface ILevelProgress
{
    /// <summary>The highest unlocked level (1 until a level has been won).</summary>
    int UnlockLevelIndex { get; }

    /// <param name="isInGame">the call comes from a window over the game screen</param>
    /// <param name="isRestart">a restart; only changes the reports</param>
    void StartGame(bool isInGame, bool isRestart);
}
