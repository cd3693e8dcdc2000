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
/// One added by <see cref="AttachUnder"/> to a text that is a table key steps aside once code
/// writes something else into the element (a props field bound to it), so a computed text is
/// never put back to the layout's.
/// </summary>
public sealed class UITextToLocal : Component
{
    private string? _key;
    private string? _written;
    private bool _reportedNoText;

    /// <summary>The English text, once the element has been seen.</summary>
    public string? Key => _key;

    /// <summary>When set, a text some other code has written is left alone.</summary>
    public bool YieldsToCode { get; set; }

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
        if (YieldsToCode && _written != null && text.Text != _written && text.Text != _key) return;
        text.Text = _written = Kit_Local.Get(_key);
    }

    /// <summary>
    /// Gives every text element below <paramref name="root"/> (itself included, shown or hidden)
    /// whose text is a key of the text table a localizer that yields to code, and translates it
    /// at once; elements that have one already keep it. The number of localizers added.
    /// </summary>
    public static int AttachUnder(GameObject? root)
    {
        var table = Client.Inst?.Localization;
        if (root == null || table == null || root.IsDestroyed) return 0;
        int added = 0;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.GameObject;
            if (go.GetComponent<UIText>() is { } text && go.GetComponent<UITextToLocal>() == null
                && text.Text.Length > 0 && table.LocalizationDatas.ContainsKey(text.Text))
            {
                var local = new UITextToLocal { YieldsToCode = true };
                go.AddComponent(local);
                added++;
            }
            foreach (var child in t.Children) stack.Push(child);
        }
        return added;
    }

    /// <summary>Translates again every localized text below <paramref name="root"/>, after a language change.</summary>
    public static int RefreshUnder(GameObject? root)
    {
        if (root == null || root.IsDestroyed) return 0;
        int n = 0;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.GetComponent<UITextToLocal>() is { } local)
            {
                local.Localize();
                n++;
            }
            foreach (var child in t.Children) stack.Push(child);
        }
        return n;
    }
}
