/*
 * Flattens the canvas tree into a list of draw commands in painting order. Build empties the
 * previous result, runs the canvas layout, then walks the layers from bottom to top, parent before
 * children, so later commands paint over earlier ones. Walk carries the group opacity down and
 * brackets a masked node's children between a PushClip and a PopClip command. The clip stack is
 * shared by the whole walk, so nested masks can be intersected as they are pushed.
 */
using System.Numerics;

namespace Quorvel.Engine.UI;

public enum UIDrawKind { Image, Text, PushClip, PopClip, Particles }

/// <summary>
/// One thing to draw, in canvas units (centre origin, y up): a rectangle given by its centre,
/// size, rotation and mirroring, and what fills it.
/// </summary>
public struct UIDrawCommand
{
    /// <summary>
    /// Decides which other fields are filled: a PopClip carries nothing else, and a Particles
    /// command leaves Center and Size at zero.
    /// </summary>
    public UIDrawKind Kind;
    public Vector2 Center;
    public Vector2 Size;
    /// <summary>Counter-clockwise degrees as seen on screen.</summary>
    public float Rotation;
    public bool FlipX, FlipY;
    /// <summary>Colour with the opacity of every group above already multiplied in.</summary>
    public Color Color;
    public UIImage? Image;
    public UIText? Text;
    /// <summary>For <see cref="UIDrawKind.Particles"/>: the emitter whose live particles are drawn, each in its node's space.</summary>
    public UIParticleEmitter? Particles;
    /// <summary>Axis-aligned clip rectangle in canvas units: min and max corners.</summary>
    public Vector2 ClipMin, ClipMax;
}

/// <summary>Walks the canvas in drawing order and lists what to draw; the backend only rasterises.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> _commands = new();
    private readonly Stack<(Vector2 Min, Vector2 Max)> _clips = new();

    /// <summary>
    /// This is the live list, so the next Build replaces the contents under anyone still holding
    /// it.
    /// </summary>
    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    public void Build(UICanvas canvas)
    {
        _commands.Clear();
        _clips.Clear();
        canvas.Layout();
        for (int i = 0; i < 3; i++) Walk(canvas.GetLayerRoot((UILayer)i), 1f);
    }

    private void Walk(Transform t, float alpha)
    {
        var go = t.GameObject;
        // Checking the node's own flag is enough below a layer, because an inactive parent has
        // already ended the walk.
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<UICanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var rt = go.GetComponent<RectTransform>();
        bool clip = rt != null && go.GetComponent<UIMask>() is { Enabled: true };
        if (rt != null)
        {
            var g = go.GetComponent<UIGraphic>();
            if (g is { Enabled: true }) Emit(rt, g, alpha);
            var pe = go.GetComponent<UIParticleEmitter>();
            if (pe is { Enabled: true, AliveCount: > 0 })
                _commands.Add(new UIDrawCommand { Kind = UIDrawKind.Particles, Particles = pe, Color = Color.White with { A = alpha } });
        }
        // Pushed after the node's own graphic and particles, so a mask clips its children but not
        // itself.
        if (clip) PushClip(rt!);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha);
        if (clip) { _clips.Pop(); _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip }); }
    }

    private void PushClip(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // A rotated mask clips to the axis-aligned bounds of its four corners.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        if (_clips.Count > 0)
        {
            var (pmin, pmax) = _clips.Peek();
            min = Vector2.Max(min, pmin);
            // Keeps max from falling below min when the masks do not overlap: parent 0 to 10 and
            // child 20 to 30 give an empty clip from 20 to 20.
            max = Vector2.Max(Vector2.Min(max, pmax), min);
        }
        _clips.Push((min, max));
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, ClipMin = min, ClipMax = max });
    }

    private void Emit(RectTransform rt, UIGraphic g, float alpha)
    {
        var m = rt.Transform.LocalToWorld;
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        float sx = ex.Length(), sy = ey.Length();
        if (sx < 1e-6f || sy < 1e-6f) return;
        var (x, y, w, h) = rt.Rect;
        var localCenter = new Vector3(x + w / 2, y + h / 2, 0);
        var c = Vector3.Transform(localCenter, m);
        float det = ex.X * ey.Y - ex.Y * ey.X;
        float rot = MathF.Atan2(ex.Y, ex.X) * MathEx.Rad2Deg;
        bool flipX = det < 0;
        // A negative determinant means mirroring, which rotation alone cannot express. Scale (-1,
        // 1) gives ex = (-1, 0), so negating it yields 0 degrees plus FlipX rather than 180.
        if (flipX) rot = MathF.Atan2(-ex.Y, -ex.X) * MathEx.Rad2Deg;
        var cmd = new UIDrawCommand
        {
            Center = new Vector2(c.X, c.Y),
            Size = new Vector2(w * sx, h * sy),
            Rotation = rot,
            FlipX = flipX,
            Color = g.Color with { A = g.Color.A * alpha },
        };
        if (g is UIImage img)
        {
            if (img.Type == ImageType.Filled && img.FillAmount <= 0) return;
            cmd.Kind = UIDrawKind.Image;
            cmd.Image = img;
        }
        else if (g is UIText txt)
        {
            if (string.IsNullOrEmpty(txt.Text)) return;
            cmd.Kind = UIDrawKind.Text;
            cmd.Text = txt;
        }
        else return;
        // Outlined text is kept even when its fill is transparent.
        if (cmd.Color.A <= 0.001f && !(g is UIText { OutlineWidth: > 0 })) return;
        _commands.Add(cmd);
    }
}
