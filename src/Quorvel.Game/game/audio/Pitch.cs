using System.Globalization;

namespace Quorvel.Audio;

/// <summary>Note and chord names ("C5", "F#4", "Bb3"; "A3 min") as pitches.</summary>
public static class Pitch
{
    private static readonly int[] Letters = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A note name as a MIDI number (C4 = 60).</summary>
    public static bool TryNote(string? name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        char l = char.ToUpperInvariant(s[0]);
        if (l is < 'A' or > 'G') return false;
        int semi = Letters[l - 'A'];
        int i = 1;
        if (i < s.Length && s[i] == '#') { semi++; i++; }
        else if (i < s.Length && s[i] == 'b') { semi--; i++; }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave is < 0 or > 9) return false;
        midi = 12 * (octave + 1) + semi;
        return true;
    }

    private static readonly Dictionary<string, int[]> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["maj"] = [0, 4, 7], ["min"] = [0, 3, 7], ["sus"] = [0, 5, 7],
        ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11], ["add9"] = [0, 4, 7, 14],
    };

    /// <summary>"A3 min" as its root and the intervals of its tones.</summary>
    public static bool TryChord(string? name, out int root, out int[] intervals)
    {
        root = 0; intervals = [];
        var parts = (name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !TryNote(parts[0], out root) || !Kinds.TryGetValue(parts[1], out var k)) return false;
        intervals = k;
        return true;
    }
}
