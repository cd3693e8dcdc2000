using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorvel.Engine;

/// <summary>
/// A solid on a scene object that bodies collide with and rays hit. Sizes are in the object's
/// local units and follow its <see cref="Transform.LossyScale"/>, so a scale tween resizes the
/// collider. Colliders on the object of a <see cref="Rigidbody"/> and on its descendants form
/// that body's shape; a collider under no body is seen by ray casts only.
/// </summary>
public abstract class Collider : Component, IPhysicsMember
{
    /// <summary>Shapes never shrink below this, so a collider scaled to zero stays valid.</summary>
    internal const float MinSize = 1e-3f;

    private Vector3 _center;

    internal PhysicsWorld? Registry;
    int IPhysicsMember.Slot { get; set; } = -1;

    /// <summary>Bumped when a size or the centre changes, so bodies know to resize the shape.</summary>
    internal int ShapeVersion;

    private bool _enabled = true;

    /// <summary>Off: the collider takes no part in collisions nor ray casts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Registry?.Touch(Transform);
        }
    }

    /// <summary>The middle of the solid in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeVersion++; } }
    }

    /// <summary>The layer rays filter on: the object's.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The body this collider belongs to, if any: the nearest on this object or above.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>On, attached to a live object that is active in the hierarchy.</summary>
    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected void MarkShapeChanged() => ShapeVersion++;

    /// <summary>The world-space ray test against the object's current pose and scale.</summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal);

    /// <summary>A physics shape in the collider's own axes about <see cref="Center"/>, for a scale in simulated units.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out float boundingRadius);

    /// <summary>Resizes a shape made by <see cref="CreateShape"/> in place.</summary>
    internal abstract void ResizeShape(RigidBodyShape shape, Vector3 scale, out float boundingRadius);

    /// <summary>Turns the physics shape's own axes onto the collider's.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected sealed override void OnEnable() => Quorvel.Engine.Platform.CurrentOrNull?.Physics.Register(this);
    protected sealed override void OnDisable() => Registry?.Unregister(this);
    protected sealed override void OnDestroy() => Registry?.Unregister(this);

    protected override Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (Collider)base.CloneFor(target, map);
        c.Registry = null;
        ((IPhysicsMember)c).Slot = -1;
        return c;
    }

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MinSize, MathF.Abs(v)) : MinSize;
}
