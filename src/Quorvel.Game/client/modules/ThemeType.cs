namespace Quorvel.GameClient;

/// <summary>The kind of a background theme (the <c>Type</c> column of the theme table).</summary>
public enum ThemeType
{
    Normal = 1000,
    Festival = 2000,
}
