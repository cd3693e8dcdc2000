using System.Numerics;

namespace Quorvel.Engine.UI;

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
