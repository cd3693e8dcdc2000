/*
 * Checks what happens when tweens are killed, by handle, by target, all at once or by destroying
 * the object they belong to, and how the engine copes with callbacks that kill, start or throw
 * during a tick. Make builds one tween of each kind with callbacks that write to a log, so that a
 * test can see which of them ran. Most tests step a TweenRig by hand; the one about destroyed
 * objects uses a HeadlessHost and the static Tw calls, as it needs the object's life tied to the
 * engine.
 */
using System.Numerics;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

public class TweenKillTests
{
    public enum Kind { DelayedCall, TweenInItsDelay, PlayingTween, Sequence }
    public enum KillBy { Handle, Target, All }

    /// <summary>
    /// Each kind gets the same owner as its target and logs its kill, so one set of asserts serves
    /// them all. Callbacks that must not run after a kill log other words.
    /// </summary>
    private static Tween Make(TweenEngine e, Kind kind, object owner, List<string> log)
    {
        float v = 0;
        return kind switch
        {
            Kind.DelayedCall => e.DelayedCall(1f, () => log.Add("call"), target: owner).OnKill(() => log.Add("kill")),
            Kind.TweenInItsDelay => e.To(() => v, x => v = x, 1f, 1f).SetDelay(1f).SetTarget(owner)
                .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")),
            Kind.PlayingTween => e.To(() => v, x => v = x, 1f, 1f).SetTarget(owner)
                .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")),
            // The sequence takes the target of its first step.
            _ => e.Sequence()
                .Append(e.To(() => v, x => v = x, 1f, 0.5f).SetTarget(owner).OnComplete(() => log.Add("step")))
                .AppendCallback(() => log.Add("callback"))
                .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")),
        };
    }

    [Theory]
    [InlineData(Kind.DelayedCall, KillBy.Handle)]
    [InlineData(Kind.DelayedCall, KillBy.Target)]
    [InlineData(Kind.TweenInItsDelay, KillBy.Target)]
    [InlineData(Kind.PlayingTween, KillBy.Handle)]
    [InlineData(Kind.PlayingTween, KillBy.All)]
    [InlineData(Kind.Sequence, KillBy.Target)]
    [InlineData(Kind.Sequence, KillBy.All)]
    public void A_killed_tween_never_runs_its_pending_callbacks(Kind kind, KillBy by)
    {
        using var rig = new TweenRig();
        var owner = new object();
        var log = new List<string>();
        var tween = Make(rig.Engine, kind, owner, log);
        // A quarter second leaves each kind unfinished: the call is due at 1 s, the delay lasts 1
        // s, and the sequence is halfway through its 0.5 s step.
        rig.Step(0.25f);
        Assert.True(rig.Engine.IsTweening(owner));

        int killed = by switch
        {
            KillBy.Handle => Kill(tween),
            KillBy.Target => rig.Engine.Kill(owner),
            _ => rig.Engine.KillAll(),
        };
        // Five seconds, well past the time at which any of the pending callbacks would have been
        // due.
        rig.Step(0.25f, 20);

        // A sequence counts as one, though it holds a step with the same target.
        Assert.Equal(1, killed);
        Assert.Equal(new[] { "kill" }, log);
        Assert.False(tween.IsActive);
        Assert.False(rig.Engine.IsTweening(owner));
        Assert.Equal(0, rig.Engine.Count);
    }

    /// <summary>
    /// Gives the handle case a count of one, so that the switch yields a number in each branch.
    /// </summary>
    private static int Kill(Tween t)
    {
        t.Kill();
        return 1;
    }

    /// <summary>
    /// An empty component, there to be the target of a tween.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void Destroying_an_object_kills_the_tweens_of_it_its_transform_its_components_and_its_children()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var marker = child.AddComponent<Marker>();
        var bystander = new GameObject("bystander");
        var log = new List<string>();
        float x = 0;

        // The tweens hang on the destroyed object in four ways: by its transform, by the object
        // itself, by a child's component and by a child's transform. The bystander's tween shows
        // that unrelated ones go on.
        parent.Transform.TweenScale(2f, 1f).OnComplete(() => log.Add("parent scale"));
        Tw.DelayedCall(0.5f, () => log.Add("parent call"), target: parent);
        Tw.To(() => x, v => x = v, 1f, 1f).SetTarget(marker).OnComplete(() => log.Add("marker"));
        child.Transform.TweenLocalMoveX(3f, 1f).OnComplete(() => log.Add("child move"));
        bystander.Transform.TweenScale(2f, 0.5f).OnComplete(() => log.Add("bystander"));

        host.Step(6);
        GameObject.Destroy(parent);
        // Read before the next step, so the kill must happen within Destroy and not at a later
        // tick.
        Assert.False(Tw.IsTweening(parent.Transform));
        host.StepSeconds(2);

