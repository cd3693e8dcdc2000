/*
 * Connects component names in scene data to the physics components they create. Each nested def is
 * a plain record of settings, and Register gives SceneLoader a name, a def type and a factory that
 * copies the def into a new component and adds it to the game object. Nothing is checked here:
 * range limits come from the component setters, so a new setting needs both a def property and a
 * line in its factory.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Quorvel.Engine;

/// <summary>Physics components scene files can name.</summary>
internal static class PhysicsSceneTypes
{
    /// <summary>
    /// Starts with the same values as a new Rigidbody, so a default changed in one place must
    /// change in the other. The Mass setter raises 0 to 1e-6 and ignores NaN.
    /// </summary>
    public sealed record RigidbodyDef : ComponentDef
    {
        public float Mass { get; init; } = 1f;
        public float Drag { get; init; }
        public float AngularDrag { get; init; } = 0.05f;
        public bool UseGravity { get; init; }
        public bool IsKinematic { get; init; }
        /// <summary>
        /// System.Text.Json reads enums as numbers by default; the converter lets the mode be
        /// written by name.
        /// </summary>
        [JsonConverter(typeof(JsonStringEnumConverter<CollisionDetectionMode>))]
        public CollisionDetectionMode CollisionDetection { get; init; } = CollisionDetectionMode.Discrete;
    }

    public sealed record SphereColliderDef : ComponentDef
    {
        public bool Enabled { get; init; } = true;
        /// <summary>
        /// Scaled and turned with the object: (1, 0, 0) under a scale of 2 lands 2 world units from
        /// its origin.
        /// </summary>
        public Vector3 Center { get; init; }
        public float Radius { get; init; } = 0.5f;
    }

    public sealed record BoxColliderDef : ComponentDef
    {
        public bool Enabled { get; init; } = true;
        public Vector3 Center { get; init; }
        public Vector3 Size { get; init; } = Vector3.One;
    }

    public sealed record CapsuleColliderDef : ComponentDef
    {
        public bool Enabled { get; init; } = true;
        public Vector3 Center { get; init; }
        public float Radius { get; init; } = 0.5f;
        public float Height { get; init; } = 2f;
        [JsonConverter(typeof(JsonStringEnumConverter<CapsuleDirection>))]
        public CapsuleDirection Direction { get; init; } = CapsuleDirection.Y;
    }

    public sealed record EllipsoidColliderDef : ComponentDef
    {
        public bool Enabled { get; init; } = true;
        public Vector3 Center { get; init; }
        public Vector3 Radii { get; init; } = new(0.5f);
    }

    /// <summary>
    /// With radius 4, a body reaching 0.5 has its centre held within 3.5; at restitution 0.5, an
    /// outward speed of 2 becomes 1 inward.
    /// </summary>
    public sealed record PhysicsSpaceDef : ComponentDef
    {
        public float ShellRadius { get; init; } = 4f;
        public float ShellRestitution { get; init; } = 0.5f;
    }

    public static void Register()
    {
        // The initializer runs before AddComponent, so the component is attached with its settings
        // already in place.
        SceneLoader.Register<RigidbodyDef>("Rigidbody", (go, d) => go.AddComponent(new Rigidbody
        {
            Mass = d.Mass, Drag = d.Drag, AngularDrag = d.AngularDrag, UseGravity = d.UseGravity,
            IsKinematic = d.IsKinematic, CollisionDetection = d.CollisionDetection,
        }));
        SceneLoader.Register<SphereColliderDef>("SphereCollider", (go, d) =>
            go.AddComponent(new SphereCollider { Enabled = d.Enabled, Center = d.Center, Radius = d.Radius }));
        SceneLoader.Register<BoxColliderDef>("BoxCollider", (go, d) =>
            go.AddComponent(new BoxCollider { Enabled = d.Enabled, Center = d.Center, Size = d.Size }));
        SceneLoader.Register<CapsuleColliderDef>("CapsuleCollider", (go, d) =>
            go.AddComponent(new CapsuleCollider { Enabled = d.Enabled, Center = d.Center, Radius = d.Radius, Height = d.Height, Direction = d.Direction }));
        SceneLoader.Register<EllipsoidColliderDef>("EllipsoidCollider", (go, d) =>
            go.AddComponent(new EllipsoidCollider { Enabled = d.Enabled, Center = d.Center, Radii = d.Radii }));
        SceneLoader.Register<PhysicsSpaceDef>("PhysicsSpace", (go, d) =>
            go.AddComponent(new PhysicsSpace { ShellRadius = d.ShellRadius, ShellRestitution = d.ShellRestitution }));
    }
}
