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
            File.AppendAllText(LogPath, line.ToString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            Log.Error($"[Desktop] Analytics cannot be written: {e.Message}");
        }
    }
}
