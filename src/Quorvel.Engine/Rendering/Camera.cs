using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A camera looking along its local +Z. Viewport coordinates run 0..1 from the bottom left;
/// screen coordinates are pixels from the bottom left; z of either is the distance along the
/// view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Which layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.All;
    /// <summary>Background gradient, top and bottom, drawn before the scene.</summary>
    public Color BackgroundTop { get; set; } = Color.FromHex("#6A5AE0");
    public Color BackgroundBottom { get; set; } = Color.FromHex("#A495FF");
    public int Depth { get; set; }

    /// <summary>Screen size in pixels; the platform's screen unless set.</summary>
    public ScreenInfo? Screen { get; set; }

    /// <summary>The main camera of the current platform.</summary>
    public static Camera? Main
    {
        get => Platform.CurrentOrNull?.MainCamera;
        set { if (Platform.CurrentOrNull is { } p) p.MainCamera = value; }
    }

    private ScreenInfo Scr => Screen ?? Platform.CurrentOrNull?.Screen ?? DefaultScreen;
    private static readonly ScreenInfo DefaultScreen = new();

    public float Aspect => Scr.Aspect;
    public int PixelWidth => Scr.Width;
    public int PixelHeight => Scr.Height;

    protected override void Awake()
    {
        if (Tag == "MainCamera" || Main == null || Main.IsDestroyed) Main = this;
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    public string Tag => GameObject.Tag;

    /// <summary>Half extents of the view at distance <paramref name="depth"/>.</summary>
    private Vector2 HalfExtents(float depth)
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2) * depth;
        return new Vector2(halfH * Aspect, halfH);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        // Camera scale must not distort the view, so only position and rotation count.
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var he = HalfExtents(v.Z);
        if (he.X == 0 || he.Y == 0) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(0.5f + v.X / he.X * 0.5f, 0.5f + v.Y / he.Y * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var he = HalfExtents(viewport.Z);
        var local = new Vector3((viewport.X - 0.5f) * 2 * he.X, (viewport.Y - 0.5f) * 2 * he.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (Orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport, NearClip));
            return new Ray(origin, Transform.Forward);
        }
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var dir = Vector3.Normalize(near - Transform.Position);
        return new Ray(near, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>World to camera space, for the renderer: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
}
