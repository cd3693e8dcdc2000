using System.Diagnostics;
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>"[Startup] stage ms" lines, counted from the start of the process.</summary>
internal static class StartupLog
{
    private static readonly DateTime Started = ProcessStart();

    /// <param name="at">when it happened, if not now</param>
    public static void Stage(string stage, DateTime? at = null)
    {
        double ms = ((at ?? DateTime.Now) - Started).TotalMilliseconds;
        var line = string.Create(CultureInfo.InvariantCulture, $"[Startup] {stage} {ms:F0}");
        // The game's log switch may have turned normal lines off; these are asked for on purpose.
        if (Log.Enabled) Log.Info(line);
        else Console.Error.WriteLine(line);
    }

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
