/*
 * Checks how a sequence lays tweens, callbacks and waits on one timeline and plays them. Append
 * adds after what is there, Join runs beside the last step, and PrependInterval pushes everything
 * later. Tweens inside a sequence keep their own choice of scaled or unscaled time, so a sequence
 * can advance while the game is paused and then stop at a step on the game clock. The tests step a
 * TweenRig by hand and compare values and callback logs at known times.
 */
using System.Numerics;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void A_window_pop_in_plays_its_unscaled_steps_while_the_game_is_paused_and_its_game_clock_step_waits()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        var panel = new GameObject("panel").Transform;
        panel.LocalScale = Vector3.Zero;
        var log = new List<string>();
        e.Sequence()
            .Append(e.Scale(panel, 1.15f, 0.15f).SetUnscaled())
            .AppendCallback(() => log.Add($"usable at {rig.Time.UnscaledTime:0.00}"))
            .Append(e.Scale(panel, 1f, 0.1f).SetUnscaled())
            .Append(e.Scale(panel, 1.01f, 0.05f).SetUnscaled())
            .Append(e.Scale(panel, 1f, 0.05f))
            .OnComplete(() => log.Add("done"));

        rig.Time.TimeScale = 0;
        // 0.15 s of real time ends the first step exactly, so its callback has run and the scale
        // is at its peak.
        rig.Step(0.05f, 3);
        Assert.Equal(new[] { "usable at 0.15" }, log);
        Assert.Equal(1.15f, panel.LocalScale.X, 4);
        // Another 0.15 s covers the 0.1 s and 0.05 s steps; the last step is on the game clock and
        // cannot move yet.
        rig.Step(0.05f, 3);
        Assert.Equal(new Vector3(1.01f), panel.LocalScale);
        rig.Step(0.05f, 20);
        Assert.Equal(new Vector3(1.01f), panel.LocalScale);

        rig.Time.TimeScale = 1;
        // Half of the last step, so the scale must lie strictly between 1.01 and 1, which shows
        // that the step plays rather than jumps.
        rig.Step(0.025f);
        Assert.InRange(panel.LocalScale.X, 1.0001f, 1.0099f);
        Assert.Single(log);
        rig.Step(0.025f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(new[] { "usable at 0.15", "done" }, log);
    }

    [Fact]
    public void Joined_steps_keep_their_own_clocks_and_the_next_step_waits_for_the_slower_one()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        float real = 0, game = 0, after = 0;
        e.Sequence()
            .Append(e.To(() => real, v => real = v, 1f, 0.5f).SetUnscaled())
            .Join(e.To(() => game, v => game = v, 1f, 0.5f))
            .Append(e.To(() => after, v => after = v, 1f, 0.5f).SetUnscaled().SetEase(Ease.Linear));

        rig.Time.TimeScale = 0;
        rig.Step(0.25f, 4);
        // One real second has passed. Had the third step waited only for the unscaled one, it
        // would have begun at 0.5 s and be finished by now.
        Assert.Equal((1f, 0f, 0f), (real, game, after));

        rig.Time.TimeScale = 1;
        rig.Step(0.25f, 2);
        // The game-clock step ends exactly on this frame, so no time is left over for the next
        // step.
        Assert.Equal((1f, 0f), (game, after));
        rig.Step(0.25f);
        Assert.Equal(0.5f, after, 5);
    }

    // Two steps on one value: 0 → 1 in 1 s, then → 3 in 1 s, two loops, linear.
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 2f)]
    [InlineData(LoopType.Restart, 2.5f, 0.5f)] // the second loop starts again from the first step's start
    [InlineData(LoopType.Restart, 3.5f, 2f)]
    [InlineData(LoopType.Restart, 4.0f, 3f)]
    [InlineData(LoopType.Yoyo, 2.5f, 2f)]
    [InlineData(LoopType.Yoyo, 3.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 4.0f, 0f)]
    public void Sequence_loops_replay_or_reverse_the_timeline(LoopType type, float time, float expected)
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        float v = 0;
        int loops = 0, completes = 0;
        var seq = e.Sequence()
            .Append(e.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear))
            .Append(e.To(() => v, x => v = x, 3f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, type)
            .OnStepComplete(() => loops++)
            .OnComplete(() => completes++);
        // A loop lasts 2 s. At 2.5 s a restart is 0.5 s into the first step, giving 0.5, while a
        // yoyo has run back to 1.5 s on the timeline, halfway from 1 to 3, giving 2.
        rig.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(expected, v, 4);
        // Counts finished loops, the last one included: 1.5 s gives 0, 3.5 s gives 1 and 4 s gives
        // 2.
        Assert.Equal((int)(time / 2), loops);
        Assert.Equal(time >= 4f ? 1 : 0, completes);
        Assert.Equal(time < 4f, seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_plays_the_rest_at_once_with_its_callbacks_in_order()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        float v = 0;
        var log = new List<string>();
        var seq = e.Sequence()
            .Append(e.To(() => v, x => v = x, 1f, 1f))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(5f)
            .Append(e.To(() => v, x => v = x, 2f, 1f).OnStart(() => log.Add("second")))
            .AppendCallback(() => log.Add("b"))
            .OnComplete(() => log.Add("done"))
            .OnKill(() => log.Add("gone"));
        rig.Step(0.25f);
        // Plays the remaining timeline inside this call, the 5 s wait included, so the log is
        // already full at the next line.
        seq.Kill(complete: true);
        Assert.Equal(2f, v);
        Assert.Equal(new[] { "a", "second", "b", "done", "gone" }, log);
        // Ten more seconds, longer than the whole 7 s sequence, to show that no callback runs a
        // second time.
        rig.Step(0.25f, 40);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Intervals_and_prepended_waits_run_on_the_sequence_clock()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        var log = new List<string>();
        var seq = e.Sequence()
            .AppendCallback(() => log.Add("first"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("second"))
            .PrependInterval(0.25f)
            .SetUnscaled();
        // The prepended wait moves what was added before it, so the callbacks now stand at 0.25 s
        // and 0.75 s, and the last one sets the duration.
        Assert.Equal(0.75f, seq.Duration);
        rig.Time.TimeScale = 0;
        rig.Step(0.25f);
        Assert.Equal(new[] { "first" }, log);
        rig.Step(0.25f, 2);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.False(seq.IsActive);
    }
}
