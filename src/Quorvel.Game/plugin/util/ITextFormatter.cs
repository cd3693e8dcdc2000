using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>Turns an English pattern into the player's language and fills it; the foundation only knows English.</summary>
public interface ITextFormatter
{
    string Format(string englishPattern, params object?[] args);
}

/// <summary>English patterns filled in the invariant culture.</summary>
public sealed class EnglishTexts : ITextFormatter
{
    public static readonly EnglishTexts Instance = new();

    public string Format(string englishPattern, params object?[] args) => string.Format(CultureInfo.InvariantCulture, englishPattern, args);
}
