/*
 * Drives EffectManager frame by frame on a headless host and checks what its effects show, sound
 * and call back, and when instances return to the pool. EffectRig builds the host, the UI layers,
 * a Window and a Counter that serves as flight target, and records the sounds asked for. A test
 * starts an effect, steps the host past chosen moments and then inspects the pool, the positions
 * or the recorded sounds. Instances are reused, so several tests guard against a timer or flight
 * of one use touching the next.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Effects;

/// <summary>The effect manager on a headless host with the game's own effect assets and a UI canvas.</summary>
internal sealed class EffectRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Logs = new();
    public readonly UIManager UI;
    public readonly EffectManager Fx;
    public readonly Transform Window;
    public readonly Transform Counter;
    public readonly List<string> Sounds = new();

    /// <summary>
    /// The order matters: the UI manager is built on the platform once its screen size is set,
    /// Window needs a layer root from that manager, and Counter needs Window.
    /// </summary>
    public EffectRig()
    {
        Host.Platform.Screen.Width = 540;
        Host.Platform.Screen.Height = 960;
        UI = new UIManager(Host.Platform);
        Fx = EffectManager.Create(Host.Platform);
        Fx.Feedback = new SoundLog(Sounds);
        Window = Node("Window", UI.GetLayerRoot(UILayer.Bottom), Vector2.Zero);
        Counter = Node("Counter", Window, new Vector2(300, 800));
    }

    public static Transform Node(string name, Transform parent, Vector2 pos)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = pos;
        return go.Transform;
    }

    /// <summary>
    /// Unscaled, so it keeps advancing in the test that sets the time scale to 0.
    /// </summary>
    public double Now => Host.Platform.Time.UnscaledTime;

    /// <summary>
    /// Counts the instances now out of the pool for one effect; a name without a template gives 0.
    /// </summary>
    public int Out(string name) => Fx.Template(name) is { } t ? Fx.effectPool.SpawnedCount(t) : 0;

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }

    /// <summary>
    /// Records sound paths in the order they are asked for and ignores vibration and effects.
    /// </summary>
    private sealed class SoundLog(List<string> into) : IFeedback
    {
        public void PlaySound(string path) => into.Add(path);
        public void Vibrate(int milliseconds) { }
        public object? PlayEffect(string path, Vector3 at, Transform? parent) => null;
        public void DespawnEffect(object handle) { }
    }
}

public class EffectManagerTests
{
    [Fact]
    public void A_timer_of_an_effect_given_back_early_never_returns_the_instance_from_its_next_user()
    {
        using var r = new EffectRig();
        var first = r.Fx.PlayEffect("Effect/Eff_Match", Vector3.Zero, null)!;
        // The first use would end at 1.2 s but is given back at 0.8 s, when the second starts and
        // is due at 2.0 s. The checks fall at 1.4 s, between the two ends, and at 2.1 s, after
        // both.
        r.Host.StepSeconds(0.8f);
        r.Fx.DeSpawn(first);
        var second = r.Fx.PlayEffect("Effect/Eff_Match", Vector3.One, null)!;
        // The pool must hand out the same instance again, or a leftover timer would have nothing
        // to disturb and the test would prove nothing.
        Assert.Same(first, second);

        // Past the first use's 1.2 s, but not the second's.
        r.Host.StepSeconds(0.6f);
        Assert.True(r.Fx.IsOut(second), "the first use's timer gave the instance back");
        r.Host.StepSeconds(0.7f);
        Assert.False(r.Fx.IsOut(second));
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void A_star_given_back_mid_flight_never_calls_back_for_its_next_user()
    {
        using var r = new EffectRig();
        int firstArrived = 0, secondArrived = 0;
        r.Fx.StarEffect(new Vector3(0, 0, 0), r.Counter, r.Window, 1f, () => firstArrived++, true);
        var star = r.Fx._goEffList.Single();
        // The first flight would land at 1.0 s but is cut at 0.5 s; the second takes 2 s from
        // there and lands at 2.5 s. The checks fall at 1.5 s and 2.6 s.
        r.Host.StepSeconds(0.5f);
        r.Fx.DeSpawn(star);
        r.Fx.StarEffect(new Vector3(-100, 0, 0), r.Counter, r.Window, 2f, () => secondArrived++, false);
        Assert.Same(star, r.Fx._goEffList.Single());

        r.Host.StepSeconds(1f);
        Assert.Equal(0, firstArrived);
        Assert.True(r.Fx.IsOut(star));
        r.Host.StepSeconds(1.1f);
        Assert.Equal((0, 1), (firstArrived, secondArrived));
        // Only the first flight asked for a sound, so silence shows that its landing was cancelled
        // along with its callback.
        Assert.Empty(r.Sounds);
    }

    [Fact]
    public void Two_plays_of_one_name_read_its_template_once()
    {
        using var r = new EffectRig();
        var a = r.Fx.PlayEffect("Effect/Eff_Match", Vector3.Zero, null);
        var b = r.Fx.PlayEffect("Effect/Eff_Match", Vector3.Zero, null);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        // One template serves two separate instances that are out together.
        Assert.Equal(1, r.Fx.TemplatesLoaded);
        Assert.Equal(2, r.Out("Effect/Eff_Match"));
    }

    [Fact]
    public void A_missing_effect_is_logged_once_and_plays_nothing()
    {
        using var r = new EffectRig();
        Assert.Null(r.Fx.PlayEffect("Effect/Eff_Nothing", Vector3.Zero, null));
        Assert.Null(r.Fx.PlayEffect("Effect/Eff_Nothing", Vector3.Zero, null));
        r.Fx.ButterflyEffect("Effect/Eff_Nothing", Vector3.Zero, null);
        // A few frames give an error raised after the call the chance to be logged before the
        // lines are counted.
        r.Host.Step(3);
        Assert.Single(r.Logs.Errors, e => e.Contains("Effect/Eff_Nothing"));
        Assert.Empty(r.Fx.effectPool._insToList);
    }

    [Theory]
    // start x, whether the flight keeps to the straight line from start to target
    [InlineData(-2f, true)]
    [InlineData(1f, false)]
    public void A_star_from_x_minus_2_flies_straight_to_its_target(float x, bool straight)
    {
        using var r = new EffectRig();
        var start = new Vector3(x, 1, 0);
        var target = r.Counter.Position;
        bool arrived = false, sfx = false;
        r.Fx.StarEffect(start, r.Counter, r.Window, 0.5f, () => arrived = true, true);
        var star = r.Fx._goEffList.Single().Transform;
        var line = Vector3.Normalize(target - start);
        float worst = 0;
        // The frame limit ends the loop for a star that never lands, and the arrival check below
        // then fails.
        for (int i = 0; i < 40 && !arrived; i++)
        {
            r.Host.Step();
            // Leaves before measuring, so only positions from the flight itself count.
            if (arrived) break;
            var d = star.Position - start;
            // Removes the part of the offset that runs along the line and measures the rest. With
            // the line along x, an offset of (3, 4, 0) leaves (0, 4, 0), so the star is 4 off.
            worst = MathF.Max(worst, (d - Vector3.Dot(d, line) * line).Length());
        }
        sfx = r.Sounds.Contains(EffectManager.StarSound);
        Assert.True(arrived && sfx);
        if (straight) Assert.True(worst < 0.01f, $"{worst} off the line");
        else Assert.True(worst > 1f, $"only {worst} off the line");
    }

    [Theory]
    // count, DoScale, whether the target pulses
    [InlineData(0, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    public void Collected_stars_pulse_the_target_only_when_some_land_and_it_is_asked(int count, bool doScale, bool pulses)
    {
        using var r = new EffectRig();
        r.Fx.StarCollect(count, new Vector3(0, -200, 0), r.Counter, r.Window, 0.3f, doScale, 0.2f, 100, 20);
        // The stars leave the pool within the call itself, before any frame has run.
        Assert.Equal(count, r.Out(EffectManager.StarEffectName));
        float biggest = 1;
        for (int i = 0; i < 90; i++)
        {
            r.Host.Step();
            biggest = MathF.Max(biggest, r.Counter.LocalScale.X);
        }
        // This list still holds the stars after they landed, while the pool counts none of them
        // out; the two numbers answer different questions.
        Assert.Equal(count, r.Fx._goEffList.Count);
        Assert.Equal(0, r.Out(EffectManager.StarEffectName));
        Assert.Equal(Vector3.One, r.Counter.LocalScale);
        if (pulses)
        {
            // The scale is sampled once a frame, so the largest sample may fall short of the peak;
            // the extra 0.0001 allows for float rounding.
            Assert.InRange(biggest, 1.3f, 1.4001f);
            Assert.Equal(count, r.Sounds.Count(s => s == EffectManager.StarSound));
        }
        else
        {
            Assert.Equal(1f, biggest);
            // The stars do land in the case of 3 without DoScale, so the flag also decides whether
            // a landing makes a sound.
            Assert.Empty(r.Sounds);
        }
    }

    [Fact]
    public void Five_coins_call_back_five_times_the_first_after_the_scatter_and_flight_then_a_twentieth_apart()
    {
        using var r = new EffectRig();
        var times = new List<double>();
        double start = r.Now;
        // With game time stopped, the coins arrive only if their scatter and flight run on
        // unscaled time.
        r.Host.Platform.Time.TimeScale = 0;
        r.Fx.CoinCollect(5, new Vector3(0, -300, 0), r.Counter, r.Window, 0.5f, () => times.Add(r.Now - start), 0.4f, 100, 20);
        // The coin sound is played once, at the call, and not once for each coin.
        Assert.Equal(new[] { EffectManager.CoinSound }, r.Sounds);
        for (int i = 0; i < 120; i++) r.Host.Step();

        Assert.Equal(5, times.Count);
        float frame = r.Host.TimeStep;
        // 0.4 s of scatter plus 0.5 s of flight make 0.9 s. Callbacks can come only on a frame,
        // hence the tolerance in frames; the fifth coin is due near 0.9 + 4 × 0.05 = 1.1 s.
        Assert.InRange(times[0], 0.9 - frame, 0.9 + 2 * frame);
        for (int i = 1; i < 5; i++) Assert.InRange(times[i] - times[i - 1], 0.05 - frame, 0.05 + frame);
        Assert.Equal(0, r.Out(EffectManager.CoinEffectName));
    }

    [Fact]
    public void A_butterfly_flies_one_of_the_five_paths_in_five_seconds_with_its_wings_to_the_camera()
    {
        using var r = new EffectRig();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -20);
        // Set before the first butterfly starts, since the body is checked against this camera's
        // direction.
        r.Host.Platform.MainCamera = cam;
        var seen = new HashSet<int>();
        for (int run = 0; run < 12; run++)
        {
            r.Fx.ButterflyEffect("Effect/Eff_Item_667", new Vector3(0, -6, 0), null);
            // Single holds on later runs only because each run ends with its butterfly back in the
            // pool.
            var bf = r.Fx.effectPool._insToList.Keys.Single();
            int path = r.Fx.LastButterflyPath;
            seen.Add(path);
            // Paths 0 and 1 roll the wings one way and the others roll them the opposite way.
            float roll = path < 2 ? -90 : 90;
            Assert.Equal(MathEx.Euler(0, 180, roll), bf.Transform.Find("Butterfly/Butterfly")!.LocalRotation);
            r.Host.StepSeconds(2.5f);
            var body = bf.Transform.Find("Butterfly")!;
            Assert.True(Vector3.Dot(body.Forward, -cam.Transform.Forward) > 0.999f, "the butterfly faces the camera");
            // Brings the flight to 5.05 s, just past its five seconds: the butterfly rests on the
            // path's last point and is given back within the next half second.
            r.Host.StepSeconds(2.55f);
            Assert.True(Vector3.Distance(EffectManager.ButterflyPaths[path][^1], bf.Transform.Position) < 1e-3f);
            r.Host.StepSeconds(0.5f);
            Assert.False(r.Fx.IsOut(bf));
        }
        // Twelve runs must show at least three paths, which leaves room for repeats.
        Assert.True(seen.Count >= 3, "paths are picked at random: " + string.Join(",", seen));
    }

    [Fact]
    public void The_bezier_point_and_the_bezier_move_follow_the_quadratic_curve()
    {
        using var r = new EffectRig();
        var p0 = new Vector3(0, 0, 0); var p1 = new Vector3(10, 0, 0); var p2 = new Vector3(10, 10, 0);
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25: x is 0.5 × 10 + 0.25 × 10 = 7.5 and y is
        // 0.25 × 10 = 2.5.
        Assert.Equal(new Vector3(7.5f, 2.5f, 0), EffectManager.BezierMath2(p0, p1, p2, 0.5f));
        var node = EffectRig.Node("Coin", r.Window, new Vector2(50, 50));
        bool done = false;
        // The end point comes before the control point here, unlike in BezierMath2, which takes
        // the control point second.
        BezierAnim.DoBezierAnim(node, p0, p2, p1, 1f, Ease.Linear, () => done = true);
        // The node jumps from (50, 50) to the start of the curve within the call, before any
        // frame.
        Assert.Equal(p0, node.LocalPosition);
        r.Host.StepSeconds(1.02f);
        Assert.True(done);
        Assert.Equal(p2, node.LocalPosition);
    }

    [Fact]
    public void Pre_load_reads_every_listed_effect_and_leaves_none_out()
    {
        using var r = new EffectRig();
        r.Fx.PreLoad();
        Assert.Equal(r.Fx.PreLoadEffects.Length, r.Fx.TemplatesLoaded);
        Assert.Empty(r.Fx.effectPool._insToList);
        // Steps on for six seconds so that errors logged after the loading call are caught too.
        r.Host.StepSeconds(6);
        Assert.Empty(r.Logs.Errors);
    }
}
