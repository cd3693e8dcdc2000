using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>What level play asks of the match board.</summary>
public interface ILevelBoard
{
    /// <summary>Starts the current level, fresh or from its stored record.</summary>
    void StartGame();

    /// <summary>Ends whatever runs and gives every object back.</summary>
    void ClearScene();

    /// <summary>The live record of the level being played (empty when none is).</summary>
    JObject RecordInfo();

    float PlayTimeTotal { get; }

    int StarCountTotal { get; }

    int ActivityCountTotal { get; }

    /// <summary>Shows a theme's background behind the board.</summary>
    void SetBackGround(string spriteName, bool isInGame, bool isChangePos);

    /// <summary>Replaces the effect shown over the background (none for null); the new one, or null when none shows.</summary>
    object? SetBackGroundEffect(string? effectPath) => null;

    /// <summary>Where the level is; <see cref="GameState.End"/> when none runs.</summary>
    GameState State => GameState.End;

    /// <summary>Stops (true) or restarts (false) the level's clock; ignored when no level runs.</summary>
    void GamePause(bool pause) { }
}
