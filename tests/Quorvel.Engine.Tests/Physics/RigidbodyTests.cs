/*
 * Checks how a Rigidbody answers to collisions, transform edits, velocities, forces, gravity and
 * changes of scale. Every test creates a HeadlessHost first, because PhysicsKit.Body is not handed
 * one, and then advances the host's physics by hand, so time passes only in steps of
 * PhysicsKit.Dt. The expected numbers rest on 60 such steps making one second, on a kit body
 * having a mass of 2 and on a kit sphere having a radius of 0.5 at scale 1. Changing any of these
 * in the kit shifts the results here.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    [InlineData("collider off")]
    public void Collisions_move_a_dynamic_body_but_not_a_kinematic_one_and_skip_a_disabled_collider(string target)
    {
        using var host = new HeadlessHost();
        // A heavy bullet: only a kinematic target, which no mass can move, stops it dead.
        var bullet = PhysicsKit.Body("sphere", null, new Vector3(-3, 0, 0));
        bullet.Mass = 1000;
        var wall = PhysicsKit.Body("sphere", null, Vector3.Zero, kinematic: target == "kinematic");
        // Only the collider goes off. The wall keeps its Rigidbody, so the bullet must pass
        // through a body that still exists.
        if (target == "collider off") wall.GameObject.GetComponent<Collider>()!.Enabled = false;
        bullet.Velocity = new Vector3(6, 0, 0);

        for (int i = 0; i < 60; i++)
        {
            host.Platform.Physics.Step(PhysicsKit.Dt);
            // Checked after each step, because a speed picked up for one step and then cleared
            // would not show at the end.
            if (target == "kinematic") Assert.Equal(Vector3.Zero, wall.Velocity);
        }

        switch (target)
        {
            case "kinematic":
                Assert.Equal(Vector3.Zero, wall.Transform.Position);
                // Two radii of 0.5 put the contact at X = -1. The range allows the bullet to sink
                // in by 0.02 or to stand off by 0.1.
                Assert.True(bullet.Transform.Position.X is < -0.98f and > -1.1f, $"the bullet went into the wall: {bullet.Transform.Position}");
                Assert.True(MathF.Abs(bullet.Velocity.X) < 0.1f, $"the bullet still moves: {bullet.Velocity}");
                break;
            case "dynamic":
                Assert.True(wall.Transform.Position.X > 1f, $"the target was not knocked away: {wall.Transform.Position}");
                Assert.True(wall.Velocity.X > 1f);
                break;
            default:
                // With nothing in the way the bullet covers 6 units in one second, from -3 to 3.
                // Even a brief contact would slow it and miss this number.
                Assert.Equal(3f, bullet.Transform.Position.X, 2);
                Assert.Equal(Vector3.Zero, wall.Transform.Position);
                break;
        }
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        var pusher = PhysicsKit.Body("box", null, new Vector3(-2, 0, 0), kinematic: true);
        var ball = PhysicsKit.Body("sphere", null, Vector3.Zero);
        var physics = host.Platform.Physics;

        // 80 moves of 0.05 carry the pusher from X = -2 to X = 2, through the place where the ball
        // starts.
        for (int i = 1; i <= 80; i++)
        {
            // What a move tween does: set the position every frame.
            var p = new Vector3(-2 + 0.05f * i, 0, 0);
            pusher.Transform.Position = p;
            physics.Step(PhysicsKit.Dt);
            // The equality is exact: for a kinematic body the transform is the source, and a step
            // must not write a different position back.
            Assert.Equal(p, pusher.Transform.Position);
        }

        // The pusher ends at 2, its half width is 0.4 and the ball's radius 0.5, so the ball's
        // centre belongs at 2.9 or beyond. 0.05 is allowed for overlap.
        Assert.True(ball.Transform.Position.X > 2f + 0.4f + 0.5f - 0.05f, $"the ball was not pushed ahead: {ball.Transform.Position}");
        Assert.True(ball.Velocity.X > 0);
    }

    [Fact]
    public void Switching_kinematic_at_run_time_stops_the_body_and_switching_back_releases_it()
    {
        using var host = new HeadlessHost();
        var body = PhysicsKit.Body("sphere", null, Vector3.Zero);
        var physics = host.Platform.Physics;
        body.Velocity = new Vector3(3, 0, 0);
        PhysicsKit.Steps(physics, 10);
        // 3 units per second for 10 of 60 steps is 0.5.
        Assert.Equal(0.5f, body.Transform.Position.X, 2);
        // Game code moving a dynamic body (the escape reset) makes it jump, keeping its speed.
        body.Transform.LocalPosition = Vector3.Zero;
        PhysicsKit.Steps(physics, 10);
        // The same 0.5 from a fresh start at zero shows that the step took over the edited
        // position and that the velocity outlived the jump.
        Assert.Equal(0.5f, body.Transform.Position.X, 2);

        body.IsKinematic = true;
        var held = body.Transform.Position;
        PhysicsKit.Steps(physics, 10);
        Assert.Equal(held, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.Transform.Position = new Vector3(0, 2, 0);
        physics.Step(PhysicsKit.Dt);
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.Position);

        body.IsKinematic = false;
        PhysicsKit.Steps(physics, 10);
        // Neither the old speed of 3 nor the jump made while kinematic may come back as motion
        // once the body is released.
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.Position);
        body.AddForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        PhysicsKit.Steps(physics, 60);
        // An impulse of 2 on a mass of 2 gives 1 unit per second, so one second moves it 1 unit.
        Assert.Equal(1f, body.Transform.Position.Z, 2);
    }

    /// <summary>
    /// A scale of 0 is a marker: the test then makes no space and leaves the body without a parent.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Frames => new()
    {
        { "no space", Vector3.Zero, Vector3.Zero, 0f },
        { "space moved and turned", new Vector3(1, 2, 3), new Vector3(30, 45, 10), 1f },
        { "space scaled 2", new Vector3(0, 1, 0), new Vector3(0, 90, 0), 2f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Velocities_are_world_units_and_radians_per_second_whatever_the_space(string name, Vector3 position, Vector3 euler, float scale)
    {
        using var host = new HeadlessHost();
        Transform? parent = null;
        if (scale > 0)
        {
            // A shell of radius 100 keeps the wall far from a body that travels one unit.
            var space = PhysicsKit.Space(position, shellRadius: 100f);
            space.Transform.EulerAngles = euler;
            space.Transform.LocalScale = new Vector3(scale);
            parent = space.Transform;
        }
        var body = PhysicsKit.Body("sphere", parent, Vector3.Zero);
        // Drag would eat into the spin, and the quarter turn expected below would fall short.
        body.AngularDrag = 0;
        var start = body.Transform.Position;
        var startRotation = body.Transform.Rotation;
        body.Velocity = new Vector3(1, 0, 0);
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);

        PhysicsKit.Steps(host.Platform.Physics, 60);

        // In the space scaled by 2, a velocity taken as local units would carry the body 2 world
        // units instead of 1.
        Assert.True(Vector3.Distance(start + Vector3.UnitX, body.Transform.Position) < 1e-3f, $"{name}: moved to {body.Transform.Position}");
        // The right-hand quaternion applies first, so this is the start rotation followed by a
        // quarter turn about the world's Y axis, not the body's own.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * startRotation;
        Assert.True(MathEx.Angle(expected, body.Transform.Rotation) < 0.5f, $"{name}: turned to {body.Transform.EulerAngles}");
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), body.Velocity) < 1e-3f, $"{name}: velocity {body.Velocity}");
    }

    /// <summary>
    /// Force and Acceleration act over time and need 60 steps, while Impulse and VelocityChange act
    /// at once and need one. The amount is 2 where the mass divides it and 1 where it does not, so
    /// each row ends at the same speed.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 60)]
    [InlineData(ForceMode.Acceleration, 1f, 60)]
    [InlineData(ForceMode.Impulse, 2f, 1)]
    [InlineData(ForceMode.VelocityChange, 1f, 1)]
    public void Forces_follow_their_mode(ForceMode mode, float amount, int steps)
    {
        using var host = new HeadlessHost();
        var body = PhysicsKit.Body("sphere", null, Vector3.Zero);
        for (int i = 0; i < steps; i++)
        {
            body.AddForce(new Vector3(0, amount, 0), mode);
            body.AddTorque(new Vector3(amount, 0, 0), mode);
            host.Platform.Physics.Step(PhysicsKit.Dt);
        }
        // Mass 2: one second of 2 N, or an impulse of 2, gives 1 unit per second.
        Assert.Equal(1f, body.Velocity.Y, 3);
        // Only a lower bound: for some modes the spin depends on the body's inertia, which differs
        // from its mass.
        Assert.True(body.AngularVelocity.X > 0.1f);
        Assert.Equal(0f, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_only_the_bodies_that_ask_for_it()
    {
        using var host = new HeadlessHost();
        var space = PhysicsKit.Space(Vector3.Zero, shellRadius: 100f);
        // The tilt makes the space's own down differ from the world's, so gravity applied along
        // local axes would show up as sideways speed.
        space.Transform.EulerAngles = new Vector3(70, 20, 0);
        var falling = PhysicsKit.Body("sphere", space.Transform, new Vector3(-3, 0, 0));
        var floating = PhysicsKit.Body("sphere", space.Transform, new Vector3(3, 0, 0));
        falling.UseGravity = true;

        PhysicsKit.Steps(host.Platform.Physics, 60);

        Assert.True(Vector3.Distance(new Vector3(0, -9.81f, 0), falling.Velocity) < 1e-2f, $"{falling.Velocity}");
        Assert.True(floating.Velocity.Length() < 1e-6f, $"{floating.Velocity}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void A_scale_change_resizes_the_simulated_shape(string kind)
    {
        using var host = new HeadlessHost();
        var grower = new GameObject("grower");
        grower.AddComponent(kind switch
        {
            "sphere" => new SphereCollider { Radius = 0.5f },
            "box" => new BoxCollider(),
            _ => new CapsuleCollider { Radius = 0.5f, Height = 2f },
        });
        var a = (Rigidbody)grower.AddComponent(new Rigidbody { Mass = 2 });
        // Centres 1.1 apart with radii of 0.5 leave a gap of 0.1, so any later movement can come
        // only from the growth.
        var b = PhysicsKit.Body("sphere", null, new Vector3(1.1f, 0, 0));
        var physics = host.Platform.Physics;
        PhysicsKit.Steps(physics, 5);
        Assert.Equal(1.1f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 3);

        // Half a unit across at scale 1; at the selection scale, 0.725 reaches into the neighbour.
        grower.Transform.LocalScale = new Vector3(1.45f);
        PhysicsKit.Steps(physics, 60);

        // The grown half width is 0.5 * 1.45 = 0.725, so the centres must end about 1.225 apart,
        // clearly more than the 1.1 they started with.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.5f + 0.725f - 0.02f);
    }
}
