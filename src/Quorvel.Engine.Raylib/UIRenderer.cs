using System.Numerics;
using Quorvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws a UI canvas over the scene: builds its draw list and rasterises each command at the
/// window's pixel size — pictures through <see cref="SpriteTextures"/>, the style's shapes
/// through <see cref="ShapeTextures"/>, texts through <see cref="UITextDrawer"/> — with
/// tint, turn, mirroring, fills and scissor clips. Call between BeginDrawing and EndDrawing.
/// A command that fails is logged once and skipped; the rest of the frame still draws.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    /// <summary>Frames between sweeps of textures that have not been drawn for a while.</summary>
    public const int SweepEvery = 120;

    private readonly Platform _platform;
    private readonly UIDrawList _list = new();
    private readonly UIBatch _batch = new();
    private readonly ShapeTextures _shapes = new();
    private readonly SpriteTextures _sprites;
    private readonly UITextDrawer _texts;
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly HashSet<string> _reported = new();
    private UIStyle? _ownStyle;
    private long _frame;

    public UIRenderer(Platform platform, FontCache fonts)
    {
        _platform = platform;
        _sprites = new SpriteTextures(platform.Resources);
        _texts = new UITextDrawer(fonts);
    }

    /// <summary>Commands drawn in the last frame.</summary>
    public int CommandsLastFrame { get; private set; }
    /// <summary>Textures held for shapes and for pictures.</summary>
    public int ShapeTextureCount => _shapes.Count;
    public int SpriteTextureCount => _sprites.TextureCount;
    /// <summary>Text layouts made so far; stays put while no text or box changes.</summary>
    public int TextLayoutsMade => _texts.LayoutsMade;

    public void Draw(UICanvas canvas)
    {
        _frame++;
        _shapes.BeginFrame(_frame);
        _sprites.BeginFrame(_frame);
        try { _list.Build(canvas); }
        catch (Exception e)
        {
            Report("build", $"UI: the draw list could not be built: {e}");
            return;
        }
        var style = canvas.Style ?? OwnStyle();
        float scale = canvas.Scale;
        int height = _platform.Screen.Height;
        var commands = _list.Commands;
        CommandsLastFrame = commands.Count;

        Rlgl.DrawRenderBatchActive();
        // Mirrored nodes wind the other way; the UI is flat and drawn in order, so no culling or depth.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                try
                {
                    switch (cmd.Kind)
                    {
                        case UIDrawKind.Image: DrawImage(canvas, cmd, style, scale, height); break;
                        case UIDrawKind.Text: DrawText(canvas, cmd, scale, height); break;
                        case UIDrawKind.PushClip: PushClip(canvas, cmd, height); break;
                        case UIDrawKind.PopClip: PopClip(); break;
                        case UIDrawKind.Particles: DrawParticles(canvas, cmd, scale, height); break;
                    }
                }
                catch (Exception e)
                {
                    if (cmd.Particles is { } pe)
                    {
                        Report("particles " + pe.Name + e.GetType().Name, $"UI: drawing the particles of \"{pe.Name}\" failed: {e}");
                        continue;
                    }
                    var node = (UIGraphic?)cmd.Image ?? cmd.Text;
                    Report((node?.Name ?? cmd.Kind.ToString()) + e.GetType().Name, $"UI: drawing \"{node?.Name}\" failed: {e}");
                }
            }
        }
        finally
        {
            if (_clips.Count > 0) { _clips.Clear(); RL.EndScissorMode(); }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        if (_frame % SweepEvery == 0)
        {
            _shapes.Sweep();
            _sprites.Sweep();
        }
    }

    /// <summary>Window pixels from the top left of a canvas point.</summary>
    private static Vector2 ToWindow(UICanvas canvas, Vector2 p, int height)
    {
        var s = canvas.CanvasToScreen(p);
        return new Vector2(s.X, height - s.Y);
    }

    /// <summary>The node's own scale on each axis: drawn size over laid-out size.</summary>
    private static Vector2 NodeScale(RectTransform? rt, Vector2 drawn)
    {
        if (rt == null) return Vector2.One;
        var size = rt.Size;
        return new Vector2(size.X > 1e-4f ? drawn.X / size.X : 1, size.Y > 1e-4f ? drawn.Y / size.Y : 1);
    }

    private void DrawImage(UICanvas canvas, in UIDrawCommand cmd, UIStyle style, float scale, int height)
    {
        var img = cmd.Image!;
        float w = cmd.Size.X * scale, h = cmd.Size.Y * scale;
        if (!(w > 0.01f && h > 0.01f) || !float.IsFinite(w) || !float.IsFinite(h)) return;
        var center = ToWindow(canvas, cmd.Center, height);
        var tint = cmd.Color;

        if (img.Sprite is { Length: > 0 } sprite)
        {
            float rw = w, rh = h;
            // Covering: the picture is drawn at its own shape over the larger box and only the rectangle's share of it is shown.
            float cw = w, ch = h;
            if (img.Cover && _sprites.Aspect(sprite) is { } coverAspect)
            {
                if (w / h > coverAspect) ch = w / coverAspect; else cw = h * coverAspect;
            }
            else if (img.PreserveAspect && _sprites.Aspect(sprite) is { } aspect)
            {
                if (w / h > aspect) rw = h * aspect; else rh = w / aspect;
            }
            var tex = _sprites.Get(sprite, (int)MathF.Round(img.Cover ? cw : rw), (int)MathF.Round(img.Cover ? ch : rh));
            if (tex is { Id: > 0 } t)
            {
                Place(cmd, center, rw, rh, img);
                float u0 = (1 - rw / cw) / 2, v0 = (1 - rh / ch) / 2;
                _batch.Quad(t.Id, -rw / 2, -rh / 2, rw / 2, rh / 2, u0, v0, 1 - u0, 1 - v0, UIBatch.Mul(Color.White, tint), UIBatch.Mul(Color.White, tint));
                return;
            }
            // A missing picture draws its shape if it has one, never a blank box.
            if (img.Shape == null) return;
        }

        Place(cmd, center, w, h, img);
        if (img.Shape is { } shape)
        {
            if (style.Shapes.TryGetValue(shape, out var ss))
            {
                var ns = NodeScale(img.Rect, cmd.Size);
                float unit = scale * (MathF.Abs(ns.X) + MathF.Abs(ns.Y)) / 2;
                if (_shapes.Draw(_batch, shape, ss, w, h, unit, tint)) return;
            }
            else Report("shape:" + shape, $"UI: the style has no shape \"{shape}\" (node \"{img.Name}\"); drawing a flat rectangle");
        }
        var c = UIBatch.Mul(Color.White, tint);
        _batch.Quad(Rlgl.GetTextureIdDefault(), -w / 2, -h / 2, w / 2, h / 2, 0, 0, 1, 1, c, c);
    }

    /// <summary>An emitter's live particles through the same batch as the pictures, one picture size per emitter.</summary>
    private void DrawParticles(UICanvas canvas, in UIDrawCommand cmd, float scale, int height)
    {
        var pe = cmd.Particles!;
        var sim = pe.Simulation;
        var particles = sim.Particles;
        if (particles.Length == 0) return;
        var settings = sim.Settings;
        var m = pe.Transform.LocalToWorld;
        float nodeScale = new Vector2(m.M11, m.M12).Length();
        float pixelsPerUnit = scale * nodeScale;
        uint texture = Rlgl.GetTextureIdDefault();
        if (settings.Sprite is { Length: > 0 } sprite)
        {
            // A power of two near the largest drawn size keeps the number of picture sizes small.
            int px = (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, (int)(settings.MaxDrawnSize * pixelsPerUnit))), 16, 256);
            if (_sprites.Get(sprite, px, px) is { Id: > 0 } t) texture = t.Id;
        }
        if (settings.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
        try
        {
            var toWorld = settings.WorldSpace ? Matrix4x4.Identity : m;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float half = sim.SizeOf(p) * (settings.WorldSpace ? scale : pixelsPerUnit) * 0.5f;
                if (!(half > 0.05f)) continue;
                var c = sim.ColorOf(p);
                var w = Vector3.Transform(p.Position, toWorld);
                var center = ToWindow(canvas, new Vector2(w.X, w.Y), height);
                _batch.SetTransform(center, p.Rotation, false, false, new Vector2(half, half), snap: false);
                var col = UIBatch.Mul(Color.White, c with { A = c.A * cmd.Color.A });
                _batch.Quad(texture, -half, -half, half, half, 0, 0, 1, 1, col, col);
            }
        }
        finally
        {
            if (settings.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
    }

    private void Place(in UIDrawCommand cmd, Vector2 center, float w, float h, UIImage img)
    {
        _batch.SetTransform(center, cmd.Rotation, cmd.FlipX, cmd.FlipY, new Vector2(w / 2, h / 2));
        if (img.Type == ImageType.Filled) _batch.SetFill(img.FillMethod, img.FillAmount, img.FillClockwise, new Vector2(w / 2, h / 2));
    }

    private void DrawText(UICanvas canvas, in UIDrawCommand cmd, float scale, int height)
    {
        var t = cmd.Text!;
        var rt = t.Rect;
        var box = rt?.Size ?? cmd.Size;
        if (!(box.X > 0 && box.Y > 0)) return;
        var ns = NodeScale(rt, cmd.Size);
        var px = new Vector2(scale * MathF.Abs(ns.X), scale * MathF.Abs(ns.Y));
        if (!(px.X > 1e-4f && px.Y > 1e-4f)) return;
        // The command's colour carries the opacity of the groups above; the runs keep their own colours.
        float alpha = t.Color.A > 1e-3f ? Math.Clamp(cmd.Color.A / t.Color.A, 0, 1) : GroupAlpha(t);
        if (alpha <= 1e-3f) return;
        var center = ToWindow(canvas, cmd.Center, height);
        _batch.SetTransform(center, cmd.Rotation, cmd.FlipX, cmd.FlipY, cmd.Size * scale / 2);
        _texts.Draw(_batch, t, box, px, alpha);
    }

    private static float GroupAlpha(UIGraphic g)
    {
        float a = 1;
        for (Transform? p = g.Transform; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<UICanvasGroup>() is { Enabled: true } grp) a *= grp.Alpha;
        return a;
    }

    private void PushClip(UICanvas canvas, in UIDrawCommand cmd, int height)
    {
        // The draw list already intersects nested clips.
        var a = ToWindow(canvas, cmd.ClipMin, height);
        var b = ToWindow(canvas, cmd.ClipMax, height);
        int x0 = (int)MathF.Round(MathF.Min(a.X, b.X)), x1 = (int)MathF.Round(MathF.Max(a.X, b.X));
        int y0 = (int)MathF.Round(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Round(MathF.Max(a.Y, b.Y));
        var r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(r);
        RL.BeginScissorMode(r.Item1, r.Item2, r.Item3, r.Item4);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var r)) RL.BeginScissorMode(r.X, r.Y, r.W, r.H);
        else RL.EndScissorMode();
    }

    /// <summary>The style from "Windows/Style" when the canvas was given none.</summary>
    private UIStyle OwnStyle()
    {
        if (_ownStyle != null) return _ownStyle;
        var text = _platform.Resources.LoadText("Windows/Style");
        try { _ownStyle = text != null ? UIStyle.Parse(text, "Windows/Style.json") : new UIStyle(); }
        catch (SceneFormatException e)
        {
            Log.Error($"UI: the style failed to load, shapes draw flat: {e.Message}");
            _ownStyle = new UIStyle();
        }
        return _ownStyle;
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Log.Error(message);
    }

    public void Dispose()
    {
        _shapes.Dispose();
        _sprites.Dispose();
    }
}
