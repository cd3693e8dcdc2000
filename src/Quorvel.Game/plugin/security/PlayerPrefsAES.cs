using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// The platform's preferences with hashed names and encrypted values, for the few settings
/// that should not be read casually (user id, e-mail, nickname, theme).
/// </summary>
public static class PlayerPrefsAES
{
    // Per store, the stored text of each name already reported: a value read every frame must not fill the log.
    private static readonly ConditionalWeakTable<PreferenceStore, Dictionary<string, string>> Reported = new();

    /// <summary>Stores the encrypted value and writes the preference file at once.</summary>
    public static void SetString(string key, string value)
    {
        var encrypted = AESUtil.DefaultEncrypt(value ?? "");
        if (encrypted == null)
        {
            // Keep what was stored before rather than a value nobody could read back.
            Log.Error($"PlayerPrefsAES: \"{key}\" was not stored, there is no usable key material");
            return;
        }
        var prefs = Platform.Current.Preferences;
        prefs.SetString(MD5Util.GetMD5(key), encrypted);
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerPrefsAES: writing preferences after \"{key}\" failed: {e.Message}");
        }
    }

    /// <summary>The stored text, or <paramref name="opt"/> when absent, empty or undecryptable.</summary>
    [return: NotNullIfNotNull(nameof(opt))]
    public static string? GetString(string key, string? opt)
    {
        var prefs = Platform.Current.Preferences;
        var stored = prefs.GetString(MD5Util.GetMD5(key), "");
        if (string.IsNullOrEmpty(stored)) return opt;
        if (AESUtil.TryDefaultDecrypt(stored, out var plain, out var reason)) return plain;
        var reported = Reported.GetOrCreateValue(prefs);
        lock (reported)
        {
            if (reported.TryGetValue(key, out var known) && known == stored) return opt;
            reported[key] = stored;
        }
        Log.Error($"PlayerPrefsAES: \"{key}\" cannot be decrypted ({reason}); reading it as absent");
        return opt;
    }

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored decimal integer, or <paramref name="opt"/> when missing or not a number.</summary>
    public static int GetInt(string key, int opt = 0) =>
        int.TryParse(GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : opt;
}
