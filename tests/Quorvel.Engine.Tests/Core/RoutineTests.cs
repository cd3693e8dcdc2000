/*
 * Checks the work that runs across frames: routines, waits, work posted to the main thread, and
 * behaviours that throw. The iterator methods are small scripts that write to a list at known
 * points. A test starts them on the host's Routines, moves time on with Step or StepSeconds, and
 * reads the list to see how far they got.
 */
using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class RoutineTests
{
    private static IEnumerator Counter(List<int> log, int frames)
    {
        for (int i = 0; i < frames; i++) { log.Add(i); yield return null; }
    }

    [Fact]
    public void Routines_die_with_their_owner()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner");
        var log = new List<int>();
        // A hundred frames is far more than the eight stepped here, so the count can only stop
        // because the owner is gone.
        host.Platform.Routines.Start(owner, Counter(log, 100));
        host.Step(3);
        GameObject.Destroy(owner);
        int seen = log.Count;
        host.Step(5);
        Assert.Equal(seen, log.Count);
        Assert.Equal(0, host.Platform.Routines.Count);
    }

    private static IEnumerator Waits(List<string> log)
    {
        log.Add("start");
        yield return new WaitForSeconds(1f);
        log.Add("game");
    }

    private static IEnumerator WaitsReal(List<string> log)
    {
        yield return new WaitForSecondsRealtime(1f);
        log.Add("real");
    }

    [Fact]
    public void Game_clock_waits_stop_at_time_scale_zero_and_real_ones_do_not()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Set before the routines start, so the game clock stands still for the whole of the first
        // wait.
        host.Platform.Time.TimeScale = 0;
        host.Platform.Routines.Start(null, Waits(log));
        host.Platform.Routines.Start(null, WaitsReal(log));
        // Two seconds is past both one-second waits, yet only the realtime one may end.
        host.StepSeconds(2);
        Assert.Equal(new[] { "start", "real" }, log);
        host.Platform.Time.TimeScale = 1;
        // Slightly over the one second still owed, so that rounding in the frame steps cannot
        // leave the wait unfinished.
        host.StepSeconds(1.1f);
        Assert.Equal(new[] { "start", "real", "game" }, log);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("a");
        // Yielding an enumerator runs it to its end before this one goes on, so "b" lands between
        // "a" and "c".
        yield return Inner(log);
        log.Add("c");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("b");
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Nested_routines_finish_first_and_a_throwing_one_only_ends_itself()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var log = new List<string>();
        // Started before the nested one, so a failure that escaped would keep the later routine
        // from finishing.
        host.Platform.Routines.Start(null, Throws());
        host.Platform.Routines.Start(null, Nested(log));
        host.Step(4);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Contains(logs.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Main_thread_work_arrives_one_frame_later()
    {
        using var host = new HeadlessHost();
        int ran = 0;
        host.Step(1);
        host.Platform.MainThread.Post(() => ran++);
        // Post only queues the action; it runs in the next frame, not inside the call.
        Assert.Equal(0, ran);
        host.Step(1);
        Assert.Equal(1, ran);
    }

    private sealed class Exploding : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before it throws, so Updates shows how often the loop called it, failures
        /// included.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("frame step"); }
    }

    [Fact]
    public void A_throwing_behaviour_does_not_stop_the_frame_loop()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var b = new GameObject("x").AddComponent<Exploding>();
        host.Step(3);
        Assert.Equal(3, b.Updates);
        // One error per frame: the behaviour is called again after each failure and each failure
        // is logged.
        Assert.Equal(3, logs.Errors.Count(e => e.Contains("frame step")));
    }
}
