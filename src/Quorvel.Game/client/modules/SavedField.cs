using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Readers for members of the progress document: a missing member takes its default quietly;
/// a member of the wrong kind takes its default with a log line, and only that member does.
/// </summary>
public static class SavedField
{
    public static int Int(JObject o, string key, int def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        if (TryInt(t, out int a)) return a;
        Wrong(owner, key, t, def.ToString(CultureInfo.InvariantCulture));
        return def;
    }

    public static long Long(JObject o, string key, long def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        if (TryLong(t, out long a)) return a;
        Wrong(owner, key, t, def.ToString(CultureInfo.InvariantCulture));
        return def;
    }

    public static bool Bool(JObject o, string key, bool def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        if (TryBool(t, out bool a)) return a;
        Wrong(owner, key, t, def ? "true" : "false");
        return def;
    }

    // A reader that answers differently for two defaults could not convert the value: it is of the wrong kind.
    public static bool TryInt(JToken t, out int value) { value = t.OptInt(0); return value == t.OptInt(1); }
    public static bool TryLong(JToken t, out long value) { value = t.OptLong(0); return value == t.OptLong(1); }
    public static bool TryBool(JToken t, out bool value) { value = t.OptBool(false); return value == t.OptBool(true); }

    private static void Wrong(string owner, string key, JToken value, string def) =>
        Client.LogError($"[{owner}] Saved \"{key}\" is not of its kind ({value}); read as {def}");
}
