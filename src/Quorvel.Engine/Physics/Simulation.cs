using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Quorvel.Engine;

/// <summary>
/// One physics world and the frame it simulates in: a space's position, rotation and uniform
/// scale, or the scene's world frame when there is no space. Simulated units are the space's
/// local units, so turning or moving the space never disturbs the bodies inside it.
/// A world in which nothing can move this step is not stepped: the physics library walks a
/// fixed-size pair table every step, which costs as much as dozens of resting bodies.
/// </summary>
internal sealed class Simulation : IDisposable
{
    public Simulation(PhysicsSpace? space)
    {
        Space = space;
        World = new World { Gravity = JVector.Zero };
    }

    public World World { get; }
    public PhysicsSpace? Space { get; }
    public int BodyCount { get; set; }

    // Counted afresh by the bodies before every step.
    public int DynamicCount, AwakeCount;
    public bool KinematicMoving;

    /// <summary>Kinematic bodies moved while the world was not stepped; their simulated poses lag their transforms.</summary>
    public bool KinematicBehind;

    /// <summary>The world was stepped this time round.</summary>
    public bool Stepped;

    /// <summary>A body was woken, moved or reshaped since the last step; the next one must run.</summary>
    public bool WakeRequested;

    /// <summary>Forgets what the world knew of its bodies' moves, for a world taken up again empty.</summary>
    public void Reset()
    {
        BeginCount();
        WakeRequested = KinematicBehind = Turned = false;
    }

    /// <summary>Clears the counts the bodies make as they are brought in line before a step.</summary>
    public void BeginCount()
    {
        DynamicCount = AwakeCount = 0;
        KinematicMoving = false;
        Stepped = false;
    }

    /// <summary>True when a step can change anything: a dynamic body is awake or about to be, or a kinematic one sweeps among dynamic ones.</summary>
    public bool NeedsStep => DynamicCount > 0 && (AwakeCount > 0 || WakeRequested || KinematicMoving);

    /// <summary>The space turned since the bodies were last brought in line.</summary>
    public bool Turned;

    public Vector3 Origin { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public float Scale { get; private set; } = 1f;

    public void RefreshFrame()
    {
        if (Space == null || Space.IsDestroyed) return;
        var t = Space.Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        float scale = JitterMath.MaxAbs(t.LossyScale);
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(rotation) || !(scale > 1e-6f) || !float.IsFinite(scale)) return;
        if (JitterMath.Differs(rotation, Rotation)) Turned = true;
        Origin = origin;
        Rotation = rotation;
        Scale = scale;
    }

    public Vector3 PointToSim(Vector3 world) => Vector3.Transform(world - Origin, Quaternion.Conjugate(Rotation)) / Scale;
    public Vector3 PointToWorld(Vector3 sim) => Origin + Vector3.Transform(sim * Scale, Rotation);
    public Vector3 VectorToSim(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation)) / Scale;
    public Vector3 VectorToWorld(Vector3 sim) => Vector3.Transform(sim * Scale, Rotation);
    public Vector3 AxisToSim(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));
    public Vector3 AxisToWorld(Vector3 sim) => Vector3.Transform(sim, Rotation);
    public Quaternion RotationToSim(Quaternion world) => Quaternion.Normalize(Quaternion.Conjugate(Rotation) * world);
    public Quaternion RotationToWorld(Quaternion sim) => Quaternion.Normalize(Rotation * sim);

    public void Dispose() => World.Dispose();
}
