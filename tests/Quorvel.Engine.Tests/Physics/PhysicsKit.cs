using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes; every test owns its host, so tests can run side by side.</summary>
internal static class PhysicsKit
{
    public const float Dt = 1f / 60f;

    public static GameObject Space(Vector3 position, float shellRadius = 4f, Transform? parent = null)
    {
        var go = new GameObject("SphereArea", parent);
        go.Transform.Position = position;
        go.AddComponent(new PhysicsSpace { ShellRadius = shellRadius });
        return go;
    }

    /// <summary>A body with one collider of a kind, as a model asset carries it.</summary>
    public static Rigidbody Body(string kind, Transform? parent, Vector3 localPosition, float scale = 1f, bool kinematic = false)
    {
        var go = new GameObject(kind, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent(MakeCollider(kind));
        return (Rigidbody)go.AddComponent(new Rigidbody
        {
            Mass = 2f, Drag = 0f, AngularDrag = 0.05f, IsKinematic = kinematic,
            CollisionDetection = CollisionDetectionMode.ContinuousSpeculative,
        });
    }

    public static Collider MakeCollider(string kind) => kind switch
    {
        "sphere" => new SphereCollider { Radius = 0.5f },
        "box" => new BoxCollider { Size = new Vector3(0.8f) },
        "capsule" => new CapsuleCollider { Radius = 0.3f, Height = 1.2f },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>How far each kind reaches from its centre at scale 1, worked out by hand.</summary>
    public static float Reach(string kind) => kind switch
    {
        "sphere" => 0.5f,
        "box" => 0.4f * MathF.Sqrt(3f),
        "capsule" => 0.6f,
        _ => throw new ArgumentException(kind),
    };

    public static readonly string[] Kinds = { "sphere", "box", "capsule" };

    public static void Steps(PhysicsWorld physics, int n)
    {
        for (int i = 0; i < n; i++) physics.Step(Dt);
    }
}
