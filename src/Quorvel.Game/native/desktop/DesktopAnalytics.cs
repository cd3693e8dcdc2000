using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>Analytics on the desktop: one JSON line per event appended to a log file.</summary>
public sealed class DesktopAnalytics
{
    private readonly IClock _clock;
    private bool _reportedFailure;

    internal DesktopAnalytics(string path, IClock clock)
    {
        LogPath = path;
        _clock = clock;
    }

    public string LogPath { get; }

    public void Report(string eventId, string parameters)
    {
        var line = new JObject();
        line.Add("Time", _clock.UtcNowSeconds);
        line.Add("Event", eventId);
        line.Add("Params", JObject.OptParse(parameters, null) ?? new JObject());
        try
        {
            // One whole line per append: earlier lines are never rewritten.
            File.AppendAllText(LogPath, line.ToString() + "\n");
            _reportedFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // One line for each run of failures; the event itself is dropped, play goes on.
            if (_reportedFailure) return;
            _reportedFailure = true;
            Log.Error($"[Desktop] Analytics event \"{eventId}\" cannot be written to \"{LogPath}\": {e.Message}");
        }
    }
}
