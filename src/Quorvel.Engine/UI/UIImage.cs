namespace Quorvel.Engine.UI;

/// <summary>
/// A picture, a flat colour or a styled shape (panel, button, ribbon…) filling the node's
/// rectangle, optionally cut by a fill amount.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float _fillAmount = 1f;

    /// <summary>Resource path of the picture ("Image/Icon/coin"), or null for none.</summary>
    public string? Sprite { get; set; }
    /// <summary>A shape kind of the style ("panel", "button.primary"); drawn when no sprite is set.</summary>
    public string? Shape { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>For radial fills, true runs clockwise from the top.</summary>
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
    public bool PreserveAspect { get; set; }
    /// <summary>The picture keeps its shape and covers the whole rectangle, its overflow cut off (a backdrop on any window shape).</summary>
    public bool Cover { get; set; }
}
