using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>The four faces texts are drawn with: Latin and Chinese, each regular and bold.</summary>
public enum TextFace
{
    Regular,
    Bold,
    CjkRegular,
    CjkBold,
}

/// <summary>
/// The fonts the game ships in assets/Fonts — DejaVu Sans and DejaVu Sans Bold for Latin text,
/// a subset of Noto Sans CJK for Chinese — as Raylib fonts, rasterised at a few atlas sizes
/// and scaled to the size asked for. Each character is drawn with the Latin face when it has
/// the glyph and with the Chinese face otherwise; a character neither has is logged once.
/// Every atlas holds the characters listed in the fonts folder's "*.chars.txt" files (the
/// characters of the text table and the layouts) plus whatever was asked for since; asking
/// for new ones rebuilds the atlases once. A face missing from the assets is looked for among
/// the system's fonts, with one log line; with no Latin font at all Raylib's built-in one stands in.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Atlas pixel sizes; text is drawn from the smallest atlas at least as big as it.</summary>
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96 };

    /// <summary>Where the system keeps fonts, searched only for a face the assets lack.</summary>
    public static readonly string[] DefaultFolders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype/droid", "/usr/local/share/fonts", "/usr/share/fonts",
    };

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string CjkFile = "NotoSansCJKsc-Subset.otf";
    public const string CjkBoldFile = "NotoSansCJKsc-Bold-Subset.otf";
    /// <summary>Files listing characters to load from the start, beside the fonts.</summary>
    public const string PreloadPattern = "*.chars.txt";

    // Single-file Chinese fonts a system may have (a collection file cannot be loaded).
    private static readonly string[] SystemCjkFiles = { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" };

    private sealed record FaceFile(string Path, HashSet<int>? Covers, float Ascent, float Height);

    private readonly FaceFile?[] _faces = new FaceFile?[4];
    private readonly (float Scale, float Shift)[] _fits = new (float, float)[4];
    private readonly Dictionary<(TextFace Face, int Size), Font> _fonts = new();
    private readonly SortedSet<int> _codepoints = new();
    private readonly HashSet<int> _missingReported = new();
    private readonly HashSet<string> _reported = new();

    /// <param name="assetFolder">the game's fonts folder (assets/Fonts); null to use only the system's fonts</param>
    /// <param name="systemFolders">where to look for a face the assets lack</param>
    public FontCache(string? assetFolder = null, IEnumerable<string>? systemFolders = null)
    {
        var system = (systemFolders ?? DefaultFolders).ToList();
        AssetFolder = assetFolder;
        _faces[(int)TextFace.Regular] = Resolve(RegularFile, assetFolder, system, [RegularFile], "Latin text uses Raylib's built-in font");
        _faces[(int)TextFace.Bold] = Resolve(BoldFile, assetFolder, system, [BoldFile], "bold text uses the regular face") ?? _faces[(int)TextFace.Regular];
        _faces[(int)TextFace.CjkRegular] = Resolve(CjkFile, assetFolder, system, SystemCjkFiles, "Chinese text cannot be drawn");
        // Without a regular Chinese face the line above has said all there is to say.
        _faces[(int)TextFace.CjkBold] = Resolve(CjkBoldFile, assetFolder, [], [], "bold Chinese text uses the regular face", quiet: _faces[(int)TextFace.CjkRegular] == null)
            ?? _faces[(int)TextFace.CjkRegular];
        for (int i = 0; i < _fits.Length; i++) _fits[i] = Fit(_faces[i], _faces[i % 2]);

        for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) _codepoints.Add(c);
        foreach (var c in "‘’“”…–—•€™★✓✗♥←→↑↓∞") _codepoints.Add(c);
        if (assetFolder != null) Preload(assetFolder);
    }

    public string? AssetFolder { get; }
    /// <summary>The regular face's file, or null when the built-in font stands in.</summary>
    public string? RegularPath => PathOf(TextFace.Regular);
    public string? BoldPath => PathOf(TextFace.Bold);
    /// <summary>The Chinese face's file, or null when Chinese text cannot be drawn.</summary>
    public string? CjkPath => PathOf(TextFace.CjkRegular);
    public bool UsesFallback => RegularPath == null;
    public int CodepointCount => _codepoints.Count;

    public string? PathOf(TextFace face) => _faces[(int)face]?.Path;

    /// <summary>
    /// How <paramref name="face"/>'s glyphs are drawn beside the Latin face of the same weight:
    /// <c>Scale</c> multiplies their size so both have the same em (Raylib sizes a font by its
    /// ascent-to-descent height, which differs between the two), <c>Shift</c> moves them down by
    /// that fraction of the text size so the baselines meet. (1, 0) for the Latin faces.
    /// </summary>
    public (float Scale, float Shift) FitOf(TextFace face) => _fits[(int)face];

    /// <summary>Whether <paramref name="face"/>'s file has a glyph for the character (an unreadable map counts as having all).</summary>
    public bool Covers(TextFace face, int codepoint) => _faces[(int)face] is { } f && (f.Covers == null || f.Covers.Contains(codepoint));

    /// <summary>
    /// The face that draws <paramref name="codepoint"/>: the Latin one when it has the glyph,
    /// else the Chinese one; a character neither has is logged once and left to the Latin face
    /// (which shows Raylib's stand-in glyph).
    /// </summary>
    public TextFace FaceOf(int codepoint, bool bold)
    {
        var latin = bold ? TextFace.Bold : TextFace.Regular;
        if (codepoint < 0x80 || Covers(latin, codepoint)) return latin;
        var cjk = bold ? TextFace.CjkBold : TextFace.CjkRegular;
        if (Covers(cjk, codepoint)) return cjk;
        if (!(Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint))) && !IsControl(codepoint) && _missingReported.Add(codepoint))
            Log.Error($"Fonts: no shipped font has a glyph for U+{codepoint:X4} \"{Show(codepoint)}\"; it shows as a stand-in");
        return latin;
    }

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

    /// <summary>The Latin face for <paramref name="pixelSize"/>-pixel text; <paramref name="text"/>'s characters are added first.</summary>
    public Font Get(bool bold, float pixelSize, string? text = null)
    {
        if (text != null) RequestCodepoints(text);
        return Get(bold ? TextFace.Bold : TextFace.Regular, pixelSize);
    }

    /// <summary>The font of <paramref name="face"/> to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public Font Get(TextFace face, float pixelSize)
    {
        var path = PathOf(face);
        if (path == null || !RL.IsWindowReady())
        {
            if (_reported.Add(path == null ? "nofile" + face : "nowindow"))
                Log.Error(path == null
                    ? $"Fonts: no file for the {face} face; using Raylib's built-in font"
                    : "Fonts: no window yet; using Raylib's built-in font");
            return RL.GetFontDefault();
        }
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes) if (s >= pixelSize) { size = s; break; }
        if (_fonts.TryGetValue((face, size), out var f)) return f;
        f = Load(face, path, size);
        _fonts[(face, size)] = f;
        return f;
    }

    /// <summary>Splits <paramref name="text"/> into runs that one face draws each, in order.</summary>
    public List<(string Text, TextFace Face)> Runs(string text, bool bold)
    {
        var runs = new List<(string, TextFace)>();
        var sb = new StringBuilder();
        TextFace? current = null;
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces and line breaks stay with the run they are in.
            var face = current is { } cur && (rune.Value is ' ' or '\n' or 0x3000) ? cur : FaceOf(rune.Value, bold);
            if (current is { } c && c != face)
            {
                runs.Add((sb.ToString(), c));
                sb.Clear();
            }
            current = face;
            sb.Append(rune.ToString());
        }
        if (current is { } last && sb.Length > 0) runs.Add((sb.ToString(), last));
        return runs;
    }

    /// <summary>The characters an atlas of <paramref name="face"/> holds: those asked for that the face draws.</summary>
    internal int[] CodepointsOf(TextFace face)
    {
        bool bold = face is TextFace.Bold or TextFace.CjkBold;
        var list = new List<int>(_codepoints.Count);
        foreach (var c in _codepoints)
        {
            if (c == ' ' || FaceOfQuiet(c, bold) == face) list.Add(c);
        }
        return list.ToArray();
    }

    private TextFace? FaceOfQuiet(int c, bool bold)
    {
        var latin = bold ? TextFace.Bold : TextFace.Regular;
        if (c < 0x80 || Covers(latin, c)) return latin;
        var cjk = bold ? TextFace.CjkBold : TextFace.CjkRegular;
        return Covers(cjk, c) ? cjk : null;
    }

    private unsafe Font Load(TextFace face, string path, int size)
    {
        var cps = CodepointsOf(face);
        var font = RL.LoadFontEx(path, size, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (_reported.Add("load" + path + size))
                Log.Error($"Fonts: \"{path}\" could not be loaded at {size} px; using Raylib's built-in font");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Preload(string folder)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, PreloadPattern))
                foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                    if (rune.Value >= 0x20) _codepoints.Add(rune.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Fonts: the character lists in \"{folder}\" could not be read ({e.Message}); characters load as texts ask for them");
        }
    }

    /// <summary>Drops the atlases; they are rebuilt with the new characters when next asked for.</summary>
    private void Invalidate()
    {
        if (_fonts.Count == 0) return;
        // Text already queued this frame still points at the old atlases.
        Rlgl.DrawRenderBatchActive();
        Dispose();
    }

    /// <summary>The asset file, else a system file (one log line), else null (one log line saying <paramref name="without"/>).</summary>
    private static FaceFile? Resolve(string file, string? assetFolder, List<string> system, string[] systemFiles, string without, bool quiet = false)
    {
        string? path = null;
        if (assetFolder != null)
        {
            var shipped = Path.Combine(assetFolder, file);
            if (File.Exists(shipped)) path = shipped;
        }
        if (path == null)
        {
            foreach (var name in systemFiles)
                if ((path = Find(system, name)) != null) break;
            string where = assetFolder == null ? "no fonts folder was given" : $"{file} is not in \"{assetFolder}\"";
            if (!quiet) Log.Error(path != null ? $"Fonts: {where}; using the system's \"{path}\"" : $"Fonts: {where} nor among the system's fonts; {without}");
            if (path == null) return null;
        }
        var info = FontCoverage.Inspect(path, out var problem);
        if (info == null) Log.Error($"Fonts: the character map of \"{path}\" could not be read ({problem}); it is used for every character");
        return new FaceFile(path, info?.Codepoints, info?.Ascent ?? 0, info?.Height ?? 0);
    }

    private static (float, float) Fit(FaceFile? face, FaceFile? latin)
    {
        if (face == null || latin == null || ReferenceEquals(face, latin) || face.Height <= 0 || latin.Height <= 0) return (1, 0);
        float scale = face.Height / latin.Height;
        // Both scaled to the Latin em; the baseline sits at ascent × em below the top.
        float shift = (latin.Ascent - face.Ascent) / latin.Height;
        return float.IsFinite(scale) && scale > 0.25f && scale < 4 && float.IsFinite(shift) ? (scale, shift) : (1, 0);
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

    private static bool IsControl(int c) => c < 0x20 || (c >= 0x7F && c < 0xA0) || c is 0x200B or 0x200C or 0x200D or 0xFEFF;

    private static string Show(int c) => Rune.IsValid(c) ? char.ConvertFromUtf32(c) : "?";

    public void Dispose()
    {
        var def = RL.IsWindowReady() ? RL.GetFontDefault().Texture.Id : 0;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != def) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
