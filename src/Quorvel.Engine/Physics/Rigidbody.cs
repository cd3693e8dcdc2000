using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quorvel.Engine;

/// <summary>
/// Makes its object a simulated body, shaped by the enabled colliders on the object and its
/// descendants. A dynamic body moves under contacts and forces and writes its pose to the
/// transform after each step; a kinematic body follows its transform (a tween can move it) and
/// pushes dynamic bodies out of the way. Velocities are in world units per second; angular
/// velocity is in radians per second about world axes.
/// </summary>
public sealed class Rigidbody : Component, IPhysicsMember
{
    /// <summary>A kinematic body moved further than this in one step jumps instead of sweeping.</summary>
    internal const float TeleportDistance = 2f;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity;

    // Velocities while there is no simulated body, or to hand to the next one.
    private Vector3 _velocity, _angularVelocity;

    // Pending pushes, in world terms, used at the next step.
    private Vector3 _linearAcceleration, _linearDelta;
    private Vector3 _torque, _angularImpulse, _angularAcceleration, _angularDelta;
    private bool _wakePending;

    // A body that became dynamic at rest is checked once for company; alone, it needs no step.
    private bool _restCheck, _resting;

    internal PhysicsWorld? Registry;
    int IPhysicsMember.Slot { get; set; } = -1;
    internal Simulation? Sim;
    internal JBody? Body;

    // The world this body's parents led to, kept by PhysicsWorld.SimulationFor.
    internal Simulation? CachedSim;
    internal Transform[]? CachedChain;
    internal int CachedChainLength;
    internal int CachedEpoch;
    private List<ShapeBinding> _shapes = new();
    private int _syncChildren, _syncVersion;

    /// <summary>A collider at or under the body came, went or was switched since the body last looked.</summary>
    internal bool ShapesStale = true;
    private float _checkedShell = float.NaN;
    private float _reach;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private float _appliedMass = -1f;
    private (float, float) _appliedDamping = (-1f, -1f);
    private bool _faultLogged;

