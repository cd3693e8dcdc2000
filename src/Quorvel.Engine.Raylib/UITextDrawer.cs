using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws UI texts with the font cache: rich-text runs laid out once per change of text or box
/// (in canvas units, measured on the largest atlas so the spacing does not depend on the window),
/// then glyph quads each frame, from the atlas nearest the size on screen, behind a stamped outline.
/// Each character is measured and drawn with the face the font cache picks for it, so Chinese
/// glyphs come from the Chinese font inside a Latin text and the other way round.
/// </summary>
internal sealed unsafe class UITextDrawer(FontCache fonts)
{
    /// <summary>Extra room between letters, as a fraction of the size.</summary>
    public const float LetterSpacing = 0.01f;

    private struct Glyph
    {
        public int Codepoint, Index;
        public TextFace Face;
        public float X, Y, Size;
        public Color Color;
    }

    private sealed class Laid
    {
        public string Text = "";
        public float FontSize, LineSpacing, BoxW, BoxH;
        public bool Bold, Wrap, BestFit, Rich;
        public TextAnchor Alignment;
        public Color Color;
        public int Codepoints = -1;
        /// <summary>Glyphs of each face's measuring atlas; an atlas of the same count holds the same characters in the same order.</summary>
        public readonly int[] AtlasGlyphs = new int[4];
        public Glyph[] Glyphs = [];
        public float FontScale = 1;

        public bool Matches(UIText t, float w, float h, int codepoints) =>
            (ReferenceEquals(Text, t.Text) || Text == t.Text) && FontSize == t.FontSize && Bold == t.Bold && Alignment == t.Alignment
            && Wrap == t.Wrap && BestFit == t.BestFit && LineSpacing == t.LineSpacing && Rich == t.RichText && Color == t.Color
            && BoxW == w && BoxH == h && Codepoints == codepoints;
    }

    private readonly ConditionalWeakTable<UIText, Laid> _laid = new();
    private readonly Dictionary<int, float>[] _advances = [new(), new()];
    private readonly Font[] _measure = new Font[4];
    private readonly bool[] _measureLoaded = new bool[4];
    private readonly Vector2[] _ring = new Vector2[24];
    private int _advanceCodepoints = -1;

    /// <summary>Layouts made so far (a changed text or box makes one).</summary>
    public int LayoutsMade { get; private set; }

    /// <summary>
    /// Draws the text over its box of <paramref name="box"/> canvas units centred on the batch's
    /// origin, at <paramref name="px"/> pixels per canvas unit on each axis.
    /// </summary>
    public void Draw(UIBatch batch, UIText t, Vector2 box, Vector2 px, float alpha)
    {
        var laid = Layout(t, box);
        if (laid.Glyphs.Length == 0) return;
        var origin = new Vector2(-box.X * px.X / 2, -box.Y * px.Y / 2);
        bool snap = batch.Straight && MathF.Abs(px.X - px.Y) < 1e-4f;

        if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
        {
            float ow = t.OutlineWidth * (px.X + px.Y) / 2;
            int steps = Math.Clamp((int)MathF.Ceiling(ow * 3), 8, _ring.Length);
            bool inner = ow > 2;
            // Stamps overlap, so a see-through outline (or a fading one) is spread across them to
            // end near its own opacity.
            float a = t.OutlineColor.A * alpha;
            float overlap = MathF.Max(1, steps * (inner ? 2 : 1) / 4f);
            float each = a >= 0.999f ? 1 : 1 - MathF.Pow(1 - a, 1 / overlap);
            var oc = new Vector4(t.OutlineColor.R, t.OutlineColor.G, t.OutlineColor.B, each);
            for (int i = 0; i < steps; i++)
            {
                float ang = MathF.Tau * i / steps;
                _ring[i] = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            }
            for (int i = 0; i < steps; i++)
            {
                Glyphs(batch, laid, origin + _ring[i] * ow, px, false, oc, alpha);
                if (inner) Glyphs(batch, laid, origin + _ring[i] * (ow * 0.5f), px, false, oc, alpha);
            }
        }
        Glyphs(batch, laid, origin, px, snap, null, alpha);
    }

