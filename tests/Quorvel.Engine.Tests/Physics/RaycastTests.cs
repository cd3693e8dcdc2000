/*
 * Checks what rays report: which colliders they may see, where and at what angle they meet each
 * shape, and in what order several hits come back. Each test makes its own host, places its
 * targets at known spots on or near the z axis and casts through host.Platform.Physics. Expected
 * distances are worked out from the shapes' sizes, so a change to a size or scale in a case needs
 * a new number in its data. Apart from the kinematic case, the rays are cast without any physics
 * step before them, so changes to objects must be visible to a ray at once.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);
    private readonly int _tilesMask;

    public RaycastTests()
    {
        // The layer has to be defined before its name can be turned into a mask on the next line.
        TestLayers.Define();
        _tilesMask = Layers.GetMask(TestLayers.TilesName);
    }

    [Theory]
    [InlineData("on its layer", TestLayers.Tiles, TestLayers.TilesName, "", true)]
    [InlineData("layer not in the mask", Layers.Default, TestLayers.TilesName, "", false)]
    [InlineData("all layers", Layers.Default, "*", "", true)]
    [InlineData("empty mask", TestLayers.Tiles, "", "", false)]
    [InlineData("collider off", TestLayers.Tiles, TestLayers.TilesName, "disable", false)]
    [InlineData("collider off then on", TestLayers.Tiles, TestLayers.TilesName, "disable,enable", true)]
    [InlineData("object inactive", TestLayers.Tiles, TestLayers.TilesName, "deactivate", false)]
    [InlineData("parent inactive", TestLayers.Tiles, TestLayers.TilesName, "deactivate-parent", false)]
    [InlineData("inactive then active", TestLayers.Tiles, TestLayers.TilesName, "deactivate,activate", true)]
    [InlineData("moved to another layer", TestLayers.Tiles, TestLayers.TilesName, "to-default", false)]
    [InlineData("destroyed", TestLayers.Tiles, TestLayers.TilesName, "destroy", false)]
    [InlineData("kinematic body", TestLayers.Tiles, TestLayers.TilesName, "kinematic", true)]
    public void A_ray_sees_only_enabled_colliders_of_active_objects_on_masked_layers(string name, int layer, string mask, string steps, bool hits)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("target", parent.Transform) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, 5);
        var col = (Collider)go.AddComponent(new SphereCollider { Radius = 1 });
        // The steps run from left to right, so "disable,enable" ends with the collider on. An
        // empty string gives no steps at all, because empty entries are dropped.
        foreach (var s in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (s)
            {
                case "disable": col.Enabled = false; break;
                case "enable": col.Enabled = true; break;
                case "deactivate": go.SetActive(false); break;
                case "activate": go.SetActive(true); break;
                case "deactivate-parent": parent.SetActive(false); break;
                case "to-default": go.Layer = Layers.Default; break;
                case "destroy": GameObject.Destroy(go); break;
                // The one step lets the physics take the new body in before the ray is cast.
                case "kinematic": go.AddComponent(new Rigidbody { IsKinematic = true }); host.Platform.Physics.Step(PhysicsKit.Dt); break;
                default: throw new ArgumentException(s);
            }
        }
        // An empty mask is given as 0, which allows no layer, rather than by asking for a layer
        // with an empty name.
        int m = mask == "*" ? Layers.All : mask == "" ? 0 : Layers.GetMask(mask);

        bool hit = host.Platform.Physics.Raycast(AlongZ, 100, m, out var h);

        Assert.True(hit == hits, name);
        if (hits)
        {
            Assert.Same(col, h.Collider);
            // The ball of radius 1 at z = 5 is met at 5 - 1 = 4.
            Assert.Equal(4f, h.Distance, 4);
        }
    }

    // Shapes sit at (0,0,5) unless the case moves them.
    [Theory]
    [InlineData("ball scaled 2", 0f, 0f, 0f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]
    [InlineData("ball off-centre", 0f, 1f, 0f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]
    [InlineData("ball grown by a tween", 0f, 0f, 0f, 0f, 0f, 1f, 4.275f, 0f, 0f, -1f)]
    [InlineData("ray starts inside the ball", 0f, 0f, 5f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]
    [InlineData("box turned 45 degrees", 0.1f, 0f, 0f, 0f, 0f, 1f, 3.685786f, 0.707107f, 0f, -0.707107f)]
    [InlineData("stretched box, front", 0f, 0f, 0f, 0f, 0f, 1f, 2f, 0f, 0f, -1f)]
    [InlineData("stretched box, side", -10f, 1.5f, 5f, 1f, 0f, 0f, 9f, -1f, 0f, 0f)]
    [InlineData("capsule side", 0.5f, 0f, 0f, 0f, 0f, 1f, 4.5f, 0f, 0f, -1f)]
    [InlineData("capsule end cap", 1.2f, 0f, 0f, 0f, 0f, 1f, 4.541742f, 0.4f, 0f, -0.916515f)]
    [InlineData("capsule along its axis", -10f, 0f, 5f, 1f, 0f, 0f, 8.5f, -1f, 0f, 0f)]
    [InlineData("capsule scaled 2", 0f, -10f, 5f, 0f, 1f, 0f, 7f, 0f, -1f, 0f)]
    [InlineData("capsule turned onto x", -10f, 0f, 5f, 1f, 0f, 0f, 8.5f, -1f, 0f, 0f)]
    [InlineData("capsule passed by", 1.6f, 0f, 0f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]
    public void Distance_point_and_normal_are_exact(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "ball scaled 2": go.Transform.LocalScale = new Vector3(2); go.AddComponent(new SphereCollider { Radius = 0.5f }); break;
            // The centre's offset is scaled too: 0.5 * 2 = 1, so the ray at y = 1 goes through the
            // middle of the ball and meets it at 4.
            case "ball off-centre": go.Transform.LocalScale = new Vector3(2); go.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0.5f, 0) }); break;
            case "ball grown by a tween":
                go.Transform.LocalScale = new Vector3(1.15f);
                go.AddComponent(new SphereCollider { Radius = 0.5f });
                // The scale changes after the collider is added. The radius must follow to 0.5 *
                // 1.45 = 0.725, which gives 4.275; a radius kept from the first scale would give
                // 4.425.
                go.Transform.LocalScale = new Vector3(1.45f);
                break;
            case "ray starts inside the ball": go.AddComponent(new SphereCollider { Radius = 1f }); break;
            // The edge facing the ray is half a diagonal, 1.414214, before the centre. At x = 0.1
            // the face has receded by 0.1, so the distance is 5 - 1.414214 + 0.1 = 3.685786.
            case "box turned 45 degrees": go.Transform.EulerAngles = new Vector3(0, 45, 0); go.AddComponent(new BoxCollider { Size = new Vector3(2) }); break;
            case "stretched box, front":
            // A box with no size set measures 1 each way, so it becomes 2 by 4 by 6: the front is
            // at 5 - 3 = 2 and the side at 10 - 1 = 9. The side ray at y = 1.5 hits only because
            // the height is stretched as well.
            case "stretched box, side": go.Transform.LocalScale = new Vector3(2, 4, 6); go.AddComponent(new BoxCollider()); break;
            case "capsule side":
            case "capsule end cap":
            case "capsule along its axis":
            // Height includes the caps: the straight part ends at x = 1 and the tip at 1.5, so the
            // ray at 1.6 misses. At x = 1.2 it meets the cap 0.2 off its centre, at 5 - sqrt(0.25
            // - 0.04) = 4.541742, with 0.2 / 0.5 = 0.4 as the normal's x.
            case "capsule passed by": go.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = CapsuleDirection.X }); break;
            // With no direction set the capsule stands along y; half its scaled height is 3, so
            // the ray from below stops at 7.
            case "capsule scaled 2": go.Transform.LocalScale = new Vector3(2); go.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f }); break;
            // A capsule along z turned a quarter about y lies along x, and must give the same 8.5
            // as the one built along x.
            case "capsule turned onto x": go.Transform.EulerAngles = new Vector3(0, 90, 0); go.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = CapsuleDirection.Z }); break;
            default: throw new ArgumentException(shape);
        }
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        // The limit is infinite, so a miss comes from the shape alone and not from the ray's
        // length.
        bool hit = host.Platform.Physics.Raycast(ray, float.PositiveInfinity, Layers.All, out var h);

        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        AssertNear(ray.GetPoint(distance), h.Point);
        AssertNear(new Vector3(nx, ny, nz), h.Normal);
    }

    [Fact]
    public void The_nearest_hit_wins_and_the_distance_limit_is_honoured()
    {
        using var host = new HeadlessHost();
        // The farthest is made first and the nearest second, so the sorted results below cannot
        // come from the order of creation.
        var far = Make(new BoxCollider(), 9f);
        var near = Make(new SphereCollider { Radius = 0.5f }, 5f);
        var middle = Make(new CapsuleCollider { Radius = 0.5f, Height = 2f }, 7f);
        var physics = host.Platform.Physics;

        Assert.True(physics.Raycast(AlongZ, 100, Layers.All, out var h));
        Assert.Same(near, h.Collider);
        Assert.Equal(4.5f, h.Distance, 4);

        var all = new List<RaycastHit>();
        Assert.Equal(3, physics.RaycastAll(AlongZ, 100, Layers.All, all));
        Assert.Equal(new Collider[] { near, middle, far }, all.Select(x => x.Collider));
        Assert.Equal(new[] { 4.5f, 6.5f, 8.5f }, all.Select(x => MathF.Round(x.Distance, 4)));

        // The nearest surface is at 4.5, just beyond this limit of 4.4. The limit of 7 in the next
        // call lets in 4.5 and 6.5 but not 8.5.
        Assert.False(physics.Raycast(AlongZ, 4.4f, Layers.All, out _));
        Assert.Equal(2, physics.RaycastAll(AlongZ, 7f, Layers.All, all));

        // A near object on a masked-out layer does not hide the one behind it.
        near.GameObject.Layer = Layers.Default;
        middle.GameObject.Layer = TestLayers.Tiles;
        Assert.True(physics.Raycast(AlongZ, 100, _tilesMask, out h));
        Assert.Same(middle, h.Collider);

        static Collider Make(Collider c, float z)
        {
            var go = new GameObject(c.GetType().Name);
            go.Transform.Position = new Vector3(0, 0, z);
            return (Collider)go.AddComponent(c);
        }
    }

    /// <summary>
    /// Compares the distance between the two vectors, so the tolerance covers all three axes
    /// together, and a NaN in either vector fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
