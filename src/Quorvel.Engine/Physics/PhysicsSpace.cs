namespace Quorvel.Engine;

/// <summary>
/// A glass shell that bodies float in. Bodies under this object are simulated in its local
/// frame, so turning the object turns them with it. After every step, a body whose centre plus
/// its bounding radius lies outside <see cref="ShellRadius"/> is put back inside and the outward
/// part of its velocity is reflected with <see cref="ShellRestitution"/>.
/// </summary>
public sealed class PhysicsSpace : Behaviour, IPhysicsMember
{
    private float _shellRadius = 4f;
    private float _shellRestitution = 0.5f;

    internal PhysicsWorld? Registry;
    internal Simulation? Sim;
    // The emptied world of a space switched off, kept for when it is switched on again.
    internal Simulation? Spare;
    int IPhysicsMember.Slot { get; set; } = -1;

    /// <summary>Radius of the shell about this object's origin, in its local units.</summary>
    public float ShellRadius
    {
        get => _shellRadius;
        set => _shellRadius = float.IsFinite(value) ? MathF.Max(0f, value) : _shellRadius;
    }

    /// <summary>0: a body stops at the shell; 1: it bounces back at full speed.</summary>
    public float ShellRestitution
    {
        get => _shellRestitution;
        set => _shellRestitution = float.IsFinite(value) ? MathEx.Clamp01(value) : _shellRestitution;
    }

    protected override void OnEnable() => Quorvel.Engine.Platform.CurrentOrNull?.Physics.Register(this);
    protected override void OnDisable() => Registry?.Unregister(this);
    protected override void OnDestroy()
    {
        Registry?.Unregister(this);
        Spare?.Dispose();
        Spare = null;
    }

    protected override Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (PhysicsSpace)base.CloneFor(target, map);
        c.Registry = null;
        c.Sim = null;
        c.Spare = null;
        ((IPhysicsMember)c).Slot = -1;
        return c;
    }
}
