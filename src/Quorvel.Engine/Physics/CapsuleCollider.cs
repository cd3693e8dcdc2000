/*
 * Turns a radius, a height and an axis choice into a capsule for both ray casts and the physics
 * engine. Each path first goes through Dimensions, which applies the scale and yields a radius and
 * half the length of the segment between the cap centres. Rays are tested in world space against
 * the object's current pose, while CreateShape and ResizeShape work from the scale handed to them.
 * Setters only bump the shape version; an existing physics shape keeps its size until ResizeShape
 * runs.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorvel.Engine;

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="Height"/> long from end to end
/// along <see cref="Direction"/>. The radius follows the larger of the two other scale axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// A turn of -90° about Z carries +Y onto +X; below, +90° about X carries +Y onto +Z.
    /// </summary>
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeChanged(); } }
    }

    /// <summary>End-to-end length, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; MarkShapeChanged(); } }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; MarkShapeChanged(); } }
    }

    // The physics capsule runs along its own Y axis.
    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleDirection.X => AlongX,
        CapsuleDirection.Z => AlongZ,
        _ => Quaternion.Identity,
    };

    private Vector3 Axis => _direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>
    /// With radius 0.5, height 2, direction Y and scale (1, 3, 2), the radius is 0.5 * 2 = 1, half
    /// the height is 3 and halfSegment is 2.
    /// </summary>
    private void Dimensions(Vector3 scale, out float radius, out float halfSegment)
    {
        scale = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        radius = Positive(_radius * across);
        float half = float.IsFinite(_height) ? MathF.Abs(_height) * along * 0.5f : 0f;
        // A height below the diameter, or one that is not finite, leaves a segment of zero, so the
        // capsule becomes a ball.
        halfSegment = MathF.Max(0f, half - radius);
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var t = Transform;
        Dimensions(t.LossyScale, out var radius, out var halfSegment);
        var c = t.TransformPoint(Center);
        // Radius plus halfSegment reaches the tips of the caps, so this ball encloses the whole
        // capsule.
        if (RayMath.MissesBall(origin, direction, c, radius + halfSegment))
        {
            distance = 0;
            normal = default;
            return false;
        }
        var axis = Vector3.Transform(Axis, t.Rotation) * halfSegment;
        return RayMath.Capsule(origin, direction, c - axis, c + axis, radius, out distance, out normal);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out float boundingRadius)
    {
        Dimensions(scale, out var radius, out var halfSegment);
        boundingRadius = radius + halfSegment;
        // The engine's length excludes the caps, hence twice halfSegment and not the full height.
        return new CapsuleShape(radius, 2f * halfSegment);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale, out float boundingRadius)
    {
        Dimensions(scale, out var radius, out var halfSegment);
        boundingRadius = radius + halfSegment;
        var cap = (CapsuleShape)shape;
        // Assigned only on a difference, since setting a dimension makes the engine recompute the
        // shape.
        if (cap.Radius != radius) cap.Radius = radius;
        if (cap.Length != 2f * halfSegment) cap.Length = 2f * halfSegment;
    }
}
