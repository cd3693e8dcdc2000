using System.Text.Json;

namespace Quorvel.Engine.UI;

/// <summary>How a styled shape is drawn: a rounded body with a vertical gradient, a border and a drop shadow.</summary>
public sealed record ShapeStyle
{
    public Color Top { get; init; } = Color.White;
    public Color Bottom { get; init; } = Color.White;
    public Color Border { get; init; } = Color.Clear;
    public float BorderWidth { get; init; }
    public float Radius { get; init; }
    /// <summary>Round ends: the radius is half the height.</summary>
    public bool Pill { get; init; }
    public Color Shadow { get; init; } = Color.Clear;
    public float ShadowOffset { get; init; }
    /// <summary>A light band across the upper half, for buttons.</summary>
    public float Gloss { get; init; }
    /// <summary>Optional SVG symbol drawn on top ("cross" for close buttons, "check", "plus").</summary>
    public string? Symbol { get; init; }
    public Color SymbolColor { get; init; } = Color.White;
}

/// <summary>A named text look: size, weight, colour and outline.</summary>
public sealed record TextStyle
{
    public float FontSize { get; init; } = 44;
    public bool Bold { get; init; }
    public Color Color { get; init; } = Color.FromHex("#5A3E2B");
    public Color Outline { get; init; } = Color.Clear;
    public float OutlineWidth { get; init; }
}

/// <summary>
/// The one style every layout uses: named colours, shapes and text looks, read from
/// "Windows/Style". Layouts refer to them by name so a palette change is one edit.
/// </summary>
public sealed class UIStyle
{
    public Dictionary<string, Color> Colors { get; init; } = new();
    public Dictionary<string, ShapeStyle> Shapes { get; init; } = new();
    public Dictionary<string, TextStyle> Texts { get; init; } = new();

    private sealed record StyleFile
    {
        public Dictionary<string, Color> Colors { get; init; } = new();
        public Dictionary<string, ShapeStyle> Shapes { get; init; } = new();
        public Dictionary<string, TextStyle> Texts { get; init; } = new();
    }

    public static UIStyle Parse(string json, string file)
    {
        try
        {
            var f = JsonSerializer.Deserialize<StyleFile>(json, SceneLoader.JsonOptions) ?? new StyleFile();
            return new UIStyle { Colors = f.Colors, Shapes = f.Shapes, Texts = f.Texts };
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(file, e.Path ?? "$", e.Message);
        }
    }

    /// <summary>A colour by "#hex" or by "$name" of the style.</summary>
    public bool TryColor(string text, out Color c)
    {
        if (text.StartsWith('$')) return Colors.TryGetValue(text[1..], out c);
        return Color.TryFromHex(text, out c);
    }
}
