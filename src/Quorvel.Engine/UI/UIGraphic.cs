namespace Quorvel.Engine.UI;

/// <summary>Something drawn on a UI node; with <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();
}
