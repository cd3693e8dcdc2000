/*
 * Checks how frame samples become figures: Spread.Of reduces a list to percentiles, maximum and
 * mean, FrameStats drops the warm-up frames and gathers the rest, and Summarize feeds the text
 * made by Report and Line. The samples are invented, so no window or clock is involved.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>The window's frame figures.</summary>
public class FrameStatsTests
{
    /// <summary>
    /// Update, draw and present take 0.1, 0.6 and 0.3 of the frame, which add up to the whole.
    /// </summary>
    private static FrameSample Frame(double ms, int triangles = 1000, long bytes = 0) =>
        new(ms, ms * 0.1, ms * 0.6, ms * 0.3, triangles, 12, 3, bytes);

    [Fact]
    public void Percentiles_are_nearest_rank()
    {
        // The values run from 100 down to 1, so an unsorted pick would give the wrong rank.
        var s = Spread.Of(Enumerable.Range(1, 100).Select(i => (double)(101 - i)));
        Assert.Equal(new Spread(50, 95, 99, 100, 50.5), s);
        Assert.Equal(new Spread(7, 7, 7, 7, 7), Spread.Of(new[] { 7.0 }));
        Assert.Equal(default, Spread.Of(Array.Empty<double>()));
    }

    [Fact]
    public void The_warm_up_after_each_start_is_left_out()
    {
        var stats = new FrameStats(warmUpFrames: 5);
        for (int i = 0; i < 5; i++) stats.Add(Frame(100));
        for (int i = 0; i < 10; i++) stats.Add(Frame(4));
        Assert.Equal(10, stats.Count);
        // A new start drops the ten earlier frames and counts a fresh warm-up. Had they stayed,
        // there would be 13 frames and a maximum of 4.
        stats.StartAt("the level");
        for (int i = 0; i < 5; i++) stats.Add(Frame(100));
        for (int i = 0; i < 3; i++) stats.Add(Frame(2, 500, 64));
        var sum = stats.Summarize();
        Assert.Equal(3, sum.Frames);
        Assert.Equal("the level", sum.From);
        Assert.Equal(2, sum.FrameMs.Max);
        Assert.Equal(500, sum.Triangles.P50);
        Assert.Equal(64, sum.AllocatedBytes.P50);
    }

    [Fact]
    public void The_report_names_each_figure_on_its_own_line_then_lists_the_frames()
    {
        var stats = new FrameStats(warmUpFrames: 0);
        // With frames of 1 to 4 ms, p50 is the 2nd value and p95 already rounds up to the 4th.
        for (int i = 1; i <= 4; i++) stats.Add(Frame(i));
        var text = FrameStats.Report(stats.Summarize(), stats.Samples);
        var lines = text.Split('\n');
        foreach (var name in new[] { "frames 4", "frame_ms p50 2.000 p95 4.000 p99 4.000 max 4.000", "update_ms", "draw_ms", "present_ms", "triangles p50 1000", "draw_calls p50 12", "ui_commands", "allocated_bytes", "gc_collections gen0" })
            Assert.Contains(lines, l => l.StartsWith(name, StringComparison.Ordinal));
        int header = Array.FindIndex(lines, l => l.StartsWith("frame_ms,", StringComparison.Ordinal));
        Assert.True(header > 0);
        Assert.Equal("1.000,0.100,0.600,0.300,1000,12,3,0", lines[header + 1]);
        Assert.Contains("frame p50 2.00 p95 4.00 p99 4.00", FrameStats.Line(stats.Summarize()));
    }
}
