using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Quorvel.Engine.Color;

namespace Quorvel.Engine.Raylib;

/// <summary>Text alignment against the given position.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>
/// Immediate 2D drawing for the UI layer, in window pixels from the top left. Call between
/// BeginDrawing and EndDrawing (inside <see cref="RaylibHost.DrawUi"/>).
/// </summary>
public static class Draw2D
{
    public static void FillRect(Rectangle r, Color color) => RL.DrawRectangleRec(r, RaylibColor.From(color));

    /// <summary>A rectangle with corners of <paramref name="radius"/> pixels, and an optional border inside its edge.</summary>
    public static void RoundedRect(Rectangle r, float radius, Color color, float borderWidth = 0, Color? borderColor = null)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float roundness = Roundness(r, radius);
        int segments = Segments(radius);
        RL.DrawRectangleRounded(r, roundness, segments, RaylibColor.From(color));
        if (borderWidth > 0 && borderColor is { } bc)
        {
            // Raylib strokes outside the edge; move in so the border stays within the rectangle.
            var inner = new Rectangle(r.X + borderWidth, r.Y + borderWidth, r.Width - 2 * borderWidth, r.Height - 2 * borderWidth);
            if (inner.Width > 0 && inner.Height > 0)
                RL.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - borderWidth)), segments, borderWidth, RaylibColor.From(bc));
        }
    }

    /// <summary>A top-to-bottom gradient, with rounded corners when <paramref name="radius"/> is above 0.</summary>
    public static void GradientRect(Rectangle r, Color top, Color bottom, float radius = 0)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var t = RaylibColor.From(top); var b = RaylibColor.From(bottom);
        if (radius <= 0)
        {
            RL.DrawRectangleGradientEx(r, t, b, b, t);
            return;
        }
        // The rounded ends take the colour the gradient has there; the straight middle carries the gradient.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        float k = radius / r.Height;
        var topBand = new Rectangle(r.X, r.Y, r.Width, radius * 2);
        var bottomBand = new Rectangle(r.X, r.Y + r.Height - radius * 2, r.Width, radius * 2);
        RL.DrawRectangleRounded(topBand, 1f, Segments(radius), RaylibColor.From(Color.Lerp(top, bottom, k)));
        RL.DrawRectangleRounded(bottomBand, 1f, Segments(radius), RaylibColor.From(Color.Lerp(top, bottom, 1 - k)));
        var mid = new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius);
        if (mid.Height > 0)
            RL.DrawRectangleGradientEx(mid, RaylibColor.From(Color.Lerp(top, bottom, k)), RaylibColor.From(Color.Lerp(top, bottom, 1 - k)),
                RaylibColor.From(Color.Lerp(top, bottom, 1 - k)), RaylibColor.From(Color.Lerp(top, bottom, k)));
    }

    /// <summary>
    /// A texture with its <paramref name="pivot"/> (0..1 of its size) at <paramref name="position"/>,
    /// scaled, turned clockwise by <paramref name="rotationDegrees"/> and tinted.
    /// </summary>
    public static void Texture(Texture2D tex, Vector2 position, Vector2 scale, float rotationDegrees = 0, Color? tint = null, Vector2? pivot = null)
    {
        if (tex.Id == 0) return;
        var size = new Vector2(tex.Width * scale.X, tex.Height * scale.Y);
        var origin = size * (pivot ?? new Vector2(0.5f));
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(position.X, position.Y, size.X, size.Y),
            origin, rotationDegrees, RaylibColor.From(tint ?? Color.White));
    }

    /// <summary>A texture stretched over a rectangle.</summary>
    public static void Texture(Texture2D tex, Rectangle dest, Color? tint = null)
    {
        if (tex.Id == 0) return;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, RaylibColor.From(tint ?? Color.White));
    }

    /// <summary>A nine-slice: the borders (pixels of the texture) keep their size, the middle stretches.</summary>
    public static void NineSlice(Texture2D tex, Rectangle dest, int left, int top, int right, int bottom, Color? tint = null)
    {
        if (tex.Id == 0) return;
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, tex.Width, tex.Height),
            Left = left, Top = top, Right = right, Bottom = bottom,
            Layout = NPatchLayout.NinePatch,
        };
        RL.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, RaylibColor.From(tint ?? Color.White));
    }

    /// <summary>
    /// Text with its top at <paramref name="position"/>.Y, aligned on X. An outline is drawn by
    /// stamping the text round a circle of <paramref name="outlineWidth"/> pixels behind the fill.
    /// Characters not yet in the font are added to it; each run of characters is drawn with the
    /// face that has their glyphs (Latin or Chinese).
    /// </summary>
    public static void Text(FontCache fonts, string text, Vector2 position, float size, Color color, bool bold = false,
        float outlineWidth = 0, Color? outlineColor = null, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        fonts.RequestCodepoints(text);
        float spacing = Spacing(size);
        var lines = text.Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            var runs = fonts.Runs(lines[li], bold);
            var start = position + new Vector2(0, li * (size + LineGap));
            if (align != TextAlign.Left)
            {
                float w = LineWidth(fonts, runs, size, spacing);
                start.X -= align == TextAlign.Center ? w / 2 : w;
            }
            if (outlineWidth > 0 && outlineColor is { } oc)
            {
                var o = RaylibColor.From(oc);
                int steps = Math.Clamp((int)MathF.Ceiling(outlineWidth * 3), 8, 24);
                for (int i = 0; i < steps; i++)
                {
                    float a = MathF.Tau * i / steps;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    DrawRuns(fonts, runs, start + d * outlineWidth, size, spacing, o);
                    if (outlineWidth > 2) DrawRuns(fonts, runs, start + d * (outlineWidth * 0.5f), size, spacing, o);
                }
            }
            DrawRuns(fonts, runs, start, size, spacing, RaylibColor.From(color));
        }
    }

    /// <summary>The size the text takes when drawn by <see cref="Text"/>.</summary>
    public static Vector2 MeasureText(FontCache fonts, string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        fonts.RequestCodepoints(text);
        float spacing = Spacing(size), w = 0;
        var lines = text.Split('\n');
        foreach (var line in lines) w = MathF.Max(w, LineWidth(fonts, fonts.Runs(line, bold), size, spacing));
        return new Vector2(w, lines.Length * size + (lines.Length - 1) * LineGap);
    }

    private const float LineGap = 2;

    private static void DrawRuns(FontCache fonts, List<(string Text, TextFace Face)> runs, Vector2 at, float size, float spacing, Raylib_cs.Color color)
    {
        foreach (var (run, face) in runs)
        {
            var (scale, shift) = fonts.FitOf(face);
            var font = fonts.Get(face, size * scale);
            RL.DrawTextEx(font, run, at + new Vector2(0, shift * size), size * scale, spacing, color);
            at.X += RL.MeasureTextEx(font, run, size * scale, spacing).X + spacing;
        }
    }

    private static float LineWidth(FontCache fonts, List<(string Text, TextFace Face)> runs, float size, float spacing)
    {
        float w = 0;
        foreach (var (run, face) in runs)
        {
            float s = size * fonts.FitOf(face).Scale;
            w += RL.MeasureTextEx(fonts.Get(face, s), run, s, spacing).X;
        }
        return w + Math.Max(0, runs.Count - 1) * spacing;
    }

    private static float Spacing(float size) => size * 0.02f;

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 32);
}
