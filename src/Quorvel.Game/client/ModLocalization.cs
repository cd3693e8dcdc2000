using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The column of the text table a language reads.</summary>
public enum LanguageType
{
    EN,
    ZH,
    ZHT,
}

/// <summary>The window side's part in a language change: the windows that are open compute their texts again.</summary>
public interface ILanguageFollower
{
    void OnLanguageChanged();
}

/// <summary>
/// Translates English texts into the player's language. The English text is the key of the
/// "LocalizationData" table, which loads at pre-load; the language is the configuration's
/// fixed one, or the device's when that is 43.
/// </summary>
public class ModLocalization : IModBase
{
    // The platform's system-language numbers.
    public const int LANGUAGE_CHINESE = 6;
    public const int LANGUAGE_ENGLISH = 10;
    public const int LANGUAGE_CHINESE_SIMPLIFIED = 40;
    public const int LANGUAGE_CHINESE_TRADITIONAL = 41;
    /// <summary>As the fixed language: none, follow the device.</summary>
    public const int LANGUAGE_FOLLOW_DEVICE = ModConfig.FollowDeviceLanguage;

    /// <summary>English text → its row.</summary>
    public readonly Dictionary<string, LocalizationData> LocalizationDatas = new(StringComparer.Ordinal);

    /// <summary>The device's language number; the desktop reads the UI culture. Replaceable for tests and tools.</summary>
    public Func<int> DeviceLanguage { get; set; } = CurrentCultureLanguage;

    /// <summary>True once the table has been read (even when it was missing).</summary>
    public bool IsLoaded { get; private set; }

    // Keys already reported, so a text shown every frame logs one line, not sixty a second.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    // Each thread has its own UI culture.
    [ThreadStatic] private static CultureInfo? _cultureSeen;
    [ThreadStatic] private static int _cultureLanguage;

    public override void PreLoad(Action? cb)
    {
        SetDatas(TableKit.LoadAll<LocalizationData>());
        base.PreLoad(cb);
    }

    /// <summary>Every window is loaded by now: their static texts that are table keys get localized.</summary>
    public override void InitEnd()
    {
        LocalizeLayouts();
        base.InitEnd();
    }

    /// <summary>
    /// The player's choice of language: kept as the configuration's fixed language (43 gives the
    /// choice back to the device), saved, and shown at once by every loaded window. False, with a
    /// log line, for a number that is no language.
    /// </summary>
    public bool SetLanguage(int languageCode)
    {
        var config = Client.Inst?.Config;
        if (languageCode < 0 || languageCode > LANGUAGE_FOLLOW_DEVICE)
        {
            Client.LogError($"[ModLocalization] {languageCode} is no language number (0 to {LANGUAGE_FOLLOW_DEVICE}); the language stays {Language}");
            return false;
        }
        if (config == null)
        {
            Client.LogError("[ModLocalization] No configuration to keep the language in; it stays " + Language);
            return false;
        }
        config.FixedLanguage = languageCode;
        config.SaveInfo(true);
        Client.Log($"[ModLocalization] Language set to {languageCode} ({Language})");
        RefreshTexts();
        return true;
    }

    /// <summary>
    /// Shows the current language everywhere: every localized layout text is translated again
    /// and the open windows compute their own texts again.
    /// </summary>
    public void RefreshTexts()
    {
        LocalizeLayouts();
        if (Client.Inst?.Navigator is ILanguageFollower windows)
            SafeCall.Do("[ModLocalization]", "Refreshing the open windows", windows.OnLanguageChanged);
    }

