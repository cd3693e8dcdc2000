using System.Numerics;
using Jitter2.LinearMath;

namespace Quorvel.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's, plus small float checks.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Positions further apart than float round-off of a transform round trip.</summary>
    public static bool Differs(Vector3 a, Vector3 b)
    {
        float tol = 1e-4f + 1e-5f * MathF.Max(MaxAbs(a), MaxAbs(b));
        return MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol || MathF.Abs(a.Z - b.Z) > tol;
    }

    /// <summary>Rotations further apart than round-off; q and -q are the same rotation.</summary>
    public static bool Differs(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        const float tol = 1e-5f;
        return MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol || MathF.Abs(a.Z - b.Z) > tol || MathF.Abs(a.W - b.W) > tol;
    }

    /// <summary>True when two scales differ by more than a tenth of a percent.</summary>
    public static bool ScaleDiffers(Vector3 a, Vector3 b)
    {
        float tol = 1e-3f * MathF.Max(MaxAbs(a), MaxAbs(b)) + 1e-7f;
        return MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol || MathF.Abs(a.Z - b.Z) > tol;
    }

    /// <summary>The angular velocity (radians per second, about fixed axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0) d = -d;
        var xyz = new Vector3(d.X, d.Y, d.Z);
        float s = xyz.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return xyz * (angle / (s * dt));
    }
}
