using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>Text lookup: English key in, the player's language out (English for now).</summary>
public static class Kit_Local
{
    public static string Get(string englishKey) => englishKey ?? "";

    public static string Format(string englishKey, params object[] args)
    {
        var pattern = Get(englishKey);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            // A broken translation must not take the window down with it.
            Log.Error("Kit_Local: bad format text \"" + pattern + "\"");
            return pattern;
        }
    }
}
