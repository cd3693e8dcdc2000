using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Local notifications on the desktop: the pending ones are kept in a file of the services, so
/// they outlive the run that scheduled them, and a due one is shown as a system notification
/// where the desktop has one, else as a log line. A daily one moves on to its next day.
/// </summary>
public sealed class DesktopNotifications
{
    public const string FileName = "notifications.json";
    /// <summary>Seconds between looks at the clock while something is pending.</summary>
    public const float CheckInterval = 1f;
    /// <summary>The most kept at once; more would only be a runaway caller.</summary>
    public const int MaxPending = 64;
    /// <summary>The longest title or message kept.</summary>
    public const int MaxTextLength = 512;
    private const long DayMilliseconds = 86_400_000;

    private readonly Platform _platform;
    private readonly List<JObject> _pending = new();
    private Tween? _timer;

    internal DesktopNotifications(DesktopNativeServices lib)
    {
        _platform = lib.Platform;
        FilePath = Path.Combine(lib.Root, FileName);
        Load();
        Show = ShowOnDesktop;
    }

    /// <summary>The file of the pending notifications.</summary>
    public string FilePath { get; }

    /// <summary>Shows a due notification (title, message); the system's notification by default.</summary>
    public Action<string, string> Show { get; set; }

    /// <summary>The pending notifications, each with "Title", "Message", "Time" (ms since the epoch) and "RepeatDay".</summary>
    public IReadOnlyList<JObject> Pending => _pending;

    public void Schedule(string title, string message, long timeMs, bool isRepeatDay)
    {
        if (_pending.Count >= MaxPending)
        {
            Log.Error($"[Desktop] Notification \"{Cut(title)}\" not kept: {MaxPending} are pending already");
            return;
        }
        var n = new JObject();
        n.Add("Title", Cut(title));
        n.Add("Message", Cut(message));
        n.Add("Time", timeMs);
        n.Add("RepeatDay", isRepeatDay);
        _pending.Add(n);
        Save();
        Log.Info($"[Desktop] Notification \"{Cut(title)}\" at {timeMs} ms{(isRepeatDay ? ", every day" : "")}");
        Arm();
    }

    public void Clean()
    {
        _timer?.Kill();
        _timer = null;
        bool had = _pending.Count > 0 || File.Exists(FilePath);
        _pending.Clear();
        if (had) Save();
        Log.Info("[Desktop] Notifications cleared");
    }

    /// <summary>Shows every notification that is due now; a daily one is kept for its next day, a single one is dropped.</summary>
    public void ShowDue()
    {
        long now = _platform.Clock.UtcNowSeconds * 1000;
        bool changed = false;
        foreach (var n in _pending.ToArray())
        {
            long at = n["Time"].OptLong(0);
            if (at > now) continue;
            changed = true;
            string title = n["Title"].OptString("") ?? "", message = n["Message"].OptString("") ?? "";
            try { Show(title, message); }
            catch (Exception e) { Log.Error($"[Desktop] Notification \"{title}\" could not be shown: {e.Message}"); }
            if (n["RepeatDay"].OptBool(false))
            {
                // Missed days are not shown one after another; the next one is the first still to come.
                long days = (now - at) / DayMilliseconds + 1;
                n.Add("Time", at + days * DayMilliseconds);
            }
            else _pending.Remove(n);
        }
        if (changed) Save();
    }

    private void Arm()
    {
        if (_timer != null || _pending.Count == 0) return;
        _timer = _platform.Tweens.DelayedCall(CheckInterval, () =>
        {
            _timer = null;
            ShowDue();
            Arm();
        }, unscaled: true, target: this);
    }

    private void Load()
    {
        var o = DesktopFiles.ReadObject(FilePath);
        if (o == null) return;
        foreach (var n in o["Pending"].OptArray())
        {
            if (n is not JObject item || item["Time"].OptLong(0) <= 0) continue;
            if (_pending.Count >= MaxPending) break;
            _pending.Add(item);
        }
        Arm();
    }

    private void Save()
    {
        var list = new JArray();
        foreach (var n in _pending) list.Add(n);
        var o = new JObject();
        o.Add("Pending", list);
        DesktopFiles.WriteObject(FilePath, o);
    }

    private static string Cut(string? s)
    {
        s ??= "";
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }

    /// <summary>The desktop's notification tool when it is on the path, given the texts as plain arguments; a log line otherwise.</summary>
    public static void ShowOnDesktop(string title, string message)
    {
        var tool = FindOnPath("notify-send");
        if (tool == null)
        {
            Log.Info($"[Desktop] Notification due: \"{title}\" - {message}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, CreateNoWindow = true };
            start.ArgumentList.Add("--app-name=Quorvel");
            // After "--" a text starting with "-" is not taken for an option.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(message);
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"[Desktop] The system notification could not be shown ({e.Message}); due: \"{title}\" - {message}");
        }
    }

    /// <summary>The full path of an executable file named <paramref name="name"/> in a folder of PATH, or null.</summary>
    public static string? FindOnPath(string name) => FindOnPath(name, Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The full path of an executable file named <paramref name="name"/> in a folder of the search list <paramref name="path"/>, or null.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative entry would run whatever lies in the working folder.
            if (!Path.IsPathFullyQualified(dir)) continue;
            var file = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(file)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
