using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// A viewport that clips a larger content node and scrolls it by drag, mouse wheel or code.
/// Normalized position 0..1 per axis: x 0 = left edge, y 1 = top edge.
/// </summary>
public sealed class UIScrollView : Behaviour
{
    private Vector2 _normalized = new(0, 1);
    private Vector2 _velocity;

    public RectTransform? Viewport { get; set; }
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units one wheel notch moves.</summary>
    public float WheelStep { get; set; } = 120f;

    public Vector2 NormalizedPosition
    {
        get => _normalized;
        set
        {
            var v = new Vector2(Sanitize(value.X), Sanitize(value.Y));
            _normalized = Vector2.Clamp(v, Vector2.Zero, Vector2.One);
            Place();
        }
    }

    private static float Sanitize(float f) => float.IsFinite(f) ? f : 0;

    /// <summary>Content size minus viewport size per axis, never below zero.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Viewport == null || Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - Viewport.Size);
        }
    }

    protected override void Awake()
    {
        Viewport ??= Transform.Find("Viewport")?.GameObject.GetComponent<RectTransform>() ?? GameObject.GetComponent<RectTransform>();
        Content ??= Transform.Find("Viewport/Content")?.GameObject.GetComponent<RectTransform>() ?? Transform.Find("Content")?.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>Pins the content to the viewport's top-left and moves it to the current position.</summary>
    public void Place()
    {
        if (Content == null) return;
        if (Content.AnchorMin != new Vector2(0, 1) || Content.AnchorMax != new Vector2(0, 1) || Content.Pivot != new Vector2(0, 1))
        {
            var size = Content.Size;
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);
            Content.SetSize(size);
        }
        var r = ScrollRange;
        Content.AnchoredPosition = new Vector2(Horizontal ? -_normalized.X * r.X : 0, Vertical ? (1 - _normalized.Y) * r.Y : 0);
    }

    /// <summary>Moves the content by a canvas-unit delta, as a drag does.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var r = ScrollRange;
        var n = _normalized;
        if (Horizontal && r.X > 0) n.X -= delta.X / r.X;
        if (Vertical && r.Y > 0) n.Y -= delta.Y / r.Y;
        NormalizedPosition = n;
    }

    internal void BeginDrag() => _velocity = Vector2.Zero;

    internal void Drag(Vector2 delta, float dt)
    {
        ScrollBy(delta);
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    internal void EndDrag(bool dragging) { if (!dragging || !Inertia) _velocity = Vector2.Zero; }

    internal void Wheel(float notches) => ScrollBy(new Vector2(0, -notches * WheelStep));

    internal bool Dragging { get; set; }

    protected override void Update()
    {
        if (Dragging || _velocity == Vector2.Zero) return;
        float dt = Platform.Time.UnscaledDeltaTime;
        ScrollBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }
}
