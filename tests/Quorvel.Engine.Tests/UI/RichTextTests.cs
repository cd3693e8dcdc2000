/*
 * Checks rich text in two stages: Parse, which cuts tagged text into coloured and sized runs, and
 * Layout, which places runs on lines in a box. Results are turned into short strings or exact
 * coordinates, so a failing case shows the whole outcome at once. Show and Hex write out parsed
 * runs, while Lay and Lines do the same for laid-out text. Layout tests measure glyphs with Mono
 * instead of a real font, so the expected widths can be worked out by hand.
 */
using System.Globalization;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

public class RichTextTests
{
    /// <summary>
    /// Serves as the default colour for both stages. Show prints it as "body", so a run whose tag
    /// names this same colour can't be told from untagged text.
    /// </summary>
    private static readonly Color Body = Color.FromHex("#5A3E2B");

    // Latin half a size wide, ideographs a full size: easy widths to reason about.
    private static float Mono(int cp, float size) => size * (RichText.IsIdeographic(cp) ? 1f : 0.5f);

    /// <summary>
    /// Rounds before the cast because channels are floats: 0x80 is stored as 128/255, and a product
    /// landing just under 128 would otherwise print as 7F.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    /// <summary>Runs as "[text|RRGGBBAA|size]", with the body colour written as "body".</summary>
    private static string Show(IEnumerable<RichRun> runs) => string.Concat(runs.Select(r =>
        $"[{r.Text}|{(r.Color == Body ? "body" : Hex(r.Color))}|{r.Size.ToString(CultureInfo.InvariantCulture)}]"));

