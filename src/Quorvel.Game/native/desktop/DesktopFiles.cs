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
        if (o == null) Log.Error($"[Desktop] \"{Path.GetFileName(path)}\" is not a JSON object; ignored");
        return o;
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
