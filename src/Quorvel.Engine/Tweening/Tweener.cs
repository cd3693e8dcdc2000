namespace Quorvel.Engine.Tweening;

/// <summary>
/// A tween on one clock with an easing curve: after its delay it plays its loops, rendering the
/// eased progress through <see cref="Render"/>. Start values are taken when it starts, not when
/// it is made, so a step of a sequence starts from where the step before it left off.
/// </summary>
public abstract class Tweener : Tween
{
    private double _time;
    private bool _startFired;

    private protected Tweener(TweenEngine engine, float duration) : base(engine, duration) { }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>A custom curve that replaces <see cref="Ease"/> when set.</summary>
    public Func<float, float>? Curve { get; internal set; }

    /// <summary>True once the start values were taken.</summary>
    public bool HasStarted { get; private set; }

    public override double Elapsed => Math.Max(0, _time - Delay);

    public override double Position
    {
        get
        {
            double p = Elapsed;
            if (Duration <= 0) return 0;
            if (!IsEndless && p >= TotalPlay) return Duration;
            return p - Math.Floor(p / Duration) * Duration;
        }
    }

    /// <summary>Loops that actually play: a tween without duration plays once.</summary>
    private int PlayedLoops => Duration <= 0 ? 1 : Loops;

    private double TotalPlay => (double)Duration * PlayedLoops;

    /// <summary>Delay plus every loop; infinite for an endless tween.</summary>
    internal double Span => IsEndless ? double.PositiveInfinity : Delay + TotalPlay;

    /// <summary>Takes the start values.</summary>
    private protected abstract void Capture();

    /// <summary>Shows eased progress <paramref name="eased"/> of loop <paramref name="loop"/> (0 unless the loops are incremental).</summary>
    private protected abstract void Render(int loop, float eased);

    /// <summary>Runs just before OnComplete each time the tween reaches its end.</summary>
    private protected virtual bool Reached() => IsActive;

    internal override void Advance(float unscaledDelta, float gameDelta)
    {
        float dt = IsUnscaled ? unscaledDelta : gameDelta;
        if (dt == 0 && EverAdvanced) return;
        GoTo(_time + dt);
    }

    /// <summary>Moves the tween's own clock (delay included) to <paramref name="time"/>, rendering and calling back.</summary>
    internal void GoTo(double time)
    {
        EverAdvanced = true;
        bool forward = time >= _time;
        _time = time;
        if (time < Delay - Epsilon)
        {
            if (!forward && HasStarted) Show(0, 0);
            return;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            Capture();
        }
        if (forward && !_startFired)
        {
            _startFired = true;
            if (!Fire(StartCallback, "OnStart")) return;
        }

        double p = Math.Max(0, time - Delay);
        bool done = !IsEndless && p >= TotalPlay - Epsilon;
        int loop;
        double within;
        if (done)
        {
            loop = PlayedLoops - 1;
            within = Duration;
        }
        else
        {
            double whole = Math.Floor(p / Duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            within = p - whole * Duration;
            // On a loop boundary show the end of the loop just played, not the start of the next.
            if (within < Epsilon && loop > 0) { loop--; within = Duration; }
            else if (Duration - within < Epsilon) within = Duration;
        }
        int completed = within >= Duration ? loop + 1 : loop;

        Show(loop, within);
        if (!Fire(UpdateCallback, "OnUpdate")) return;

        if (!forward)
        {
            CompletedLoops = completed;
            IsComplete = false;
            return;
        }
        while (CompletedLoops < completed)
        {
            CompletedLoops++;
            if (!Fire(StepCompleteCallback, "OnStepComplete")) return;
        }
        if (done && !IsComplete)
        {
            IsComplete = true;
            if (!Reached()) return;
            if (!Fire(CompleteCallback, "OnComplete")) return;
            if (Parent == null) Die();
        }
    }

    private void Show(int loop, double within)
    {
        float u = Duration > 0 ? (float)(within / Duration) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        float eased = Curve != null ? Curve(u) : Easing.Evaluate(Ease, u);
        Render(LoopType == LoopType.Incremental ? loop : 0, eased);
    }

    internal override void CompleteNow()
    {
        if (!IsEndless)
        {
            GoTo(Span);
            return;
        }
        // An endless tween finishes the loop it is in.
        int version = Version;
        double p = Math.Max(0, _time - Delay);
        GoTo(Delay + (Math.Floor(p / Duration) + 1) * Duration);
        if (!IsActive || version != Version) return;
        IsComplete = true;
        if (!Reached()) return;
        if (!Fire(CompleteCallback, "OnComplete")) return;
        if (Parent == null) Die();
    }

    internal override void Rewind()
    {
        if (HasStarted) Show(0, 0);
        _time = 0;
        _startFired = false;
        CompletedLoops = 0;
        IsComplete = false;
    }
}
