namespace Quorvel.Engine.UI;

/// <summary>The box a text is laid out in and how.</summary>
public readonly record struct TextBox
{
    public float Width { get; init; }
    public float Height { get; init; }
    public float FontSize { get; init; }
    public Color Color { get; init; }
    public TextAnchor Alignment { get; init; }
    public bool Wrap { get; init; }
    public bool BestFit { get; init; }
    public float LineSpacing { get; init; }
    public bool Rich { get; init; }
    /// <summary>Where the baseline sits in a glyph box, as a fraction of the font size from its top.</summary>
    public float Ascent { get; init; }
    /// <summary>The smallest fraction of the size best fit may shrink to.</summary>
    public float MinFitScale { get; init; }

    public TextBox()
    {
        FontSize = 44; Color = Color.White; Alignment = TextAnchor.MiddleCenter; Wrap = true;
        LineSpacing = 1.15f; Rich = true; Ascent = 0.8f; MinFitScale = 0.2f;
    }

    public static TextBox For(UIText t, float width, float height) => new()
    {
        Width = width, Height = height, FontSize = t.FontSize, Color = t.Color, Alignment = t.Alignment,
        Wrap = t.Wrap, BestFit = t.BestFit, LineSpacing = t.LineSpacing, Rich = t.RichText,
    };
}
