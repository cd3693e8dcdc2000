using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The foundation's formats in the player's language.</summary>
public sealed class LocalizedTexts : ITextFormatter
{
    public static readonly LocalizedTexts Instance = new();

    public string Format(string englishPattern, params object?[] args) => Kit_Local.Format(englishPattern, args);
}
