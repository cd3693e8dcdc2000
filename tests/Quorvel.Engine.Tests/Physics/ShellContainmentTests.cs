/*
 * Stress test for a PhysicsSpace: 90 bodies start piled on each other inside a shell that is
 * turned before every step, and none may poke through it at any step. Containment is measured in
 * world space from the shell's centre, while the final spread is measured in the sphere's own
 * space, so its rotation drops out.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class ShellContainmentTests
{
    [Fact]
    public void Ninety_bodies_spawned_overlapping_stay_inside_a_turning_shell_for_ten_thousand_steps()
    {
        using var host = new HeadlessHost();
        const float shell = 4f, scale = 1.15f;
        var sphere = PhysicsKit.Space(new Vector3(1, 2, 3), shell);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        // A fixed seed gives the same starting pile on each run, so a failing step can be
        // reproduced.
        var rnd = new Random(7);
        var bodies = new List<(Rigidbody Body, string Kind)>();
        for (int i = 0; i < 90; i++)
        {
            var kind = PhysicsKit.Kinds[i % 3];
            var p = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 0.2f;
            bodies.Add((PhysicsKit.Body(kind, spawn.Transform, p, scale), kind));
        }

        var physics = host.Platform.Physics;
        for (int step = 0; step < 10_000; step++)
        {
            // The player's drag turns the sphere while everything settles.
            sphere.Transform.Rotate(new Vector3(0.4f, 0.7f, 0), worldSpace: true);
            physics.Step(PhysicsKit.Dt);
            var centre = sphere.Transform.Position;
            foreach (var (b, kind) in bodies)
            {
                var p = b.Transform.Position;
                float outer = Vector3.Distance(p, centre) + PhysicsKit.Reach(kind) * scale;
                // Written as a negated comparison so that a NaN position fails too, since outer >
                // shell would be false for NaN.
                if (!(outer <= shell + 1e-3f)) Assert.Fail($"step {step}: {b.Name} reaches {outer} from the centre");
            }
        }

        // The overlap was resolved: the bodies spread out and no two balls sit inside each other.
        var local = bodies.Select(b => sphere.Transform.InverseTransformPoint(b.Body.Transform.Position)).ToArray();
        Assert.True(local.Average(p => p.Length()) > 1.5f, "the bodies stayed bunched at the centre");
        var balls = Enumerable.Range(0, 90).Where(i => bodies[i].Kind == "sphere").ToArray();
        // Two balls touch at 2 * 0.5 * 1.15 = 1.15. The factor 0.9 accepts distances down to
        // 1.035, and i < j tests each pair once.
        foreach (var i in balls)
            foreach (var j in balls)
                if (i < j) Assert.True(Vector3.Distance(local[i], local[j]) > 0.9f * 2 * 0.5f * scale, $"balls {i} and {j} overlap");
    }
}
