/*
 * Checks the values a tween yields over time: loops, delays, pausing, paths, number texts and
 * rounding. The tests make a tween on a TweenRig, step it by fixed amounts and compare the value
 * with one worked out by hand. Linear easing is set in most places so that the expected value
 * follows directly from the elapsed time. The steps are binary fractions such as 0.25 s where
 * possible, so they add up without rounding error.
 */
using System.Numerics;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

public class TweenTimingTests
{
    // 0 → 1 over 1 s, three loops, read after stepping quarter seconds.
    [Theory]
    [InlineData(LoopType.Restart, Ease.Linear, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, Ease.Linear, 1.0f, 1f)] // a loop's end shows its end value
    [InlineData(LoopType.Restart, Ease.Linear, 3.0f, 1f)]
    [InlineData(LoopType.Yoyo, Ease.Linear, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, Ease.Linear, 2.0f, 0f)]
    [InlineData(LoopType.Yoyo, Ease.Linear, 2.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, Ease.Linear, 3.0f, 1f)]
    [InlineData(LoopType.Yoyo, Ease.OutQuad, 1.25f, 0.9375f)] // the way back mirrors the way out
    [InlineData(LoopType.Incremental, Ease.Linear, 1.25f, 1.25f)]
    [InlineData(LoopType.Incremental, Ease.Linear, 2.5f, 2.5f)]
    [InlineData(LoopType.Incremental, Ease.Linear, 3.0f, 3f)]
    public void Loops_give_the_right_value_at_known_times(LoopType type, Ease ease, float time, float expected)
    {
        using var rig = new TweenRig();
        float v = 0;
        int completes = 0;
        var t = rig.Engine.To(() => v, x => v = x, 1f, 1f).SetEase(ease).SetLoops(3, type).OnComplete(() => completes++);
        // For a yoyo with OutQuad at 1.25 s, the way back reads the curve at 0.75, giving 1 −
        // 0.25² = 0.9375. Easing the way back afresh would give 1 − 0.4375 = 0.5625.
        rig.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(expected, v, 4);
        Assert.Equal(time >= 3f ? 1 : 0, completes);
        Assert.Equal(time < 3f, t.IsActive);
        // The cast drops the part of a loop still running, so 2.5 s gives 2, and 3 s gives 3 with
        // the last loop included.
        Assert.Equal((int)time, t.CompletedLoops);
    }

