using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle, in canvas units (the design
/// canvas is 1080 × 1920, y up). Anchors are fractions of the parent rectangle; the pivot is
/// the point of this rectangle that sits at the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _lastWrittenLocal;
    private bool _written;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>Where the pivot sits, relative to the anchor reference point in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>The parent's rect transform, if the parent is a UI node.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return (_anchorMax - _anchorMin) * parent + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local units: x, y of the lower-left corner relative to the pivot, width and height.</summary>
    public (float X, float Y, float Width, float Height) Rect
    {
        get
        {
            var s = Size;
            return (-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the width and height whatever the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentSize();
        SizeDelta = size - (_anchorMax - _anchorMin) * parent;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>Set when this node is a root whose size is not taken from a parent (a canvas or layer root).</summary>
    public Vector2? FixedSize { get; set; }

    private Vector2 ParentSize()
    {
        if (FixedSize is { } f) return f;
        return ParentRect?.Size ?? Vector2.Zero;
    }

    /// <summary>The anchor reference point in the parent's local space (relative to the parent's pivot).</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        if (pr == null) return Vector2.Zero;
        var (x, y, w, h) = pr.Rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(x + anchor.X * w, y + anchor.Y * h);
    }

    /// <summary>
    /// Takes over a move made directly on the transform (a tween of the local position), so
    /// the next layout keeps it instead of snapping back.
    /// </summary>
    private void Sync()
    {
        if (!_written) return;
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _lastWrittenLocal) _anchoredPosition += now - _lastWrittenLocal;
        _lastWrittenLocal = now;
    }

    /// <summary>Writes the local position from the anchors; called after any change and by the canvas each frame.</summary>
    public void Apply()
    {
        if (IsDestroyed) return;
        Sync();
        var p = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _lastWrittenLocal = p;
        _written = true;
    }

    /// <summary>Lays out this node and every UI node below it, parents first.</summary>
    public void ApplyTree()
    {
        Apply();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    /// <summary>The four corners in canvas space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (x, y, w, h) = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Project(new Vector3(x, y, 0), m);
        corners[1] = Project(new Vector3(x, y + h, 0), m);
        corners[2] = Project(new Vector3(x + w, y + h, 0), m);
        corners[3] = Project(new Vector3(x + w, y, 0), m);
    }

    private static Vector2 Project(Vector3 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(p, m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Whether a canvas-space point lies inside this rectangle (as drawn, rotation and mirroring included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        // The UI is flat: solve for the local point on the node's own plane.
        var m = Transform.LocalToWorld;
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        var o = new Vector2(m.M41, m.M42);
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-9f) return false;
        var d = canvasPoint - o;
        float lx = (d.X * ey.Y - d.Y * ey.X) / det;
        float ly = (ex.X * d.Y - ex.Y * d.X) / det;
        var (x, y, w, h) = Rect;
        return lx >= x && lx <= x + w && ly >= y && ly <= y + h;
    }
}