    /// <summary>Mass in kilograms; kept positive.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(1e-6f, value) : _mass;
    }

    /// <summary>Linear drag per second; 0 keeps the speed.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag;
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag;
    }

    /// <summary>Pulls the body by <see cref="PhysicsWorld.Gravity"/>. Off by default.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            // A body asleep in mid-air must start to fall.
            if (value) _wakePending = true;
        }
    }

    public CollisionDetectionMode CollisionDetection { get; set; } = CollisionDetectionMode.Discrete;

    /// <summary>
    /// Kinematic bodies follow their transform and are not moved by contacts or forces. A switch
    /// either way starts the body at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>World units per second. Setting it on a kinematic body has no effect.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body is { } b && Sim is { } s) { s.RefreshFrame(); return s.VectorToWorld(b.Velocity.ToV()); }
            return _velocity;
        }
        set
        {
            if (!JitterMath.IsFinite(value) || _isKinematic) return;
            _velocity = value;
            if (Body is { } b && Sim is { } s)
            {
                s.RefreshFrame();
                b.Velocity = s.VectorToSim(value).ToJ();
                if (value != Vector3.Zero) Activate(b);
            }
        }
    }

    /// <summary>Radians per second about world axes. Setting it on a kinematic body has no effect.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Body is { } b && Sim is { } s) { s.RefreshFrame(); return s.AxisToWorld(b.AngularVelocity.ToV()); }
            return _angularVelocity;
        }
        set
        {
            if (!JitterMath.IsFinite(value) || _isKinematic) return;
            _angularVelocity = value;
            if (Body is { } b && Sim is { } s)
            {
                s.RefreshFrame();
                b.AngularVelocity = s.AxisToSim(value).ToJ();
                if (value != Vector3.Zero) Activate(b);
            }
        }
    }

    /// <summary>
    /// True while the simulation has put the body to rest: it and everything touching it have
    /// stayed nearly still for a second. A push, a touch by a moving body, a move or resize by
    /// game code, or the loss of a neighbour wakes it.
    /// </summary>
    public bool IsSleeping => Body is { } b && (!b.IsActive || _resting);

    /// <summary>Pushes the body at its centre (world axes); used at the next step, dynamic bodies only.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _linearAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _linearAcceleration += force; break;
            case ForceMode.Impulse: _linearDelta += force / _mass; break;
            case ForceMode.VelocityChange: _linearDelta += force; break;
        }
        _wakePending = true;
    }

    /// <summary>Turns the body about world axes; used at the next step, dynamic bodies only.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularDelta += torque; break;
        }
        _wakePending = true;
    }

    public void WakeUp()
    {
        _wakePending = true;
        if (Body is { } b) Activate(b);
    }

    /// <summary>Moves the body's object; a kinematic body sweeps there at the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (JitterMath.IsFinite(position)) Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (JitterMath.IsFinite(rotation)) Transform.Rotation = rotation;
    }

    /// <summary>How far the body's shape reaches from its object's origin, in simulated units.</summary>
    internal float Reach => _reach;

    protected override void OnEnable() => Quorvel.Engine.Platform.CurrentOrNull?.Physics.Register(this);
    protected override void OnDisable() => Registry?.Unregister(this);
    protected override void OnDestroy() => Registry?.Unregister(this);

    protected override Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (Rigidbody)base.CloneFor(target, map);
        c.Registry = null;
        ((IPhysicsMember)c).Slot = -1;
        c.Sim = null;
        c.Body = null;
        c.CachedSim = null;
        c.CachedChain = null;
        c.ShapesStale = true;
        c._shapes = new List<ShapeBinding>();
        c._reach = 0;
        c._velocity = c._angularVelocity = Vector3.Zero;
        c.ClearPushes();
        c._faultLogged = false;
        return c;
    }

    // ---- simulation side; called by PhysicsWorld only ----

    /// <summary>Brings the simulated body in line with the component and its transform before a step.</summary>
    internal void PreStep(Simulation sim, float dt, Vector3 gravity, List<Collider> scratch)
    {
        if (Sim != sim) DetachBody(keepVelocity: true);
        var t = Transform;
        var pos = sim.PointToSim(t.Position);
        var rot = sim.RotationToSim(t.Rotation);
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot)) return;

        bool created = false;
        if (Body == null) { CreateBody(sim, pos, rot); created = true; }
        var body = Body!;

        bool shapesChanged = SyncShapes(body, sim, scratch, created);
        ApplySettings(body, sim, dt, shapesChanged);

        if (_isKinematic) Track(body, pos, rot, dt, created);
        else
        {
            if (JitterMath.Differs(pos, _lastPosition) || JitterMath.Differs(rot, _lastRotation))
            {
                // Game code moved the object (an escape reset, a restore): the body jumps there.
                body.Position = pos.ToJ();
                body.Orientation = rot.ToJ();
                _lastPosition = pos;
                _lastRotation = rot;
                Activate(body);
            }
            ApplyPushes(body, sim, dt, gravity);
        }
        if (_restCheck && !_isKinematic)
        {
            _restCheck = false;
            if (!_wakePending && !HasPushes && AtRestAlone(body, sim))
            {
                // Still, untouched and unpulled: nothing would move it, so it rests from the start.
                body.SetActivationState(false);
                _resting = true;
            }
        }
        ClearPushes();
        if (_wakePending) { Activate(body); _wakePending = false; }
        if (!_isKinematic)
        {
            sim.DynamicCount++;
            if (body.IsActive && !_resting) sim.AwakeCount++;
        }
    }

    private bool HasPushes =>
        _linearAcceleration != Vector3.Zero || _linearDelta != Vector3.Zero || _torque != Vector3.Zero
        || _angularImpulse != Vector3.Zero || _angularAcceleration != Vector3.Zero || _angularDelta != Vector3.Zero;

    /// <summary>At a standstill, under no gravity, and overlapping no other body's shapes.</summary>
    private bool AtRestAlone(JBody body, Simulation sim)
    {
        if (_useGravity || !body.Velocity.Equals(JVector.Zero) || !body.AngularVelocity.Equals(JVector.Zero)) return false;
        var centre = body.Position;
        var r = new JVector(_reach, _reach, _reach);
        var box = new JBoundingBox(centre - r, centre + r);
        var sink = new CompanySink { Self = body };
        sim.World.DynamicTree.Query(ref sink, in box);
        return !sink.Found;
    }

    /// <summary>Takes what the tree finds near a body and tells whether any of it really overlaps the body.</summary>
    private struct CompanySink : ISink<IDynamicTreeProxy>
    {
        public JBody Self;
        public bool Found;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (Found) return;
            if (proxy is not RigidBodyShape { RigidBody: { } owner } other)
            {
                Found = true;
                return;
            }
            if (ReferenceEquals(owner, Self)) return;
            var shapes = Self.Shapes;
            var qa = Self.Orientation;
            var pa = Self.Position;
            var qb = owner.Orientation;
            var pb = owner.Position;
            for (int i = 0; i < shapes.Count; i++)
            {
                var mine = shapes[i];
                if (NarrowPhase.Overlap(in mine, in other, in qa, in qb, in pa, in pb)) { Found = true; return; }
            }
        }
    }

    /// <summary>Keeps a dynamic body inside its space's shell and writes its pose to the transform.</summary>
    internal void PostStep()
    {
        if (Body is not { } body || Sim is not { } sim || _isKinematic) return;
        // The step has applied the rest, or something woke the body during it.
        if (sim.Stepped) _resting = false;
        // An unstepped world moved nothing: only a changed shell could ask for more.
        float shell = sim.Space?.ShellRadius ?? float.PositiveInfinity;
        if (!sim.Stepped && shell == _checkedShell) return;
        _checkedShell = shell;
        var pos = body.Position.ToV();
        var rot = body.Orientation.ToQ();
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
        {
            body.Position = _lastPosition.ToJ();
            body.Orientation = _lastRotation.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }

        if (sim.Space is { } space) pos = Contain(body, pos, space);

        if (!JitterMath.Differs(pos, _lastPosition) && !JitterMath.Differs(rot, _lastRotation)) return;
        var t = Transform;
        t.Position = sim.PointToWorld(pos);
        t.Rotation = sim.RotationToWorld(rot);
        _lastPosition = pos;
        _lastRotation = rot;
    }

    /// <summary>Takes the body out of its physics world; it is rebuilt at the next step if still wanted.</summary>
    internal void DetachBody(bool keepVelocity)
    {
        if (Body is { } b && Sim is { } s)
        {
            if (!s.World.IsDisposed)
            {
                if (keepVelocity && !_isKinematic)
                {
                    s.RefreshFrame();
                    _velocity = s.VectorToWorld(b.Velocity.ToV());
                    _angularVelocity = s.AxisToWorld(b.AngularVelocity.ToV());
                }
                // What rested against it must not hang in the air.
                WakeNeighbours(b, s);
                try { s.World.Remove(b); }
                catch (Exception e) { Log.Error($"Removing the body of \"{Name}\" failed: {e.Message}"); }
            }
            s.BodyCount--;
        }
        Body = null;
        Sim = null;
        _shapes.Clear();
        _reach = 0;
        if (!keepVelocity) _velocity = _angularVelocity = Vector3.Zero;
    }

    /// <summary>Wakes the body and its island at the next step, and tells its world to take that step.</summary>
    private void Activate(JBody body)
    {
        _resting = false;
        body.SetActivationState(true);
        if (Sim is { } s) s.WakeRequested = true;
    }

    private static void WakeNeighbours(JBody body, Simulation sim)
    {
        var near = body.Connections;
        for (int i = 0; i < near.Count; i++)
        {
            var other = near[i];
            if (other.MotionType != MotionType.Dynamic || other.IsActive) continue;
            other.SetActivationState(true);
            sim.WakeRequested = true;
        }
    }

    /// <summary>Puts a kinematic body at its transform's pose at once, for a world that skipped steps while it moved.</summary>
    internal void SnapKinematic()
    {
        if (Body is not { } b || !_isKinematic) return;
        b.Position = _lastPosition.ToJ();
        b.Orientation = _lastRotation.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    /// <summary>Logs the first fault of this body and drops its simulated state.</summary>
    internal void Fault(Exception e)
    {
        if (!_faultLogged)
        {
            _faultLogged = true;
            Log.Error($"Physics of \"{Name}\" failed: {e}");
        }
        DetachBody(keepVelocity: false);
    }

    private void CreateBody(Simulation sim, Vector3 pos, Quaternion rot)
    {
        var body = sim.World.CreateRigidBody();
        body.Tag = this;
        body.AffectedByGravity = false;
        // Set before the shapes go on: switched later, it updates every shape's place in the tree.
        body.EnableCcd = CollisionDetection == CollisionDetectionMode.ContinuousSpeculative;
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        Body = body;
        Sim = sim;
        sim.BodyCount++;
        _lastPosition = pos;
        _lastRotation = rot;
        _appliedMass = -1f;
        _appliedDamping = (-1f, -1f);
        _shapes.Clear();
        _restCheck = !_isKinematic;
        _resting = false;
        _checkedShell = float.NaN;
        if (_isKinematic) body.MotionType = MotionType.Kinematic;
        else
        {
            body.Velocity = sim.VectorToSim(_velocity).ToJ();
            body.AngularVelocity = sim.AxisToSim(_angularVelocity).ToJ();
        }
    }

    private void ApplySettings(JBody body, Simulation sim, float dt, bool shapesChanged)
    {
        var motion = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (_isKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                body.Velocity = sim.VectorToSim(_velocity).ToJ();
                body.AngularVelocity = sim.AxisToSim(_angularVelocity).ToJ();
                Activate(body);
                _restCheck = true;
            }
        }

        if (shapesChanged || _appliedMass != _mass)
        {
            SetMass(body);
            _appliedMass = _mass;
        }

        // Drag per second as the per-step factor the solver applies.
        var damping = (_drag * dt / (1f + _drag * dt), _angularDrag * dt / (1f + _angularDrag * dt));
        if (damping != _appliedDamping)
        {
            body.Damping = damping;
            _appliedDamping = damping;
        }

        bool ccd = CollisionDetection == CollisionDetectionMode.ContinuousSpeculative;
        if (body.EnableCcd != ccd) body.EnableCcd = ccd;

        // Down has turned in a turned space: a body resting under gravity may no longer rest.
        if (_useGravity && sim.Turned && !_isKinematic) _wakePending = true;
    }

    private void SetMass(JBody body)
    {
        try { body.SetMassInertia(_mass); }
        catch (Exception)
        {
            // Degenerate shapes: fall back to a unit ball's inertia rather than lose the body.
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(inertia, _mass, false);
        }
    }

    private void Track(JBody body, Vector3 pos, Quaternion rot, float dt, bool created)
    {
        var current = body.Position.ToV();
        var delta = pos - current;
        if (created || delta.Length() > TeleportDistance)
        {
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // It may have landed on resting bodies: let the world look.
            Sim!.WakeRequested = true;
        }
        else
        {
            // Sweep to the transform's pose over the step, so contacts push dynamic bodies.
            var v = delta.LengthSquared() < 1e-12f ? Vector3.Zero : delta / dt;
            var w = JitterMath.AngularStep(body.Orientation.ToQ(), rot, dt);
            var jv = v.ToJ();
            var jw = w.ToJ();
            if (!body.Velocity.Equals(jv)) body.Velocity = jv;
            if (!body.AngularVelocity.Equals(jw)) body.AngularVelocity = jw;
            if (v != Vector3.Zero || w != Vector3.Zero) Sim!.KinematicMoving = true;
        }
        _lastPosition = pos;
        _lastRotation = rot;
    }

    private void ApplyPushes(JBody body, Simulation sim, float dt, Vector3 gravity)
    {
        var dv = _linearAcceleration * dt + _linearDelta;
        if (dv != Vector3.Zero) body.Velocity += sim.VectorToSim(dv).ToJ();
        if (_useGravity && body.IsActive)
        {
            // Straight into the body's data: through the setter, the pull would keep a resting body from ever sleeping.
            ref var data = ref body.Data;
            data.Velocity += sim.VectorToSim(gravity * dt).ToJ();
        }

        if (_torque == Vector3.Zero && _angularImpulse == Vector3.Zero && _angularAcceleration == Vector3.Zero && _angularDelta == Vector3.Zero) return;
        // Torque in simulated units scales with length squared.
        float s2 = sim.Scale * sim.Scale;
        var moment = sim.AxisToSim(_torque * dt + _angularImpulse) / s2;
        var dw = ApplyInverseInertia(body, moment) + sim.AxisToSim(_angularAcceleration * dt + _angularDelta);
        if (dw != Vector3.Zero) body.AngularVelocity += dw.ToJ();
    }

    private static Vector3 ApplyInverseInertia(JBody body, Vector3 v)
    {
        var q = body.Orientation;
        var local = JVector.ConjugatedTransform(v.ToJ(), q);
        var inv = body.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return JVector.Transform(scaled, q).ToV();
    }

    private void ClearPushes()
    {
        _linearAcceleration = _linearDelta = Vector3.Zero;
        _torque = _angularImpulse = _angularAcceleration = _angularDelta = Vector3.Zero;
    }

    private Vector3 Contain(JBody body, Vector3 pos, PhysicsSpace space)
    {
        float limit = MathF.Max(0f, space.ShellRadius - _reach);
        float d = pos.Length();
        // A body put on the shell last step reads back a hair outside; leave it, or it never sleeps.
        if (d <= limit + 1e-5f * (1f + limit)) return pos;
        var n = pos / d;
        pos = n * limit;
        var v = body.Velocity.ToV();
        float vn = Vector3.Dot(v, n);
        if (vn > 0) v -= (1f + space.ShellRestitution) * vn * n;
        if (body.IsActive)
        {
            // Straight into the body's data: the property setters would drop its contacts each step.
            ref var data = ref body.Data;
            data.Position = pos.ToJ();
            data.Velocity = v.ToJ();
        }
        else
        {
            body.Position = pos.ToJ();
            body.Velocity = v.ToJ();
            Activate(body);
        }
        return pos;
    }

    // ---- shapes ----

    private struct ShapeBinding
    {
        public Collider Collider;
        public RigidBodyShape Inner;
        public TransformedShape? Wrapper;
        public int Version;
        public int TransformVersion;
        public Vector3 Scale;
        public Vector3 RelativePosition;
        public Quaternion RelativeRotation;
        public float Reach;

        public readonly RigidBodyShape Attached => Wrapper ?? Inner;
    }

    /// <summary>Matches the body's shapes to its live colliders; true when anything changed.</summary>
    private bool SyncShapes(JBody body, Simulation sim, List<Collider> scratch, bool created)
    {
        var t = Transform;
        // The same colliders at the same poses and sizes as last time: nothing to look at. A body
        // at rest in a still sphere takes this way; one that moves or is turned looks again.
        if (!created && !ShapesStale && t.ChildCount == _syncChildren && t.Version == _syncVersion && BindingsCurrent()) return false;

        ShapesStale = false;
        bool changed = SyncShapesNow(body, sim, scratch, created);
        _syncChildren = t.ChildCount;
        _syncVersion = t.Version;
        var all = CollectionsMarshal.AsSpan(_shapes);
        for (int i = 0; i < all.Length; i++) all[i].TransformVersion = all[i].Collider.Transform.Version;
        return changed;
    }

    private bool BindingsCurrent()
    {
        var span = CollectionsMarshal.AsSpan(_shapes);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i].Collider;
            if (c.ShapeVersion != span[i].Version || c.Transform.Version != span[i].TransformVersion) return false;
        }
        return true;
    }

    private bool SyncShapesNow(JBody body, Simulation sim, List<Collider> scratch, bool created)
    {
        scratch.Clear();
        Gather(Transform, root: true, scratch);

        bool rebuild = scratch.Count != _shapes.Count;
        for (int i = 0; !rebuild && i < scratch.Count; i++) rebuild = !ReferenceEquals(_shapes[i].Collider, scratch[i]);
        if (rebuild)
        {
            Rebuild(body, sim, scratch, wake: !created);
            return true;
        }

        bool changed = false;
        var span = CollectionsMarshal.AsSpan(_shapes);
        for (int i = 0; i < span.Length; i++)
        {
            ref var b = ref span[i];
            var c = b.Collider;
            Place(c, sim, out var scale, out var relPos, out var relRot);
            if (b.Version == c.ShapeVersion && !JitterMath.ScaleDiffers(scale, b.Scale)
                && !JitterMath.Differs(relPos, b.RelativePosition) && !JitterMath.Differs(relRot, b.RelativeRotation)) continue;

            c.ResizeShape(b.Inner, scale, out var radius);
            Offset(c, scale, relPos, relRot, out var translation, out var rotation);
            bool wrap = NeedsWrap(translation, rotation);
            if (wrap != (b.Wrapper != null))
            {
                Rebuild(body, sim, scratch, wake: true);
                return true;
            }
            if (b.Wrapper != null)
            {
                b.Wrapper.Translation = translation.ToJ();
                b.Wrapper.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJ());
            }
            b.Version = c.ShapeVersion;
            b.Scale = scale;
            b.RelativePosition = relPos;
            b.RelativeRotation = relRot;
            b.Reach = translation.Length() + radius;
            changed = true;
        }
        if (changed)
        {
            UpdateReach();
            Activate(body);
        }
        return changed;
    }

    private void Rebuild(JBody body, Simulation sim, List<Collider> colliders, bool wake)
    {
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        foreach (var c in colliders)
        {
            Place(c, sim, out var scale, out var relPos, out var relRot);
            var inner = c.CreateShape(scale, out var radius);
            Offset(c, scale, relPos, relRot, out var translation, out var rotation);
            TransformedShape? wrapper = NeedsWrap(translation, rotation)
                ? new TransformedShape(inner, translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()))
                : null;
            var binding = new ShapeBinding
            {
                Collider = c, Inner = inner, Wrapper = wrapper, Version = c.ShapeVersion, Scale = scale,
                RelativePosition = relPos, RelativeRotation = relRot, Reach = translation.Length() + radius,
            };
            body.AddShape(binding.Attached, MassInertiaUpdateMode.Preserve);
            _shapes.Add(binding);
        }
        UpdateReach();
        // A new body starts awake anyway; waking it here would force a step it may not need.
        if (wake) Activate(body);
    }

    private void UpdateReach()
    {
        float reach = 0;
        foreach (var b in _shapes) reach = MathF.Max(reach, b.Reach);
        _reach = reach;
    }

    /// <summary>A collider's scale in simulated units and its object's pose relative to the body's object.</summary>
    private void Place(Collider c, Simulation sim, out Vector3 scale, out Vector3 relPos, out Quaternion relRot)
    {
        var ct = c.Transform;
        scale = ct.LossyScale / sim.Scale;
        if (ReferenceEquals(ct, Transform))
        {
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
            return;
        }
        var bt = Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        relPos = Vector3.Transform(ct.Position - bt.Position, inv) / sim.Scale;
        relRot = Quaternion.Normalize(inv * ct.Rotation);
    }

    private static void Offset(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot, out Vector3 translation, out Quaternion rotation)
    {
        translation = relPos + Vector3.Transform(c.Center * scale, relRot);
        rotation = Quaternion.Normalize(relRot * c.ShapeRotation);
    }

    private static bool NeedsWrap(Vector3 translation, Quaternion rotation) =>
        translation.LengthSquared() > 1e-12f || MathF.Abs(rotation.W) < 1f - 1e-7f;

    /// <summary>Enabled colliders on active objects from here down, stopping at nested bodies.</summary>
    private static void Gather(Transform t, bool root, List<Collider> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Enabled: true } c) into.Add(c);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), root: false, into);
    }
}
