/*
 * Collects the code points for which a font file has a real glyph. Read finds the cmap table in
 * the font's table directory, picks the Unicode subtables, and hands each to the reader for its
 * format. Both readers add to one shared set, so the result is the union of the subtables, and
 * code points mapped to glyph 0, the missing glyph, are left out.
 */
using System.Buffers.Binary;

namespace Quorvel.Game.Tests.Fonts;

/// <summary>
/// The code points a TrueType or OpenType file maps to a glyph, read from its Unicode character
/// maps (formats 4 and 12). Kept apart from the renderer's reader so the check of the shipped
/// fonts does not lean on the code it checks.
/// </summary>
internal static class CmapReader
{
    public static HashSet<int> Read(string path)
    {
        var f = File.ReadAllBytes(path);
        uint tag = U32(f, 0);
        if (tag is not (0x00010000 or 0x4F54544F)) throw new InvalidDataException($"{path}: not a single TrueType or OpenType font ({tag:X8})");
        int cmap = -1;
        // Directory records are 16 bytes each from offset 12, with the table's offset 8 bytes in:
        // record 2 starts at 44 and its offset is at 52.
        for (int i = 0, n = U16(f, 4); i < n; i++)
            if (U32(f, 12 + i * 16) == 0x636D6170) cmap = (int)U32(f, 12 + i * 16 + 8);
        if (cmap < 0) throw new InvalidDataException(path + ": no cmap table");
        var set = new HashSet<int>();
        for (int i = 0, n = U16(f, cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int at = cmap + (int)U32(f, rec + 4);
            int format = U16(f, at);
            if (format == 4) ReadFormat4(f, at, set);
            else if (format == 12) ReadFormat12(f, at, set);
        }
        return set;
    }

    private static void ReadFormat4(byte[] f, int at, HashSet<int> set)
    {
        // The file stores twice the segment count.
        int segs = U16(f, at + 6) / 2;
        // Four parallel arrays of 16-bit words, with one padding word after the first. With 2
        // segments and at = 0 they start at 14, 20, 24 and 28.
        int endAt = at + 14, startAt = endAt + 2 * segs + 2, deltaAt = startAt + 2 * segs, rangeAt = deltaAt + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int start = U16(f, startAt + 2 * s), end = U16(f, endAt + 2 * s), delta = U16(f, deltaAt + 2 * s), range = U16(f, rangeAt + 2 * s);
            // Stops short of 0xFFFF, which the closing segment of the format uses as its end
            // marker.
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                // A non-zero range is a byte distance counted from the range word itself. Sums
                // wrap at 65,536: character 65 with delta 65507 gives 65572, which the mask below
                // turns into glyph 36.
                int g = range == 0 ? c + delta : U16(f, rangeAt + 2 * s + range + 2 * (c - start));
                // A 0 from the glyph array already means no glyph, so the delta must not be added
                // to it.
                if (range != 0 && g != 0) g += delta;
                if ((g & 0xFFFF) != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] f, int at, HashSet<int> set)
    {
        for (uint i = 0, n = U32(f, at + 12); i < n; i++)
        {
            int rec = at + 16 + (int)i * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // The upper bound keeps a damaged group from running past the last Unicode code point.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    /// <summary>
    /// Font files are big-endian on every platform. An offset outside the file throws in AsSpan.
    /// </summary>
    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
