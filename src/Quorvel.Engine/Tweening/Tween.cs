namespace Quorvel.Engine.Tweening;

/// <summary>
/// A running animation: a value tween, a path, a delayed call or a sequence. It lives in its
/// engine until it completes or is killed; after that it is dead for good (make a new one).
/// Settings are chained with the extension methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>Times closer than this count as equal, so accumulated frame steps land on loop ends.</summary>
    internal const double Epsilon = 1e-5;

    private float _duration;
    private float _delay;
    private int _loops = 1;

    /// <summary>Bumped by Restart, Complete and Kill, so an update interrupted by its own callback stops.</summary>
    internal int Version;
    /// <summary>The sequence that plays this tween as a step; the engine then leaves it alone.</summary>
    internal Sequence? Parent;
    /// <summary>Set on the first update; a tween that has run on its own cannot join a sequence.</summary>
    internal bool EverAdvanced;
    internal bool TargetExplicit;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    private protected Tween(TweenEngine engine, float duration)
    {
        Engine = engine;
        Duration = duration;
    }

    public TweenEngine Engine { get; }

    /// <summary>What the tween animates; <see cref="TweenEngine.Kill"/> and object destruction find it by this.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop (for a sequence, the length of its timeline).</summary>
    public float Duration
    {
        get => _duration;
        private protected set => _duration = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Seconds before the tween starts, on its own clock.</summary>
    public float Delay
    {
        get => _delay;
        internal set => _delay = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops
    {
        get => _loops;
        internal set => _loops = value < 0 ? -1 : value == 0 ? 1 : value;
    }

    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween runs on real time, which a time scale of 0 does not stop.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private protected set; }
    public bool IsPaused { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>True when the tween never ends on its own.</summary>
    public bool IsEndless => Loops < 0 && Duration > 0;

    public int CompletedLoops { get; private protected set; }

    /// <summary>Seconds into the current loop (for a sequence, its playhead).</summary>
    public abstract double Position { get; }

    /// <summary>Seconds played since the start, delay not counted, over all loops.</summary>
    public abstract double Elapsed { get; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Back to the very start (delay included) and playing. Does nothing to a dead tween or a sequence step.</summary>
    public void Restart()
    {
        if (!IsActive || Parent != null) return;
        Version++;
        IsPaused = false;
        Rewind();
    }

    /// <summary>
    /// Jumps to the end value and fires the callbacks still due, OnComplete last. An endless
    /// tween ends with its current loop. A sequence step is completed by its sequence only.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || Parent != null) return;
        Version++;
        CompleteNow();
    }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>). Pending callbacks never run; OnKill does.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Parent == null)
        {
            Complete();
            if (!IsActive) return;
        }
        Die();
    }

    internal abstract void Advance(float unscaledDelta, float gameDelta);
    internal abstract void CompleteNow();
    /// <summary>Shows the start values again (if it had started) and forgets the played time.</summary>
    internal abstract void Rewind();

    internal void Die()
    {
        if (!IsActive) return;
        IsActive = false;
        Version++;
        OnDied();
        Fire(KillCallback, "OnKill");
    }

    private protected virtual void OnDied() { }

    /// <summary>Runs a callback; a throwing one is logged and the tween goes on. Answers whether the caller may carry on.</summary>
    internal bool Fire(Action? callback, string name)
    {
        if (callback == null) return IsActive;
        int version = Version;
        try { callback(); }
        catch (Exception e) { Log.Error($"Tween {name} callback on {TweenEngine.Describe(Target)} failed: {e}"); }
        return IsActive && version == Version;
    }
}
