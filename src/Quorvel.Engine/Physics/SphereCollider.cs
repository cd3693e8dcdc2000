/*
 * Sizes a ball from one radius and the object's scale, for world-space ray tests and for the
 * physics shape, which is created once and then resized in place.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorvel.Engine;

/// <summary>A ball; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeChanged(); } }
    }

    /// <summary>
    /// A radius of 0.5 under scale (1, 2, 3) passes 0.5 * 3 = 1.5 to Positive.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => Positive(_radius * JitterMath.MaxAbs(scale));

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var t = Transform;
        return RayMath.Sphere(origin, direction, t.TransformPoint(Center), ScaledRadius(t.LossyScale), out distance, out normal);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out float boundingRadius)
    {
        boundingRadius = ScaledRadius(scale);
        return new SphereShape(boundingRadius);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale, out float boundingRadius)
    {
        boundingRadius = ScaledRadius(scale);
        // The cast throws unless the shape is a SphereShape, as CreateShape makes.
        var s = (SphereShape)shape;
        // An unchanged radius skips the setter, but boundingRadius is still reported.
        if (s.Radius != boundingRadius) s.Radius = boundingRadius;
    }
}
