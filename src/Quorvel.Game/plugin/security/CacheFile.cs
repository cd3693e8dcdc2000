using System.Text;
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// Text files under the app's data folder. Every operation answers false instead of throwing
/// and logs what went wrong; writes replace the file whole, so a crash mid-write leaves the
/// old file rather than a torn one.
/// </summary>
public static class CacheFile
{
    /// <summary>The data folder followed by "/".</summary>
    public static string RootDir => Platform.Current.DataPath.TrimEnd('/', Path.DirectorySeparatorChar) + "/";

    public static bool IsFileExist(string file) => Resolve(file, "IsFileExist", out var path) && File.Exists(path);

    /// <summary>Reads the whole file as UTF-8; false (content null) when it is missing or unreadable.</summary>
    public static bool Read(string file, out string? content)
    {
        content = null;
        if (!Resolve(file, "Read", out var path) || !File.Exists(path)) return false;
        try
        {
            content = File.ReadAllText(path, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CacheFile: reading \"{file}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Creates or replaces the file with UTF-8 text (no byte-order mark), making its folder if needed.</summary>
    public static bool Save(string file, string content)
    {
        if (Save(file, content, out var error)) return true;
        if (error != null) Log.Error($"CacheFile: saving \"{file}\" failed: {error}");
        return false;
    }

    /// <summary>
    /// <see cref="Save(string, string)"/> for a caller that reports failures itself:
    /// <paramref name="error"/> says why the write failed (null when the name was refused, which is logged).
    /// </summary>
    public static bool Save(string file, string content, out string? error)
    {
        error = null;
        if (!Resolve(file, "Save", out var path)) return false;
        try
        {
            AtomicFile.WriteAllText(path, content ?? "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The file's size in bytes; -1 when it is missing or cannot be looked at.</summary>
    public static long Length(string file)
    {
        if (!Resolve(file, "Length", out var path)) return -1;
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Deletes the file; a file that is not there counts as deleted.</summary>
    public static bool DeleteFile(string file)
    {
        if (!Resolve(file, "DeleteFile", out var path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CacheFile: deleting \"{file}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes a folder with everything in it; a folder that is not there counts as deleted.</summary>
    public static bool DeleteDir(string dir)
    {
        if (!Resolve(dir, "DeleteDir", out var path)) return false;
        if (string.Equals(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(Path.GetFullPath(RootDir)), StringComparison.Ordinal))
        {
            // An empty user id must never wipe every player's files.
            Log.Error($"CacheFile: DeleteDir refuses \"{dir}\", which names the data folder itself");
            return false;
        }
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CacheFile: deleting folder \"{dir}\" failed: {e.Message}");
            return false;
        }
    }

    // Names come from sign-in (a user id as folder), so one that climbs out of the data folder is refused.
    private static bool Resolve(string name, string operation, out string path)
    {
        path = "";
        var root = Path.GetFullPath(RootDir);
        if (!string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && name.IndexOf('\0') < 0)
        {
            bool climbs = name.Split('/', '\\').Any(part => part == "..");
            var full = Path.GetFullPath(root + name);
            if (!climbs && full.StartsWith(root, StringComparison.Ordinal))
            {
                path = full;
                return true;
            }
        }
        Log.Error($"CacheFile: {operation} refuses the name \"{name}\", which is not inside the data folder");
        return false;
    }
}