    /// <summary>
    /// Parse gets 44 as the starting size, so a 44 in the expected text means no size tag applied.
    /// A closing tag returns to the enclosing style, not to the default: in the nested colour case
    /// "c" is red again after the green "b".
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain|body|44]")]
    [InlineData("<color=#FF0000>red</color> ok", "[red|FF0000FF|44][ ok|body|44]")]
    [InlineData("<COLOR=#00ff0080>half</Color>", "[half|00FF0080|44]")]
    [InlineData("<color=\"#0000FF\">q</color>", "[q|0000FFFF|44]")]
    [InlineData("a<size=60>big</size>b", "[a|body|44][big|body|60][b|body|44]")]
    [InlineData("<size=60><color=#FF0000>x</color>y</size>z", "[x|FF0000FF|60][y|body|60][z|body|44]")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "[a|FF0000FF|44][b|00FF00FF|44][c|FF0000FF|44]")]
    [InlineData("x<color=#5A3E2B>y</color>", "[xy|body|44]")]                          // same style merges
    [InlineData("<color=#FF0000></color>x", "[x|body|44]")]
    [InlineData("two\nlines", "[two\nlines|body|44]")]
    // Shown as typed: unclosed, stray, unknown, malformed.
    [InlineData("<color=#FF0000>abc", "[<color=#FF0000>abc|body|44]")]
    [InlineData("a</size>b", "[a</size>b|body|44]")]
    [InlineData("<b>bold</b>", "[<b>bold</b>|body|44]")]
    [InlineData("<color=red>x</color>", "[<color=red>x</color>|body|44]")]
    [InlineData("<color=#FF00>x</color>", "[<color=#FF00>x</color>|body|44]")]
    [InlineData("<size=-3>x</size>", "[<size=-3>x</size>|body|44]")]
    [InlineData("<size=0>x</size>", "[<size=0>x</size>|body|44]")]
    [InlineData("1 < 2 > 0", "[1 < 2 > 0|body|44]")]
    [InlineData("a<b<size=50>c</size>", "[a<b|body|44][c|body|50]")]
    // Crossed: the close pairs with its own kind; the open it skips over stays literal.
    [InlineData("<color=#FF0000>x<size=50>y</color>z</size>", "[x<size=50>y|FF0000FF|44][z</size>|body|44]")]
    public void Parse_splits_styled_runs_and_keeps_bad_tags_literal(string text, string want) =>
        Assert.Equal(want, Show(RichText.Parse(text, Body, 44)));

    /// <summary>
    /// The tag here is well formed, so only the rich flag can keep it as text.
    /// </summary>
    [Fact]
    public void Parse_with_rich_text_off_keeps_tags_as_text() =>
        Assert.Equal("[<color=#FF0000>x</color>|body|44]", Show(RichText.Parse("<color=#FF0000>x</color>", Body, 44, rich: false)));

    /// <summary>
    /// Font size 10 makes a Latin glyph 5 wide and an ideograph 10. The height of 1000 leaves ample
    /// room, so tests about width aren't disturbed by the box being too low.
    /// </summary>
    private static TextLayout Lay(string text, float width, bool wrap = true, float height = 1000, TextAnchor align = TextAnchor.UpperLeft, bool bestFit = false) =>
        RichText.Layout(text, new TextBox { Width = width, Height = height, FontSize = 10, Color = Body, Wrap = wrap, Alignment = align, BestFit = bestFit }, Mono);

    /// <summary>
    /// Counts lines from the layout and not from the runs, so a line without runs still shows:
    /// "a\n\nb" reads "a||b".
    /// </summary>
    private static string Lines(TextLayout l) =>
        string.Join("|", Enumerable.Range(0, l.Lines.Count).Select(i => string.Concat(l.Runs.Where(r => r.Line == i).Select(r => r.Text))));

    /// <summary>
    /// Widths follow from the 5 and 10 unit glyphs. "hello world" is 11 × 5 = 55, so it fits in 60
    /// and breaks in 54. "abc你" is 15 + 10 = 25, and another ideograph would make 35, too wide for
    /// 30. In the long word case "a" stays alone, because the word starts on a fresh line before it
    /// is cut into pieces of six letters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, "hello world")]
    [InlineData("hello world", 54, "hello|world")]
    [InlineData("aaaa bbbb", 20, "aaaa|bbbb")]                     // the space at the break takes no room
    [InlineData("a  b", 100, "a  b")]
    [InlineData("a verylongwordhere", 30, "a|verylo|ngword|here")]  // a word wider than the box is cut
    [InlineData("line1\nline2", 100, "line1|line2")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("end\n", 100, "end|")]
    [InlineData("  indent", 100, "  indent")]
    [InlineData("well-known words", 30, "well-|known|words")]
    [InlineData("你好世界你好", 30, "你好世|界你好")]
    [InlineData("你好，世界", 20, "你|好，|世界")]                   // a comma never starts a line
    [InlineData("（你好）", 20, "（你|好）")]                        // an opening mark never ends one
    [InlineData("abc你好", 30, "abc你|好")]
    [InlineData("", 30, "")]
    public void Lines_break_at_spaces_between_ideographs_and_inside_long_words(string text, float width, string want) =>
        Assert.Equal(want, Lines(Lay(text, width)));

    [Fact]
    public void Without_wrap_only_line_breaks_start_lines()
    {
        // The first line is 55 wide in a box of 10, so it sticks out and Overflows has to report
        // it.
        var l = Lay("hello world\nx", 10, wrap: false);
        Assert.Equal("hello world|x", Lines(l));
        Assert.True(l.Overflows);
    }

    [Fact]
    public void Runs_keep_their_style_across_a_wrap_and_sit_side_by_side()
    {
        // Six Latin glyphs fit in 30, so the red run must split at its space. Neither that space
        // nor the one before "plain" appears in a run, as both fall at a break.
        var l = Lay("<color=#FF0000>red words</color> plain", 30);
        Assert.Equal("red|words|plain", string.Join("|", l.Runs.Select(r => r.Text)));
        Assert.Equal(new[] { 0, 1, 2 }, l.Runs.Select(r => r.Line));
        Assert.All(l.Runs.Take(2), r => Assert.Equal("FF0000FF", Hex(r.Color)));
        Assert.Equal(Body, l.Runs[2].Color);

        // Two glyphs of 5 make a run 10 wide, so the second run must start at X = 10, with no gap
        // at the colour change.
        var side = Lay("ab<color=#FF0000>cd</color>", 100);
        Assert.Equal(new[] { (0f, 10f), (10f, 10f) }, side.Runs.Select(r => (r.X, r.Width)));
    }

    /// <summary>
    /// The free space is 100 - 10 = 90 across and 50 - 11.5 = 38.5 down. Right or lower alignment
    /// takes the whole of it, and centre or middle takes half: 45 and 19.25.
    /// </summary>
    [Theory]
    // box 100 x 50, one 10-unit-wide line of height 11.5
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperRight, 90, 0)]
    [InlineData(TextAnchor.MiddleCenter, 45, 19.25f)]
    [InlineData(TextAnchor.LowerCenter, 45, 38.5f)]
    [InlineData(TextAnchor.MiddleLeft, 0, 19.25f)]
    public void Alignment_places_lines_in_the_box(TextAnchor align, float x, float lineTop)
    {
        var l = Lay("ab", 100, height: 50, align: align);
        Assert.Equal(x, l.Lines[0].X, 3);
        Assert.Equal(lineTop, l.Lines[0].Y, 3);
        // The glyph box is centred in the line and the baseline is shared.
        Assert.Equal(lineTop + 0.75f, l.Runs[0].Y, 3);
        // A line of 11.5 around a glyph box of 10 leaves 1.5, half of it above: 0.75. The baseline
        // lies 0.8 of the font size below the top of the glyph box, which is 8 here.
        Assert.Equal(lineTop + 0.75f + 8f, l.Lines[0].Baseline, 3);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_tallest_sets_the_line_height()
    {
        // The line height is 1.15 times the largest size, 20 × 1.15 = 23. With the baseline at 0.8
        // of each size, the small run's top must lie 16 - 8 = 8 below the large one's.
        var l = Lay("a<size=20>B</size>", 100);
        Assert.Equal(23f, l.Lines[0].Height, 3);
        float baseA = l.Runs[0].Y + 10 * 0.8f, baseB = l.Runs[1].Y + 20 * 0.8f;
        Assert.Equal(baseA, baseB, 3);
        Assert.Equal(l.Lines[0].Baseline, baseA, 3);
    }

    /// <summary>
    /// In the second case one line needs 30 / 55 = 0.5455. Two lines would need 12 / 23 = 0.52 for
    /// the height, so the single line allows the larger scale. The ten-letter word needs 20 / 50 =
    /// 0.4. In the last case a line is still 2.3 high at scale 0.2, more than the box height of 1.
    /// Ranges leave room for a scale that ends slightly under the exact limit.
    /// </summary>
    [Theory]
    // text, box w, box h, lowest and highest acceptable scale, lines
    [InlineData("hello world", 100, 100, 1f, 1f, "hello world")]             // already fits: untouched
    [InlineData("hello world", 30, 12, 0.54f, 0.5455f, "hello world")]      // one line of 11 half-size glyphs in 30
    [InlineData("abcdefghij", 20, 100, 0.399f, 0.4005f, "abcdefghij")]          // shrinks rather than cut a word
    [InlineData("a b c d", 10, 1, 0.2f, 0.2f, "a b c d")]                     // cannot fit: stops at the floor
    public void Best_fit_shrinks_until_the_text_fits(string text, float w, float h, float lo, float hi, string lines)
    {
        var l = Lay(text, w, height: h, bestFit: true);
        Assert.InRange(l.FontScale, lo, hi);
        Assert.Equal(lines, Lines(l));
        Assert.All(l.Runs, r => Assert.Equal(10 * l.FontScale, r.Size, 4));
        // Only the rows with a range are shrunk to a fit. The row at the floor has equal bounds
        // and is left out, since its text is still too high for the box.
        if (hi > lo) Assert.False(l.Overflows);
    }

    [Theory]
    [InlineData("<")]
    [InlineData("<<>>")]
    [InlineData("</")]
    [InlineData("<color=#>x")]
    [InlineData("<size=>x</size>")]
    [InlineData("<size=1e40>x</size>")]
    [InlineData("\uD800 lone surrogate")]
    [InlineData("</color></size><size=3><size=4>")]
    [InlineData("\r\n\t")]
    public void Odd_input_lays_out_without_failing(string text)
    {
        var l = Lay(text, 30);
        // Input with nothing visible must still give at least one line, so callers can read the
        // first line without a check.
        Assert.NotEmpty(l.Lines);
        Assert.All(l.Runs, r => Assert.True(r.Size > 0 && float.IsFinite(r.X) && float.IsFinite(r.Y)));
    }
}
