/*
 * Tests particles at three levels: the bare simulation, the scene emitter that drives it, and the
 * UI emitter created from a layout. A ParticleSimulation is started by Restart, which makes the
 * burst, and then advanced by Step with a time, a random source and the emitter's matrix. The
 * emitters do this on the host's clock, and enabling, hiding or copying their object decides what
 * is alive. Seeds are fixed so that runs repeat.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Emitter pose for tests where the place of birth does not matter.
    /// </summary>
    private static readonly Matrix4x4 Here = Matrix4x4.Identity;

    [Fact]
    public void A_burst_makes_its_count_at_once_and_every_particle_dies_after_its_lifetime()
    {
        // No rate is set, so the burst is the only source of particles and IsEmitting is already
        // false after Restart.
        var sim = new ParticleSimulation(new ParticleSettings { Burst = 12, Lifetime = new Vector2(0.5f, 0.8f), Speed = new Vector2(1, 2) });
        var random = new Random(3);
        sim.Restart(random, Here);
        Assert.Equal(12, sim.AliveCount);
        Assert.False(sim.IsEmitting);

        // 0.45 s is just short of the shortest life, 0.5 s. The ten steps after it bring the total
        // to 0.95 s, past the longest life of 0.8 s.
        sim.Step(0.45f, random, Here);
        Assert.Equal(12, sim.AliveCount);
        for (int i = 0; i < 10; i++) sim.Step(0.05f, random, Here);
        Assert.Equal(0, sim.AliveCount);
        Assert.False(sim.IsAlive);
    }

    [Theory]
    // rate, duration, seconds stepped, particles made
    [InlineData(10f, 1f, 2f, 10)]
    [InlineData(20f, 0.5f, 1f, 10)]
    [InlineData(30f, 0f, 1f, 30)]
    public void The_rate_makes_particles_only_while_it_emits(float rate, float duration, float seconds, int made)
    {
        // Long lives, so every particle made is still there to count.
        var sim = new ParticleSimulation(new ParticleSettings { Rate = rate, Duration = duration, Lifetime = new Vector2(100, 100) });
        var random = new Random(1);
        sim.Restart(random, Here);
        int steps = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < steps; i++) sim.Step(1f / 60, random, Here);
        // One fewer is allowed because sixtieths of a second add up inexactly in floats, and the
        // last particle may fall just past the end.
        Assert.InRange(sim.AliveCount, made - 1, made);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_and_the_cone_keeps_them_within_the_spread()
    {
        var settings = new ParticleSettings
        {
            Burst = 200, Lifetime = new Vector2(10, 10), Speed = new Vector2(2, 2),
            Direction = Vector3.UnitY, Spread = 30, Gravity = new Vector3(0, -1, 0),
        };
        var sim = new ParticleSimulation(settings);
        var random = new Random(7);
        // Restart alone is enough to inspect the launch velocities, since gravity acts only in
        // Step.
        sim.Restart(random, Here);
        float cos30 = MathF.Cos(30 * MathF.PI / 180);
        foreach (var p in sim.Particles)
        {
            Assert.Equal(2, p.Velocity.Length(), 3);
            // Spread is the half-angle in degrees around Direction: a unit velocity whose dot
            // product with the axis is at least cos 30° lies within 30° of it.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= cos30 - 1e-4f);
        }
        var before = sim.Particles[0];
        // Lives of 10 s mean nothing dies in this step, so index 0 is the same particle before and
        // after.
        sim.Step(0.5f, random, Here);
        var after = sim.Particles[0];
        Assert.Equal(before.Velocity.Y - 0.5f, after.Velocity.Y, 4);
        // Position advances by the new velocity, so gravity has to be applied before the move.
        // Moving first would leave the particle 0.25 higher, that is 0.5 * 0.5.
        Assert.Equal(after.Velocity * 0.5f, after.Position - before.Position);
    }

    [Fact]
    public void Size_and_colour_follow_the_life()
    {
        var sim = new ParticleSimulation(new ParticleSettings
        {
            Burst = 1, Lifetime = new Vector2(1, 1), Size = new Vector2(2, 2), EndScale = 0,
            StartColor = Color.White, EndColor = new Color(1, 0, 0, 0),
        });
        var random = new Random(1);
        sim.Restart(random, Here);
        // Halfway through a life of 1 s, size goes from 2 toward 2 * 0 and reads 1, and each
        // colour channel is the mean of start and end, alpha included.
        sim.Step(0.5f, random, Here);
        var p = sim.Particles[0];
        Assert.Equal(1f, sim.SizeOf(p), 4);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), sim.ColorOf(p));
    }

    [Fact]
    public void World_space_particles_are_born_where_the_emitter_is()
    {
        var sim = new ParticleSimulation(new ParticleSettings { Burst = 3, WorldSpace = true, Speed = Vector2.Zero });
        // With zero speed and no step taken, the position can only come from the matrix's
        // translation given to Restart.
        sim.Restart(new Random(1), Matrix4x4.CreateTranslation(5, 6, 7));
        foreach (var p in sim.Particles) Assert.Equal(new Vector3(5, 6, 7), p.Position);
    }

    [Fact]
    public void An_emitter_plays_when_shown_steps_on_its_clock_and_is_cleared_when_hidden()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Burst");
        var e = go.AddComponent<ParticleEmitter>();
        e.Settings = new ParticleSettings { Burst = 8, Lifetime = new Vector2(0.5f, 0.5f) };
        // The emitter was added to an active object before its settings were assigned, so it is
        // turned off and on again to play with the new ones.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(8, e.AliveCount);
        Assert.Contains(e, host.Platform.Scene.Emitters);

        // Paused game time holds game-time particles; they run out once time runs again.
        host.Platform.Time.TimeScale = 0;
        // A whole second passes on the host, twice the particles' life, yet none age while the
        // time scale is 0.
        host.StepSeconds(1);
        Assert.Equal(8, e.AliveCount);
        host.Platform.Time.TimeScale = 1;
        host.StepSeconds(0.6f);
        Assert.Equal(0, e.AliveCount);

        // Refills the emitter first, so that the zero after hiding shows clearing and not
        // particles that had already run out.
        e.Restart();
        go.SetActive(false);
        Assert.Equal(0, e.AliveCount);
        Assert.DoesNotContain(e, host.Platform.Scene.Emitters);
    }

    [Fact]
    public void A_copy_of_an_emitter_has_particles_of_its_own()
    {
        using var host = new HeadlessHost();
        var root = SceneLoader.Parse("""
            {"name":"Fx","components":[{"type":"ParticleEmitter","settings":{"burst":5,"sprite":"Image/UI/sparkle","lifetime":[2,2]}}]}
            """, "fx.json").Instantiate();
        // Copying must carry the settings over but not the simulation; a shared one would let
        // Clear on one emitter empty the other.
        var copy = GameObject.Instantiate(root);
        var a = root.GetComponent<ParticleEmitter>()!;
        var b = copy.GetComponent<ParticleEmitter>()!;
        Assert.Equal("Image/UI/sparkle", b.Settings.Sprite);
        Assert.NotSame(a.Simulation, b.Simulation);
        a.Clear();
        Assert.Equal(0, a.AliveCount);
        Assert.Equal(5, b.AliveCount);
    }

    [Theory]
    [InlineData("""{"burst":"many"}""", "$.particles.burst")]
    [InlineData("""{"sparkles":3}""", "$.particles")]
    [InlineData("""[1]""", "$.particles")]
    public void A_bad_particles_field_fails_the_layout_with_its_path(string particles, string path)
    {
        // With two dollar signs only doubled braces insert a value, so single braces stay plain
        // JSON.
        var json = $$"""{"name":"Win","rect":{"size":[10,10]},"particles":{{particles}}}""";
        var e = Assert.Throws<SceneFormatException>(() => UILayoutLoader.Parse(json, "Win.json", new UIStyle()));
        // Only the start of the path is fixed, so an unknown field may be reported at the object
        // or at the field itself.
        Assert.StartsWith(path, e.JsonPath);
    }

    [Fact]
    public void UI_particles_come_from_the_layout_run_on_real_time_and_are_listed_for_drawing()
    {
        using var ui = new UIFixture(("Window_Win", """
            {"name":"Window_Win","rect":{"anchor":"stretch"},"children":[
              {"name":"Content","rect":{"size":[800,600]},"children":[
                {"name":"WinEffect","rect":{"size":[10,10]},
                 "particles":{"sprite":"Image/UI/confetti_piece","burst":40,"lifetime":[1,1],"speed":[400,800],"gravity":[0,-900,0],"playOnEnable":false}}]}]}
            """));
        var layout = ui.UI.LoadLayout("Windows/Window_Win")!;
        var root = layout.Instantiate(ui.UI.GetLayerRoot(UILayer.Bottom), ui.UI.Style);
        var fx = root.Transform.Find("Content/WinEffect")!.GameObject.GetComponent<UIParticleEmitter>()!;
        // The layout does not mention this setting, so the UI loader must turn it on itself; the
        // paused-time check below depends on it.
        Assert.True(fx.Settings.Unscaled);
        Assert.Equal(0, fx.AliveCount);

        var list = new UIDrawList();
        list.Build(ui.UI.Canvas);
        // With playOnEnable false the emitter holds no particles, and an empty one must add no
        // draw command.
        Assert.DoesNotContain(list.Commands, c => c.Kind == UIDrawKind.Particles);

        fx.Restart();
        ui.Host.Platform.Time.TimeScale = 0;
        // The step has to stay shorter than the one-second life, or the count of 40 below would
        // fall to 0.
        ui.Host.Step(6);
        Assert.Equal(40, fx.AliveCount);
        Assert.True(fx.Simulation.Particles[0].Position != Vector3.Zero, "real time moves UI particles while the game is paused");
        list.Build(ui.UI.Canvas);
        // Matched by reference to this emitter, so the renderer draws from the live object's own
        // particles.
        Assert.Single(list.Commands, c => c.Kind == UIDrawKind.Particles && c.Particles == fx);
    }
}
