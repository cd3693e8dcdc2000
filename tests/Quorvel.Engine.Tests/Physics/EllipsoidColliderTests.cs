/*
 * Checks EllipsoidCollider in three roles: as a target for rays, as a component read from scene
 * JSON, and as a solid shape in the simulation. The ray cases compare distance, point and normal
 * with values worked out from the ellipsoid's equation. The simulation tests build their objects
 * under a HeadlessHost, advance its physics in steps of PhysicsKit.Dt and then look at where the
 * bodies are. In the last test that look comes after each step, because a body that leaves the
 * shell for one step only must fail too.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class EllipsoidColliderTests
{
    // The ellipsoid sits at (0,0,5) with half widths (2, 1, 0.5) unless the case changes them.
    [Theory]
    [InlineData("front", 0f, 0f, 0f, 0f, 0f, 1f, 4.5f, 0f, 0f, -1f)]
    [InlineData("side", -10f, 0f, 5f, 1f, 0f, 0f, 8f, -1f, 0f, 0f)]
    [InlineData("from below", 0f, -10f, 5f, 0f, 1f, 0f, 9f, 0f, -1f, 0f)]
    [InlineData("turned a quarter about z", -10f, 0f, 5f, 1f, 0f, 0f, 9f, -1f, 0f, 0f)]
    [InlineData("scaled 2", 0f, -10f, 5f, 0f, 1f, 0f, 8f, 0f, -1f, 0f)]
    [InlineData("off-centre", 0f, 0f, 0f, 0f, 0f, 1f, 4.5f, 0f, 0f, -1f)]
    [InlineData("slanted face", 1f, 0f, 0f, 0f, 0f, 1f, 4.566987f, 0.142857f, 0f, -0.989743f)]
    [InlineData("beside the thin side", 0f, 1.05f, 0f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]
    [InlineData("ray starts inside", 0f, 0f, 5f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]
    public void A_ray_meets_the_ellipsoid_where_it_is(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0, 0, 5);
        var col = new EllipsoidCollider { Radii = new Vector3(2, 1, 0.5f) };
        switch (shape)
        {
            // The turn swaps the half widths 2 and 1 between x and y, so the ray along x travels
            // 10 - 1 = 9, where the unturned shape gives 8.
            case "turned a quarter about z": go.Transform.EulerAngles = new Vector3(0, 0, 90); break;
            // Radii are multiplied by the scale: (1, 1, 0.25) becomes (2, 2, 0.5), and the ray
            // from below stops at 10 - 2 = 8.
            case "scaled 2": go.Transform.LocalScale = new Vector3(2); col.Radii = new Vector3(1, 1, 0.25f); break;
            // The object's -1 and the centre's +1 cancel out, so the hit must equal that of the
            // "front" case; ignoring the centre would change the normal.
            case "off-centre": go.Transform.Position = new Vector3(0, -1, 5); col.Center = new Vector3(0, 1, 0); break;
        }
        go.AddComponent(col);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        // For the slanted face at x = 1 the surface lies 0.5 * sqrt(1 - 1/4) = 0.433013 before the
        // centre, at 4.566987. The normal follows x/a² and z/c², (0.25, -1.732051), which has
        // length 1.75 and so becomes (0.142857, -0.989743).
        bool hit = host.Platform.Physics.Raycast(ray, float.PositiveInfinity, Layers.All, out var h);

        // A negative distance in the case data stands for an expected miss, which has no point or
        // normal to compare.
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), h.Point) < 1e-4f, $"point {h.Point}");
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 1e-4f, $"normal {h.Normal}");
    }

    [Fact]
    public void A_scene_file_names_an_ellipsoid_with_its_half_widths()
    {
        using var host = new HeadlessHost();
        var go = SceneLoader.Parse("""
            {"name":"Leaf","components":[{"type":"EllipsoidCollider","radii":[0.4,0.3,0.05],"center":[0,0.1,0]}]}
            """, "test.json").Instantiate();

        var col = go.GetComponent<EllipsoidCollider>()!;
        // The JSON has no "enabled", so the true here is the default.
        Assert.Equal((new Vector3(0.4f, 0.3f, 0.05f), new Vector3(0, 0.1f, 0), true), (col.Radii, col.Center, col.Enabled));
        // Two numbers where three are needed are refused, and the error's path points at the
        // field.
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Parse(
            """{"name":"A","components":[{"type":"EllipsoidCollider","radii":[1,2]}]}""", "test.json"));
        Assert.Equal("$.components[0].radii", e.JsonPath);
    }

    [Fact]
    public void A_ball_dropped_on_a_thin_plate_comes_to_rest_on_its_face()
    {
        using var host = new HeadlessHost();
        host.Platform.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var plate = new GameObject("plate");
        plate.AddComponent(new EllipsoidCollider { Radii = new Vector3(1.5f, 0.05f, 1.5f) });
        // Being kinematic, the plate is not pushed down by the ball, so heights can be measured
        // from y = 0.
        plate.AddComponent(new Rigidbody { IsKinematic = true });
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var rb = (Rigidbody)ball.AddComponent(new Rigidbody { Mass = 2f, UseGravity = true, CollisionDetection = CollisionDetectionMode.ContinuousSpeculative });

        // 240 steps are four seconds; the fall of about 0.7 units takes under 0.4, which leaves
        // the rest for settling.
        PhysicsKit.Steps(host.Platform.Physics, 240);

        // On the face: the plate's half thickness plus the ball's radius, not the plate's widest half width.
        Assert.InRange(rb.Transform.Position.Y, 0.27f, 0.33f);
    }

    [Fact]
    public void Sixty_winged_bodies_spawned_overlapping_stay_inside_a_turning_shell()
    {
        using var host = new HeadlessHost();
        const float shell = 4f, scale = 1.15f;
        var sphere = PhysicsKit.Space(new Vector3(1, 2, 3), shell);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var rnd = new Random(11);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("wings" + i, spawn.Transform);
            // Sixty bodies start within a cube of side 0.3, far smaller than one of them, so the
            // solver has to push them all apart. The fixed seed repeats the same start in each
            // run.
            go.Transform.LocalPosition = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 0.3f;
            go.Transform.LocalScale = new Vector3(scale);
            // Two thin wings tilted apart on child objects, and a body between them.
            foreach (float side in new[] { -1f, 1f })
            {
                var wing = new GameObject("wing", go.Transform);
                wing.Transform.LocalPosition = new Vector3(0.25f * side, 0.1f, 0);
                wing.Transform.LocalEulerAngles = new Vector3(0, 0, 30 * side);
                wing.AddComponent(new EllipsoidCollider { Radii = new Vector3(0.25f, 0.2f, 0.04f) });
            }
            go.AddComponent(new CapsuleCollider { Radius = 0.05f, Height = 0.5f });
            bodies.Add((Rigidbody)go.AddComponent(new Rigidbody
            {
                Mass = 2f, AngularDrag = 0.05f, CollisionDetection = CollisionDetectionMode.ContinuousSpeculative,
            }));
        }

        var physics = host.Platform.Physics;
        for (int step = 0; step < 3000; step++)
        {
            sphere.Transform.Rotate(new Vector3(0.4f, 0.7f, 0), worldSpace: true);
            physics.Step(PhysicsKit.Dt);
            var centre = sphere.Transform.Position;
            foreach (var b in bodies)
            {
                float outer = Vector3.Distance(b.Transform.Position, centre) + b.Reach;
                // Written as a negated comparison so that a NaN position fails as well; outer >
                // shell would be false for NaN.
                if (!(outer <= shell + 1e-3f)) Assert.Fail($"step {step}: {b.Name} reaches {outer} from the centre");
            }
        }
        // The wing tips reach about half a unit: the body's reach is its wings', not a guess.
        Assert.All(bodies, b => Assert.InRange(b.Reach, 0.5f * scale, 0.6f * scale));
        // Taken in the sphere's own frame, so its position and turning do not count as spreading.
        var local = bodies.Select(b => sphere.Transform.InverseTransformPoint(b.Transform.Position)).ToArray();
        Assert.True(local.Average(p => p.Length()) > 1.5f, "the bodies stayed bunched at the centre");
    }
}
