/*
 * Picks the top and bottom sky colour for a theme name. The match is exact and case-sensitive, and
 * any name not listed, null included, gets the violet default pair, so a lookup never fails on its
 * name.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The sky colours behind the board for each theme picture.</summary>
public static class ThemePalette
{
    public static (Color Top, Color Bottom) Gradient(string name) => name switch
    {
        "theme_candy" => (Color.FromHex("#FFE3F0"), Color.FromHex("#FFB0CF")),
        "theme_christmas" => (Color.FromHex("#15205E"), Color.FromHex("#5A78C6")),
        "theme_meadow" => (Color.FromHex("#6EC3FF"), Color.FromHex("#EAF8FF")),
        "theme_night" => (Color.FromHex("#0B1245"), Color.FromHex("#3E3F9E")),
        "theme_ocean" => (Color.FromHex("#62D4F5"), Color.FromHex("#145A9E")),
        _ => (Color.FromHex("#6A5AE0"), Color.FromHex("#A495FF")),
    };
}
