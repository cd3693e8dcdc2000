using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>Writes the frame figures at exit: to the file asked for, and one line when the run had a frame count.</summary>
internal static class FrameReport
{
    public static void Finish(FrameStats stats, string? path, bool line)
    {
        var summary = stats.Summarize();
        if (line) Console.WriteLine(FrameStats.Line(summary));
        if (path == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, FrameStats.Report(summary, stats.Samples));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"--frame-stats: \"{path}\" could not be written: {e.Message}");
        }
    }
}
