using System.Globalization;
using System.Numerics;

namespace Quorvel.Engine.Tweening;

/// <summary>
/// Runs every tween on both clocks, once a frame, callbacks included. Tweens update in the order
/// they were made, so of two tweens on one value the later one is applied last. A tween made
/// during a tick first moves on the next tick. Nothing a tween does can throw out of
/// <see cref="Tick"/>: a failing callback is logged and the tween goes on, a failing getter or
/// setter is logged and kills its tween. Destroying a scene object kills the tweens whose target
/// is the object, its transform or one of its components.
/// </summary>
public sealed class TweenEngine : IDisposable
{
    // Plain arrays rather than lists: ticks reuse them without allocating, and the destroy
    // handler can read them safely even when an object of another platform is destroyed on
    // another thread.
    private Tween?[] _items = new Tween?[64];
    private int _count;
    private Tween?[] _pending = new Tween?[16];
    private int _pendingCount;
    private bool _ticking;
    private bool _attached;

    public TweenEngine(GameTime time)
    {
        Time = time ?? throw new ArgumentNullException(nameof(time));
        GameObject.Destroyed += OnObjectDestroyed;
        _attached = true;
    }

    public GameTime Time { get; }

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (IsStandalone(_items[i])) n++;
            for (int i = 0; i < _pendingCount; i++) if (IsStandalone(_pending[i])) n++;
            return n;
        }
    }

    private static bool IsStandalone(Tween? t) => t != null && t.IsActive && t.Parent == null;

    /// <summary>One frame: every playing tween moves by the delta of its clock.</summary>
    public void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            TakePending();
            float unscaled = Time.UnscaledDeltaTime, game = Time.DeltaTime;
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var t = _items[i]!;
                if (!t.IsActive || t.Parent != null || t.IsPaused) continue;
                try { t.Advance(unscaled, game); }
                catch (Exception e)
                {
                    Log.Error($"Tween on {Describe(t.Target)} failed and was killed: {e}");
                    t.Die();
                }
            }
            Compact();
        }
        finally { _ticking = false; }
    }

    private void TakePending()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            var t = _pending[i]!;
            _pending[i] = null;
            if (!IsStandalone(t)) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = t;
        }
        _pendingCount = 0;
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (IsStandalone(t)) _items[j++] = t;
        }
        for (int i = j; i < _count; i++) _items[i] = null;
        _count = j;
    }

    private T Register<T>(T tween) where T : Tween
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = tween;
        return tween;
    }

    // ---- values through a getter and a setter ----

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(this, getter, setter, end, duration, FloatMath.Instance));

    public ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Register(new ValueTween<double>(this, getter, setter, end, duration, DoubleMath.Instance));

    /// <summary>A whole-number tween: the setter gets the value rounded to the nearest integer.</summary>
    public ValueTween<double> To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new ValueTween<double>(this, () => getter(), v => setter(RoundToInt(v)), end, duration, DoubleMath.Instance));
    }

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(this, getter, setter, end, duration, Vector2Math.Instance));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(this, getter, setter, end, duration, Vector3Math.Instance));

    /// <summary>A rotation tween along the shortest arc.</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion>(this, getter, setter, end, duration, QuaternionMath.Instance));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(this, getter, setter, end, duration, ColorMath.Instance));

    public ValueTween<Color> ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration);

    /// <summary>Fades an opacity.</summary>
    public ValueTween<float> Fade(Func<float> getAlpha, Action<float> setAlpha, float end, float duration) =>
        To(getAlpha, setAlpha, end, duration);

    /// <summary>Fades the alpha of a colour, leaving its other channels as they are at each step.</summary>
    public ValueTween<float> Fade(Func<Color> getter, Action<Color> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a => setter(getter().WithAlpha(a)), end, duration);
    }

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onValue"/>.</summary>
    public ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float current = from;
        ArgumentNullException.ThrowIfNull(onValue);
        var t = To(() => current, v => { current = v; onValue(v); }, to, duration);
        t.SetFrom(from, applyNow: false);
        return t;
    }

    /// <summary>Rolls a whole number; <paramref name="onValue"/> gets each step rounded to the nearest integer.</summary>
    public ValueTween<double> Value(int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        double current = from;
        var t = To(() => current, v => { current = v; onValue(RoundToInt(v)); }, (double)to, duration);
        t.SetFrom(from, applyNow: false);
        return t;
    }

    /// <summary>
    /// Counts a number shown as text, formatted with <paramref name="format"/> (invariant
    /// culture unless <paramref name="provider"/> is given). The setter runs only when the text changes.
    /// </summary>
    public ValueTween<double> ToText(Action<string> setter, double from, double to, float duration, string format = "0", IFormatProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        provider ??= CultureInfo.InvariantCulture;
        double current = from;
        string? shown = null;
        var t = To(() => current, v =>
        {
            current = v;
            Span<char> buffer = stackalloc char[64];
            if (v.TryFormat(buffer, out int written, format, provider))
            {
                var text = buffer[..written];
                if (shown != null && text.SequenceEqual(shown)) return;
                shown = new string(text);
            }
            else
            {
                var text = v.ToString(format, provider);
                if (text == shown) return;
                shown = text;
            }
            setter(shown);
        }, to, duration);
        t.SetFrom(from, applyNow: false);
        return t;
    }

    /// <summary>Types <paramref name="text"/> out one character after another; the setter runs when a character appears.</summary>
    public ValueTween<float> TypeText(Action<string> setter, string text, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(text);
        float current = 0;
        int shown = -1;
        var t = To(() => current, v =>
        {
            current = v;
            int n = Math.Clamp((int)MathF.Floor(v + 1e-4f), 0, text.Length);
            if (n == shown) return;
            shown = n;
            setter(n == text.Length ? text : text[..n]);
        }, text.Length, duration);
        t.SetFrom(0, applyNow: false);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>Moves a point from where it is through <paramref name="waypoints"/>.</summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear) =>
        Register(new PathTween(this, getter, setter, waypoints, duration, kind));

    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; kill the handle (or its target) to cancel it.</summary>
    public Tween DelayedCall(float seconds, Action action, bool unscaled = false, object? target = null)
    {
        var t = Register(new TimerTween(this, seconds, action));
        t.IsUnscaled = unscaled;
        if (target != null) { t.Target = target; t.TargetExplicit = true; }
        return t;
    }

    // ---- by target ----

    /// <summary>Kills the tweens and sequences whose target is <paramref name="target"/>; answers how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        return KillWhere(target, null, complete);
    }

    public int KillAll(bool complete = false) => KillWhere(null, null, complete);

    /// <summary>True while a tween or sequence with this target is alive (playing, paused or waiting out its delay).</summary>
    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        var items = _items;
        for (int i = 0, n = Math.Min(_count, items.Length); i < n; i++)
            if (IsStandalone(items[i]) && ReferenceEquals(items[i]!.Target, target)) return true;
        var pending = _pending;
        for (int i = 0, n = Math.Min(_pendingCount, pending.Length); i < n; i++)
            if (IsStandalone(pending[i]) && ReferenceEquals(pending[i]!.Target, target)) return true;
        return false;
    }

    private int KillWhere(object? target, GameObject? destroyed, bool complete)
    {
        int killed = 0;
        // Snapshots: a callback run by a kill may add tweens; those are left alone.
        var items = _items;
        for (int i = 0, n = Math.Min(_count, items.Length); i < n; i++)
            if (Matches(items[i], target, destroyed)) { items[i]!.Kill(complete); killed++; }
        var pending = _pending;
        for (int i = 0, n = Math.Min(_pendingCount, pending.Length); i < n; i++)
            if (Matches(pending[i], target, destroyed)) { pending[i]!.Kill(complete); killed++; }
        return killed;
    }

    private static bool Matches(Tween? t, object? target, GameObject? destroyed)
    {
        if (!IsStandalone(t)) return false;
        var own = t!.Target;
        if (destroyed != null)
        {
            if (own == null) return false;
            if (ReferenceEquals(own, destroyed) || ReferenceEquals(own, destroyed.Transform)) return true;
            if (own is not Component c) return false;
            var components = destroyed.Components;
            for (int i = 0; i < components.Count; i++) if (ReferenceEquals(components[i], c)) return true;
            return false;
        }
        return target == null || ReferenceEquals(own, target);
    }

    private void OnObjectDestroyed(GameObject go) => KillWhere(null, go, complete: false);

    internal static int RoundToInt(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);

    internal static string Describe(object? target) => target switch
    {
        null => "no target",
        Transform t => $"\"{t.Name}\"",
        GameObject g => $"\"{g.Name}\"",
        _ => target.GetType().Name,
    };

    /// <summary>Stops listening for destroyed objects; the platform calls it when it shuts down.</summary>
    internal void Detach()
    {
        if (!_attached) return;
        _attached = false;
        GameObject.Destroyed -= OnObjectDestroyed;
    }

    public void Dispose() => Detach();
}
