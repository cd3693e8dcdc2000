using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>Scrolls a list so that one entry sits in the middle of the viewport, animated on the game clock.</summary>
public sealed class UIScrollRectExt : Behaviour
{
    public UIScrollView? scrollRect;
    /// <summary>Seconds of the scroll animation.</summary>
    public float duration = 0.3f;

    public void ScrollTo(Transform item)
    {
        var rt = item?.GameObject.GetComponent<RectTransform>();
        if (rt == null) { Log.Error("Only RectTransform is Support"); return; }
        ScrollTo(rt);
    }

    public void ScrollTo(RectTransform item)
    {
        if (item == null || item.IsDestroyed) { Log.Error("Only RectTransform is Support"); return; }
        var scroll = scrollRect;
        if (scroll == null || scroll.IsDestroyed) { Log.Error("Scroll Rect is Null"); return; }
        var viewport = scroll.Viewport;
        var content = scroll.Content;
        if (viewport == null || content == null) { Log.Error("Scroll Rect is Null"); return; }

        // Positions must be those of this frame's layout, even for entries added just now.
        (Platform.Ui as UICanvas)?.Layout();

        var local = scroll.Transform;
        var itemCentre = ToScrollSpace(local, Centre(item));
        var viewCentre = ToScrollSpace(local, Centre(viewport));
        var diff = viewCentre - itemCentre;
        var range = content.Size - viewport.Size;
        var from = scroll.NormalizedPosition;
        var to = from;
        // Content that fits inside the viewport has nothing to scroll on that axis.
        if (range.X > 1e-3f) to.X = Math.Clamp(from.X - diff.X / range.X, 0, 1);
        if (range.Y > 1e-3f) to.Y = Math.Clamp(from.Y - diff.Y / range.Y, 0, 1);

        Tw.Kill(scroll);
        if (to == from) return;
        Tw.To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, to, Math.Max(0, duration)).SetTarget(scroll);
    }

    /// <summary>The middle of a rect in world space: its parent's transform of local position + (0.5 − pivot) × size.</summary>
    private static Vector3 Centre(RectTransform rt)
    {
        var size = rt.Size;
        var lp = rt.Transform.LocalPosition;
        var p = new Vector3(lp.X + (0.5f - rt.Pivot.X) * size.X, lp.Y + (0.5f - rt.Pivot.Y) * size.Y, lp.Z);
        return rt.Transform.Parent is { } parent ? parent.TransformPoint(p) : p;
    }

    // As a direction: scale and rotation of the scroll view count, its position does not.
    private static Vector2 ToScrollSpace(Transform scroll, Vector3 world)
    {
        var m = scroll.LocalToWorld;
        m.Translation = Vector3.Zero;
        var v = Matrix4x4.Invert(m, out var inv) ? Vector3.Transform(world, inv) : world;
        return new Vector2(v.X, v.Y);
    }
}
