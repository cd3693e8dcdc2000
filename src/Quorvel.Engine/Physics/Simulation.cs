using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Quorvel.Engine;

/// <summary>
/// One physics world and the frame it simulates in: a space's position, rotation and uniform
/// scale, or the scene's world frame when there is no space. Simulated units are the space's
/// local units, so turning or moving the space never disturbs the bodies inside it.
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
