/*
 * Checks how bodies belong to a PhysicsSpace, the shell that holds the bodies below it in the
 * hierarchy. A body's space is found through its parents, and body.Sim.Space shows the result
 * after a step; null means that no enabled space lies above it. The tests re-parent bodies, switch
 * spaces and colliders, turn the shell, or do all sorts of changes at random, and then step the
 * physics so that it can take the change in. Bodies in a space are compared in its local frame,
 * where turning or moving the shell should make no difference.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class PhysicsSpaceTests
{
    /// <summary>Ten bodies thrown about in a shell; the local positions after some steps, with or without turning the shell.</summary>
    private static Vector3[] Run(bool turn)
    {
        using var host = new HeadlessHost();
        var sphere = PhysicsKit.Space(new Vector3(0, 1, 0), shellRadius: 3f);
        // The bodies sit under a turned node inside the sphere, as under the spawn point.
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        spawn.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Both runs use the same seed and so the same start velocities, which leaves the turning
        // as their one difference.
        var rnd = new Random(3);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            // i / 3 is an integer division, so the bodies fill rows of three, 1.2 apart. The
            // farthest reach is that of the capsule at i = 2: its centre is 2.16 out and its reach
            // 0.6, which makes 2.76 and fits in the shell of 3.
            var b = PhysicsKit.Body(PhysicsKit.Kinds[i % 3], spawn.Transform, new Vector3(i % 3 - 1, i / 3 - 1.5f, 0) * 1.2f);
            b.Velocity = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 4f;
            bodies.Add(b);
        }
        var physics = host.Platform.Physics;
        for (int step = 0; step < 240; step++)
        {
            // From the second step on, once the start velocities are in the sphere's frame.
            if (turn && step > 0)
            {
                sphere.Transform.Rotate(new Vector3(2f, -3f, 1f), worldSpace: true);
                sphere.Transform.Position += new Vector3(0.01f, 0, 0);
            }
            physics.Step(PhysicsKit.Dt);
        }
        // World positions would differ between the runs by the shell's own motion; in its local
        // frame they can be compared directly.
        return bodies.Select(b => sphere.Transform.InverseTransformPoint(b.Transform.Position)).ToArray();
    }

    [Fact]
    public void Turning_and_moving_the_space_carries_its_bodies_without_disturbing_them()
    {
        var still = Run(turn: false);
        var turned = Run(turn: true);
        for (int i = 0; i < still.Length; i++)
            Assert.True(Vector3.Distance(still[i], turned[i]) < 2e-3f, $"body {i}: {still[i]} against {turned[i]}");
        // The bodies did move, so the comparison means something.
        Assert.Contains(still, p => p.Length() > 1.5f);
    }

    [Fact]
    public void An_object_flies_to_the_tray_and_back_between_the_two_worlds()
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var sphere = PhysicsKit.Space(Vector3.Zero, shellRadius: 4f);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var tray = new GameObject("Table");
        tray.Transform.Position = new Vector3(0, -6, 0);
        var slot = new GameObject("Slot", tray.Transform);
        slot.Transform.LocalPosition = new Vector3(1, 0, 0);
        var body = PhysicsKit.Body("sphere", spawn.Transform, new Vector3(0.5f, 0, 0), 1.15f);
        body.GameObject.SetLayerRecursively(TestLayers.Tiles);
        var collider = body.GameObject.GetComponent<Collider>()!;
        PhysicsKit.Steps(physics, 5);
        // The space is found two levels up, past the spawn point, which has none itself.
        Assert.Same(sphere.GetComponent<PhysicsSpace>(), body.Sim!.Space);

        // Off to the tray: collider off, re-parented keeping its place, kinematic, moved by a tween.
        collider.Enabled = false;
        var from = body.Transform.Position;
        body.Transform.SetParent(tray.Transform, keepWorld: true);
        // Kinematic before the first tween step, so that the simulation does not move the body
        // against the positions set here.
        body.IsKinematic = true;
        for (int i = 1; i <= 18; i++)
        {
            body.Transform.Position = Vector3.Lerp(from, slot.Transform.Position, i / 18f);
            physics.Step(PhysicsKit.Dt);
        }
        Assert.Null(body.Sim!.Space);
        // The last step has i / 18 = 1, so the tween ends on the slot itself, and the exact
        // comparison shows that stepping did not shift the body.
        Assert.Equal(slot.Transform.Position, body.Transform.Position);
        collider.Enabled = true;
        // The ray below looks only at the Default layer, so it misses the body if the layer change
        // did not reach the collider.
        body.GameObject.SetLayerRecursively(Layers.Default);
        var down = new Ray(slot.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(physics.Raycast(down, 100, Layers.GetMask("Default"), out var hit));
        Assert.Same(collider, hit.Collider);

        // And back: under the spawn point, kinematic while it moves, then free inside the shell.
        collider.Enabled = false;
        body.Transform.SetParent(spawn.Transform, keepWorld: true);
        var back = body.Transform.Position;
        for (int i = 1; i <= 30; i++)
        {
            body.Transform.Position = Vector3.Lerp(back, spawn.Transform.Position, i / 30f);
            physics.Step(PhysicsKit.Dt);
        }
        collider.Enabled = true;
        // The body is freed before it gets its speed, so that the velocity is given to a body the
        // simulation moves. At 20 units a second it would be far outside the shell of 4 by the end
        // of the 60 steps.
        body.IsKinematic = false;
        body.Velocity = new Vector3(20, 0, 0);
        PhysicsKit.Steps(physics, 60);
        Assert.Same(sphere.GetComponent<PhysicsSpace>(), body.Sim!.Space);
        // The radius 0.5 at scale 1.15 is 0.575, so the centre may be at most about 3.425 from the
        // middle.
        Assert.True(body.Transform.LocalPosition.Length() + 0.5f * 1.15f <= 4f + 1e-3f);
        // One simulation for the sphere and one for bodies without a space; going back and forth
        // must not leave extra ones behind.
        Assert.Equal(2, physics.SimulationCount);
    }

    [Theory]
    [InlineData("its parent leaves the sphere")]
    [InlineData("a space is added between")]
    [InlineData("the sphere is switched off")]
    public void A_body_follows_the_world_its_parents_lead_to_whatever_changes_above_it(string change)
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var sphere = PhysicsKit.Space(Vector3.Zero, shellRadius: 4f);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var holder = new GameObject("Holder", spawn.Transform);
        var body = PhysicsKit.Body("sphere", holder.Transform, Vector3.Zero);
        // These steps put the body into the sphere's world first, so the change below has to move
        // it out of a running simulation.
        PhysicsKit.Steps(physics, 3);
        Assert.Same(sphere.GetComponent<PhysicsSpace>(), body.Sim!.Space);

        PhysicsSpace? expected = null;
        switch (change)
        {
            case "its parent leaves the sphere": holder.Transform.SetParent(null, keepWorld: true); break;
            // The new space is nearer to the body than the sphere's, and the nearest one up the
            // hierarchy wins. The other two cases leave no enabled space above the body, so null
            // stays expected.
            case "a space is added between": expected = (PhysicsSpace)spawn.AddComponent(new PhysicsSpace { ShellRadius = 2f }); break;
            case "the sphere is switched off": sphere.GetComponent<PhysicsSpace>()!.Enabled = false; break;
        }
        PhysicsKit.Steps(physics, 3);

        Assert.Same(expected, body.Sim!.Space);
    }

    [Fact]
    public void Bodies_can_come_and_go_at_any_time_without_a_fault()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var sphere = PhysicsKit.Space(Vector3.Zero, shellRadius: 4f);
        var space = sphere.GetComponent<PhysicsSpace>()!;
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var outside = new GameObject("Table");
        var rnd = new Random(11);
        var bodies = new List<Rigidbody>();
        // Puts each new body into the list and almost on top of the others, within a cube of side
        // 0.1.
        Rigidbody Spawn()
        {
            var b = PhysicsKit.Body(PhysicsKit.Kinds[rnd.Next(3)], spawn.Transform, new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 0.1f, 1.15f);
            bodies.Add(b);
            return b;
        }
        for (int i = 0; i < 30; i++) Spawn();

        for (int frame = 0; frame < 600; frame++)
        {
            var b = bodies[rnd.Next(bodies.Count)];
            switch (rnd.Next(12))
            {
                // The destroyed body leaves the list and a new one takes its place, so the list
                // stays at 30 and later picks never get a destroyed object.
                case 0: GameObject.Destroy(b.GameObject); bodies.Remove(b); Spawn(); break;
                case 1: b.GameObject.SetActive(!b.GameObject.ActiveSelf); break;
                case 2: { var c = b.GameObject.GetComponent<Collider>()!; c.Enabled = !c.Enabled; break; }
                case 3: b.IsKinematic = !b.IsKinematic; break;
                case 4: b.Transform.SetParent(b.Transform.Parent == spawn.Transform ? outside.Transform : spawn.Transform, keepWorld: true); break;
                // Scale 0 leaves the collider without any size, a case the physics must survive
                // without logging an error.
                case 5: b.Transform.LocalScale = new Vector3(rnd.Next(2) == 0 ? 0f : 1.45f); break;
                case 6: b.GameObject.RemoveComponent(b.GameObject.GetComponent<Collider>()!); b.GameObject.AddComponent(PhysicsKit.MakeCollider("box")); break;
                case 7: b.Transform.LocalPosition = Vector3.Zero; break;
                case 8: new GameObject("part", b.Transform).AddComponent(new SphereCollider { Radius = 0.2f, Center = new Vector3(0.3f, 0, 0) }); break;
                // Just 12 of the 600 frames can switch the space, so long stretches remain in
                // which the shell check below runs.
                case 9: if (frame % 50 == 0) space.Enabled = !space.Enabled; break;
                // The copy is not put in the list: the shell check passes it over, but the counts
                // at the end include it if it is still alive.
                case 10: GameObject.Instantiate(b.GameObject, spawn.Transform); break;
                case 11: b.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse); break;
            }
            host.Step(1);
            // Only active, free bodies under the spawn point are held by the shell; the others may
            // be anywhere.
            if (space.Enabled)
                foreach (var x in bodies)
                    if (x.GameObject.ActiveInHierarchy && !x.IsKinematic && x.Transform.Parent == spawn.Transform)
                        Assert.True(x.Transform.LocalPosition.Length() + x.Reach <= 4f + 1e-3f, $"frame {frame}: {x.Name} escaped");
        }
        // This takes the spawn point and all below it along, so what is left afterwards are the
        // bodies that were moved under the table.
        GameObject.Destroy(sphere);
        host.Step(3);

        Assert.Empty(logs.Errors);
        var live = new List<Rigidbody>();
        host.Platform.Scene.Collect(live);
        // How many survive depends on the random steps, so the physics is compared with the
        // scene's own count; a body left over from a destroyed object would make the numbers
        // differ.
        Assert.Equal(live.Count, host.Platform.Physics.BodyCount);
        Assert.Equal(live.Count, host.Platform.Physics.SimulatedBodyCount);
    }
}
