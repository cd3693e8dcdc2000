/*
 * Checks that a WorkScope can end everything started through it with one Cancel and then be used
 * again. The first test hangs each kind of work on one scope, cancels, and lets time run on to see
 * that nothing more is logged. The second ends a tween through its target and checks that the
 * scope lets go of it too.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests;

public class WorkScopeTests
{
    private static IEnumerator Counter(List<int> log)
    {
        // Has no end of its own, so only a cancel can stop the count.
        for (int i = 0; ; i++) { log.Add(i); yield return null; }
    }

    [Fact]
    public void Cancelling_ends_its_delayed_calls_owned_tweens_routines_and_guarded_callbacks_but_not_the_next_run()
    {
        using var host = new HeadlessHost();
        var scope = new WorkScope(host.Platform, "attempt");
        var t = new GameObject("t").Transform;
        var log = new List<string>();
        var counted = new List<int>();
        scope.DelayedCall(0.5f, () => log.Add("delayed"));
        scope.Own(t.TweenMove(new Vector3(5, 0, 0), 1f)).OnComplete(() => log.Add("tween"));
        scope.Start(Counter(counted));
        var guarded = scope.Guard(() => log.Add("guarded"));
        var guardedOf = scope.Guard<int>(v => log.Add("guarded " + v));
        var once = scope.Once(() => log.Add("once"));
        // A few frames let the tween and the counter get going, well before the 0.5 s call is due.
        host.Step(2);
        int steps = counted.Count;

        scope.Cancel();
        guarded();
        guardedOf(1);
        once();
        // Longer than the 0.5 s delay and the 1 s tween, so any work that survived would show
        // itself.
        host.StepSeconds(2);

        Assert.Empty(log);
        Assert.Equal(steps, counted.Count);
        // Cancelling does not jump the tween to its end value, 5.
        Assert.True(t.Position.X < 5, "the owned tween stopped where it was");
        Assert.Equal(0, scope.LiveTweens);

        // The next run works as the first did.
        var next = scope.Once(() => log.Add("once"));
        scope.DelayedCall(0.1f, () => log.Add("delayed"));
        next();
        // The second call does nothing, so "once" appears a single time.
        next();
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "once", "delayed" }, log);
    }

    [Fact]
    public void A_tween_owned_by_a_scope_still_dies_with_its_target()
    {
        using var host = new HeadlessHost();
        var scope = new WorkScope(host.Platform, "window");
        var t = new GameObject("t").Transform;
        bool done = false;
        scope.Own(t.TweenMove(Vector3.One, 1f)).OnComplete(() => done = true);
        // Kills by target, not through the scope; the completion callback must not run either.
        t.KillTweens();
        host.StepSeconds(2);
        Assert.False(done);
        Assert.Equal(0, scope.LiveTweens);
    }
}
