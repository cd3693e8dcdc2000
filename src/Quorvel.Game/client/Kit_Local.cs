using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameClient;

/// <summary>Text lookup: English key in, the player's language out.</summary>
public static class Kit_Local
{
    /// <summary>The text in the player's language; unchanged before the client and its localization exist.</summary>
    public static string Get(string? englishKey)
    {
        var localization = Client.Inst?.Localization;
        if (localization == null) return englishKey ?? "";
        try { return localization.ToLocal(englishKey); }
        catch (Exception e)
        {
            Log.Error($"Kit_Local: looking up \"{englishKey}\" failed: {e.Message}");
            return englishKey ?? "";
        }
    }

    /// <summary>Translates the pattern first, then fills it, so translations keep their placeholders.</summary>
    public static string Format(string? englishKey, params object?[] args)
    {
        var pattern = Get(englishKey);
        if (TryFormat(pattern, args, out var text)) return text;
        // A broken translation must not take the window down with it: the English pattern is next best.
        Log.Error("Kit_Local: bad format text \"" + pattern + "\"");
        if (englishKey != null && pattern != englishKey && TryFormat(englishKey, args, out text)) return text;
        return pattern;
    }

    private static bool TryFormat(string pattern, object?[]? args, out string text)
    {
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, pattern, args ?? Array.Empty<object?>());
            return true;
        }
        catch (FormatException)
        {
            text = pattern;
            return false;
        }
    }
}

/// <summary>
/// Localizes a static text of a layout: the text the element had when first seen is the key,
/// remembered once, and the element shows its translation on creation and on every enable.
/// </summary>
public sealed class UITextToLocal : Component
{
    private string? _key;
    private bool _reportedNoText;

    /// <summary>The English text, once the element has been seen.</summary>
    public string? Key => _key;

    protected override void Awake() => Localize();

    protected override void OnEnable() => Localize();

    public void Localize()
    {
        var text = GameObject.GetComponent<UIText>();
        if (text == null)
        {
            if (!_reportedNoText) Log.Error($"UITextToLocal on \"{Name}\" has no text element");
            _reportedNoText = true;
            return;
        }
        // Keyed by the first text, not the current one, which is already a translation.
        _key ??= text.Text;
        text.Text = Kit_Local.Get(_key);
    }
}
