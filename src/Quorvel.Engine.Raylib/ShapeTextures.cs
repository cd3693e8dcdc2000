using System.Numerics;
using Quorvel.Engine.UI;
using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws the style's shapes — rounded rectangles and pills with a vertical gradient, a border,
/// a soft drop shadow, a gloss band and a symbol. Each shape is a few white masks (body,
/// border ring, blurred shadow, symbol) drawn with Skia at the exact corner radius in pixels and
/// kept in one small texture; a shape of any size is those masks nine-sliced, coloured per
/// vertex, so the gradient stays exact, the corners stay crisp, and resizing a node makes no
/// texture.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    /// <summary>Blur of the shadow against its drop.</summary>
    public const float ShadowBlur = 0.8f;
    /// <summary>Symbol box against the shorter side of the shape.</summary>
    public const float SymbolSize = 0.56f;
    public const int EvictAfterFrames = 600;

    private readonly record struct Key(string Name, int Radius2, int Scale64, int Symbol);

    private readonly record struct Cell(int X, int Size, float Corner, float Margin)
    {
        public bool Exists => Size > 0;
    }

    private sealed class Atlas
    {
        public Texture2D Texture;
        public required ShapeStyle Style;
        public required Key Key;
        public float Radius, Scale, SymbolBox;
        public Cell Body, Ring, Shadow, Symbol;
        public long LastUsed;
    }

    private readonly Dictionary<Key, Atlas> _atlases = new();
    private readonly TextureGate<Key> _gate = new();
    private readonly HashSet<string> _reported = new();
    private readonly HashSet<Key> _failed = new();
    private long _frame;

    public int Count => _atlases.Count;

    public void BeginFrame(long frame)
    {
        _frame = frame;
        _gate.BeginFrame(frame);
    }

    /// <summary>
    /// Draws the shape over the local rectangle of <paramref name="w"/> × <paramref name="h"/>
    /// pixels centred on the batch's origin; <paramref name="unit"/> is pixels per style unit.
    /// False when it could not be drawn (the caller then fills a flat rectangle).
    /// </summary>
    public bool Draw(UIBatch batch, string name, ShapeStyle style, float w, float h, float unit, Color tint)
    {
        if (w <= 0 || h <= 0) return true;
        float shortSide = MathF.Min(w, h);
        float r = style.Pill ? shortSide / 2 : Math.Clamp(style.Radius * unit, 0, shortSide / 2);
        float symbol = style.Symbol != null ? MathF.Round(shortSide * SymbolSize) : 0;
        var key = new Key(name, (int)MathF.Round(r * 2), (int)MathF.Round(unit * 64), (int)symbol);
        var atlas = Find(key, style, r, unit, symbol);
        if (atlas == null) return false;
        atlas.LastUsed = _frame;

        // A stand-in made at another size is scaled to this one.
        float k = atlas.Radius > 0 && r > 0 ? r / atlas.Radius : unit / MathF.Max(1e-3f, atlas.Scale);
        float bw = Math.Min(style.BorderWidth * unit, shortSide / 2);
        var tex = atlas.Texture;
        float x0 = -w / 2, y0 = -h / 2, x1 = w / 2, y1 = h / 2;

        if (atlas.Shadow.Exists)
        {
            float drop = style.ShadowOffset * unit;
            var c = UIBatch.Mul(style.Shadow, new Color(1, 1, 1, tint.A));
            NineSlice(batch, tex, atlas.Shadow, k, x0, y0 + drop, x1, y1 + drop, c, c, 0, 1);
        }
        var top = UIBatch.Mul(style.Top, tint);
        var bottom = UIBatch.Mul(style.Bottom, tint);
        NineSlice(batch, tex, atlas.Body, k, x0, y0, x1, y1, top, bottom, y0, y1);

        if (style.Gloss > 0)
        {
            float inset = bw + MathF.Max(1.5f, shortSide * 0.06f);
            float gy1 = y0 + inset + (h - 2 * inset) * 0.48f;
            float rg = MathF.Max(0, r - inset);
            float kg = atlas.Radius > 0 ? rg / atlas.Radius : k;
            var gTop = new Vector4(1, 1, 1, style.Gloss * tint.A);
            var gBottom = new Vector4(1, 1, 1, style.Gloss * 0.15f * tint.A);
            NineSlice(batch, tex, atlas.Body, kg, x0 + inset, y0 + inset, x1 - inset, gy1, gTop, gBottom, y0 + inset, gy1);
        }
        if (atlas.Ring.Exists && style.Border.A > 0)
        {
            var c = UIBatch.Mul(style.Border, tint);
            NineSlice(batch, tex, atlas.Ring, k, x0, y0, x1, y1, c, c, 0, 1);
        }
        if (atlas.Symbol.Exists)
        {
            float ks = symbol / MathF.Max(1, atlas.SymbolBox);
            float half = symbol / 2;
            var c = UIBatch.Mul(style.SymbolColor, tint);
            NineSlice(batch, tex, atlas.Symbol, ks, -half, -half, half, half, c, c, 0, 1);
        }
        return true;
    }

    /// <summary>
    /// Draws a mask cell over a shape rectangle (the cell's margin goes outside it), corners
    /// at the cell's own size times <paramref name="k"/>, coloured by a vertical gradient.
    /// </summary>
    private static void NineSlice(UIBatch batch, Texture2D tex, Cell cell, float k, float x0, float y0, float x1, float y1,
        Vector4 top, Vector4 bottom, float gy0, float gy1)
    {
        float m = cell.Margin * k;
        x0 -= m; y0 -= m; x1 += m; y1 += m;
        float cx = MathF.Min(cell.Corner * k, (x1 - x0) / 2), cy = MathF.Min(cell.Corner * k, (y1 - y0) / 2);
        Span<float> xs = stackalloc float[] { x0, x0 + cx, x1 - cx, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + cy, y1 - cy, y1 };
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { cell.X / tw, (cell.X + cell.Corner) / tw, (cell.X + cell.Size - cell.Corner) / tw, (cell.X + cell.Size) / tw };
        Span<float> vs = stackalloc float[] { 0, cell.Corner / th, (cell.Size - cell.Corner) / th, cell.Size / th };
        float span = gy1 - gy0;
        for (int j = 0; j < 3; j++)
        {
            var ct = Vector4.Lerp(top, bottom, span > 0 ? Math.Clamp((ys[j] - gy0) / span, 0, 1) : 0);
            var cb = Vector4.Lerp(top, bottom, span > 0 ? Math.Clamp((ys[j + 1] - gy0) / span, 0, 1) : 0);
            for (int i = 0; i < 3; i++)
                batch.Quad(tex.Id, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], ct, cb);
        }
    }

    private Atlas? Find(Key key, ShapeStyle style, float r, float unit, float symbol)
    {
        if (_atlases.TryGetValue(key, out var a) && ReferenceEquals(a.Style, style)) return a;
        var standIn = a != null ? null : StandIn(key, style, r, unit);
        // One that could not be made is not tried again every frame.
        if (_failed.Contains(key) || !_gate.ShouldMake(key, standIn != null)) return standIn;
        if (a != null) { Unload(a); _atlases.Remove(key); }
        var made = Make(key, style, r, unit, symbol);
        if (made == null) { _failed.Add(key); return standIn; }
        _atlases[key] = made;
        return made;
    }

    private Atlas? StandIn(Key key, ShapeStyle style, float r, float unit)
    {
        Atlas? best = null;
        float bestScore = float.MaxValue;
        foreach (var a in _atlases.Values)
        {
            if (a.Key.Name != key.Name || !ReferenceEquals(a.Style, style) || (a.Key.Symbol > 0) != (key.Symbol > 0)) continue;
            float score = r > 0 && a.Radius > 0 ? MathF.Abs(MathF.Log(r / a.Radius)) : MathF.Abs(MathF.Log(unit / MathF.Max(1e-3f, a.Scale)));
            if (score < bestScore) { bestScore = score; best = a; }
        }
        return best;
    }

    private Atlas? Make(Key key, ShapeStyle style, float r, float unit, float symbol)
    {
        if (!RL.IsWindowReady()) return null;
        float bw = style.BorderWidth * unit;
        float sigma = style.Shadow.A > 0 && style.ShadowOffset > 0 ? MathF.Max(0.75f, style.ShadowOffset * unit * ShadowBlur / 2) : 0;
        // Body and ring: a one-pixel margin, corners ending exactly where the radius does (so a
        // pill of this height maps one to one), and a straight middle of at least two pixels.
        float bodyCorner = 1 + r;
        int bodySize = (int)MathF.Ceiling(2 * bodyCorner) + 2;
        int x = 0;
        var body = new Cell(x, bodySize, bodyCorner, 1);
        x += bodySize + 2;
        var ring = default(Cell);
        if (bw > 0 && style.Border.A > 0) { ring = new Cell(x, bodySize, bodyCorner, 1); x += bodySize + 2; }
        var shadow = default(Cell);
        if (sigma > 0)
        {
            // The blur reaches 3σ both ways, so the corner is margin, radius and that reach.
            int reach = (int)MathF.Ceiling(3 * sigma);
            float corner = reach + 1 + r + reach;
            shadow = new Cell(x, (int)MathF.Ceiling(2 * corner) + 2, corner, reach + 1);
            x += shadow.Size + 2;
        }
        var sym = default(Cell);
        int symBox = (int)symbol;
        if (style.Symbol != null && symBox > 0)
        {
            if (style.Symbol is "cross" or "check" or "plus") { sym = new Cell(x, symBox + 2, (symBox + 2) / 2f, 1); x += sym.Size + 2; }
            else if (_reported.Add("symbol:" + style.Symbol)) Log.Error($"UI: shape \"{key.Name}\" asks for an unknown symbol \"{style.Symbol}\" (known: cross, check, plus)");
        }
        int tw = Math.Max(1, x), th = Math.Max(body.Size, Math.Max(ring.Size, Math.Max(shadow.Size, sym.Size)));
        if (tw > 8192 || th > 8192) return null;

        byte[] mask;
        try
        {
            var info = new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
                canvas.DrawRoundRect(Inner(body), r, r, paint);
                if (ring.Exists)
                {
                    var outer = Inner(ring);
                    var inner = outer;
                    float b = MathF.Min(bw, MathF.Min(outer.Width, outer.Height) / 2);
                    inner.Inflate(-b, -b);
                    float ri = MathF.Max(0, r - b);
                    canvas.DrawRoundRect(outer, r, r, paint);
                    // Punch the inside out, keeping its anti-aliased edge.
                    paint.BlendMode = SKBlendMode.DstOut;
                    canvas.DrawRoundRect(inner, ri, ri, paint);
                    paint.BlendMode = SKBlendMode.SrcOver;
                }
                if (shadow.Exists)
                {
                    using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
                    paint.MaskFilter = blur;
                    canvas.DrawRoundRect(Inner(shadow), r, r, paint);
                    paint.MaskFilter = null;
                }
                if (sym.Exists) DrawSymbol(canvas, style.Symbol!, sym.X + 1, 1, symBox);
                canvas.Flush();
            }
            // White masks: only the coverage matters, so the colour channels stay white and
            // filtering never darkens an edge.
            var px = bitmap.GetPixelSpan();
            mask = new byte[tw * th * 2];
            for (int i = 0, j = 0; i < mask.Length; i += 2, j += 4)
            {
                mask[i] = 255;
                mask[i + 1] = px[j + 3];
            }
        }
        catch (Exception e)
        {
            if (_reported.Add("skia:" + key.Name)) Log.Error($"UI: shape \"{key.Name}\" could not be drawn: {e.Message}");
            return null;
        }

        Texture2D tex;
        unsafe
        {
            fixed (byte* p = mask)
            {
                var img = new Image { Data = p, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        if (tex.Id == 0) return null;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Atlas
        {
            Texture = tex, Style = style, Key = key, Radius = r, Scale = unit, SymbolBox = symBox,
            Body = body, Ring = ring, Shadow = shadow, Symbol = sym, LastUsed = _frame,
        };

        static SKRect Inner(Cell c) => new(c.X + c.Margin, c.Margin, c.X + c.Size - c.Margin, c.Size - c.Margin);
    }

    private static void DrawSymbol(SKCanvas canvas, string symbol, float ox, float oy, float s)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke,
            StrokeWidth = s * 0.17f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        void Line(float x0, float y0, float x1, float y1) => canvas.DrawLine(ox + x0 * s, oy + y0 * s, ox + x1 * s, oy + y1 * s, paint);
        switch (symbol)
        {
            case "cross":
                Line(0.2f, 0.2f, 0.8f, 0.8f);
                Line(0.8f, 0.2f, 0.2f, 0.8f);
                break;
            case "check":
                Line(0.16f, 0.52f, 0.4f, 0.76f);
                Line(0.4f, 0.76f, 0.84f, 0.28f);
                break;
            case "plus":
                Line(0.5f, 0.16f, 0.5f, 0.84f);
                Line(0.16f, 0.5f, 0.84f, 0.5f);
                break;
        }
    }

    /// <summary>Unloads what has not been drawn for a while.</summary>
    public void Sweep()
    {
        _gate.Sweep();
        List<Key>? old = null;
        foreach (var (k, a) in _atlases)
            if (a.LastUsed < _frame - EvictAfterFrames) (old ??= new()).Add(k);
        if (old == null) return;
        foreach (var k in old)
        {
            Unload(_atlases[k]);
            _atlases.Remove(k);
        }
    }

    private static void Unload(Atlas a)
    {
        if (a.Texture.Id != 0) RL.UnloadTexture(a.Texture);
        a.Texture = default;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Unload(a);
        _atlases.Clear();
    }
}
