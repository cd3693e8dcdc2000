namespace Quorvel.Engine.UI;

/// <summary>A text: size, colour, alignment, wrapping, outline, and a small rich-text subset.</summary>
public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 44;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the text to fit the rectangle rather than overflow it.</summary>
    public bool BestFit { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>Understands &lt;color=#RRGGBB&gt;, &lt;size=N&gt; and line breaks.</summary>
    public bool RichText { get; set; } = true;
}
