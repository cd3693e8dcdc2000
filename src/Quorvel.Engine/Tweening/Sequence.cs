namespace Quorvel.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks on one timeline, written one step a line. Every tween step
/// keeps its own clock: the playhead crosses a stretch of the timeline at the pace of the
/// slowest clock among the steps playing there, and crosses gaps and intervals on the
/// sequence's own clock. So an unscaled step plays while the time scale is 0, a game-clock step
/// waits for the game, and nothing placed after a step starts before that step has finished.
/// </summary>
/// <remarks>
/// Steps are fresh tweens or delayed calls (not other sequences, not endless tweens); they
/// leave the engine and are played by the sequence only. The timeline is fixed on the first
/// update. Incremental loops of a sequence replay like restart loops.
/// </remarks>
public sealed class Sequence : Tween
{
    private enum Placement { Append, Join, Insert, Interval, PrependInterval, Callback, InsertCallback }
    private enum StepState { Before, Playing, After }

    private sealed class Step
    {
        public Placement Placement;
        /// <summary>Insert time, or the length of an interval.</summary>
        public float At;
        public Tweener? Tween;
        public Action? Callback;
        public double Start;
        public double End;
        public double Span;
        public StepState State;
        /// <summary>The step's own clock, delay included.</summary>
        public double Local;
    }

    private readonly List<Step> _steps = new();
    private double _length;
    private double _head;
    private int _dir = 1;
    private double _delayClock;
    private bool _begun;
    private bool _locked;

    internal Sequence(TweenEngine engine) : base(engine, 0) { }

    /// <summary>The playhead on the timeline, in seconds.</summary>
    public override double Position => _head;

    public override double Elapsed => CompletedLoops * _length + (_dir > 0 ? _head : _length - _head);

    /// <summary>Adds a tween after everything already on the timeline.</summary>
    public Sequence Append(Tween tween) => Add(Placement.Append, 0, tween);

    /// <summary>Adds a tween that starts together with the tween added last.</summary>
    public Sequence Join(Tween tween) => Add(Placement.Join, 0, tween);

    /// <summary>Adds a tween at <paramref name="at"/> seconds of the timeline.</summary>
    public Sequence Insert(float at, Tween tween) => Add(Placement.Insert, at, tween);

    /// <summary>Waits <paramref name="seconds"/> on the sequence's clock after everything so far.</summary>
    public Sequence AppendInterval(float seconds) => Mark(Placement.Interval, seconds, null);

    /// <summary>Shifts everything so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds) => Mark(Placement.PrependInterval, seconds, null);

    /// <summary>Calls <paramref name="callback"/> once everything so far has played.</summary>
    public Sequence AppendCallback(Action callback) => Mark(Placement.Callback, 0, callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches <paramref name="at"/>.</summary>
    public Sequence InsertCallback(float at, Action callback) => Mark(Placement.InsertCallback, at, callback ?? throw new ArgumentNullException(nameof(callback)));

    private Sequence Add(Placement placement, float at, Tween tween)
    {
        RequireOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween is not Tweener t) throw new ArgumentException("A sequence step cannot be another sequence", nameof(tween));
        if (t.Engine != Engine) throw new ArgumentException("The tween belongs to another engine", nameof(tween));
        if (t.Parent != null || t.EverAdvanced || !t.IsActive) throw new InvalidOperationException("Only a fresh tween can become a sequence step");
        if (t.IsEndless) throw new ArgumentException("An endless tween cannot be a sequence step", nameof(tween));
        t.Parent = this;
        if (!TargetExplicit && Target == null) Target = t.Target;
        _steps.Add(new Step { Placement = placement, At = Clean(at), Tween = t });
        Layout();
        return this;
    }

    private Sequence Mark(Placement placement, float at, Action? callback)
    {
        RequireOpen();
        _steps.Add(new Step { Placement = placement, At = Clean(at), Callback = callback });
        Layout();
        return this;
    }

