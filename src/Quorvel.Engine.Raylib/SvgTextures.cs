using SkiaSharp;
using Svg.Skia;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// SVG pictures rasterised once per size into textures. A path is a file, or a resource path
/// ("Image/Icon/coin") under the assets folder, with or without ".svg". A missing or broken
/// picture is logged once and answers null.
/// </summary>
public sealed class SvgTextures(ResourceStore? resources = null) : IDisposable
{
    private readonly Dictionary<(string Path, int W, int H), Texture2D?> _cache = new();

    public int Count => _cache.Count;

    /// <summary>
    /// The picture at <paramref name="width"/> × <paramref name="height"/> pixels; a size of 0
    /// follows the picture's own shape from the other one.
    /// </summary>
    public Texture2D? Get(string path, int width, int height = 0)
    {
        var key = (path, width, height);
        if (_cache.TryGetValue(key, out var t)) return t;
        t = Load(path, width, height);
        _cache[key] = t;
        return t;
    }

    private Texture2D? Load(string path, int width, int height)
    {
        if (!RL.IsWindowReady()) { Log.Error($"SVG \"{path}\": no window to make a texture in"); return null; }
        var file = Resolve(path);
        if (file == null) { Log.Error($"SVG not found: \"{path}\""); return null; }
        var pixels = Rasterize(file, width, height, out int w, out int h, out var error);
        if (pixels == null) { Log.Error($"SVG \"{path}\" could not be drawn: {error}"); return null; }
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = RL.LoadTextureFromImage(img);
                if (tex.Id == 0) { Log.Error($"SVG \"{path}\": the {w}x{h} texture could not be made"); return null; }
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }
    }

    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (Path.IsPathRooted(path)) return File.Exists(path) ? path : null;
        return resources?.FindFile(path, ".svg", "") ?? (File.Exists(path) ? path : null);
    }

    /// <summary>
    /// Draws an SVG file into straight-alpha RGBA bytes, top row first. Null, with the reason,
    /// when the file cannot be read or drawn. Needs no window.
    /// </summary>
    public static byte[]? Rasterize(string file, int width, int height, out int outWidth, out int outHeight, out string? error)
    {
        outWidth = outHeight = 0;
        error = null;
        if (width < 0 || height < 0 || (width == 0 && height == 0) || width > 8192 || height > 8192)
        {
            error = $"size {width}x{height} is not 1..8192 on at least one side";
            return null;
        }
        try
        {
            using var svg = new SKSvg();
            var picture = svg.Load(file);
            if (picture == null) { error = "not a picture"; return null; }
            var box = picture.CullRect;
            if (!(box.Width > 0 && box.Height > 0)) { error = "the picture has no size"; return null; }
            int w = width > 0 ? width : Math.Max(1, (int)MathF.Round(height * box.Width / box.Height));
            int h = height > 0 ? height : Math.Max(1, (int)MathF.Round(width * box.Height / box.Width));
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / box.Width, h / box.Height);
                canvas.Translate(-box.Left, -box.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            // Raylib blends straight alpha; Skia draws premultiplied.
            var bytes = new byte[w * h * 4];
            unsafe
            {
                fixed (byte* p = bytes)
                {
                    using var pixmap = bitmap.PeekPixels();
                    if (!pixmap.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (IntPtr)p, w * 4, 0, 0))
                    {
                        error = "the pixels could not be read back";
                        return null;
                    }
                }
            }
            outWidth = w; outHeight = h;
            return bytes;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values)
            if (t is { Id: > 0 } tex) RL.UnloadTexture(tex);
        _cache.Clear();
    }
}
