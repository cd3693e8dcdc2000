namespace Quorvel.Engine.Tweening;

/// <summary>
/// Fluent settings, chained after a tween is made and before it first moves:
/// <c>t.TweenScale(1.15f, 0.15f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(done)</c>.
/// Each callback setter replaces the callback set before it.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 without end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Runs on real time, so a time scale of 0 does not stop it.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>The object the tween belongs to; killing that target, or destroying it, kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        tween.TargetExplicit = true;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Called once when the tween is gone, killed or completed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tweener
    {
        tween.Ease = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>A custom curve from progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tweener
    {
        tween.Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>The end value is added to the start value (taken when the tween starts).</summary>
    public static ValueTween<V> SetRelative<V>(this ValueTween<V> tween, bool relative = true) where V : struct
    {
        tween.SetRelative(relative);
        return tween;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the current value; shown at once unless <paramref name="applyNow"/> is false.</summary>
    public static ValueTween<V> From<V>(this ValueTween<V> tween, V from, bool applyNow = true) where V : struct
    {
        tween.SetFrom(from, applyNow);
        return tween;
    }

    /// <summary>Goes from the given end value (shown at once) back to the value there is now.</summary>
    public static ValueTween<V> From<V>(this ValueTween<V> tween) where V : struct
    {
        tween.SetFromCurrent();
        return tween;
    }
}
