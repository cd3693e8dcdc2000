/*
 * Forwards static calls to the tween engine of the current platform and keeps no state of its own.
 * Each call looks the engine up through Engine and passes its arguments on to the method of the
 * same name, so argument checks and defaults for bad values are the engine's. A tween stays with
 * the engine that made it, and Kill, KillAll and IsTweening see only the engine current when they
 * are called.
 */
using System.Numerics;

namespace Quorvel.Engine.Tweening;

/// <summary>The tween engine of the current platform, for game code: <c>Tw.DelayedCall(0.5f, Next)</c>.</summary>
public static class Tw
{
    /// <summary>
    /// Read afresh on each access, so a change of platform takes effect at the next call; a stored
    /// copy would keep pointing at the earlier engine.
    /// </summary>
    public static TweenEngine Engine => Platform.Current.Tweens;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) => Engine.To(getter, setter, end, duration);
    /// <summary>
    /// Runs in double and rounds only for the setter, halves away from zero, so 2.5 arrives as 3
    /// and -2.5 as -3.
    /// </summary>
    public static ValueTween<double> To(Func<int> getter, Action<int> setter, int end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Engine.To(getter, setter, end, duration);
    public static ValueTween<Color> ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) => Engine.ToColor(getter, setter, end, duration);
    public static ValueTween<float> Fade(Func<float> getAlpha, Action<float> setAlpha, float end, float duration) => Engine.Fade(getAlpha, setAlpha, end, duration);
    public static ValueTween<float> Fade(Func<Color> getter, Action<Color> setter, float end, float duration) => Engine.Fade(getter, setter, end, duration);
    /// <summary>
    /// No getter is needed because the engine keeps the running number in a closure.
    /// </summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue) => Engine.Value(from, to, duration, onValue);
    public static ValueTween<double> Value(int from, int to, float duration, Action<int> onValue) => Engine.Value(from, to, duration, onValue);

    /// <summary>
    /// With the format "0", steps of 1.2 and 1.4 both read "1", so the setter runs once for the
    /// two.
    /// </summary>
    public static ValueTween<double> ToText(Action<string> setter, double from, double to, float duration, string format = "0", IFormatProvider? provider = null) =>
        Engine.ToText(setter, from, to, duration, format, provider);

    /// <summary>
    /// Runs linearly over the character count, rounded down: halfway through a five-letter text the
    /// value is 2.5 and two letters show.
    /// </summary>
    public static ValueTween<float> TypeText(Action<string> setter, string text, float duration) => Engine.TypeText(setter, text, duration);

    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear) =>
        Engine.Path(getter, setter, waypoints, duration, kind);

    public static Sequence Sequence() => Engine.Sequence();
    /// <summary>
    /// Passing a target lets Kill cancel the call before it runs.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false, object? target = null) => Engine.DelayedCall(seconds, action, unscaled, target);
    /// <summary>
    /// A null target kills nothing and returns 0; KillAll is the way to reach tweens whatever their
    /// target.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => Engine.Kill(target, complete);
    public static int KillAll(bool complete = false) => Engine.KillAll(complete);
    public static bool IsTweening(object? target) => Engine.IsTweening(target);
}
