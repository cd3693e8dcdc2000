/*
 * Supplies the arithmetic that lets a single tween class move numbers, vectors, colours and
 * rotations. ValueTween calls Sub once when it starts, to store the whole change, then Lerp on
 * each render. For incremental loops it also adds the change, scaled by the loop index, to the
 * blended value. A relative tween turns its end into an absolute value with Add. The
 * implementations hold no state, so the shared instances can serve many tweens.
 */
using System.Numerics;

namespace Quorvel.Engine.Tweening;

/// <summary>The arithmetic a value tween needs: blend, and the change between two values for relative and incremental tweens.</summary>
internal abstract class TweenMath<T> where T : struct
{
    /// <summary>
    /// The eased progress may lie outside 0..1, because a curve's result arrives unclamped. The
    /// linear versions then run past the end: from 0 to 10 at 1.1 gives 11.
    /// </summary>
    public abstract T Lerp(T a, T b, float t);
    /// <summary>Applies <paramref name="change"/> to <paramref name="value"/>.</summary>
    public abstract T Add(T value, T change);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Sub(T to, T from);
    /// <summary>
    /// Repeats a change for incremental loops: with a change of 5, loop index 2 adds 10 to the
    /// blended value.
    /// </summary>
    public abstract T Scale(T change, int times);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();
    // t == 1 returns b itself, so a finished tween lands exactly on its end value.
    public override float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    public override float Add(float value, float change) => value + change;
    public override float Sub(float to, float from) => to - from;
    public override float Scale(float change, int times) => change * times;
}

internal sealed class DoubleMath : TweenMath<double>
{
    public static readonly DoubleMath Instance = new();
    public override double Lerp(double a, double b, float t) => t == 1f ? b : a + (b - a) * t;
    public override double Add(double value, double change) => value + change;
    public override double Sub(double to, double from) => to - from;
    public override double Scale(double change, int times) => change * times;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    /// <summary>
    /// The test for 1 matters for far-apart values: from 1e8 to 1, the float formula alone would
    /// give 0.
    /// </summary>
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    public override Vector2 Add(Vector2 value, Vector2 change) => value + change;
    public override Vector2 Sub(Vector2 to, Vector2 from) => to - from;
    public override Vector2 Scale(Vector2 change, int times) => change * times;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
    public override Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public override Vector3 Sub(Vector3 to, Vector3 from) => to - from;
    public override Vector3 Scale(Vector3 change, int times) => change * times;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();
    public override Color Lerp(Color a, Color b, float t) => t == 1f ? b : Color.Lerp(a, b, t);
    public override Color Add(Color v, Color c) => new(v.R + c.R, v.G + c.G, v.B + c.B, v.A + c.A);
    /// <summary>
    /// Channels may come out negative: red going from 0.8 to 0.2 gives -0.6.
    /// </summary>
    public override Color Sub(Color to, Color from) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public override Color Scale(Color c, int times) => new(c.R * times, c.G * times, c.B * times, c.A * times);
}

/// <summary>Rotations blend along the shortest arc; a change is a turn in the rotated frame (value × change).</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => t == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    /// <summary>
    /// Multiplication order matters: the change stands on the right to match Sub, so from ×
    /// (inverse of from × to) gives back to.
    /// </summary>
    public override Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);
    public override Quaternion Sub(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    /// <summary>
    /// Multiplies the turn's angle and keeps its axis. A 90° change has a half angle of 45°, so
    /// three times gives 270°.
    /// </summary>
    public override Quaternion Scale(Quaternion change, int times)
    {
        var q = Quaternion.Normalize(change);
        // q and -q are the same rotation; a W of zero or more picks the turn of at most 180°.
        if (q.W < 0) q = -q;
        // Rounding can push W just above 1, where Acos would return NaN.
        float half = MathF.Acos(MathF.Min(q.W, 1f));
        float s = MathF.Sin(half);
        // Almost no turn leaves no usable axis, and dividing by s would blow up.
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * times);
    }
}
