namespace Quorvel.Engine;

/// <summary>
/// The frame loop with its platform. The desktop host adds a window, drawing, the real input
/// pump and the real clock; the headless host replaces exactly those.
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(PlatformOptions options)
    {
        Platform = new Platform(options);
        Loop = new FrameLoop(Platform);
    }

    public Platform Platform { get; }
    public FrameLoop Loop { get; }
    public long FramesRun { get; private set; }

    /// <summary>Where this host's input comes from.</summary>
    public abstract IInputSource InputSource { get; }

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> and draws it.</summary>
    public void RunFrame(float unscaledSeconds)
    {
        Loop.Step(unscaledSeconds, InputSource);
        FramesRun++;
        try { Render(); }
        catch (Exception e) { Log.Error($"render failed: {e}"); }
    }

    protected virtual void Render() { }

    /// <summary>Saves and tells everyone the app is going away.</summary>
    public virtual void Quit()
    {
        try { Platform.RaiseAppQuit(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        try { Platform.Preferences.Save(); }
        catch (Exception e) { Log.Error($"saving preferences failed: {e.Message}"); }
    }

    public virtual void Dispose() => Platform.Dispose();
}

/// <summary>
/// Runs the real frame loop without a window: a fixed time step, a manual clock that follows
/// the frames, a seeded random source and scripted input.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly ManualClock _clock;
    private readonly long _clockStart;
    private double _clockCarry;

    public HeadlessHost(string? dataPath = null, int seed = 1, ManualClock? clock = null, float timeStep = 1f / 60f, string? assetsPath = null)
        : this(clock ?? new ManualClock(), dataPath, seed, timeStep, assetsPath) { }

    private HeadlessHost(ManualClock clock, string? dataPath, int seed, float timeStep, string? assetsPath)
        : base(new PlatformOptions
        {
            Clock = clock,
            Seed = seed,
            DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N")),
            AssetsPath = assetsPath,
        })
    {
        _clock = clock;
        _clockStart = clock.UtcNowSeconds;
        TimeStep = timeStep;
    }

    public float TimeStep { get; }
    public ManualClock Clock => _clock;
    public ManualInput Input { get; } = new();
    public IInputSource? Script { get; set; }
    public override IInputSource InputSource => Script ?? Input;

    /// <summary>Steps <paramref name="frames"/> frames of the fixed time step; the clock follows.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(TimeStep);
            _clockCarry += TimeStep;
            if (_clockCarry >= 1) { long whole = (long)_clockCarry; _clock.Advance(whole); _clockCarry -= whole; }
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / TimeStep - 1e-4f)));

    /// <summary>Seconds of the clock since the host started.</summary>
    public long ClockElapsed => _clock.UtcNowSeconds - _clockStart;
}

/// <summary>Input set by hand, frame by frame; positions in screen pixels from the bottom left.</summary>
public sealed class ManualInput : IInputSource
{
    public InputFrame Next;

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        var f = Next;
        Next.BackKey = false;
        Next.Wheel = 0;
        return f;
    }

    public void MoveTo(float x, float y) => Next.PointerPosition = new(x, y);
    public void Down(float x, float y) { MoveTo(x, y); Next.PointerHeld = true; }
    public void Up() => Next.PointerHeld = false;
    public void Back() => Next.BackKey = true;
}
