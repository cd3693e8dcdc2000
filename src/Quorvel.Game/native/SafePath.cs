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
