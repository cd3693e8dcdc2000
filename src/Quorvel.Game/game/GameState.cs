namespace Quorvel.Game;

/// <summary>What the board is doing.</summary>
public enum GameState
{
    /// <summary>Objects are being placed.</summary>
    Spawning = 0,
    /// <summary>Start props or extra time are running.</summary>
    StartProp = 1,
    /// <summary>The player can act; timers run.</summary>
    Playing = 2,
    /// <summary>Paused by a window.</summary>
    Pause = 3,
    /// <summary>No level running: at first, after a win, a failure or clearing.</summary>
    End = 4,
}
