using System.Buffers.Binary;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// What a font file offers: the characters it has glyphs for and its vertical metrics in ems
/// (the line ascent and the ascent-to-descent height Raylib sizes its glyphs by; 0 when unknown).
/// </summary>
public sealed record FontFileInfo(HashSet<int> Codepoints, float Ascent, float Height);

/// <summary>
/// The characters a TrueType or OpenType file has glyphs for, read from its Unicode character
/// maps (formats 4, 6 and 12), and its line metrics. Lets each character be drawn with the face
/// that has it, at a size and baseline that match the other face.
/// </summary>
public static class FontCoverage
{
    /// <summary>Most code points a map may claim; a larger count means a broken file.</summary>
    private const int MaxCodepoints = 0x110000;

    /// <summary>The code points with a real glyph, or null with <paramref name="problem"/> when the file cannot be read.</summary>
    public static HashSet<int>? Read(string path, out string? problem) => Inspect(path, out problem)?.Codepoints;

    /// <summary>The file's characters and metrics, or null with <paramref name="problem"/> when its character map cannot be read.</summary>
    public static FontFileInfo? Inspect(string path, out string? problem)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
        return Inspect(data, out problem);
    }

    public static FontFileInfo? Inspect(ReadOnlySpan<byte> font, out string? problem)
    {
        try { return ReadCore(font, out problem); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException or FormatException)
        {
            // An offset pointing past the end: the file is cut short or not a font.
            problem = "the character map is cut short";
            return null;
        }
    }

    private static FontFileInfo? ReadCore(ReadOnlySpan<byte> f, out string? problem)
    {
        if (f.Length < 12) { problem = "too short to be a font"; return null; }
        uint version = U32(f, 0);
        if (version == 0x74746366) { problem = "a font collection, not a single font"; return null; } // 'ttcf'
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) { problem = "not a TrueType or OpenType font"; return null; } // 1.0, 'OTTO', 'true'
        int tables = U16(f, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            int at = checked((int)U32(f, rec + 8));
            switch (U32(f, rec))
            {
                case 0x636D6170: cmap = at; break; // 'cmap'
                case 0x68656164: head = at; break; // 'head'
                case 0x68686561: hhea = at; break; // 'hhea'
            }
        }
        if (cmap < 0) { problem = "no character map"; return null; }

        var covered = new HashSet<int>();
        int subtables = U16(f, cmap + 2);
        bool any = false;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            // Unicode maps only: platform 0, or Windows BMP (1) and full repertoire (10).
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            int at = cmap + checked((int)U32(f, rec + 4));
            switch (U16(f, at))
            {
                case 4: Format4(f, at, covered); any = true; break;
                case 6: Format6(f, at, covered); any = true; break;
                case 12: Format12(f, at, covered); any = true; break;
            }
        }
        if (!any) { problem = "no Unicode character map of a known format"; return null; }
        float ascent = 0, height = 0;
        if (head >= 0 && hhea >= 0 && U16(f, head + 18) is var em and > 0)
        {
            int asc = (short)U16(f, hhea + 4), desc = (short)U16(f, hhea + 6);
            if (asc - desc > 0) { ascent = asc / (float)em; height = (asc - desc) / (float)em; }
        }
        problem = null;
        return new FontFileInfo(covered, ascent, height);
    }

    private static void Format4(ReadOnlySpan<byte> f, int at, HashSet<int> into)
    {
        int segs = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangePos = ranges + s * 2;
            int range = U16(f, rangePos);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(f, rangePos + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void Format6(ReadOnlySpan<byte> f, int at, HashSet<int> into)
    {
        int first = U16(f, at + 6), count = U16(f, at + 8);
        for (int i = 0; i < count; i++)
            if (U16(f, at + 10 + i * 2) != 0) into.Add(first + i);
    }

    private static void Format12(ReadOnlySpan<byte> f, int at, HashSet<int> into)
    {
        uint groups = U32(f, at + 12);
        long total = 0;
        for (uint g = 0; g < groups; g++)
        {
            int rec = checked(at + 16 + (int)g * 12);
            uint start = U32(f, rec), end = Math.Min(U32(f, rec + 4), 0x10FFFF), glyph = U32(f, rec + 8);
            if (start > end) continue;
            total += end - start + 1;
            if (total > MaxCodepoints) throw new FormatException("too many code points");
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) into.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
