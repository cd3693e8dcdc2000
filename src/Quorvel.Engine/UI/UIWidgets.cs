using System.Numerics;

namespace Quorvel.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn on a UI node; with <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();
}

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
}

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

/// <summary>Fades and blocks a whole sub-tree.</summary>
public sealed class UICanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1; }
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the pointer goes through the group to whatever is below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Pointer events a UI behaviour on a button's node hears (press effects listen to these).</summary>
public interface IUIPointerHandler
{
    void OnUIPointerEnter() { }
    void OnUIPointerDown() { }
    void OnUIPointerUp() { }
    void OnUIPointerExit() { }
    void OnUIPointerClick() { }
}

/// <summary>A clickable node: a click is a press and release on the same button.</summary>
public sealed class UIButton : Behaviour
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The single handler a props binding sets; listeners added with <see cref="AddListener"/> also run.</summary>
    public Action? OnClick { get; set; }

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() { _listeners.Clear(); OnClick = null; }

    /// <summary>Runs the click as if the player tapped it (tests and scripted flows).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"Click on \"{Name}\" failed: {e}"); }
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Click on \"{Name}\" failed: {e}"); }
        }
    }
}

/// <summary>Clips its sub-tree to its own rectangle.</summary>
public sealed class UIMask : Behaviour { }

public enum LayoutDirection { Horizontal, Vertical }

/// <summary>Places the active children in a row or a column; optionally grows to fit them.</summary>
public sealed class UILayoutGroup : Behaviour
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;
    public float Spacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>Grow the node along the direction to hold every child.</summary>
    public bool FitContent { get; set; }
    /// <summary>Centre the children across the direction (else they keep their own cross position).</summary>
    public bool CenterCross { get; set; } = true;

    /// <summary>Arranges the children from the start edge (top or left).</summary>
    public void Arrange()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        bool vertical = Direction == LayoutDirection.Vertical;
        float total = PaddingStart;
        int n = 0;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf) continue;
            var crt = c.GameObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            var s = crt.Size;
            if (n++ > 0) total += Spacing;
            total += vertical ? s.Y : s.X;
        }
        total += PaddingEnd;
        if (FitContent)
        {
            var size = rt.Size;
            rt.SetSize(vertical ? new Vector2(size.X, total) : new Vector2(total, size.Y));
        }
        var (x, y, w, h) = rt.Rect;
        float cursor = PaddingStart;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf) continue;
            var crt = c.GameObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            var s = crt.Size;
            // Children are anchored at the parent's centre so their position is the offset from it;
            // their size stays what it was under their own anchors.
            if (crt.AnchorMin != new Vector2(0.5f, 0.5f) || crt.AnchorMax != new Vector2(0.5f, 0.5f))
            {
                crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
                crt.SetSize(s);
            }
            float cx = x + w / 2, cy = y + h / 2;
            Vector2 pivotPos;
            if (vertical)
            {
                float top = y + h - cursor;
                pivotPos = new Vector2(CenterCross ? cx + (crt.Pivot.X - 0.5f) * s.X : crt.AnchoredPosition.X + cx, top - (1 - crt.Pivot.Y) * s.Y);
                cursor += s.Y + Spacing;
            }
            else
            {
                float left = x + cursor;
                pivotPos = new Vector2(left + crt.Pivot.X * s.X, CenterCross ? cy + (crt.Pivot.Y - 0.5f) * s.Y : crt.AnchoredPosition.Y + cy);
                cursor += s.X + Spacing;
            }
            crt.AnchoredPosition = pivotPos - new Vector2(cx, cy);
        }
    }
}
