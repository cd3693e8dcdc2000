using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quorvel.Engine;

/// <summary>
/// An ellipsoid with half widths <see cref="Radii"/> along the object's axes, each scaled by
/// that axis of the object's scale: the solid of a squashed sphere part, so thin wings, leaves
/// and discs collide and take rays where they are drawn and nowhere else.
/// </summary>
public sealed class EllipsoidCollider : Collider
{
    private Vector3 _radii = new(0.5f);

    public Vector3 Radii
    {
        get => _radii;
        set { if (_radii != value) { _radii = value; MarkShapeChanged(); } }
    }

    private Vector3 ScaledRadii(Vector3 scale) =>
        new(Positive(_radii.X * scale.X), Positive(_radii.Y * scale.Y), Positive(_radii.Z * scale.Z));

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var t = Transform;
        var r = ScaledRadii(t.LossyScale);
        var c = t.TransformPoint(Center);
        if (RayMath.MissesBall(origin, direction, c, JitterMath.MaxAbs(r))) return false;
        // In the frame where the ellipsoid is the unit ball the hit parameter is unchanged.
        var inv = Quaternion.Conjugate(t.Rotation);
        var o = Vector3.Transform(origin - c, inv) / r;
        var d = Vector3.Transform(direction, inv) / r;
        float cc = o.LengthSquared() - 1f;
        if (cc < 0) return false;
        float a = d.LengthSquared();
        float b = Vector3.Dot(o, d);
        float disc = b * b - a * cc;
        if (disc < 0 || a < 1e-20f) return false;
        distance = (-b - MathF.Sqrt(disc)) / a;
        if (distance < 0) return false;
        // The gradient of the ellipsoid at the hit, taken back to the world.
        var local = (o + d * distance) / r;
        var n = Vector3.Transform(local, t.Rotation);
        float len = n.Length();
        normal = len > 1e-12f ? n / len : -direction;
        return true;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out float boundingRadius)
    {
        var r = ScaledRadii(scale);
        boundingRadius = JitterMath.MaxAbs(r);
        return new TransformedShape(new SphereShape(1f), JVector.Zero, Stretch(r));
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale, out float boundingRadius)
    {
        var r = ScaledRadii(scale);
        boundingRadius = JitterMath.MaxAbs(r);
        var s = (TransformedShape)shape;
        // Only the diagonal is ever set; compared by hand, as setting it recomputes the shape.
        var m = s.Transformation;
        if (m.M11 != r.X || m.M22 != r.Y || m.M33 != r.Z) s.Transformation = Stretch(r);
    }

    private static JMatrix Stretch(Vector3 r) => JMatrix.CreateScale(r.X, r.Y, r.Z);
}
