/*
 * Turns marked-up text into styled runs and places them, line by line, in a box. Parse cuts the
 * text into tokens, pairs the tags, then walks the tokens with a stack per style to build the
 * runs. Layout flattens the runs into one item per code point, measured at size 1, and Place
 * breaks those items into lines and aligns them. Because the measurements scale linearly, best fit
 * can call Place again and again at other scales without measuring anew. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text;

namespace Quorvel.Engine.UI;

/// <summary>
/// The rich-text subset texts understand — &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;,
/// &lt;size=N&gt;…&lt;/size&gt;, nested, and line breaks — and line breaking to a width. A tag
/// that is unknown, malformed or left unclosed is shown as it was typed.
/// </summary>
public static class RichText
{
    private enum TagKind { Color, Size }

    /// <summary>
    /// A stretch of the source text, either literal or a tag. Color and Size carry a value only on
    /// an opening tag of that kind.
    /// </summary>
    private readonly record struct Token(int Start, int Length, bool IsTag, bool Close, TagKind Kind, Color Color, float Size);

    /// <summary>Splits a text into runs of one colour and size; with <paramref name="rich"/> off, tags are plain text.</summary>
    public static List<RichRun> Parse(string? text, Color color, float size, bool rich = true)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        // Without a '<' there can be no tag, so the text becomes a single run untouched.
        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new RichRun(text, color, size));
            return runs;
        }

        var tokens = Tokenize(text);
        // Pairing comes before the walk, so each matched close has a matched open earlier in the
        // list and the Pop calls below never meet an empty stack.
        var matched = Balance(tokens);
        var sb = new StringBuilder();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        Color curColor = color;
        float curSize = size;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // An unpaired tag is copied from the source like any literal, and the run goes on
            // through it.
            if (!t.IsTag || !matched[i])
            {
                sb.Append(text, t.Start, t.Length);
                continue;
            }
            // A style change ends the run so far.
            Flush(runs, sb, curColor, curSize);
            if (t.Kind == TagKind.Color)
            {
                // The stack holds the style outside the tag, so a close brings back the enclosing
                // colour rather than the base one.
                if (t.Close) curColor = colors.Pop();
                else { colors.Push(curColor); curColor = t.Color; }
            }
            else
            {
                if (t.Close) curSize = sizes.Pop();
                else { sizes.Push(curSize); curSize = t.Size; }
            }
        }
        Flush(runs, sb, curColor, curSize);
        return runs;
    }

    /// <summary>
    /// Ends the pending run and merges it into the one before if the style is the same. In
    /// "a&lt;size=30&gt;&lt;/size&gt;b" the pair encloses nothing, so "a" and "b" join as one run
    /// "ab".
    /// </summary>
    private static void Flush(List<RichRun> runs, StringBuilder sb, Color color, float size)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        sb.Clear();
        if (runs.Count > 0 && runs[^1].Color == color && runs[^1].Size == size)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + s };
        else runs.Add(new RichRun(s, color, size));
    }

    /// <summary>
    /// Cuts the text into tokens that cover it in order without gaps, so unpaired tags can still be
    /// shown. In "Hi &lt;size=30&gt;" the literal is at 0 with length 3 and the tag at 3 with
    /// length 9.
    /// </summary>
    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int literalStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int end = text.IndexOf('>', i + 1);
            // With no '>' ahead, no later '<' can close either; the rest is added as a literal
            // after the loop.
            if (end < 0) break;
            // After a failed tag the scan moves on by one character only, so in "<<size=30>" the
            // second '<' still opens a tag.
            if (!TryTag(text.AsSpan(i + 1, end - i - 1), out var tag)) continue;
            if (i > literalStart) tokens.Add(new Token(literalStart, i - literalStart, false, false, default, default, 0));
            tokens.Add(tag with { Start = i, Length = end - i + 1 });
            literalStart = end + 1;
            // The loop's own increment then steps past the '>'.
            i = end;
        }
        if (literalStart < text.Length) tokens.Add(new Token(literalStart, text.Length - literalStart, false, false, default, default, 0));
        return tokens;
    }

    /// <summary>
    /// Recognises the text between the angle brackets, ignoring case. Start and Length stay 0 here;
    /// Tokenize fills them in, as only it knows the position.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Token(0, 0, true, true, TagKind.Color, default, 0); return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new Token(0, 0, true, true, TagKind.Size, default, 0); return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(body[6..]);
            // Seven characters are '#' and six digits; nine add two for alpha.
            if (v.Length is not (7 or 9) || v[0] != '#' || !Color.TryFromHex(v.ToString(), out var c)) return false;
            tag = new Token(0, 0, true, false, TagKind.Color, c, 0);
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(body[5..]);
            // The number style allows no sign, exponent or spaces, and the invariant culture keeps
            // "1.5" the same in every locale. Writing the test as !(s > 0) rejects NaN along with
            // zero.
            if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1000) return false;
            tag = new Token(0, 0, true, false, TagKind.Size, default, s);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips quotes only as a pair; a lone quote stays and makes the value fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    /// <summary>Which tags open and close in pairs; a close takes the nearest open of its kind, and any open it skips stays literal.</summary>
    private static bool[] Balance(List<Token> tokens)
    {
        // Runs parallel to the tokens; whatever stays false is shown as typed.
        var matched = new bool[tokens.Count];
        var open = new List<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag) continue;
            if (!t.Close) { open.Add(i); continue; }
            int at = open.FindLastIndex(o => tokens[o].Kind == t.Kind);
            if (at < 0) continue;
            matched[open[at]] = matched[i] = true;
            // Drops the pair and every open inside it, so pairs never cross. In
            // "<color=#FF0000><size=30>x</color></size>" the colour pair matches, while both size
            // tags stay literal.
            open.RemoveRange(at, open.Count - at);
        }
        return matched;
    }

    /// <summary>
    /// One code point of the flattened text. Run is an index into the run list, and Advance is the
    /// width at size 1.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        public int Run;
        public float Advance;
        public bool Space;
        public bool HardBreak;
    }

    /// <summary>Lays a text out in a box: parses it, breaks it into lines and places the runs by the alignment.</summary>
    public static TextLayout Layout(string? text, in TextBox box, GlyphAdvance advance) =>
        Layout(Parse(text, box.Color, box.FontSize, box.Rich), box, advance);

    /// <summary>
    /// Lays runs out in a box. With best fit the sizes shrink, never grow, until the lines fit
    /// the box without cutting a word.
    /// </summary>
    public static TextLayout Layout(IReadOnlyList<RichRun> runs, in TextBox box, GlyphAdvance advance)
    {
        var items = Flatten(runs, advance);
        var layout = Place(runs, items, box, 1f);
        if (!box.BestFit || Fits(layout)) return layout;

        // lo is the smallest scale allowed and hi one that is known not to fit.
        float lo = Math.Clamp(box.MinFitScale, 0.01f, 1f), hi = 1f;
        var best = Place(runs, items, box, lo);
        // If even the smallest scale fails, that layout is returned with its overflow or split
        // flag set.
        if (!Fits(best)) return best;
        // Each round halves the gap while best keeps the last layout that fitted. Starting from
        // 0.5..1, twelve rounds narrow it to about 0.0001.
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2;
            var l = Place(runs, items, box, mid);
            if (Fits(l)) { lo = mid; best = l; }
            else hi = mid;
        }
        return best;
    }

    private static bool Fits(TextLayout l) => !l.Overflows && !l.SplitWord;

    private static List<Item> Flatten(IReadOnlyList<RichRun> runs, GlyphAdvance advance)
    {
        var items = new List<Item>();
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].Text;
            for (int i = 0; i < s.Length;)
            {
                Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used);
                // At least one char is consumed each time, so the loop always ends.
                i += Math.Max(1, used);
                int cp = rune.Value;
                // Dropping '\r' makes "\r\n" a single line break.
                if (cp == '\r') continue;
                if (cp == '\n') { items.Add(new Item { Codepoint = cp, Run = r, HardBreak = true }); continue; }
                if (cp == '\t') cp = ' ';
                // Advances at size 1; they scale linearly.
                float adv = advance(cp, 1f);
                // A negative or non-finite advance counts as 0, so one bad glyph cannot spoil the
                // width sums.
                items.Add(new Item { Codepoint = cp, Run = r, Advance = float.IsFinite(adv) ? Math.Max(0, adv) : 0, Space = cp == ' ' || cp == 0x3000 });
            }
        }
        return items;
    }

    /// <summary>
    /// Works in three steps: break the items into lines, measure and stack the lines, then align
    /// them and emit the runs. Alignment must come last, since it needs the height of the whole
    /// block.
    /// </summary>
    private static TextLayout Place(IReadOnlyList<RichRun> runs, List<Item> items, in TextBox box, float scale)
    {
        var layout = new TextLayout { FontScale = scale };
        float maxW = box.Width;
        // End is exclusive. SizeRun names the run that gives a line without items its height.
        var lines = new List<(int Start, int End, int SizeRun)>();
        bool split = false;
        // lastBreak is the latest item at which the current line may be cut, or -1 if there is
        // none.
        int lineStart = 0, lastBreak = -1;
        float lineWidth = 0; // advances from lineStart up to the current item
        float W(int i) => items[i].Advance * runs[items[i].Run].Size * scale;

        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.HardBreak)
            {
                // The break item belongs to no line. "a\n\nb" gives ranges 0..1, 2..2 and 3..4,
                // the middle one being an empty line.
                lines.Add((lineStart, i, it.Run));
                lineStart = i + 1; lastBreak = -1; lineWidth = 0;
                continue;
            }
            // Noted before the width test, so that the line can also break right before this item.
            if (box.Wrap && i > lineStart && CanBreakBefore(items, i)) lastBreak = i;
            float w = W(i);
            // Spaces never push a line over: they hang at its end.
            while (box.Wrap && !it.Space && i > lineStart && lineWidth + w > maxW + 1e-3f && HasInk(items, lineStart, i))
            {
                // Cuts at the last allowed place, else right here. With width 10 and 2 per
                // character, "ab cdef" overflows at "e" and is cut before "c", which moves "cd"
                // down.
                int at = lastBreak > lineStart ? lastBreak : i;
                // Cutting here without an allowed break means a word was cut, which best fit
                // refuses.
                if (at == i && lastBreak != i) split = true;
                lines.Add((lineStart, at, items[lineStart].Run));
                lineStart = at; lastBreak = -1;
                lineWidth = 0;
                // The items moved down already fill part of the new line. The loop then tests
                // again, as a long word may still not fit.
                for (int k = lineStart; k < i; k++) lineWidth += W(k);
            }
            lineWidth += w;
        }
        // The last line is added even if empty, so an empty text still has one line, at the box's
        // font size.
        lines.Add((lineStart, items.Count, items.Count > 0 ? items[^1].Run : -1));

        float y = 0;
        var sb = new StringBuilder();
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, sizeRun) = lines[li];
            int inkEnd = end;
            // Trailing spaces of a line take no room.
            while (inkEnd > start && items[inkEnd - 1].Space) inkEnd--;
            float maxSize = 0, width = 0;
            // Trailing spaces count for the line's height, though not for its width.
            for (int k = start; k < end; k++) maxSize = MathF.Max(maxSize, runs[items[k].Run].Size * scale);
            for (int k = start; k < inkEnd; k++) width += W(k);
            if (maxSize <= 0) maxSize = (sizeRun >= 0 && sizeRun < runs.Count ? runs[sizeRun].Size : box.FontSize) * scale;
            float h = maxSize * box.LineSpacing;
            // Extra line spacing is shared equally above and below. Size 20, spacing 1.5 and
            // ascent 0.8 give a height of 30 and a baseline 5 + 16 = 21 below the line's top.
            float baseline = y + (h - maxSize) / 2 + maxSize * box.Ascent;
            layout.Lines.Add(new TextLine(0, y, width, h, baseline));
            y += h;
        }
        layout.Height = y;

        float blockTop = VerticalOffset(box.Alignment, box.Height, layout.Height);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, _) = lines[li];
            var line = layout.Lines[li];
            float x = HorizontalOffset(box.Alignment, box.Width, line.Width);
            line = line with { X = x, Y = line.Y + blockTop, Baseline = line.Baseline + blockTop };
            layout.Lines[li] = line;
            layout.Width = MathF.Max(layout.Width, line.Width);
            int inkEnd = end;
            while (inkEnd > start && items[inkEnd - 1].Space) inkEnd--;
            int k = start;
            // Each pass emits one stretch of items from the same run, so a run that wraps gives a
            // separate piece on each line.
            while (k < inkEnd)
            {
                int run = items[k].Run;
                float runX = x, runW = 0;
                sb.Clear();
                for (; k < inkEnd && items[k].Run == run; k++)
                {
                    sb.Append(char.ConvertFromUtf32(items[k].Codepoint));
                    runW += W(k);
                }
                float size = runs[run].Size * scale;
                // Subtracting the run's own ascent puts mixed sizes on a common baseline: with the
                // baseline at 21 and ascent 0.8, size 20 starts at 5 and size 10 at 13.
                layout.Runs.Add(new PlacedRun(sb.ToString(), runs[run].Color, size, runX, line.Baseline - size * box.Ascent, runW, li));
                x += runW;
            }
        }
        layout.SplitWord = split;
        // Uses the same small tolerance as the wrapping test, so a line accepted there is not
        // reported as too wide here.
        layout.Overflows = layout.Height > box.Height + 1e-3f || layout.Width > box.Width + 1e-3f;
        return layout;
    }

    /// <summary>
    /// Keeps a line of nothing but spaces from being broken off ahead of a word that is too wide.
    /// </summary>
    private static bool HasInk(List<Item> items, int start, int end)
    {
        for (int k = start; k < end; k++) if (!items[k].Space) return true;
        return false;
    }

    /// <summary>A line may start at item i: after spaces, around ideographs (not before closing marks), after a hyphen in a word.</summary>
    private static bool CanBreakBefore(List<Item> items, int i)
    {
        // Needs i of at least 1; Place asks only about items after the start of a line.
        var cur = items[i];
        var prev = items[i - 1];
        if (cur.Space) return false;
        if (prev.Space) return true;
        // Comes before the ideograph test, which would otherwise allow a break before a closing
        // mark or after an opening one.
        if (NoBreakBefore(cur.Codepoint) || NoBreakAfter(prev.Codepoint)) return false;
        if (IsIdeographic(cur.Codepoint) || IsIdeographic(prev.Codepoint)) return true;
        // "well-known" may break after the hyphen, but "3-4" and "-5" may not. Code points above
        // 0xFFFF are capped to a value that is no letter.
        return prev.Codepoint == '-' && i >= 2 && char.IsLetter((char)Math.Min(items[i - 2].Codepoint, 0xFFFF)) && char.IsLetterOrDigit((char)Math.Min(cur.Codepoint, 0xFFFF));
    }

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF      // radicals
            or >= 0x3000 and <= 0x303F     // CJK punctuation
            or >= 0x3040 and <= 0x30FF     // kana
            or >= 0x3100 and <= 0x31FF     // bopomofo, kana extensions
            or >= 0x3400 and <= 0x4DBF     // extension A
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xAC00 and <= 0xD7AF     // hangul
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographs

    // Marks that must not begin or end a line in CJK text.
    private const string ClosingMarks = "，。、；：！？）」』】》〉〕｝〗〙〛・ー～…‥,.;:!?)]}%’”";
    private const string OpeningMarks = "（「『【《〈〔｛〖〘〚‘“([{";

    /// <summary>
    /// The range test must come before the cast, which keeps only the low 16 bits: 0x1002C would
    /// turn into a comma.
    /// </summary>
    private static bool NoBreakBefore(int cp) => cp <= 0xFFFF && ClosingMarks.Contains((char)cp);
    private static bool NoBreakAfter(int cp) => cp <= 0xFFFF && OpeningMarks.Contains((char)cp);

    /// <summary>
    /// A line wider than the box gets a negative offset unless left-aligned: 120 in a box of 100,
    /// centred, starts at -10.
    /// </summary>
    private static float HorizontalOffset(TextAnchor a, float boxW, float lineW) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (boxW - lineW) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxW - lineW,
        _ => 0,
    };

    /// <summary>
    /// Moves the block as a whole: a height of 60 in a box of 100 starts at 20 for middle and 40
    /// for lower.
    /// </summary>
    private static float VerticalOffset(TextAnchor a, float boxH, float blockH) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (boxH - blockH) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxH - blockH,
        _ => 0,
    };
}