    private void Glyphs(UIBatch batch, Laid laid, Vector2 origin, Vector2 px, bool snap, Vector4? color, float alpha)
    {
        float lastSize = -1;
        var lastFace = (TextFace)(-1);
        Font font = default;
        (float Scale, float Shift) fit = (1, 0);
        bool sameSet = false;
        float avg = (px.X + px.Y) / 2;
        foreach (ref readonly var g in laid.Glyphs.AsSpan())
        {
            if (g.Size != lastSize || g.Face != lastFace)
            {
                lastSize = g.Size;
                lastFace = g.Face;
                fit = fonts.FitOf(g.Face);
                font = fonts.Get(g.Face, g.Size * fit.Scale * avg);
                sameSet = font.GlyphCount == laid.AtlasGlyphs[(int)g.Face];
            }
            if (font.GlyphCount <= 0 || font.Texture.Id == 0) continue;
            int idx = sameSet ? g.Index : RL.GetGlyphIndex(font, g.Codepoint);
            if ((uint)idx >= (uint)font.GlyphCount) continue;
            var rec = font.Recs[idx];
            var info = font.Glyphs[idx];
            float pad = font.GlyphPadding;
            float size = g.Size * fit.Scale;
            float kx = size * px.X / font.BaseSize, ky = size * px.Y / font.BaseSize;
            float x0 = origin.X + g.X * px.X + (info.OffsetX - pad) * kx;
            float y0 = origin.Y + (g.Y + fit.Shift * g.Size) * px.Y + (info.OffsetY - pad) * ky;
            if (snap) { x0 = MathF.Round(x0); y0 = MathF.Round(y0); }
            float x1 = x0 + (rec.Width + 2 * pad) * kx, y1 = y0 + (rec.Height + 2 * pad) * ky;
            float tw = font.Texture.Width, th = font.Texture.Height;
            var c = color ?? new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A * alpha);
            batch.Quad(font.Texture.Id, x0, y0, x1, y1, (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, c, c);
        }
    }

    private Laid Layout(UIText t, Vector2 box)
    {
        var laid = _laid.GetOrCreateValue(t);
        if (!laid.Matches(t, box.X, box.Y, fonts.CodepointCount)) Relayout(laid, t, box);
        return laid;
    }

    // Apart from the check above, so the measuring closure is not allocated on every frame.
    private void Relayout(Laid laid, UIText t, Vector2 box)
    {
        // New characters rebuild the atlases, so they are asked for before anything is measured.
        if (!ReferenceEquals(laid.Text, t.Text)) fonts.RequestCodepoints(t.Text);
        int codepoints = fonts.CodepointCount;
        if (codepoints != _advanceCodepoints)
        {
            _advances[0].Clear(); _advances[1].Clear();
            _advanceCodepoints = codepoints;
        }
        bool bold = t.Bold;
        Array.Clear(_measureLoaded);
        var advances = _advances[bold ? 1 : 0];
        float Advance(int cp, float size)
        {
            if (!advances.TryGetValue(cp, out var a))
            {
                a = 0;
                var face = fonts.FaceOf(cp, bold);
                var measure = Measure(face);
                if (measure.GlyphCount > 0 && measure.BaseSize > 0)
                {
                    int i = RL.GetGlyphIndex(measure, cp);
                    if ((uint)i < (uint)measure.GlyphCount)
                    {
                        float adv = measure.Glyphs[i].AdvanceX != 0 ? measure.Glyphs[i].AdvanceX : measure.Recs[i].Width;
                        a = adv / measure.BaseSize * fonts.FitOf(face).Scale + LetterSpacing;
                    }
                }
                advances[cp] = a;
            }
            return a * size;
        }

        var layout = RichText.Layout(t.Text, TextBox.For(t, box.X, box.Y), Advance);
        var glyphs = new List<Glyph>(t.Text.Length);
        foreach (var run in layout.Runs)
        {
            float x = run.X;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp is not (' ' or 0x3000))
                {
                    var face = fonts.FaceOf(cp, bold);
                    var measure = Measure(face);
                    int idx = measure.GlyphCount > 0 ? RL.GetGlyphIndex(measure, cp) : 0;
                    glyphs.Add(new Glyph { Codepoint = cp, Index = idx, Face = face, X = x, Y = run.Y, Size = run.Size, Color = run.Color });
                }
                x += Advance(cp, run.Size);
            }
        }
        laid.Text = t.Text; laid.FontSize = t.FontSize; laid.Bold = bold; laid.Alignment = t.Alignment; laid.Wrap = t.Wrap;
        laid.BestFit = t.BestFit; laid.LineSpacing = t.LineSpacing; laid.Rich = t.RichText; laid.Color = t.Color;
        laid.BoxW = box.X; laid.BoxH = box.Y; laid.Codepoints = codepoints;
        for (int f = 0; f < laid.AtlasGlyphs.Length; f++) laid.AtlasGlyphs[f] = _measureLoaded[f] ? _measure[f].GlyphCount : -1;
        laid.Glyphs = glyphs.ToArray();
        laid.FontScale = layout.FontScale;
        LayoutsMade++;
    }

    // The largest atlas of a face, fetched once per layout and only for the faces the text uses.
    private Font Measure(TextFace face)
    {
        int i = (int)face;
        if (!_measureLoaded[i])
        {
            _measure[i] = fonts.Get(face, FontCache.AtlasSizes[^1]);
            _measureLoaded[i] = true;
        }
        return _measure[i];
    }
}
