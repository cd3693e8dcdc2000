using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Ray tests against simple solids. Directions are unit length, so the ray parameter is the
/// distance. A ray that starts inside a solid does not hit it (it never enters it).
/// </summary>
internal static class RayMath
{
    /// <summary>True when a ray along the unit <paramref name="dir"/> passes wide of a ball or has it wholly behind: a cheap test before an exact one.</summary>
    public static bool MissesBall(Vector3 origin, Vector3 dir, Vector3 center, float radius)
    {
        var w = center - origin;
        float along = Vector3.Dot(w, dir);
        if (along < -radius) return true;
        return w.LengthSquared() - along * along > radius * radius;
    }

    public static bool Sphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = origin - center;
        float c = oc.LengthSquared() - radius * radius;
        if (c < 0) return false;
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        normal = SafeNormalize(origin + dir * t - center, -dir);
        return true;
    }

    /// <summary>An axis-aligned box in the ray's own frame; <paramref name="dir"/> need not be unit length.</summary>
    public static bool Box(Vector3 origin, Vector3 dir, Vector3 center, Vector3 half, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var o = origin - center;
        if (MathF.Abs(o.X) < half.X && MathF.Abs(o.Y) < half.Y && MathF.Abs(o.Z) < half.Z) return false;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = dir[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enterSign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); enterSign = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = enterSign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0) return false;
        t = tMin;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }

    /// <summary>A capsule: all points within <paramref name="radius"/> of the segment a–b.</summary>
    public static bool Capsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        float r2 = radius * radius;
        var ba = b - a;
        float baba = ba.LengthSquared();
        var oa = origin - a;
        // Inside the capsule: no entry point.
        float along = baba > 0 ? MathEx.Clamp01(Vector3.Dot(oa, ba) / baba) : 0;
        if ((oa - ba * along).LengthSquared() < r2) return false;

        bool found = false;
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            // The side: a cylinder of infinite length, kept only between the two end planes.
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa);
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * Vector3.Dot(oa, dir) - baoa * bard;
                float qc = baba * oa.LengthSquared() - baoa * baoa - r2 * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float ts = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + ts * bard;
                    if (ts >= 0 && y >= 0 && y <= baba)
                    {
                        best = ts; found = true;
                        var p = origin + dir * ts;
                        normal = SafeNormalize(p - (a + ba * (y / baba)), -dir);
                    }
                }
            }
        }
        if (Sphere(origin, dir, a, radius, out var ta, out var na) && ta < best) { best = ta; normal = na; found = true; }
        if (Sphere(origin, dir, b, radius, out var tb, out var nb) && tb < best) { best = tb; normal = nb; found = true; }
        t = best;
        return found;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
