using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorvel.Engine;

/// <summary>A box with full edge lengths <see cref="Size"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkShapeChanged(); } }
    }

    private Vector3 ScaledSize(Vector3 scale) => new(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = Transform.LocalToWorld;
        // The ball round the box first: most rays pass most boxes, and inverting the matrix is the dear part.
        float stretch = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22
            + m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        if (RayMath.MissesBall(origin, direction, Vector3.Transform(Center, m), 0.5f * _size.Length() * stretch)) return false;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // The ray parameter survives the affine map, so the local hit parameter is the world distance.
        var lo = Vector3.Transform(origin, inv);
        var ld = Vector3.TransformNormal(direction, inv);
        var half = new Vector3(MathF.Abs(_size.X), MathF.Abs(_size.Y), MathF.Abs(_size.Z)) * 0.5f;
        if (!RayMath.Box(lo, ld, Center, half, out distance, out var ln)) return false;
        var n = Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv));
        float len = n.Length();
        normal = len > 1e-12f ? n / len : -direction;
        return true;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out float boundingRadius)
    {
        var s = ScaledSize(scale);
        boundingRadius = s.Length() * 0.5f;
        return new BoxShape(s.ToJ());
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale, out float boundingRadius)
    {
        var s = ScaledSize(scale);
        boundingRadius = s.Length() * 0.5f;
        var box = (BoxShape)shape;
        var js = s.ToJ();
        if (!box.Size.Equals(js)) box.Size = js;
    }
}
