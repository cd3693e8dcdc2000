namespace Quorvel.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibHostOptions
{
    /// <summary>Wanted size in pixels; shrunk, keeping its shape, when the monitor is smaller.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Quorvel";
    /// <summary>When set, pointer and keys come from here instead of the mouse and keyboard.</summary>
    public IInputSource? Script { get; init; }
    /// <summary>Opens the window unmapped (it still draws and can take screenshots).</summary>
    public bool Hidden { get; init; }
    /// <summary>No frame cap and no vertical sync: every frame runs as fast as it can (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Collects the frame figures when set.</summary>
    public FrameStats? Stats { get; init; }
    /// <summary>Scene pixels per window pixel; null lets the renderer choose by what it measures.</summary>
    public int? Supersample { get; init; }
    /// <summary>
    /// A file keeping the window's size, position and full-screen state between runs; when set,
    /// the size kept there wins over <see cref="Width"/> and <see cref="Height"/>.
    /// </summary>
    public string? PlacementFile { get; init; }
}
