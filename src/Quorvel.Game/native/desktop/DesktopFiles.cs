using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>Small JSON state files of the desktop services: read leniently, replaced whole.</summary>
internal static class DesktopFiles
{
    /// <summary>The file's object; null when it is missing, unreadable or not an object (logged, except missing).</summary>
    public static JObject? ReadObject(string path)
    {
        if (!File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Desktop] \"{Path.GetFileName(path)}\" cannot be read: {e.Message}");
            return null;
        }
        var o = JObject.OptParse(text, null);
        if (o != null) return o;
        // The next write would replace it, and with it what it held (purchases, the local user id).
        string? kept = string.IsNullOrWhiteSpace(text) ? null : SetAside(path);
        Log.Error($"[Desktop] \"{Path.GetFileName(path)}\" is not a JSON object; ignored" + (kept != null ? $", kept as \"{kept}\"" : ""));
        return null;
    }

    /// <summary>Moves an unreadable file beside itself under a new name; that name, or null when it could not be moved.</summary>
    private static string? SetAside(string path)
    {
        try
        {
            string stamp = ModArchive.UnreadableMark + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string to = path + stamp;
            for (int n = 2; File.Exists(to); n++) to = path + stamp + "-" + n;
            File.Move(path, to, overwrite: false);
            return Path.GetFileName(to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Desktop] \"{Path.GetFileName(path)}\" cannot be moved aside: {e.Message}");
            return null;
        }
    }

    public static bool WriteObject(string path, JObject o)
    {
        try
        {
            AtomicFile.WriteAllText(path, o.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Desktop] \"{Path.GetFileName(path)}\" cannot be written: {e.Message}");
            return false;
        }
    }
}
