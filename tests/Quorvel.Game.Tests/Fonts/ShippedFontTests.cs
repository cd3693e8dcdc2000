/*
 * Checks the shipped font files against the texts the game shows. ShownTexts gathers the strings
 * of the localization table and of the window layouts, ShownCharacters reduces them to a set of
 * code points, and the tests compare that set with the code points CmapReader finds in a font. The
 * Chinese subsets must match the set in both directions, so a text edit that brings in a new
 * character, or drops the last use of one, fails here until the command in Regenerate has been
 * run.
 */
using System.Text;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Fonts;

/// <summary>The fonts in assets/Fonts against every text the game shows, in every language.</summary>
public sealed class ShippedFontTests
{
    /// <summary>
    /// Must stay above FontsDir: static initializers run in textual order, and FontsDir is built
    /// from this value.
    /// </summary>
    private static readonly string Assets = ResourceStore.DefaultRoot();
    private static readonly string FontsDir = Path.Combine(Assets, "Fonts");
    private const string Regenerate = "run /usr/bin/python3 tools/fonts/make_subset.py";

    /// <summary>Every column of the text table and every text of a layout.</summary>
    internal static List<string> ShownTexts()
    {
        var texts = new List<string>();
        using (var loader = new TableLoader(Path.Combine(Assets, "Data")))
            foreach (var row in loader.LoadAll<LocalizationData>()) texts.AddRange(new[] { row.EN, row.ZH, row.ZHT });
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Windows"), "*.json"))
        {
            // JsonDocument rejects comments and trailing commas by default, so layouts that use
            // them parse only with these options.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CollectTexts(doc.RootElement, texts);
        }
        return texts;
    }

    /// <summary>
    /// Walks arrays and objects to any depth and adds only strings held by a property named exactly
    /// "text". For {"text":"A","items":[{"text":"B"},"C"]} it adds A and B but not C, because a
    /// bare string in an array matches no branch.
    /// </summary>
    private static void CollectTexts(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectTexts(item, into);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            // A "text" property that holds an object or array is not a text itself, so it is
            // walked like any other property.
            if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
            else CollectTexts(p.Value, into);
        }
    }

    /// <summary>The characters drawn: every code point of the texts but line breaks and other controls.</summary>
    internal static HashSet<int> ShownCharacters() =>
        ShownTexts().SelectMany(t => t.EnumerateRunes()).Where(r => r.Value >= 0x20).Select(r => r.Value).ToHashSet();

    /// <summary>
    /// Lists at most 40 code points in ascending order to keep a failure message readable; 0x57
    /// comes out as "U+0057 W".
    /// </summary>
    private static string Show(IEnumerable<int> codepoints) =>
        string.Join(" ", codepoints.Order().Take(40).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}"));

    [Theory]
    [InlineData("DejaVuSans.ttf", "NotoSansCJKsc-Subset.otf")]
    [InlineData("DejaVuSans-Bold.ttf", "NotoSansCJKsc-Bold-Subset.otf")]
    public void Every_character_of_every_text_has_a_glyph_in_the_shipped_fonts(string latinFile, string chineseFile)
    {
        var latin = CmapReader.Read(Path.Combine(FontsDir, latinFile));
        var chinese = CmapReader.Read(Path.Combine(FontsDir, chineseFile));
        var shown = ShownCharacters();
        // The table really holds both scripts, and each font covers its own.
        Assert.Contains((int)'设', shown);
        Assert.Contains((int)'設', shown);
        Assert.Contains((int)'W', latin);
        Assert.DoesNotContain((int)'设', latin);
        Assert.Contains((int)'设', chinese);

        // One font of the pair is enough for a character, so only those absent from both count as
        // missing.
        var missing = shown.Where(c => !latin.Contains(c) && !chinese.Contains(c)).ToList();
        Assert.True(missing.Count == 0, $"characters with no glyph in {latinFile} nor {chineseFile} ({Regenerate}): {Show(missing)}");
    }

    [Theory]
    [InlineData("NotoSansCJKsc-Subset.otf")]
    [InlineData("NotoSansCJKsc-Bold-Subset.otf")]
    public void The_Chinese_font_is_a_small_subset_cut_for_exactly_the_characters_of_the_texts(string file)
    {
        var path = Path.Combine(FontsDir, file);
        // Not empty, and at most 1 MiB (1,048,576 bytes), which a full Chinese font would exceed.
        Assert.InRange(new FileInfo(path).Length, 1, 1024 * 1024);
        var mapped = CmapReader.Read(path);
        var shown = ShownCharacters();
        // The match covers all shown characters, so Latin letters used in the texts have to be in
        // this subset too.
        var extra = mapped.Except(shown).ToList();
        var lacking = shown.Except(mapped).ToList();
        Assert.True(extra.Count == 0 && lacking.Count == 0,
            $"{file} is not cut for the texts ({Regenerate}); not used: {Show(extra)}; not in it: {Show(lacking)}");

        // The renderer loads these characters from the start; the script writes the list with the subset.
        var listed = File.ReadAllText(Path.Combine(FontsDir, "NotoSansCJKsc-Subset.chars.txt"), Encoding.UTF8)
            .EnumerateRunes().Select(r => r.Value).ToHashSet();
        // Shown characters leave out controls, so a line break in the list file, even at its end,
        // would make the sets differ.
        Assert.True(listed.SetEquals(shown), $"NotoSansCJKsc-Subset.chars.txt is stale ({Regenerate})");
    }

    [Theory]
    [InlineData("LICENSE-DejaVu.txt", "DejaVuSans.ttf", "Bitstream Vera")]
    [InlineData("LICENSE-DejaVu.txt", "DejaVuSans-Bold.ttf", "Arev Fonts Copyright")]
    [InlineData("LICENSE-NotoSansCJK.txt", "NotoSansCJKsc-Subset.otf", "SIL OPEN FONT LICENSE Version 1.1")]
    [InlineData("LICENSE-NotoSansCJK.txt", "NotoSansCJKsc-Bold-Subset.otf", "SIL OPEN FONT LICENSE Version 1.1")]
    public void Every_shipped_font_has_its_licence_beside_it(string licence, string font, string phrase)
    {
        Assert.True(File.Exists(Path.Combine(FontsDir, font)), font);
        var text = File.ReadAllText(Path.Combine(FontsDir, licence));
        Assert.Contains(phrase, text);
        // The licence text has to mention the font by its file name, so renaming a font means
        // editing its licence file as well.
        Assert.Contains(font, text);
    }
}
