using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>Bodies shaped and weighted like the game's models, for the physics benchmarks.</summary>
internal static class BenchBodies
{
    /// <summary>The <paramref name="i"/>-th body under <paramref name="parent"/>: a ball, a box or a capsule in turn.</summary>
    public static Rigidbody Add(Transform parent, int i, Vector3 localPosition)
    {
        var go = new GameObject($"Model{i}", parent) { Layer = Quorvel.Game.GameLayers.MatchObject };
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector3(1.15f);
        go.AddComponent((i % 3) switch
        {
            0 => new SphereCollider { Radius = 0.45f },
            1 => new BoxCollider { Size = new Vector3(0.75f) },
            _ => new CapsuleCollider { Radius = 0.3f, Height = 1f },
        });
        return (Rigidbody)go.AddComponent(new Rigidbody
        {
            Mass = 2f, Drag = 0f, AngularDrag = 0.05f,
            CollisionDetection = CollisionDetectionMode.ContinuousSpeculative,
        });
    }
}
