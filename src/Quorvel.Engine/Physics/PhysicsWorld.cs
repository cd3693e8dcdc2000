using System.Numerics;

namespace Quorvel.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>World-space point on the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>World-space outward surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance;
    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// Rigid-body simulation of the scene. Each enabled <see cref="PhysicsSpace"/> has its own
/// physics world in its local frame; bodies under no space share one in the world frame. Bodies,
/// colliders and spaces enrol themselves while active, so a step walks only what is live and
/// allocates nothing once shapes are built. Ray casts are exact tests against the colliders'
/// current transforms, independent of the simulation, so they also see kinematic bodies and
/// colliders without a body.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly PhysicsMemberList<Rigidbody> _bodies = new();
    private readonly PhysicsMemberList<Collider> _colliders = new();
    private readonly PhysicsMemberList<PhysicsSpace> _spaces = new();
    private readonly List<Collider> _scratch = new();
    private Simulation? _worldFrame;
    private int _spaceEpoch;
    private float _continuousSpeedThreshold = 15f;
    private bool _stepFaulted, _rayFaulted;

    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>World-space acceleration of bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Relative speed (simulated units per second) above which continuous bodies get predicted
    /// contacts. Slower pairs move a fraction of their size per step, so plain contacts catch
    /// them, and predicting contacts for every slowly drifting pair costs several times more.
    /// </summary>
    public float ContinuousSpeedThreshold
    {
        get => _continuousSpeedThreshold;
        set => _continuousSpeedThreshold = float.IsFinite(value) ? MathF.Max(0f, value) : _continuousSpeedThreshold;
    }

    /// <summary>Live bodies enrolled with this world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Advances every physics world by one fixed step of scaled time.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        try
        {
            for (int i = 0; i < _spaces.Count; i++)
                if (_spaces[i].Sim is { } sim)
                {
                    sim.RefreshFrame();
                    sim.BeginCount();
                }
            _worldFrame?.BeginCount();

            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                try
                {
                    if (rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy) { rb.DetachBody(keepVelocity: false); continue; }
                    rb.PreStep(SimulationFor(rb), dt, Gravity, _scratch);
                }
                catch (Exception e) { rb.Fault(e); }
            }
            _scratch.Clear();
            for (int i = 0; i < _spaces.Count; i++)
                if (_spaces[i].Sim is { } sim) sim.Turned = false;

            StepWorld(_worldFrame, dt);
            for (int i = 0; i < _spaces.Count; i++) StepWorld(_spaces[i].Sim, dt);

            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                try { rb.PostStep(); }
                catch (Exception e) { rb.Fault(e); }
            }
            _stepFaulted = false;
        }
        catch (Exception e)
        {
            // Once per run of failures: a fault that repeats every step would bury the log.
            if (!_stepFaulted) Log.Error($"Physics step failed: {e}");
            _stepFaulted = true;
        }
    }

    /// <summary>
    /// The nearest enabled collider on an active object of a layer in <paramref name="layerMask"/>
    /// within <paramref name="maxDistance"/>. A ray that starts inside a collider does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        try
        {
            if (!Prepare(ray, ref maxDistance, out var dir)) return false;
            bool found = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!Candidate(c, layerMask)) continue;
                if (!c.IntersectRay(ray.Origin, dir, out var t, out var n) || t > maxDistance || (found && t >= hit.Distance)) continue;
                hit = new RaycastHit { Collider = c, Point = ray.Origin + dir * t, Normal = n, Distance = t };
                found = true;
            }
            _rayFaulted = false;
            return found;
        }
        catch (Exception e)
        {
            RayFault(e);
            hit = default;
            return false;
        }
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); answers the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        try
        {
            if (!Prepare(ray, ref maxDistance, out var dir)) return 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!Candidate(c, layerMask)) continue;
                if (!c.IntersectRay(ray.Origin, dir, out var t, out var n) || t > maxDistance) continue;
                results.Add(new RaycastHit { Collider = c, Point = ray.Origin + dir * t, Normal = n, Distance = t });
            }
            results.Sort(ByDistance);
            _rayFaulted = false;
        }
        catch (Exception e)
        {
            RayFault(e);
            results.Clear();
        }
        return results.Count;
    }

    // ---- enrolment ----

    internal void Register(Rigidbody rb)
    {
        if (rb.Registry == this) return;
        rb.Registry?.Unregister(rb);
        rb.Registry = this;
        _bodies.Add(rb);
        Touch(rb.Transform.Parent);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Registry != this) return;
        _bodies.Remove(rb);
        rb.Registry = null;
        Touch(rb.Transform.Parent);
        rb.DetachBody(keepVelocity: false);
    }

    internal void Register(Collider c)
    {
        if (c.Registry == this) return;
        c.Registry?.Unregister(c);
        c.Registry = this;
        _colliders.Add(c);
        Touch(c.Transform);
    }

    internal void Unregister(Collider c)
    {
        if (c.Registry != this) return;
        _colliders.Remove(c);
        c.Registry = null;
        Touch(c.Transform);
    }

    internal void Register(PhysicsSpace space)
    {
        if (space.Registry == this) return;
        space.Registry?.Unregister(space);
        space.Registry = this;
        _spaceEpoch++;
        // A space switched off and on again (the board's scene between levels) keeps its world:
        // making one costs more than a level's spawn.
        space.Sim = space.Spare ?? new Simulation(space);
        space.Spare = null;
        space.Sim.Reset();
        space.Sim.RefreshFrame();
        _spaces.Add(space);
    }

    internal void Unregister(PhysicsSpace space)
    {
        if (space.Registry != this) return;
        _spaces.Remove(space);
        space.Registry = null;
        _spaceEpoch++;
        if (space.Sim is { } sim)
        {
            // Its bodies move to whatever world they belong to now, keeping their speed.
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].Sim == sim) _bodies[i].DetachBody(keepVelocity: true);
            space.Sim = null;
            if (space.IsDestroyed || sim.BodyCount != 0) sim.Dispose();
            else space.Spare = sim;
        }
    }

    /// <summary>
    /// Tells the body that owns colliders at <paramref name="t"/> (the nearest one at or above it)
    /// to look at its colliders again: one came, went or was switched.
    /// </summary>
    internal void Touch(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb)
            {
                rb.ShapesStale = true;
                return;
            }
    }

    /// <summary>Physics worlds in use: one per enabled space, plus the world frame once a body needs it.</summary>
    internal int SimulationCount => _spaces.Count + (_worldFrame != null ? 1 : 0);

    /// <summary>Bodies the physics worlds hold, counted by the worlds themselves (each also holds one fixed body).</summary>
    internal int SimulatedBodyCount
    {
        get
        {
            int n = _worldFrame is { } w ? w.World.RigidBodies.Count - 1 : 0;
            for (int i = 0; i < _spaces.Count; i++)
                if (_spaces[i].Sim is { } s) n += s.World.RigidBodies.Count - 1;
            return n;
        }
    }

    // ---- internals ----

    /// <summary>
    /// The world of the nearest enabled space above the body's object, else the world frame.
    /// Remembered with the chain of parents it was found through: the answer stands while that
    /// chain is the same and no space came or went.
    /// </summary>
    private Simulation SimulationFor(Rigidbody rb)
    {
        if (rb.CachedSim is { } cached && rb.CachedEpoch == _spaceEpoch && SameChain(rb)) return cached;

        var chain = rb.CachedChain ??= new Transform[8];
        int n = 0;
        Simulation? found = null;
        for (var t = rb.Transform.Parent; t != null; t = t.Parent)
        {
            if (n < chain.Length) chain[n] = t;
            n++;
            var space = t.GameObject.GetComponent<PhysicsSpace>();
            if (space is { Sim: { } sim } && space.Registry == this) { found = sim; break; }
        }
        found ??= _worldFrame ??= new Simulation(null);
        // Deep objects are looked up every time rather than remembered in part.
        rb.CachedSim = n <= chain.Length ? found : null;
        rb.CachedChainLength = n;
        rb.CachedEpoch = _spaceEpoch;
        return found;
    }

    private static bool SameChain(Rigidbody rb)
    {
        var chain = rb.CachedChain!;
        int n = rb.CachedChainLength;
        var t = rb.Transform.Parent;
        for (int i = 0; i < n; i++, t = t.Parent)
            if (!ReferenceEquals(t, chain[i])) return false;
        // Found in a space: the chain ends there. In the world frame: it ends at the top.
        return n > 0 && rb.CachedSim!.Space != null || t == null;
    }

    private void StepWorld(Simulation? sim, float dt)
    {
        if (sim == null || sim.BodyCount <= 0) return;
        if (!sim.NeedsStep)
        {
            // Nothing dynamic to push: kinematic bodies catch up once something is.
            if (sim.KinematicMoving) sim.KinematicBehind = true;
            return;
        }
        if (sim.KinematicBehind)
        {
            sim.KinematicBehind = false;
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].Sim == sim) _bodies[i].SnapKinematic();
        }
        var w = sim.World;
        if (w.CcdVelocityThreshold != _continuousSpeedThreshold) w.CcdVelocityThreshold = _continuousSpeedThreshold;
        sim.WakeRequested = false;
        sim.Stepped = true;
        w.Step(dt, false);
    }

    private void RayFault(Exception e)
    {
        if (!_rayFaulted) Log.Error($"Ray cast failed: {e}");
        _rayFaulted = true;
    }

    private static bool Prepare(Ray ray, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0 || !JitterMath.IsFinite(ray.Origin)) return false;
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = ray.Direction / len;
        return true;
    }

    private static bool Candidate(Collider c, int layerMask)
    {
        if (!c.IsLive) return false;
        int layer = c.GameObject.Layer;
        return layer is >= 0 and < 32 && Layers.InMask(layer, layerMask);
    }
}
