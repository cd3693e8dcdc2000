using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>
/// Paths built from names that come from outside (user ids, cloud file names): each name must
/// be one plain segment, and the result must stay inside its root.
/// </summary>
public static class SafePath
{
    public const int MaxSegmentLength = 120;

    /// <summary>Letters, digits, "_", "-" and inner "."; no separators, no "." or "..", nothing hidden.</summary>
    public static bool IsSafeSegment(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxSegmentLength) return false;
        if (!(char.IsAsciiLetterOrDigit(s[0]) || s[0] is '_' or '-')) return false;
        if (s[^1] == '.') return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>
    /// Names the game itself uses at the top of the data folder: the progress files, the
    /// preference file, the lock and the desktop services' folder and files. A user id equal to
    /// one of them (in any case, as some file systems ignore it) or to one followed by "." (their
    /// temporary and kept-aside copies) would mix an account's folder with them.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedNames =
    [
        ModArchive.ALL_MOD_INFO,
        ModArchive.ALL_MOD_INFO_BACKUP,
        PreferenceStore.FileName,
        DataFolderLock.FileName,
        "native",
        "analytics.log",
        "remote_config.json",
    ];

    /// <summary>True when <paramref name="name"/> is, or is a temporary or kept-aside copy of, a name the game uses in the data folder.</summary>
    public static bool IsReservedName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var r in ReservedNames)
        {
            if (string.Equals(name, r, StringComparison.OrdinalIgnoreCase)) return true;
            if (name.Length > r.Length && name[r.Length] == '.' && name.StartsWith(r, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>A user id that may name an account's folder in the data folder: one plain segment that is not reserved.</summary>
    public static bool IsAccountFolder(string? id) => IsSafeSegment(id) && !IsReservedName(id);

    /// <summary>The full path of <paramref name="segments"/> under <paramref name="root"/>, or null when any segment is unsafe.</summary>
    public static string? Combine(string root, params string[] segments)
    {
        if (segments.Length == 0) return null;
        foreach (var s in segments) if (!IsSafeSegment(s)) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(segments)));
        return IsInside(fullRoot, full) ? full : null;
    }

    /// <summary>True when <paramref name="path"/> lies strictly below <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var p = Path.GetFullPath(path);
        return p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal);
    }
}
