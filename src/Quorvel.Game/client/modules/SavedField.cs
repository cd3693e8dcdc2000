using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Readers for members of the progress document: a missing member takes its default quietly;
/// a member of the wrong kind takes its default with a log line, and only that member does.
/// A number outside the range the reader is given is clamped into it with a log line: a count
/// never comes back negative and a value too large for its field is never cut to its low bits.
/// </summary>
public static class SavedField
{
    /// <summary>The last second a saved time stamp may name (the end of the year 9999).</summary>
    public const long MaxStamp = 253_402_300_799;

    /// <summary>Any 32-bit value; a larger one is clamped to the nearest 32-bit bound.</summary>
    public static int Int(JObject o, string key, int def, string owner) => Int(o, key, def, int.MinValue, int.MaxValue, owner);

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Int(JObject o, string key, int def, int min, int max, string owner) => (int)Long(o, key, def, min, max, owner);

    /// <summary>A count: 0 or more.</summary>
    public static int Count(JObject o, string key, int def, string owner) => Int(o, key, def, 0, int.MaxValue, owner);

    public static long Long(JObject o, string key, long def, string owner) => Long(o, key, def, long.MinValue, long.MaxValue, owner);

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static long Long(JObject o, string key, long def, long min, long max, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        if (!TryWhole(t, out long value, out int beyond))
        {
            Wrong(owner, key, t, def.ToString(CultureInfo.InvariantCulture));
            return def;
        }
        if (beyond == 0 && value >= min && value <= max) return value;
        long clamped = beyond > 0 ? max : beyond < 0 ? min : Math.Clamp(value, min, max);
        Client.LogError(string.Format(CultureInfo.InvariantCulture,
            "[{0}] Saved \"{1}\" holds {2}, outside {3}..{4}; read as {5}", owner, key, t, min, max, clamped));
        return clamped;
    }

    /// <summary>A time stamp in seconds: from 1970 to the end of the year 9999.</summary>
    public static long Stamp(JObject o, string key, long def, string owner) => Long(o, key, def, 0, MaxStamp, owner);

    public static bool Bool(JObject o, string key, bool def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        if (TryBool(t, out bool a)) return a;
        Wrong(owner, key, t, def ? "true" : "false");
        return def;
    }

    // A reader that answers differently for two defaults could not convert the value: it is of the wrong kind.
    /// <summary>A whole number that fits 32 bits; anything past that range is not an int field's value, never its low bits.</summary>
    public static bool TryInt(JToken t, out int value)
    {
        value = 0;
        if (!TryWhole(t, out long v, out int beyond) || beyond != 0 || v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }
    public static bool TryLong(JToken t, out long value) { value = t.OptLong(0); return value == t.OptLong(1); }
    public static bool TryBool(JToken t, out bool value) { value = t.OptBool(false); return value == t.OptBool(true); }

    /// <summary>
    /// The whole number a value holds, a fraction cut toward zero. <paramref name="beyond"/> is
    /// 1 or −1 for a number past the 64-bit range (only a fraction or exponent number can be).
    /// </summary>
    private static bool TryWhole(JToken t, out long value, out int beyond)
    {
        beyond = 0;
        value = 0;
        switch ((t as JValue)?.Value)
        {
            case int i:
                value = i;
                return true;
            case long l:
                value = l;
                return true;
            case double or float:
                double d = Math.Truncate(t.OptDouble(0));
                if (double.IsNaN(d)) return false;
                // 2^63 is the first double past long.MaxValue; −2^63 itself still fits.
                if (d >= 9_223_372_036_854_775_808.0) { beyond = 1; return true; }
                if (d < -9_223_372_036_854_775_808.0) { beyond = -1; return true; }
                value = (long)d;
                return true;
            case string:
                return TryLong(t, out value);
            default:
                return false;
        }
    }

    private static void Wrong(string owner, string key, JToken value, string def) =>
        Client.LogError($"[{owner}] Saved \"{key}\" is not of its kind ({value}); read as {def}");
}
