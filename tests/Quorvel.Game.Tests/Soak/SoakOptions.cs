namespace Quorvel.Soak;

/// <summary>How one soak session runs; the same options and seed replay the same session.</summary>
public sealed record SoakOptions
{
    /// <summary>A summer day, out of the seasonal activity.</summary>
    public const long OutOfSeason = 1_782_907_200;
    /// <summary>25 December 2026, inside the seasonal activity.</summary>
    public const long InSeason = 1_798_200_000;

    public int Seed { get; init; } = 1;
    /// <summary>Level attempts to finish (won, lost or left).</summary>
    public int Levels { get; init; } = 5;
    /// <summary>UTC seconds the game clock starts at.</summary>
    public long ClockStart { get; init; } = OutOfSeason;
    /// <summary>A second client is booted on the data folder after about this many levels (0: only when the game quits).</summary>
    public int ReloadEvery { get; init; } = 4;
    /// <summary>Whether interstitial adverts are ready (they ask through the desktop dialogs).</summary>
    public bool InterReady { get; init; } = true;
    /// <summary>Data folder; a fresh temporary one when null (and then deleted at the end).</summary>
    public string? DataDir { get; init; }
    /// <summary>Per-level lines and the summary go here.</summary>
    public Action<string>? Out { get; init; }
    /// <summary>Game seconds an attempt may take, on top of its countdown, before only onward moves are made.</summary>
    public int SoftSeconds { get; init; } = 120;
    /// <summary>Game seconds of onward moves after that before the board counts as stuck.</summary>
    public int StuckSeconds { get; init; } = 240;
    /// <summary>Frames the whole session may take at most (a guard for a runaway session).</summary>
    public long MaxFrames { get; init; } = long.MaxValue;
    /// <summary>Ends the session at its first fault (for a quick verdict).</summary>
    public bool StopAtFirstFault { get; init; }
}