    private static float Clean(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    private void RequireOpen()
    {
        if (_locked) throw new InvalidOperationException("A sequence cannot change once it has started");
    }

    /// <summary>Places every step on the timeline.</summary>
    private void Layout()
    {
        double length = 0, lastStart = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            switch (s.Placement)
            {
                case Placement.Interval:
                    length += s.At;
                    continue;
                case Placement.PrependInterval:
                    for (int j = 0; j < i; j++) { _steps[j].Start += s.At; _steps[j].End += s.At; }
                    length += s.At;
                    lastStart += s.At;
                    continue;
                case Placement.Callback:
                    s.Start = s.End = length;
                    continue;
                case Placement.InsertCallback:
                    s.Start = s.End = s.At;
                    length = Math.Max(length, s.At);
                    continue;
            }
            var t = s.Tween!;
            double span = t.Span;
            if (double.IsInfinity(span))
            {
                if (_locked) Log.Error($"An endless tween on {TweenEngine.Describe(t.Target)} plays one loop in its sequence");
                span = t.Delay + t.Duration;
            }
            double start = s.Placement switch { Placement.Append => length, Placement.Join => lastStart, _ => s.At };
            s.Start = start;
            s.End = start + span;
            s.Span = span;
            lastStart = start;
            length = Math.Max(length, s.End);
        }
        _length = length;
        Duration = (float)length;
    }

    private void Lock()
    {
        if (_locked) return;
        _locked = true;
        EverAdvanced = true;
        // Settings chained after Append (a step's delay or loops) count from here on.
        Layout();
    }

    internal override void Advance(float unscaledDelta, float gameDelta)
    {
        double frac = 1;
        if (!_begun)
        {
            Lock();
            float own = IsUnscaled ? unscaledDelta : gameDelta;
            _delayClock += own;
            if (_delayClock < Delay - Epsilon) return;
            frac = own > 0 ? Math.Clamp((_delayClock - Delay) / own, 0, 1) : 1;
            if (!Begin()) return;
        }
        Run(frac, unscaledDelta, gameDelta, instant: false);
    }

    private bool Begin()
    {
        _begun = true;
        int version = Version;
        if (!Fire(StartCallback, "OnStart")) return false;
        return Arrive(0, version, callbacks: true);
    }

    /// <summary>
    /// Moves the playhead through <paramref name="frac"/> of this frame. The frame is spent
    /// stretch by stretch, so a step that starts part-way through a frame gets only the rest of it.
    /// </summary>
    private void Run(double frac, float udt, float gdt, bool instant)
    {
        int version = Version;
        double fracAtLoopStart = frac;
        while (IsActive && version == Version)
        {
            if (_head == (_dir > 0 ? _length : 0))
            {
                if (!EndLoop(version, instant)) return;
                // A loop that took none of this frame waits for the next one rather than spinning.
                if (!instant && frac >= fracAtLoopStart) return;
                fracAtLoopStart = frac;
                continue;
            }
            double next = NextBoundary();
            double need = Math.Abs(next - _head);
            if (instant)
            {
                _head = next;
                if (!Arrive(next, version, callbacks: true)) return;
                continue;
            }
            double rate = Rate(udt, gdt);
            double reach = rate * frac;
            if (reach >= need - Epsilon)
            {
                double used = rate > 0 ? Math.Min(frac, need / rate) : 0;
                if (!Play(used, udt, gdt, version)) return;
                frac -= used;
                _head = next;
                if (!Arrive(next, version, callbacks: true)) return;
            }
            else
            {
                if (!Play(frac, udt, gdt, version)) return;
                _head += _dir * reach;
                return;
            }
        }
    }

