using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// DejaVu Sans and DejaVu Sans Bold as Raylib fonts, rasterised at a few atlas sizes and
/// scaled to the size asked for. Each atlas holds Latin, basic punctuation and whatever
/// characters were asked for since; asking for new ones rebuilds the atlases once. When the
/// font files are missing, Raylib's built-in font stands in, with one log line saying so.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Atlas pixel sizes; text is drawn from the smallest atlas at least as big as it.</summary>
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96 };

    public static readonly string[] DefaultFolders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/local/share/fonts", "/usr/share/fonts",
    };

    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly SortedSet<int> _codepoints = new();
    private readonly List<string> _folders;
    private bool _fallbackReported;

    public FontCache(IEnumerable<string>? folders = null)
    {
        var dirs = _folders = (folders ?? DefaultFolders).ToList();
        RegularPath = Find(dirs, RegularFile);
        BoldPath = Find(dirs, BoldFile) ?? RegularPath;
        for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) _codepoints.Add(c);
        foreach (var c in "‘’“”…–—•€™★✓✗♥←→↑↓") _codepoints.Add(c);
    }

    /// <summary>The regular face's file, or null when the built-in font stands in.</summary>
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public bool UsesFallback => RegularPath == null;
    public int CodepointCount => _codepoints.Count;

    /// <summary>Adds the characters of <paramref name="text"/>; true when any was new.</summary>
    public bool RequestCodepoints(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value)) added = true;
        if (added) Invalidate();
        return added;
    }

    public bool RequestCodepoints(IEnumerable<int> codepoints)
    {
        bool added = false;
        foreach (var c in codepoints)
            if (c >= 0x20 && c <= 0x10FFFF && _codepoints.Add(c)) added = true;
        if (added) Invalidate();
        return added;
    }

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with; <paramref name="text"/>'s characters are added first.</summary>
    public Font Get(bool bold, float pixelSize, string? text = null)
    {
        if (text != null) RequestCodepoints(text);
        var path = bold ? BoldPath : RegularPath;
        if (path == null || !RL.IsWindowReady())
        {
            if (!_fallbackReported)
            {
                _fallbackReported = true;
                Log.Error(path == null
                    ? $"Fonts: {RegularFile} not found in {string.Join(", ", _folders)}; using Raylib's built-in font"
                    : "Fonts: no window yet; using Raylib's built-in font");
            }
            return RL.GetFontDefault();
        }
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes) if (s >= pixelSize) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        f = Load(path, size);
        _fonts[(bold, size)] = f;
        return f;
    }

    private unsafe Font Load(string path, int size)
    {
        var cps = _codepoints.ToArray();
        var font = RL.LoadFontEx(path, size, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"Fonts: \"{path}\" could not be loaded at {size} px; using Raylib's built-in font");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Drops the atlases; they are rebuilt with the new characters when next asked for.</summary>
    private void Invalidate()
    {
        if (_fonts.Count == 0) return;
        // Text already queued this frame still points at the old atlases.
        Rlgl.DrawRenderBatchActive();
        Dispose();
    }

    private static string? Find(List<string> dirs, string file)
    {
        foreach (var d in dirs)
        {
            var f = Path.Combine(d, file);
            if (File.Exists(f)) return f;
        }
        foreach (var d in dirs)
        {
            if (!Directory.Exists(d)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(d, file, SearchOption.AllDirectories).FirstOrDefault();
                if (hit != null) return hit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Dispose()
    {
        var def = RL.IsWindowReady() ? RL.GetFontDefault().Texture.Id : 0;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != def) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
