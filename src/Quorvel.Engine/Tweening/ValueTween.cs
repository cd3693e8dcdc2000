namespace Quorvel.Engine.Tweening;

/// <summary>Tweens one value through a getter and a setter: numbers, vectors, rotations, colours.</summary>
public sealed class ValueTween<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private T _start;
    private T _end;
    private T _change;
    private bool _fixedStart;
    private bool _relative;
    private bool _reversed;

    internal ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
        : base(engine, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math;
        _end = end;
    }

    /// <summary>The value the tween started from (known once it started, or after From).</summary>
    public T StartValue => _start;

    /// <summary>The value it goes to; for a relative tween known once it started.</summary>
    public T EndValue => _end;

    internal void SetRelative(bool relative)
    {
        RequireNotStarted();
        if (_reversed) throw new InvalidOperationException("Make a tween relative before reversing it with From()");
        _relative = relative;
    }

    internal void SetFrom(T from, bool applyNow)
    {
        RequireNotStarted();
        _start = from;
        _fixedStart = true;
        if (applyNow) _setter(from);
    }

    /// <summary>Swaps the ends: the tween goes from its given end value to the value there is now.</summary>
    internal void SetFromCurrent()
    {
        RequireNotStarted();
        T current = _getter();
        T from = _relative ? _math.Add(current, _end) : _end;
        _start = from;
        _end = current;
        _fixedStart = true;
        _relative = false;
        _reversed = true;
        _setter(from);
    }

    private void RequireNotStarted()
    {
        if (HasStarted) throw new InvalidOperationException("The tween has already started");
    }

    private protected override void Capture()
    {
        if (!_fixedStart) _start = _getter();
        if (_relative) _end = _math.Add(_start, _end);
        _relative = false;
        _change = _math.Sub(_end, _start);
    }

    private protected override void Render(int loop, float eased)
    {
        T value = _math.Lerp(_start, _end, eased);
        if (loop != 0) value = _math.Add(value, _math.Scale(_change, loop));
        _setter(value);
    }
}
