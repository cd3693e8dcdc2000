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
        // A reader that answers differently for two defaults could not convert the value.
        int a = t.OptInt(0);
        if (a == t.OptInt(1)) return a;
        Wrong(owner, key, t, def.ToString(CultureInfo.InvariantCulture));
        return def;
    }

    public static long Long(JObject o, string key, long def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        long a = t.OptLong(0);
        if (a == t.OptLong(1)) return a;
        Wrong(owner, key, t, def.ToString(CultureInfo.InvariantCulture));
        return def;
    }

    public static bool Bool(JObject o, string key, bool def, string owner)
    {
        var t = o[key];
        if (!t.IsValid) return def;
        bool a = t.OptBool(false);
        if (a == t.OptBool(true)) return a;
        Wrong(owner, key, t, def ? "true" : "false");
        return def;
    }

    private static void Wrong(string owner, string key, JToken value, string def) =>
        Client.LogError($"[{owner}] Saved \"{key}\" is not of its kind ({value}); read as {def}");
}
