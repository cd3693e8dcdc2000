using SkiaSharp;
using Svg.Skia;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// UI pictures (SVG) as textures at the pixel size they are drawn at, so they stay sharp. Each
/// file is parsed once; sizes are made on demand through a <see cref="TextureGate{TKey}"/>,
/// and sizes not drawn for a while are unloaded. A missing or broken file is logged once.
/// </summary>
internal sealed class SpriteTextures(ResourceStore? resources) : IDisposable
{
    public const int EvictAfterFrames = 600;
    public const int MaxSide = 4096;

    private sealed class Picture
    {
        public SKSvg? Svg;
        public SKRect Box;
        public readonly Dictionary<(int W, int H), Entry> Sizes = new();
        public readonly HashSet<(int W, int H)> Failed = new();
        public long LastUsed;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly Dictionary<string, Picture?> _pictures = new();
    private readonly TextureGate<(string, int, int)> _gate = new();
    private long _frame;

    public int TextureCount { get { int n = 0; foreach (var p in _pictures.Values) n += p?.Sizes.Count ?? 0; return n; } }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        _gate.BeginFrame(frame);
    }

    /// <summary>Width over height of the picture, or null when it cannot be loaded.</summary>
    public float? Aspect(string path)
    {
        var p = Load(path);
        return p == null ? null : p.Box.Width / p.Box.Height;
    }

    /// <summary>A texture of the picture for a <paramref name="w"/> × <paramref name="h"/> pixel rectangle: that size, or a stand-in of another size while the size is changing.</summary>
    public Texture2D? Get(string path, int w, int h)
    {
        var p = Load(path);
        if (p == null) return null;
        p.LastUsed = _frame;
        w = Math.Clamp(w, 1, MaxSide);
        h = Math.Clamp(h, 1, MaxSide);
        if (p.Sizes.TryGetValue((w, h), out var e))
        {
            e.LastUsed = _frame;
            return e.Texture;
        }
        var standIn = Nearest(p, w, h);
        if (p.Failed.Contains((w, h)) || !_gate.ShouldMake((path, w, h), standIn != null))
        {
            if (standIn == null) return null;
            standIn.LastUsed = _frame;
            return standIn.Texture;
        }
        var made = Make(p, path, w, h);
        // A size that could not be made is not tried again every frame.
        if (made == null) { p.Failed.Add((w, h)); return standIn?.Texture; }
        p.Sizes[(w, h)] = made;
        return made.Texture;
    }

    private static Entry? Nearest(Picture p, int w, int h)
    {
        Entry? best = null;
        float bestScore = float.MaxValue;
        foreach (var ((ew, eh), e) in p.Sizes)
        {
            // Prefer a bigger stand-in: shrinking blurs less than growing.
            float score = MathF.Abs(MathF.Log((float)ew * eh / ((float)w * h))) + (ew < w || eh < h ? 1 : 0);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    private Picture? Load(string path)
    {
        if (_pictures.TryGetValue(path, out var p)) return p;
        p = null;
        var file = Resolve(path);
        if (file == null) Log.Error($"UI: picture not found: \"{path}\"");
        else
        {
            try
            {
                var svg = new SKSvg();
                var pic = svg.Load(file);
                var box = pic?.CullRect ?? SKRect.Empty;
                if (pic == null || !(box.Width > 0 && box.Height > 0))
                {
                    svg.Dispose();
                    Log.Error($"UI: picture \"{path}\" has nothing to draw");
                }
                else p = new Picture { Svg = svg, Box = box, LastUsed = _frame };
            }
            catch (Exception e) { Log.Error($"UI: picture \"{path}\" could not be read: {e.Message}"); }
        }
        _pictures[path] = p;
        return p;
    }

    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (Path.IsPathRooted(path)) return File.Exists(path) ? path : null;
        return resources?.FindFile(path, ".svg", "");
    }

    private Entry? Make(Picture p, string path, int w, int h)
    {
        if (!RL.IsWindowReady() || p.Svg?.Picture is not { } picture) return null;
        byte[] bytes;
        try
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / p.Box.Width, h / p.Box.Height);
                canvas.Translate(-p.Box.Left, -p.Box.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            // Raylib blends straight alpha; Skia draws premultiplied.
            bytes = new byte[w * h * 4];
            unsafe
            {
                fixed (byte* b = bytes)
                {
                    using var pixmap = bitmap.PeekPixels();
                    if (!pixmap.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (IntPtr)b, w * 4, 0, 0))
                    {
                        Log.Error($"UI: picture \"{path}\": the pixels could not be read back");
                        return null;
                    }
                }
            }
            Bleed(bytes, w, h);
        }
        catch (Exception e)
        {
            Log.Error($"UI: picture \"{path}\" could not be drawn at {w}x{h}: {e.Message}");
            return null;
        }
        Texture2D tex;
        unsafe
        {
            fixed (byte* b = bytes)
            {
                var img = new Image { Data = b, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        if (tex.Id == 0) { Log.Error($"UI: picture \"{path}\": the {w}x{h} texture could not be made"); return null; }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Entry { Texture = tex, LastUsed = _frame };
    }

    /// <summary>
    /// Gives fully clear pixels the colour of a painted neighbour, so filtering at an edge
    /// (a turned or stretched picture) fades to the edge's colour rather than to black.
    /// </summary>
    private static void Bleed(byte[] px, int w, int h)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (px[i + 3] != 0) continue;
            for (int d = 0; d < 4; d++)
            {
                int nx = x + (d == 0 ? 1 : d == 1 ? -1 : 0), ny = y + (d == 2 ? 1 : d == 3 ? -1 : 0);
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int j = (ny * w + nx) * 4;
                if (px[j + 3] == 0) continue;
                px[i] = px[j]; px[i + 1] = px[j + 1]; px[i + 2] = px[j + 2];
                break;
            }
        }
    }

    /// <summary>Unloads sizes, and forgets files, not drawn for a while.</summary>
    public void Sweep()
    {
        _gate.Sweep();
        List<string>? gone = null;
        foreach (var (path, p) in _pictures)
        {
            if (p == null) continue;
            List<(int, int)>? old = null;
            foreach (var (k, e) in p.Sizes)
                if (e.LastUsed < _frame - EvictAfterFrames) (old ??= new()).Add(k);
            if (old != null)
                foreach (var k in old) { RL.UnloadTexture(p.Sizes[k].Texture); p.Sizes.Remove(k); }
            if (p.Sizes.Count == 0 && p.LastUsed < _frame - EvictAfterFrames) (gone ??= new()).Add(path);
        }
        if (gone != null)
            foreach (var path in gone) { _pictures[path]?.Svg?.Dispose(); _pictures.Remove(path); }
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values)
        {
            if (p == null) continue;
            foreach (var e in p.Sizes.Values) if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            p.Sizes.Clear();
            p.Svg?.Dispose();
        }
        _pictures.Clear();
    }
}
