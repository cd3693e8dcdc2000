namespace Quorvel.Engine;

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