    [Fact]
    public void An_endless_incremental_spin_keeps_turning_the_same_way_past_full_turns()
    {
        using var rig = new TweenRig();
        var item = new GameObject("item").Transform;
        // One clockwise turn on screen per 6 s, each turn continuing from the last.
        rig.Engine.LocalRotateBy(item, new Vector3(0, 0, -360), 6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        rig.Step(0.25f, 6);
        // The speed is 60 degrees a second, so 1.5 s gives −90, which also settles the direction.
        Assert.True(MathEx.Angle(item.LocalRotation, MathEx.Euler(0, 0, -90)) < 0.05f);
        rig.Step(0.25f, 6);
        Assert.True(MathEx.Angle(item.LocalRotation, MathEx.Euler(0, 0, -180)) < 0.05f);
        rig.Step(0.25f, 16);
        // 7 s in all, one second into the second turn. As a rotation, −420 equals −60.
        Assert.True(MathEx.Angle(item.LocalRotation, MathEx.Euler(0, 0, -420)) < 0.05f);
    }

    [Fact]
    public void A_tween_without_duration_completes_on_its_first_tick_even_on_a_stopped_clock()
    {
        using var rig = new TweenRig();
        rig.Time.TimeScale = 0;
        float v = 0;
        int completes = 0;
        rig.Engine.To(() => v, x => v = x, 5f, 0f).OnComplete(() => completes++);
        // Making the tween changes nothing yet, even with no duration; the value is set at the
        // first tick.
        Assert.Equal((0f, 0), (v, completes));
        rig.Step(0.1f);
        Assert.Equal((5f, 1), (v, completes));
        rig.Step(0.1f, 3);
        Assert.Equal(1, completes);
        Assert.Equal(0, rig.Engine.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_value_and_calls_back_once()
    {
        using var rig = new TweenRig();
        var v = Vector3.Zero;
        var log = new List<string>();
        var t = rig.Engine.To(() => v, x => v = x, new Vector3(1, 2, 3), 2f).SetDelay(1f)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        rig.Step(0.25f);
        // Called while the 1 s delay is still running, so OnStart has not run and must be called
        // on the way to the end.
        t.Complete();
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new[] { "start", "complete", "kill" }, log);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        rig.Step(0.25f, 10);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Pause_holds_a_tween_play_resumes_it_and_restart_goes_back_to_the_start()
    {
        using var rig = new TweenRig();
        float x = 0;
        var t = rig.Engine.To(() => x, v => x = v, 4f, 4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        rig.Step(0.5f, 2);
        t.Pause();
        rig.Step(0.5f, 4);
        // The value moves one unit a second and the two paused seconds are not counted, so it
        // stays at 1 and play goes on from there.
        Assert.Equal(1f, x, 5);
        Assert.False(t.IsPlaying);
        t.Play();
        rig.Step(0.5f);
        Assert.Equal(1.5f, x, 5);
        t.Restart();
        // Restart writes the start value at once, before any tick.
        Assert.Equal(0f, x, 5);
        rig.Step(0.5f);
        Assert.Equal(0.5f, x, 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2.0f, 1f, 1f)]
    public void A_straight_path_moves_at_an_even_speed_through_its_points(float time, float x, float y)
    {
        using var rig = new TweenRig();
        var p = Vector3.Zero;
        // The path starts from the current value, the origin, and its two legs are each one unit
        // long. In 2 s that is one unit a second, so 1.5 s is halfway up the second leg.
        rig.Engine.Path(() => p, v => p = v, new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, 2f).SetEase(Ease.Linear);
        rig.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void A_curved_path_bends_through_its_waypoints_and_ends_on_the_last()
    {
        using var rig = new TweenRig();
        var item = new GameObject("item").Transform;
        var points = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        rig.Engine.Path(item, points, 2f, PathKind.CatmullRom).SetEase(Ease.Linear);

        rig.Step(0.5f);
        // The straight line from the origin to the first point has Y equal to X, so the difference
        // measures the bulge.
        Assert.True(item.Position.Y - item.Position.X > 0.05f, "the curve bulges above the straight line");
        rig.Step(0.5f);
        Assert.True(Vector3.Distance(item.Position, points[0]) < 1e-3f); // the path is symmetric about its middle point
        rig.Step(0.5f, 2);
        // Compared exactly: the end is the waypoint itself, with no rounding left from the curve.
        Assert.Equal(points[1], item.Position);
    }

    [Fact]
    public void Number_texts_count_up_formatted_and_change_only_when_the_text_does()
    {
        using var rig = new TweenRig();
        var coins = new List<string>();
        var small = new List<string>();
        rig.Engine.ToText(coins.Add, 0, 1000, 1f, "N0").SetEase(Ease.Linear);
        rig.Engine.ToText(small.Add, 0, 3, 1f).SetEase(Ease.Linear);
        rig.Step(0.125f, 8);
        Assert.Equal(new[] { "125", "250", "375", "500", "625", "750", "875", "1,000" }, coins);
        // Eight frames pass through values such as 0.375 and 0.75, yet there are four texts,
        // because a text equal to the last one is not sent again.
        Assert.Equal(new[] { "0", "1", "2", "3" }, small);
    }

    [Fact]
    public void Whole_number_tweens_round_each_step_and_land_on_the_end()
    {
        using var rig = new TweenRig();
        var seen = new List<int>();
        int stars = 0;
        rig.Engine.Value(0, 10, 1f, seen.Add).SetEase(Ease.Linear);
        rig.Engine.To(() => stars, s => stars = s, 3, 0.5f);
        rig.Step(0.125f, 8);
        // The raw values go up by 1.25. The second, 2.5, becomes 3, so halves are rounded up here
        // and not to the nearest even number, which would give 2.
        Assert.Equal(new[] { 1, 3, 4, 5, 6, 8, 9, 10 }, seen);
        Assert.Equal(3, stars);
    }

    [Fact]
    public void Of_two_tweens_on_one_value_the_later_one_is_applied_last()
    {
        using var rig = new TweenRig();
        float x = 0;
        // From fixes both starts at 0; otherwise the second tween could start from a value the
        // first had already moved.
        rig.Engine.To(() => x, v => x = v, 10f, 1f).From(0f).SetEase(Ease.Linear);
        rig.Engine.To(() => x, v => x = v, -10f, 1f).From(0f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        // At half time the first tween writes 5 and the second −5; the one made later writes last,
        // so its value stays.
        Assert.Equal(-5f, x, 5);
    }
}