    /// <summary>
    /// Gives the static texts of every loaded window and component that are keys of the table
    /// their localizer, and translates every localized text again. The number of texts localized.
    /// </summary>
    public int LocalizeLayouts()
    {
        if (Platform.CurrentOrNull?.Ui is not UICanvas canvas) return 0;
        int n = 0;
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            var root = canvas.GetLayerRoot(layer).GameObject;
            UITextToLocal.AttachUnder(root);
            n += UITextToLocal.RefreshUnder(root);
        }
        return n;
    }

    /// <summary>Replaces the table; a row without English or with an English text already taken is left out and logged.</summary>
    public void SetDatas(IEnumerable<LocalizationData>? rows)
    {
        LocalizationDatas.Clear();
        _reported.Clear();
        IsLoaded = true;
        if (rows == null) return;
        foreach (var row in rows)
        {
            if (row == null) continue;
            if (string.IsNullOrEmpty(row.EN))
            {
                Client.LogError($"[ModLocalization] Row {row.Id} has no English text; left out");
                continue;
            }
            // The first row wins: later ones are the duplicates.
            if (!LocalizationDatas.TryAdd(row.EN, row))
                Client.LogError($"[ModLocalization] Row {row.Id} repeats the English text of row {LocalizationDatas[row.EN].Id} \"{Escape(row.EN)}\"; left out");
        }
    }

    /// <summary>The language number in force: the configuration's fixed one unless it is 43, else the device's.</summary>
    public int LanguageCode
    {
        get
        {
            int fixedLanguage = Client.Inst?.Config?.FixedLanguage ?? LANGUAGE_FOLLOW_DEVICE;
            if (fixedLanguage != LANGUAGE_FOLLOW_DEVICE) return fixedLanguage;
            try { return DeviceLanguage(); }
            catch (Exception e)
            {
                if (_reported.Add("\0device")) Client.LogError($"[ModLocalization] Reading the device language failed; English is used: {e.Message}");
                return LANGUAGE_ENGLISH;
            }
        }
    }

    public LanguageType Language => TypeOf(LanguageCode);

    /// <summary>6 and 40 read the simplified column, 41 the traditional one, every other number English.</summary>
    public static LanguageType TypeOf(int languageCode) => languageCode switch
    {
        LANGUAGE_CHINESE or LANGUAGE_CHINESE_SIMPLIFIED => LanguageType.ZH,
        LANGUAGE_CHINESE_TRADITIONAL => LanguageType.ZHT,
        _ => LanguageType.EN,
    };

    /// <summary>
    /// The language number of a culture: simplified scripts and regions (Hans, CN, SG) 40,
    /// traditional ones (Hant, TW, HK, MO) 41, Chinese without either 6, anything else English.
    /// </summary>
    public static int LanguageOf(CultureInfo? culture)
    {
        for (var c = culture; c != null && !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            var parts = c.Name.Split('-', '_');
            if (!parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return LANGUAGE_ENGLISH;
            // The script decides before the region: zh-Hans-HK is simplified.
            foreach (var p in parts.Skip(1))
            {
                if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase) || p.Equals("CHS", StringComparison.OrdinalIgnoreCase)) return LANGUAGE_CHINESE_SIMPLIFIED;
                if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("CHT", StringComparison.OrdinalIgnoreCase)) return LANGUAGE_CHINESE_TRADITIONAL;
            }
            foreach (var p in parts.Skip(1))
            {
                switch (p.ToUpperInvariant())
                {
                    case "CN": case "SG": return LANGUAGE_CHINESE_SIMPLIFIED;
                    case "TW": case "HK": case "MO": return LANGUAGE_CHINESE_TRADITIONAL;
                }
            }
            if (parts.Length == 1) return LANGUAGE_CHINESE;
        }
        return LANGUAGE_ENGLISH;
    }

    private static int CurrentCultureLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!ReferenceEquals(culture, _cultureSeen))
        {
            _cultureLanguage = LanguageOf(culture);
            _cultureSeen = culture;
        }
        return _cultureLanguage;
    }

    /// <summary>
    /// <paramref name="text"/> in the player's language; the text itself when it has no row or
    /// its row has nothing for the language. Each such fallback is logged once per text.
    /// </summary>
    public string ToLocal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!LocalizationDatas.TryGetValue(text, out var row))
        {
            // Before the table is read every text would be missing; texts without a letter have nothing to translate.
            if (IsLoaded && HasLetter(text) && _reported.Add(text))
                Client.LogError($"[ModLocalization] No translation row for \"{Escape(text)}\"; shown in English");
            return text;
        }
        var language = Language;
        string? local = language switch
        {
            LanguageType.ZH => row.ZH,
            LanguageType.ZHT => row.ZHT,
            _ => row.EN,
        };
        if (string.IsNullOrEmpty(local))
        {
            if (_reported.Add(language + "\0" + text))
                Client.LogError($"[ModLocalization] Row {row.Id} has no {language} text for \"{Escape(text)}\"; shown in English");
            return text;
        }
        return local;
    }

    private static bool HasLetter(string text)
    {
        foreach (var c in text)
            if (char.IsLetter(c)) return true;
        return false;
    }

    private static string Escape(string text) => text.Replace("\n", "\\n");
}
