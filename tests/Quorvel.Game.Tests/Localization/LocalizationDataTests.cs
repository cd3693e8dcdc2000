/*
 * Checks the shipped translation table from two sides: its rows must be complete, unique and true
 * to their English text, and the texts the game shows must each have a row. xUnit builds a new
 * instance for each test, so the constructor loads the table afresh and keeps the English texts as
 * a set of keys. The coverage tests gather texts from constants, data tables, an enum, window
 * layouts and C# source, then hand them to one shared assertion that looks them up in that set.
 * For the source, a small scanner finds the localization calls by regex and reads the string
 * literals of their first argument.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Localization;

/// <summary>The shipped text table against every text the game shows.</summary>
public sealed class LocalizationDataTests : IDisposable
{
    private static readonly string AssetsRoot = ResourceStore.DefaultRoot();
    private readonly TableLoader _loader = new(Path.Combine(AssetsRoot, "Data"));
    private readonly List<LocalizationData> _rows;
    private readonly HashSet<string> _keys;

    public LocalizationDataTests()
    {
        _rows = _loader.LoadAll<LocalizationData>();
        // Ordinal keys match only when case, spaces and line breaks are identical. Rows that share
        // an English text collapse into one key here, which the uniqueness check uses by comparing
        // counts.
        _keys = _rows.Select(r => r.EN).ToHashSet(StringComparer.Ordinal);
    }

    public void Dispose() => _loader.Dispose();

    /// <summary>
    /// Texts without a letter, such as "..." or an empty one, need no row and are dropped first.
    /// Each missing text is listed once, so a single failure shows the whole gap.
    /// </summary>
    private void AssertAllHaveRows(IEnumerable<string> texts, string what)
    {
        var missing = texts.Where(t => t.Any(char.IsLetter) && !_keys.Contains(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, what + " without a row: " + string.Join(" | ", missing.Select(Show)));
    }

    /// <summary>
    /// Writes a line feed as the two characters \n, so a key of several lines stays on one line in
    /// a failure message; the quotes make spaces at the ends visible.
    /// </summary>
    private static string Show(string text) => "\"" + text.Replace("\n", "\\n") + "\"";

    [Fact]
    public void The_table_loads_without_a_fault_and_every_row_is_complete_and_unique()
    {
        Assert.Empty(_loader.Check(typeof(LocalizationData)));
        // A floor on the row count: with an empty table the loop below would pass without checking
        // anything.
        Assert.True(_rows.Count > 250, "rows: " + _rows.Count);
        Assert.Equal(_rows.Count, _rows.Select(r => r.Id).Distinct().Count());
        Assert.Equal(_rows.Count, _keys.Count);
        // An empty ZH or ZHT column fails here, although at run time it would only fall back to
        // the English text.
        foreach (var r in _rows)
            foreach (var text in new[] { r.EN, r.ZH, r.ZHT })
                Assert.True(text.Length > 0 && text == text.Trim(), $"row {r.Id}: {Show(text)}");
    }

    /// <summary>
    /// Matches {0} as well as forms with alignment or format, such as {0,5} or {0:00}. The whole
    /// match is compared later, so {0:00} in English and {0} in a translation count as different.
    /// </summary>
    private static readonly Regex FormatItem = new(@"\{\d+(?:[,:][^}]*)?\}", RegexOptions.Compiled);
    private static readonly Regex RichTag = new(@"</?(?:color|size)(?:=[^>]*)?>", RegexOptions.Compiled);

    /// <summary>
    /// Ordinal order makes two placeholder lists comparable wherever the items stand in the
    /// sentence, while repeats still count: {0} {0} is not equal to {0}.
    /// </summary>
    private static string[] Sorted(IEnumerable<string> items) => items.OrderBy(s => s, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_translation_keeps_the_placeholders_line_breaks_and_rich_text_tags_of_its_English_text()
    {
        // Ten arguments cover the indexes 0 to 9; a higher index makes string.Format throw and is
        // reported as an invalid format.
        var args = Enumerable.Range(0, 10).Select(i => (object)i).ToArray();
        var faults = new List<string>();
        foreach (var r in _rows)
        {
            // Placeholders are compared sorted because another language may need them in another
            // order, {1} before {0}. Tags are compared in the order they stand, since an opening
            // and a closing tag must not change places.
            var placeholders = Sorted(FormatItem.Matches(r.EN).Select(m => m.Value));
            var tags = RichTag.Matches(r.EN).Select(m => m.Value).ToArray();
            int breaks = r.EN.Count(c => c == '\n');
            foreach (var (column, text) in new[] { ("ZH", r.ZH), ("ZHT", r.ZHT) })
            {
                if (!Sorted(FormatItem.Matches(text).Select(m => m.Value)).SequenceEqual(placeholders)) faults.Add($"row {r.Id} {column}: placeholders differ");
                if (!RichTag.Matches(text).Select(m => m.Value).SequenceEqual(tags)) faults.Add($"row {r.Id} {column}: rich-text tags differ");
                if (text.Count(c => c == '\n') != breaks) faults.Add($"row {r.Id} {column}: line breaks differ");
                // Only a row whose English text has placeholders is formatted on trial; a literal
                // brace in a plain text is therefore no fault.
                if (placeholders.Length > 0)
                {
                    try { _ = string.Format(CultureInfo.InvariantCulture, text, args); }
                    catch (FormatException) { faults.Add($"row {r.Id} {column}: not a valid format"); }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    // Characters written differently in the two scripts: simplified form, then traditional form.
    private const string Simplified = "们这个为时说过还进会对开关门问间见长东车马书买卖读钱线红绿选择设击币奖获启礼宝级无务数号录删满单项继续动体优钟点连冻结铁将战军运难败购视频广让从换样发现热乐灯诞领复经蓝账据图鲜滩园宁积华叠库帮证应";
    /// <summary>
    /// The two strings serve as sets: a character of one must not occur in the column of the other
    /// script. A character that both scripts use must stay out of both lists, or correct
    /// translations would be reported.
    /// </summary>
    private const string Traditional = "們這個為時說過還進會對開關門問間見長東車馬書買賣讀錢線紅綠選擇設擊幣獎獲啟禮寶級無務數號錄刪滿單項繼續動體優鐘點連凍結鐵將戰軍運難敗購視頻廣讓從換樣發現熱樂燈誕領復經藍帳據圖鮮灘園寧積華疊庫幫證應";

    // Names kept in Latin letters in every language.
    private static readonly HashSet<string> LatinEverywhere = new(StringComparer.Ordinal) { "Quorvel", "VIP" };

    /// <summary>
    /// One character from U+4E00 to U+9FFF is enough, so a translation may still contain digits and
    /// Latin names.
    /// </summary>
    private static bool HasCjk(string s) => s.Any(c => c is >= '\u4e00' and <= '\u9fff');

    [Fact]
    public void Every_translation_is_written_in_its_own_script()
    {
        // The lists pair up by position, 们 with 們, so a character added to only one of them shows
        // up here as a difference in length.
        Assert.Equal(Simplified.Length, Traditional.Length);
        var faults = new List<string>();
        // The word test below looks for two Latin letters in a row: "LEVEL {0}" must have Chinese
        // characters in both columns, while "x{0}" may stay as it is.
        foreach (var r in _rows)
        {
            var wrongInZh = r.ZH.Where(c => Traditional.Contains(c)).ToArray();
            var wrongInZht = r.ZHT.Where(c => Simplified.Contains(c)).ToArray();
            if (wrongInZh.Length > 0) faults.Add($"row {r.Id} ZH has traditional {new string(wrongInZh)}");
            if (wrongInZht.Length > 0) faults.Add($"row {r.Id} ZHT has simplified {new string(wrongInZht)}");
            // A text with words must have been translated, not copied.
            if (Regex.IsMatch(r.EN, "[A-Za-z]{2}") && !LatinEverywhere.Contains(r.EN) && !(HasCjk(r.ZH) && HasCjk(r.ZHT)))
                faults.Add($"row {r.Id} {Show(r.EN)} is not translated");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void Every_loading_tip_has_a_row()
    {
        // The exact count has to be changed together with the list of tips, and it keeps the row
        // check from passing on an empty list.
        Assert.Equal(61, ConstDefine.LoadingInfos.Count);
        AssertAllHaveRows(ConstDefine.LoadingInfos, "Loading tips");
    }

    [Fact]
    public void Every_name_and_description_in_the_tables_has_a_row()
    {
        var texts = new List<string>();
        foreach (var r in _loader.LoadAll<ItemData>()) texts.AddRange([r.Name, r.Desc]);
        // Goods are shown by their raw name and by their display name (each "|" a space).
        foreach (var r in _loader.LoadAll<ShopItemData>()) texts.AddRange([r.Name, r.Name.Replace('|', ' '), r.Desc, r.Recommend]);
        foreach (var r in _loader.LoadAll<IAPData>()) texts.AddRange([r.Name, r.Desc]);
        foreach (var r in _loader.LoadAll<TaskData>()) texts.AddRange([r.Name, r.Desc]);
        foreach (var r in _loader.LoadAll<ActivityData>()) texts.AddRange([r.Name, r.Desc]);
        // One known text proves that the tables gave something to check; an empty list would pass
        // the row check.
        Assert.Contains("Hint", texts);
        AssertAllHaveRows(texts, "Table texts");
    }

    [Fact]
    public void Every_model_kind_and_its_showcase_title_has_a_row()
    {
        var kinds = Enum.GetNames<ModelType>();
        // Each enum name needs two rows: a kind X is looked up as "X" and as "X Objects".
        AssertAllHaveRows(kinds.Concat(kinds.Select(k => k + " Objects")), "Model kinds");
    }

    [Fact]
    public void Every_static_text_of_a_window_layout_has_a_row()
    {
        var texts = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AssetsRoot, "Windows"), "*.json"))
        {
            // JsonDocument rejects comments and trailing commas by default, so both are allowed
            // here for the layout files. Only files directly in the Windows folder are read, not
            // those in subfolders.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CollectTexts(doc.RootElement, texts);
        }
        Assert.Contains("Settings", texts);
        AssertAllHaveRows(texts, "Layout texts");
    }

    /// <summary>
    /// Walks the tree depth first and adds the string value of each property named exactly "text",
    /// at any depth: {"a":[{"text":"Settings"}]} adds "Settings". A "text" property that holds an
    /// object or array is searched like any other, and plain values end the recursion.
    /// </summary>
    private static void CollectTexts(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectTexts(item, into);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
            else CollectTexts(p.Value, into);
        }
    }

    [Fact]
    public void Every_text_the_game_source_passes_to_Kit_Local_has_a_row()
    {
        var found = SourceKeys.Scan(SourceKeys.GameSourceRoot());
        // A known key shows that the scan reached the game source and read a literal from it.
        Assert.Contains("{0}D {1}H", found.Keys);
        Assert.True(found.Interpolated.Count == 0, "Kit_Local keys built at run time cannot have a row: " + string.Join(", ", found.Interpolated));
        AssertAllHaveRows(found.Keys, "Kit_Local texts");
    }
}

/// <summary>The string literals in the first argument of every Kit_Local.Get and Kit_Local.Format call.</summary>
internal static class SourceKeys
{
    /// <summary>
    /// The match ends just behind the opening parenthesis, so its index plus its length is where
    /// the first argument starts. It works on plain text, so a call inside a comment is read too.
    /// </summary>
    private static readonly Regex Call = new(@"\b(?:Kit_Local\.(?:Get|Format)|Texts\.Format)\s*\(", RegexOptions.Compiled);

    public static string GameSourceRoot()
    {
        // Climbs from the test's output folder until a parent contains src/Quorvel.Game, so
        // neither the working directory nor the depth of the output folder matters. At the drive's
        // root it throws instead of letting a scan of nothing pass.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Quorvel.Game");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Quorvel.Game not found above " + AppContext.BaseDirectory);
    }

    public static (List<string> Keys, List<string> Interpolated) Scan(string root)
    {
        var keys = new List<string>();
        var interpolated = new List<string>();
        var sep = Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Skips build output. The separators on both sides keep a folder such as "binary" in
            // the scan.
            if (file.Contains(sep + "bin" + sep) || file.Contains(sep + "obj" + sep)) continue;
            var code = File.ReadAllText(file);
            // The number reported for an interpolated key is the character offset of the call in
            // its file.
            foreach (Match m in Call.Matches(code))
                ReadFirstArgument(code, m.Index + m.Length, keys, () => interpolated.Add(Path.GetFileName(file) + " at " + m.Index));
        }
        return (keys, interpolated);
    }

    /// <summary>
    /// Reads from just behind the call's opening parenthesis up to the first comma or closing
    /// bracket at depth 0, so commas inside nested calls or indexers do not end the argument. Each
    /// literal on the way becomes a key: Get(on ? "On" : "Off") yields both "On" and "Off".
    /// </summary>
    private static void ReadFirstArgument(string code, int i, List<string> keys, Action onInterpolated)
    {
        int depth = 0;
        while (i < code.Length)
        {
            char c = code[i];
            if (c == '"')
            {
                bool verbatim = i > 0 && code[i - 1] == '@';
                // Looks back from the quote: $" and $@" are reported as interpolated. The literal
                // is still read below, so the position moves past it either way.
                if (i > 0 && (code[i - 1] == '$' || (code[i - 1] == '@' && i > 1 && code[i - 2] == '$'))) onInterpolated();
                keys.Add(ReadString(code, ref i, verbatim));
                continue;
            }
            // Steps over the whole literal, so that a quote, comma or bracket inside it is not
            // taken for syntax: 'x' takes 3 characters and '\n' takes 4.
            if (c == '\'')
            {
                // A character literal, possibly an escaped quote.
                i += code[i + 1] == '\\' ? 4 : 3;
                continue;
            }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth == 0) return;
                depth--;
            }
            else if (c == ',' && depth == 0) return;
            i++;
        }
    }

    /// <summary>
    /// Enters with i on the opening quote and leaves it just behind the closing one, which is why
    /// the caller continues without a further step. In a regular literal the escape pairs are
    /// copied raw, so \" does not end it, and are decoded at the end. In a verbatim literal a
    /// doubled quote becomes one quote and backslashes stay as they are.
    /// </summary>
    private static string ReadString(string code, ref int i, bool verbatim)
    {
        i++;
        var raw = new System.Text.StringBuilder();
        while (i < code.Length)
        {
            char c = code[i];
            if (verbatim && c == '"' && i + 1 < code.Length && code[i + 1] == '"') { raw.Append('"'); i += 2; continue; }
            if (c == '"') { i++; break; }
            if (!verbatim && c == '\\') { raw.Append(c).Append(code[i + 1]); i += 2; continue; }
            raw.Append(c);
            i++;
        }
        return verbatim ? raw.ToString() : Regex.Unescape(raw.ToString());
    }
}