        Assert.Equal(new[] { "bystander" }, log);
        Assert.Equal(0, host.Platform.Tweens.Count);
    }

    [Fact]
    public void A_callback_may_kill_other_tweens_kill_itself_and_start_new_ones_during_a_tick()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        var log = new List<string>();
        float early = 0, late = 0, fresh = 0, self = 0;
        // Declared before the callback that uses it, but assigned after it. The order in which the
        // tweens are made matters, as they are ticked in that order: early, the killer, late, then
        // self.
        Tween? lateTween = null;
        var earlyTween = e.To(() => early, v => early = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("early"));
        e.To(() => 0f, _ => { }, 1f, 0.5f).OnComplete(() =>
        {
            earlyTween.Kill();
            lateTween!.Kill();
            e.To(() => fresh, v => fresh = v, 1f, 0.5f).SetEase(Ease.Linear);
        });
        lateTween = e.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("late"));
        Tween? selfTween = null;
        // Kills itself in its own first update, so the engine must cope with losing the tween it
        // is working on.
        selfTween = e.To(() => self, v => self = v, 1f, 1f).OnUpdate(() => selfTween!.Kill()).OnComplete(() => log.Add("self"));

        // In the second tick the early tween has already moved to 0.5 when it is killed, and the
        // fresh tween, started within that tick, does not advance until the next one.
        rig.Step(0.25f, 2);
        // The late tween is killed before its turn in that tick, so it stays at its first step.
        Assert.Equal((0.5f, 0.25f, 0f), (early, late, fresh));
        rig.Step(0.25f);
        // One frame of 0.25 s on a 0.5 s tween, so time spent before it was started is not
        // counted.
        Assert.Equal(0.5f, fresh, 5);
        rig.Step(0.25f, 8);
        Assert.Equal((0.5f, 0.25f, 1f), (early, late, fresh));
        Assert.Empty(log);
        Assert.False(selfTween.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delayed_call_on_real_time_fires_while_the_game_is_paused_and_one_on_the_game_clock_waits(bool unscaled)
    {
        using var rig = new TweenRig();
        int calls = 0;
        rig.Time.TimeScale = 0;
        var handle = rig.Engine.DelayedCall(1f, () => calls++, unscaled);
        rig.Step(0.25f, 3);
        Assert.Equal(0, calls);
        // The fourth frame brings real time to 1 s, while the game clock still stands at zero.
        rig.Step(0.25f);
        Assert.Equal(unscaled ? 1 : 0, calls);
        Assert.Equal(!unscaled, handle.IsActive);

        rig.Time.TimeScale = 1;
        rig.Step(0.25f, 3);
        // The call on the game clock has now waited 0.75 s. Had the paused second counted, it
        // would have fired already.
        Assert.Equal(unscaled ? 1 : 0, calls);
        rig.Step(0.25f, 5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_its_tween_goes_on_while_a_throwing_setter_kills_only_its_own_tween()
    {
        using var rig = new TweenRig();
        using var capture = new LogCapture();
        var log = new List<string>();
        float v = 0, w = 0;
        var noisy = rig.Engine.To(() => v, x => v = x, 1f, 0.5f)
            .OnStart(() => throw new InvalidOperationException("boom"))
            .OnComplete(() => log.Add("noisy done"));
        var broken = rig.Engine.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 0.5f)
            .OnComplete(() => log.Add("broken done"));
        rig.Engine.To(() => w, x => w = x, 1f, 0.5f).OnComplete(() => log.Add("quiet done"));

        rig.Step(0.25f, 2);

        Assert.Equal(new[] { "noisy done", "quiet done" }, log);
        Assert.Equal((1f, 1f), (v, w));
        Assert.False(broken.IsActive);
        var errors = capture.Errors.ToList();
        // One error for each fault: the tween with the bad setter is killed at its first failure,
        // so the second frame does not log it again.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("OnStart") && e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("killed") && e.Contains("bad setter"));
        Assert.False(noisy.IsActive);
    }

    [Fact]
    public void Ticking_hundreds_of_tweens_allocates_nothing()
    {
        using var rig = new TweenRig();
        var e = rig.Engine;
        var items = new Transform[100];
        float sum = 0;
        for (int i = 0; i < items.Length; i++)
        {
            // Each item gets three endless tweens that differ in clock, loop type and kind, so the
            // measured frames pass through many of the engine's paths and none of the tweens ends.
            var t = items[i] = new GameObject("item" + i).Transform;
            e.Scale(t, 1.5f, 0.3f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
            e.LocalRotate(t, new Vector3(0, 90, 0), 0.7f).SetLoops(-1, LoopType.Incremental).SetUnscaled();
            e.Sequence()
                .Append(e.Move(t, new Vector3(i, 1, 0), 0.2f).SetUnscaled())
                .AppendInterval(0.1f)
                .Join(e.To(() => sum, v => sum = v, 1f, 0.3f))
                .AppendCallback(() => sum += 0)
                .SetLoops(-1, LoopType.Restart);
        }
        e.DelayedCall(0.5f, () => { }).SetLoops(-1);
        rig.Time.TimeScale = 0.5f;
        // Long enough for every loop end and sequence restart to have run once.
        rig.Step(1f / 60, 120);

        // Counts this thread's allocations only, so tests running beside this one do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(1f / 60, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 3 for each of the 100 items plus the delayed call; steps inside a sequence are not
        // counted on their own.
        Assert.Equal(301, e.Count);
    }
}
