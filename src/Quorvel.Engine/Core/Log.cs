namespace Quorvel.Engine;

public enum LogLevel { Normal, Error }

/// <summary>
/// The one log facility: two levels and an on/off switch. Errors are written even when the
/// switch is off, because a switched-off log must still show what went wrong.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Normal lines are dropped while this is false.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Writes to standard error by default; tests and the desktop add their own sinks.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Normal, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Normal && !Enabled) return;
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (WriteToConsole)
            Console.Error.WriteLine(level == LogLevel.Error ? "[E] " + message : message);
        foreach (var sink in sinks)
        {
            try { sink(level, message); }
            catch (Exception) { /* a broken sink must not break the caller */ }
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscribe(sink);
    }

    private sealed class Unsubscribe(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}

/// <summary>Collects log lines, for tests that check what was logged.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    /// <param name="thisThreadOnly">keep only lines written on the creating thread, so parallel tests don't see each other</param>
    public LogCapture(bool thisThreadOnly = true)
    {
        _sub = Log.AddSink((level, text) =>
        {
            if (thisThreadOnly && Environment.CurrentManagedThreadId != _threadId) return;
            lock (_lines) _lines.Add((level, text));
        });
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public void Dispose() => _sub.Dispose();
}
