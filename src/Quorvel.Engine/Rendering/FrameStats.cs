using System.Globalization;
using System.Text;

namespace Quorvel.Engine;

/// <summary>One frame as a window host measured it; times in milliseconds.</summary>
/// <param name="FrameMs">from the end of the frame before to the end of this one</param>
/// <param name="UpdateMs">the frame loop: input, game steps, physics</param>
/// <param name="DrawMs">handing the scene and the UI to GL</param>
/// <param name="PresentMs">the buffer swap, with the wait for the frame cap when there is one</param>
/// <param name="Triangles">scene triangles drawn</param>
/// <param name="DrawCalls">scene draw calls (meshes, background, glow, blits)</param>
/// <param name="UiCommands">UI commands drawn</param>
/// <param name="AllocatedBytes">managed bytes the main thread allocated in the frame</param>
public readonly record struct FrameSample(
    double FrameMs, double UpdateMs, double DrawMs, double PresentMs,
    int Triangles, int DrawCalls, int UiCommands, long AllocatedBytes);

/// <summary>Percentiles of one measured quantity.</summary>
public readonly record struct Spread(double P50, double P95, double P99, double Max, double Mean)
{
    /// <summary>Nearest-rank percentiles; all zero for no values.</summary>
    public static Spread Of(IEnumerable<double> values)
    {
        var v = values.ToArray();
        if (v.Length == 0) return default;
        Array.Sort(v);
        double At(double q) => v[Math.Clamp((int)Math.Ceiling(q * v.Length) - 1, 0, v.Length - 1)];
        return new Spread(At(0.50), At(0.95), At(0.99), v[^1], v.Average());
    }
}

/// <summary>What a run of frames came to.</summary>
public sealed record FrameSummary(
    int Frames, Spread FrameMs, Spread UpdateMs, Spread DrawMs, Spread PresentMs,
    Spread Triangles, Spread DrawCalls, Spread UiCommands, Spread AllocatedBytes,
    int Gen0, int Gen1, int Gen2, string From);

/// <summary>
/// Collects frame samples for the window's frame figures. Counting starts at <see cref="StartAt"/>
/// (the first frame unless someone names a later moment, such as the first playable level frame)
/// and leaves out the <see cref="WarmUpFrames"/> right after it, where caches fill and the JIT runs.
/// </summary>
public sealed class FrameStats
{
    private readonly List<FrameSample> _samples = new();
    private int _skip;
    private int _gen0, _gen1, _gen2;
    private bool _counting;

    public FrameStats(int warmUpFrames = 30)
    {
        WarmUpFrames = Math.Max(0, warmUpFrames);
        _skip = WarmUpFrames;
        From = "the first frame";
    }

    public int WarmUpFrames { get; }
    /// <summary>Where counting started, in words.</summary>
    public string From { get; private set; }
    public int Count => _samples.Count;
    public IReadOnlyList<FrameSample> Samples => _samples;

    /// <summary>Drops what was counted and counts again from the next frame after the warm-up.</summary>
    public void StartAt(string from)
    {
        _samples.Clear();
        From = from;
        _counting = false;
        _skip = WarmUpFrames;
    }

    public void Add(in FrameSample s)
    {
        if (_skip > 0) { _skip--; return; }
        if (!_counting)
        {
            _counting = true;
            _gen0 = GC.CollectionCount(0);
            _gen1 = GC.CollectionCount(1);
            _gen2 = GC.CollectionCount(2);
        }
        _samples.Add(s);
    }

    public FrameSummary Summarize()
    {
        int g0 = 0, g1 = 0, g2 = 0;
        if (_counting)
        {
            g0 = GC.CollectionCount(0) - _gen0;
            g1 = GC.CollectionCount(1) - _gen1;
            g2 = GC.CollectionCount(2) - _gen2;
        }
        return new FrameSummary(_samples.Count,
            Spread.Of(_samples.Select(s => s.FrameMs)), Spread.Of(_samples.Select(s => s.UpdateMs)),
            Spread.Of(_samples.Select(s => s.DrawMs)), Spread.Of(_samples.Select(s => s.PresentMs)),
            Spread.Of(_samples.Select(s => (double)s.Triangles)), Spread.Of(_samples.Select(s => (double)s.DrawCalls)),
            Spread.Of(_samples.Select(s => (double)s.UiCommands)), Spread.Of(_samples.Select(s => (double)s.AllocatedBytes)),
            g0, g1, g2, From);
    }

    /// <summary>One line for a terminal.</summary>
    public static string Line(FrameSummary s) => string.Create(CultureInfo.InvariantCulture,
        $"[Frames] {s.Frames} frames from {s.From}: frame p50 {s.FrameMs.P50:F2} p95 {s.FrameMs.P95:F2} p99 {s.FrameMs.P99:F2} max {s.FrameMs.Max:F2} ms; " +
        $"update {s.UpdateMs.P50:F2} draw {s.DrawMs.P50:F2} present {s.PresentMs.P50:F2} ms (p50); " +
        $"{s.Triangles.P50:F0} triangles, {s.DrawCalls.P50:F0} draws, {s.UiCommands.P50:F0} UI commands; " +
        $"{s.AllocatedBytes.P50:F0} B allocated (max {s.AllocatedBytes.Max:F0}); GC {s.Gen0}/{s.Gen1}/{s.Gen2}");

    /// <summary>
    /// The summary as "name value" lines (times in ms), a blank line, then one CSV row per frame;
    /// scripts read the lines by their first word.
    /// </summary>
    public static string Report(FrameSummary s, IReadOnlyList<FrameSample> samples)
    {
        var b = new StringBuilder();
        void Row(string name, Spread v, string format) => b.Append(CultureInfo.InvariantCulture,
            $"{name} p50 {v.P50.ToString(format, CultureInfo.InvariantCulture)} p95 {v.P95.ToString(format, CultureInfo.InvariantCulture)} p99 {v.P99.ToString(format, CultureInfo.InvariantCulture)} max {v.Max.ToString(format, CultureInfo.InvariantCulture)} mean {v.Mean.ToString(format, CultureInfo.InvariantCulture)}\n");
        b.Append(CultureInfo.InvariantCulture, $"frames {s.Frames}\n");
        b.Append($"from {s.From}\n");
        Row("frame_ms", s.FrameMs, "F3");
        Row("update_ms", s.UpdateMs, "F3");
        Row("draw_ms", s.DrawMs, "F3");
        Row("present_ms", s.PresentMs, "F3");
        Row("triangles", s.Triangles, "F0");
        Row("draw_calls", s.DrawCalls, "F0");
        Row("ui_commands", s.UiCommands, "F0");
        Row("allocated_bytes", s.AllocatedBytes, "F0");
        b.Append(CultureInfo.InvariantCulture, $"gc_collections gen0 {s.Gen0} gen1 {s.Gen1} gen2 {s.Gen2}\n");
        b.Append("\nframe_ms,update_ms,draw_ms,present_ms,triangles,draw_calls,ui_commands,allocated_bytes\n");
        foreach (var f in samples)
            b.Append(CultureInfo.InvariantCulture,
                $"{f.FrameMs:F3},{f.UpdateMs:F3},{f.DrawMs:F3},{f.PresentMs:F3},{f.Triangles},{f.DrawCalls},{f.UiCommands},{f.AllocatedBytes}\n");
        return b.ToString();
    }
}
