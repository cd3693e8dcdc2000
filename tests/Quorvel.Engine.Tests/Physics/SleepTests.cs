/*
 * Checks when a resting Rigidbody may stay asleep and what has to wake it. The tests share one
 * pattern: build a scene, step it until the bodies report sleep, change one thing, step again and
 * look at the movement. The wait matters, because a body that is still awake would react anyway
 * and prove nothing about waking. Positions are mostly compared in the local space of the
 * enclosing sphere, so that turning the sphere does not count as movement.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class SleepTests
{
    /// <summary>
    /// Steps until all the given bodies sleep at the same moment, for at most 600 steps or ten
    /// seconds. The loop can also end by running out, so each body is checked again afterwards and
    /// the one still awake is named.
    /// </summary>
    private static void StepUntilAsleep(PhysicsWorld physics, params Rigidbody[] bodies)
    {
        for (int i = 0; i < 600 && bodies.Any(b => !b.IsSleeping); i++) physics.Step(PhysicsKit.Dt);
        foreach (var b in bodies) Assert.True(b.IsSleeping, $"{b.Name} never came to rest");
    }

    [Theory]
    [InlineData("pushed")]
    [InlineData("hit by a moving body")]
    [InlineData("swept by a kinematic body")]
    [InlineData("given a speed")]
    [InlineData("grown into its neighbour")]
    [InlineData("moved by game code")]
    public void A_resting_body_in_the_sphere_wakes_and_moves_when(string how)
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var sphere = PhysicsKit.Space(Vector3.Zero, shellRadius: 4f);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        // A hair more than a body's width apart: not touching.
        var resting = PhysicsKit.Body("sphere", spawn.Transform, new Vector3(-0.62f, 0, 0), 1.15f);
        // Centres 1.24 apart and a width of 1.15 leave a gap of 0.09 between two balls. Only the
        // sweep uses a box, and only there is the neighbour kinematic.
        var other = PhysicsKit.Body(how == "swept by a kinematic body" ? "box" : "sphere", spawn.Transform,
            new Vector3(0.62f, 0, 0), 1.15f, kinematic: how == "swept by a kinematic body");
        // In the sweep only the dynamic body is waited for; the kinematic one is moved by hand
        // later.
        StepUntilAsleep(physics, how == "swept by a kinematic body" ? new[] { resting } : new[] { resting, other });
        // Rest outlasts a few more steps: a world with nothing awake is left alone.
        PhysicsKit.Steps(physics, 30);
        Assert.True(resting.IsSleeping);
        var before = resting.Transform.LocalPosition;

        // The sweep and the growth have no case here, because they are applied bit by bit in the
        // loop below.
        switch (how)
        {
            case "pushed": resting.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange); break;
            case "hit by a moving body": other.Velocity = new Vector3(-4, 0, 0); break;
            case "given a speed": resting.Velocity = new Vector3(0, 2, 0); break;
            case "moved by game code": resting.Transform.LocalPosition = new Vector3(-0.62f, 1, 0); break;
        }
        // The sweep moves 0.05 per step, 3 units in all, from 0.62 past the resting body at -0.62.
        // The growth takes the first ten steps, up to a scale of 1.65, where radii of 0.575 and
        // 0.825 need 1.4 but the centres are 1.24 apart.
        for (int i = 0; i < 60; i++)
        {
            if (how == "swept by a kinematic body") other.Transform.LocalPosition += new Vector3(-0.05f, 0, 0);
            // As a highlight grows an object; at 1.65 the two balls overlap by a sixth of a unit.
            if (how == "grown into its neighbour" && i < 10) other.Transform.LocalScale = new Vector3(1.15f + 0.05f * (i + 1));
            physics.Step(PhysicsKit.Dt);
        }

        var moved = resting.Transform.LocalPosition - before;
        Assert.True(moved.Length() > 0.05f, $"the resting body stayed at {resting.Transform.LocalPosition}");
        // The neighbour sits on the +X side, so a real push must send the resting body towards -X.
        // The other cases have no neighbour acting on them.
        if (how is "hit by a moving body" or "swept by a kinematic body" or "grown into its neighbour")
            Assert.True(moved.X < -0.05f, $"it was not pushed away from its neighbour: moved {moved}");
    }

    [Fact]
    public void Switching_off_the_collider_of_a_resting_body_lets_others_through_and_switching_it_on_blocks_them_again()
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var sphere = PhysicsKit.Space(Vector3.Zero, shellRadius: 4f);
        var resting = PhysicsKit.Body("sphere", sphere.Transform, Vector3.Zero, 1.15f);
        StepUntilAsleep(physics, resting);
        var collider = resting.GameObject.GetComponent<Collider>()!;
        // Made once and parked, so that nothing but the switch changes what the resting body knows.
        var ball = PhysicsKit.Body("sphere", sphere.Transform, new Vector3(0, 3, 0), 0.5f);
        PhysicsKit.Steps(physics, 5);

        // Throws the parked ball along X at the resting body and returns where it was after 45
        // steps. The end is read before the ball goes back to its parking place, and the one extra
        // step lets the simulation take in that move and the zero speed before the next throw.
        Vector3 Throw()
        {
            ball.Transform.LocalPosition = new Vector3(-2.5f, 0, 0);
            ball.Velocity = new Vector3(4, 0, 0);
            PhysicsKit.Steps(physics, 45);
            var end = ball.Transform.LocalPosition;
            ball.Transform.LocalPosition = new Vector3(0, 3, 0);
            ball.Velocity = Vector3.Zero;
            PhysicsKit.Steps(physics, 1);
            return end;
        }

        collider.Enabled = false;
        Assert.True(Throw().X > 0.5f, "a ball did not pass where the collider is off");
        // The disabled collider must work both ways: the ball passes, and the sleeping body is not
        // nudged.
        Assert.True(resting.Transform.LocalPosition.Length() < 1e-3f);

        collider.Enabled = true;
        PhysicsKit.Steps(physics, 120);
        // The radii are 0.25 and 0.575, so the ball meets the body at X = -0.825 and, once
        // stopped, stays short of the centre.
        Assert.True(Throw().X < 0f, "a ball passed through the collider switched on again");
        Assert.True(resting.Transform.LocalPosition.X > 0.05f, "the resting body was not knocked");
    }

    [Fact]
    public void A_body_resting_on_another_falls_when_that_one_is_taken_to_another_world()
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var floor = PhysicsKit.Body("box", null, Vector3.Zero, kinematic: true);
        // 0.9 is the box's half height of 0.4 plus the ball's radius of 0.5, so the ball starts
        // just touching the floor.
        var top = PhysicsKit.Body("sphere", null, new Vector3(0, 0.9f, 0));
        top.UseGravity = true;
        StepUntilAsleep(physics, top);
        Assert.True(top.Transform.Position.Y > 0.85f, "the ball did not rest on the floor");

        // The tray lives in another world: the floor goes there and leaves the ball unsupported.
        var tray = new GameObject("Tray");
        tray.Transform.Position = new Vector3(50, 0, 0);
        tray.AddComponent(new PhysicsSpace { ShellRadius = 10f });
        floor.Transform.SetParent(tray.Transform, keepWorld: false);
        PhysicsKit.Steps(physics, 30);

        // Nothing is done to the ball itself; losing the body it rested on must be enough to wake
        // it.
        Assert.False(top.IsSleeping);
        // Half a second of free fall is about 1.2 units, which takes the ball from 0.9 to below
        // zero.
        Assert.True(top.Transform.Position.Y < 0.5f, $"the ball hangs in the air at {top.Transform.Position}");
    }

    [Fact]
    public void A_body_resting_under_gravity_in_a_space_falls_off_when_the_space_is_turned_over()
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var space = PhysicsKit.Space(Vector3.Zero, shellRadius: 20f);
        PhysicsKit.Body("box", space.Transform, Vector3.Zero, kinematic: true);
        var ball = PhysicsKit.Body("sphere", space.Transform, new Vector3(0, 0.9f, 0));
        ball.UseGravity = true;
        StepUntilAsleep(physics, ball);

        // Upside down, the floor is above the ball.
        space.Transform.Rotate(new Vector3(180, 0, 0), worldSpace: true);
        PhysicsKit.Steps(physics, 30);

        Assert.False(ball.IsSleeping);
        // After the half turn local up points down in the world, so falling raises local Y: from
        // 0.9 by about 1.2. A ball still held by the floor would stay near 0.9.
        Assert.True(ball.Transform.LocalPosition.Y > 1.5f, $"the ball stayed stuck under the floor at {ball.Transform.LocalPosition}");
    }

    [Fact]
    public void Resting_bodies_turn_with_the_sphere_asleep_and_stay_inside_the_shell()
    {
        using var host = new HeadlessHost();
        var physics = host.Platform.Physics;
        var sphere = PhysicsKit.Space(new Vector3(0, 1.4f, 0), shellRadius: 3.9f);
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var bodies = new List<(Rigidbody Body, string Kind)>();
        for (int i = 0; i < 12; i++)
        {
            // A ring against the glass and a few inside, apart from each other.
            var kind = PhysicsKit.Kinds[i % 3];
            // Twelve places 30 degrees apart. Even ones sit so far out that the body's reach just
            // meets the shell; odd ones sit at 1.5, where neighbours on that ring are also 1.5
            // apart.
            float a = i * MathF.Tau / 12f, r = i % 2 == 0 ? 3.9f - PhysicsKit.Reach(kind) * 1.15f : 1.5f;
            bodies.Add((PhysicsKit.Body(kind, spawn.Transform, new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0), 1.15f), kind));
        }
        StepUntilAsleep(physics, bodies.Select(b => b.Body).ToArray());
        // Taken once all are asleep, as the reference for the 600 turns below.
        var local = bodies.Select(b => b.Body.Transform.LocalPosition).ToArray();

        for (int step = 0; step < 600; step++)
        {
            sphere.Transform.Rotate(new Vector3(1.5f, -2.5f, 0.5f), worldSpace: true);
            physics.Step(PhysicsKit.Dt);
        }

        var centre = sphere.Transform.Position;
        for (int i = 0; i < bodies.Count; i++)
        {
            var (b, kind) = bodies[i];
            // The turning moves each body in the world at every step, yet this must not count as
            // motion that wakes it.
            Assert.True(b.IsSleeping, $"{b.Name} woke up while the sphere turned");
            Assert.True(Vector3.Distance(b.Transform.LocalPosition, local[i]) < 1e-3f, $"{b.Name} moved in the sphere: {local[i]} to {b.Transform.LocalPosition}");
            float outer = Vector3.Distance(b.Transform.Position, centre) + PhysicsKit.Reach(kind) * 1.15f;
            Assert.True(outer <= 3.9f + 1e-3f, $"{b.Name} reaches {outer} from the centre");
        }
        // And a push still works after all that rest.
        bodies[1].Body.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        PhysicsKit.Steps(physics, 10);
        Assert.False(bodies[1].Body.IsSleeping);
        // Body 1 is on the inner ring, clear of the glass. At 3 units per second ten steps cover
        // about 0.5, so 0.3 leaves room for some loss.
        Assert.True(bodies[1].Body.Transform.LocalPosition.Z > 0.3f);
    }
}