    /// <summary>The nearest step start, step end or timeline end ahead of the playhead.</summary>
    private double NextBoundary()
    {
        double best = _dir > 0 ? _length : 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.Tween != null)
            {
                Consider(s.Start, ref best);
                Consider(s.End, ref best);
            }
            else if (s.Callback != null) Consider(s.Start, ref best);
        }
        return best;
    }

    private void Consider(double v, ref double best)
    {
        if (_dir > 0 ? v > _head && v < best : v < _head && v > best) best = v;
    }

    /// <summary>Seconds of timeline per frame: the slowest clock among the unfinished steps playing, else the sequence's own.</summary>
    private double Rate(float udt, float gdt)
    {
        double rate = double.PositiveInfinity;
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.State != StepState.Playing || s.Tween is not { IsActive: true } t) continue;
            if (_dir > 0 ? s.Local >= s.Span : s.Local <= 0) continue;
            rate = Math.Min(rate, t.IsUnscaled ? udt : gdt);
        }
        return double.IsPositiveInfinity(rate) ? (IsUnscaled ? udt : gdt) : rate;
    }

    /// <summary>Advances every playing step by <paramref name="fraction"/> of this frame on its own clock.</summary>
    private bool Play(double fraction, float udt, float gdt, int version)
    {
        if (fraction <= 0) return true;
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.State != StepState.Playing || s.Tween is not { IsActive: true } t) continue;
            double dt = (t.IsUnscaled ? udt : gdt) * fraction;
            if (dt <= 0) continue;
            double local = Math.Clamp(s.Local + _dir * dt, 0, s.Span);
            if (local == s.Local) continue;
            if (!Set(s, local, version)) return false;
        }
        return true;
    }

    /// <summary>
    /// The playhead is at boundary <paramref name="b"/>: steps that end here finish, then the
    /// callbacks here run and the steps that begin here start, in the order they were added
    /// (reversed when playing backwards).
    /// </summary>
    private bool Arrive(double b, int version, bool callbacks)
    {
        if (_dir > 0)
        {
            for (int i = 0; i < _steps.Count; i++)
            {
                var s = _steps[i];
                if (s.State == StepState.Playing && s.End <= b + Epsilon)
                {
                    s.State = StepState.After;
                    if (!Set(s, s.Span, version)) return false;
                }
            }
            for (int i = 0; i < _steps.Count; i++)
            {
                var s = _steps[i];
                if (s.Callback != null)
                {
                    if (callbacks && s.Start == b && !Fire(s.Callback, "sequence callback")) return false;
                    continue;
                }
                if (s.Tween == null || s.State != StepState.Before || s.Start > b + Epsilon) continue;
                s.State = StepState.Playing;
                if (!Set(s, 0, version)) return false;
                if (s.End <= b + Epsilon)
                {
                    s.State = StepState.After;
                    if (!Set(s, s.Span, version)) return false;
                }
            }
        }
        else
        {
            for (int i = _steps.Count - 1; i >= 0; i--)
            {
                var s = _steps[i];
                if (s.State == StepState.Playing && s.Start >= b - Epsilon)
                {
                    s.State = StepState.Before;
                    if (!Set(s, 0, version)) return false;
                }
            }
            for (int i = _steps.Count - 1; i >= 0; i--)
            {
                var s = _steps[i];
                if (s.Callback != null)
                {
                    if (callbacks && s.Start == b && !Fire(s.Callback, "sequence callback")) return false;
                    continue;
                }
                if (s.Tween == null || s.State != StepState.After || s.End < b - Epsilon) continue;
                s.State = StepState.Playing;
                s.Local = s.Span;
                if (s.Start >= b - Epsilon)
                {
                    s.State = StepState.Before;
                    if (!Set(s, 0, version)) return false;
                }
            }
        }
        return true;
    }

    private bool Set(Step s, double local, int version)
    {
        s.Local = local;
        if (s.Tween is not { IsActive: true } t) return true;
        t.GoTo(local);
        return IsActive && version == Version;
    }

    private bool EndLoop(int version, bool instant)
    {
        CompletedLoops++;
        if (!Fire(StepCompleteCallback, "OnStepComplete")) return false;
        bool last = (Loops >= 0 && CompletedLoops >= Loops) || _length <= Epsilon || (instant && Loops < 0);
        if (last)
        {
            IsComplete = true;
            if (!Fire(CompleteCallback, "OnComplete")) return false;
            Die();
            return false;
        }
        if (LoopType == LoopType.Yoyo)
        {
            _dir = -_dir;
            return Arrive(_head, version, callbacks: false);
        }
        RewindSteps();
        _head = 0;
        _dir = 1;
        return Arrive(0, version, callbacks: true);
    }

    /// <summary>Back to the start values; later steps first, so the earliest start value of a shared target wins.</summary>
    private void RewindSteps()
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var s = _steps[i];
            if (s.Tween == null || s.State == StepState.Before) continue;
            s.State = StepState.Before;
            s.Local = 0;
            if (s.Tween.IsActive) s.Tween.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindSteps();
        _head = 0;
        _dir = 1;
        _delayClock = 0;
        _begun = false;
        CompletedLoops = 0;
        IsComplete = false;
    }

    internal override void CompleteNow()
    {
        Lock();
        if (!_begun && !Begin()) return;
        Run(0, 0, 0, instant: true);
    }

    private protected override void OnDied()
    {
        for (int i = 0; i < _steps.Count; i++) _steps[i].Tween?.Die();
    }
}
