/*
 * Checks two helpers: a loop that moves to its next item only when the current block calls next,
 * and a frame-rate counter fed with running time in seconds.
 */
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

public class AsyncKitTests
{
    [Fact]
    public void Synchronous_blocks_run_in_order_and_the_callback_runs_last_once()
    {
        var log = new List<string>();
        AsyncKit.ForEachAsync(new[] { 1, 2, 3 }, (x, next) => { log.Add("b" + x); next(); }, () => log.Add("cb"));
        Assert.Equal(new[] { "b1", "b2", "b3", "cb" }, log);

        log.Clear();
        // With no items the block is skipped and the final callback still runs.
        AsyncKit.ForEachAsync(Array.Empty<int>(), (x, next) => log.Add("never"), () => log.Add("cb"));
        Assert.Equal(new[] { "cb" }, log);
        Assert.Throws<ArgumentNullException>(() => AsyncKit.ForEachAsync(new[] { 1 }, (x, n) => n(), null!));
    }

    [Fact]
    public void A_block_that_continues_later_holds_the_next_and_one_that_never_does_stops_all()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        AsyncKit.ForEachAsync(new[] { 1, 2, 3 }, (x, next) =>
        {
            log.Add("b" + x);
            // Posting next delays it to a later frame, which is why only b1 is logged before the
            // host steps.
            if (x == 1) host.Platform.MainThread.Post(next);
            else if (x == 2) next();
            // 3 never continues
        }, () => log.Add("cb"));
        Assert.Equal(new[] { "b1" }, log);
        host.Step(2);
        Assert.Equal(new[] { "b1", "b2", "b3" }, log);
        host.Step(5);
        Assert.DoesNotContain("cb", log);
    }

    [Fact]
    public void The_frame_rate_counter_keeps_ten_samples_and_averages_whole_numbers()
    {
        var fps = new ShowFPS();
        double t = 0;
        for (int i = 0; i < 20 * 7; i++) { t += 1 / 60.0; fps.Tick(t); }
        Assert.Equal(10, fps.Values.Count);
        Assert.InRange(fps.Value, 50, 70);

        fps.Values.Clear();
        fps.Values.AddRange(new[] { 59.9f, 60.5f });
        // Samples are cut to whole numbers before averaging: (59 + 60) / 2 = 59.5, where the plain
        // mean would be 60.2.
        Assert.Equal(59.5f, fps.AvgValue);
        fps.Values.Clear();
        // With no samples the average falls back to the current Value instead of dividing by zero.
        Assert.Equal(fps.Value, fps.AvgValue);
    }
}
