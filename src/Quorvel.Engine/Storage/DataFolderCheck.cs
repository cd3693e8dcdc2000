namespace Quorvel.Engine;

/// <summary>
/// Whether a folder can hold the game's data, asked once before start-up so that a bad folder
/// is one line for the person who named it rather than a failure deep inside the first save.
/// </summary>
public static class DataFolderCheck
{
    private const string ProbePrefix = ".write-check-";

    /// <summary>
    /// Makes <paramref name="folder"/> if it is missing and writes a scratch file in it (removed
    /// again). Null when the game can keep its data there; otherwise one line saying why not.
    /// </summary>
    public static string? Problem(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "cannot keep data in \"" + folder + "\": the folder name is empty";
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot keep data in \"{Printable(folder)}\": not a usable path ({e.Message})";
        }
        string shown = Printable(full);
        if (File.Exists(full)) return $"cannot keep data in \"{shown}\": it is a file, not a folder";
        for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"cannot keep data in \"{shown}\": \"{Printable(up)}\" is a file, so no folder can be made under it";
            if (Directory.Exists(up)) break;
        }
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot keep data in \"{shown}\": the folder cannot be made ({Reason(e)})";
        }
        try
        {
            var probe = Path.Combine(full, ProbePrefix + Environment.ProcessId);
            using var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            f.WriteByte(0);
            f.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot keep data in \"{shown}\": the folder cannot be written ({Reason(e)})";
        }
        return null;
    }

    // The system's reason without the path, which the line already names.
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is FileNotFoundException or DirectoryNotFoundException) return "no such file or directory";
        var m = e.Message;
        int at = m.IndexOf(" : '", StringComparison.Ordinal);
        return Printable((at > 0 ? m[..at] : m).TrimEnd('.'));
    }

    // One line, whatever the name holds.
    private static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
