/*
 * Checks the game's data tables against a set of named rules. A DataSet bundles a table loader
 * with the asset folder and the text keys found in source code, and DataRules.All maps each rule
 * name to a function that returns fault lines, an empty list meaning the rule is kept.
 * DataCheckTests runs each rule on the real data, expecting no faults, and on a broken fixture
 * folder named after the rule, expecting exact lines in order. A new rule therefore needs an entry
 * in All, a fixture folder and its expected lines.
 */
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Data;

/// <summary>The tables of one data folder, with the assets they name and the text keys the code uses.</summary>
public sealed record DataSet(TableLoader Tables, IReadOnlyList<Type> RowTypes, string AssetsRoot, IReadOnlyCollection<string> CodeKeys)
{
    public List<T> Rows<T>() where T : new() => Tables.LoadAll<T>();
}

/// <summary>
/// The rules every data folder must keep. Each rule answers one line per fault, naming the
/// table, the row and the column.
/// </summary>
public static class DataRules
{
    /// <summary>
    /// Values of ModelData.Type. A level's ModelType is compared with Normal too, and any other
    /// value there names the one type the level draws from.
    /// </summary>
    private const int Normal = 1000, Egg = 2000, Character = 3000;

    /// <summary>
    /// The names also serve as test cases and fixture folder names, so renaming a rule means
    /// renaming its folder and its BrokenFixtures entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<DataSet, List<string>>> All = new Dictionary<string, Func<DataSet, List<string>>>
    {
        ["Format"] = Format,
        ["Keys"] = Keys,
        ["Lists"] = Lists,
        ["References"] = References,
        ["Models"] = Models,
        ["Playable"] = Playable,
        ["Localization"] = Localization,
        ["Pictures"] = Pictures,
    };

    /// <summary>Every table file is there and every row reads: header, field count, values.</summary>
    public static List<string> Format(DataSet d) => d.Tables.Check(d.RowTypes).Select(f => f.ToString()).ToList();

    /// <summary>Ids are unique in every table; English texts are unique and present.</summary>
    public static List<string> Keys(DataSet d)
    {
        var faults = new List<string>();
        // Gives one line per repeated Id, not per row: an Id used three times yields a single line
        // saying 3 times.
        void Unique<T>() where T : ITableRow, new() =>
            faults.AddRange(d.Rows<T>().GroupBy(r => r.Id).Where(g => g.Count() > 1).Select(g => $"{typeof(T).Name} row {g.Key}: the Id is used {g.Count()} times"));
        Unique<ItemData>(); Unique<IconData>(); Unique<LevelData>(); Unique<ModelData>(); Unique<GuideData>();
        Unique<IAPData>(); Unique<ShopItemData>(); Unique<TaskData>(); Unique<ThemeData>(); Unique<BankData>();
        Unique<ActivityData>(); Unique<ActivityTaskData>(); Unique<LocalizationData>();
        foreach (var row in d.Rows<LocalizationData>().Where(r => r.EN.Length == 0))
            faults.Add($"LocalizationData row {row.Id} column EN: no English text");
        // Empty texts are left out because they were reported just above and would otherwise count
        // as duplicates of each other. Only the second row with a text is named: if rows 1, 3 and
        // 5 share one, the line points at row 3.
        faults.AddRange(d.Rows<LocalizationData>().Where(r => r.EN.Length > 0).GroupBy(r => r.EN).Where(g => g.Count() > 1)
            .Select(g => $"LocalizationData row {g.Skip(1).First().Id} column EN: \"{g.Key}\" is already the text of row {g.First().Id}"));
        return faults;
    }

    /// <summary>Pair lists are whole pairs, prices and step rewards one pair, task icons three, dates [month, day].</summary>
    public static List<string> Lists(DataSet d)
    {
        var faults = new List<string>();
        // The caller decides whether the list is right; this only words the fault. The line gives
        // the length and not the values, so a date of [13, 1] is reported as 2 entries.
        void Shape(string table, int id, string column, int[] list, bool ok, string want)
        {
            if (!ok) faults.Add($"{table} row {id} column {column}: {list.Length} entries, {want}");
        }
        foreach (var r in d.Rows<ItemData>()) Shape("ItemData", r.Id, "Cost", r.Cost, r.Cost.Length is 0 or 2, "a price is empty or one (item id, amount) pair");
        // An empty list passes, since 0 % 2 is 0; five entries fail.
        foreach (var r in d.Rows<ShopItemData>()) Shape("ShopItemData", r.Id, "Goods", r.Goods, r.Goods.Length % 2 == 0, "goods are (item id, amount) pairs");
        foreach (var r in d.Rows<TaskData>())
        {
            Shape("TaskData", r.Id, "Rewards", r.Rewards, r.Rewards.Length % 2 == 0, "rewards are (item id, amount) pairs");
            Shape("TaskData", r.Id, "IconIds", r.IconIds, r.IconIds.Length == 3, "a task names three icons");
        }
        foreach (var r in d.Rows<ActivityTaskData>())
        {
            // Exactly one pair is wanted, so unlike a price an empty reward is a fault.
            Shape("ActivityTaskData", r.Id, "FreeReward", r.FreeReward, r.FreeReward.Length == 2, "a step reward is one (item id, amount) pair");
            Shape("ActivityTaskData", r.Id, "VIPReward", r.VIPReward, r.VIPReward.Length == 2, "a step reward is one (item id, amount) pair");
        }
        foreach (var r in d.Rows<ActivityData>())
        {
            Shape("ActivityData", r.Id, "StartTime", r.StartTime, IsDate(r.StartTime), "a date is empty or [month, day]");
            Shape("ActivityData", r.Id, "EndTime", r.EndTime, IsDate(r.EndTime), "a date is empty or [month, day]");
        }
        return faults;
    }

    /// <summary>
    /// The year 2000 is a leap year, so 29 February passes and 30 February does not. The month is
    /// tested first because DaysInMonth throws for a month outside 1 to 12.
    /// </summary>
    private static bool IsDate(int[] md) =>
        md.Length == 0 || (md.Length == 2 && md[0] is >= 1 and <= 12 && md[1] >= 1 && md[1] <= DateTime.DaysInMonth(2000, md[0]));

    /// <summary>Every icon, item, product, activity and theme a row names has its row.</summary>
    public static List<string> References(DataSet d)
    {
        var faults = new List<string>();
        var icons = d.Rows<IconData>().Select(r => r.Id).ToHashSet();
        var items = d.Rows<ItemData>().Select(r => r.Id).ToHashSet();
        var products = d.Rows<IAPData>().Select(r => r.Id).ToHashSet();
        var activities = d.Rows<ActivityData>().Select(r => r.Id).ToHashSet();
        var themes = d.Rows<ThemeData>().Select(r => r.Id).ToHashSet();
        // Distinct keeps an id that is repeated within one list from giving the same line twice.
        void Named(string table, int id, string column, IEnumerable<int> ids, HashSet<int> known, string target)
        {
            foreach (var n in ids.Distinct().Where(n => !known.Contains(n)))
                faults.Add($"{table} row {id} column {column}: no {target} row {n}");
        }
        // Ids sit at the even positions: [2001, 5, 3002, 1] yields 2001 and 3002. In a list of odd
        // length the last id is still looked up, and the Lists rule reports the length.
        static IEnumerable<int> PairIds(int[] list) => list.Where((_, i) => i % 2 == 0);
        // Here 0 means that no product is named. Columns passed without this wrapper must name an
        // existing row, even when they hold 0.
        static IEnumerable<int> Optional(int id) => id == 0 ? [] : [id];

        foreach (var r in d.Rows<ItemData>())
        {
            Named("ItemData", r.Id, "IconId", [r.IconId], icons, "IconData");
            // Take(1) picks the item id of the single pair and yields nothing for an empty price,
            // where indexing would throw.
            Named("ItemData", r.Id, "Cost", r.Cost.Take(1), items, "ItemData");
        }
        foreach (var r in d.Rows<ShopItemData>())
        {
            Named("ShopItemData", r.Id, "IconId", [r.IconId], icons, "IconData");
            Named("ShopItemData", r.Id, "Goods", PairIds(r.Goods), items, "ItemData");
            Named("ShopItemData", r.Id, "IAPId", Optional(r.IAPId), products, "IAPData");
        }
        foreach (var r in d.Rows<TaskData>())
        {
            Named("TaskData", r.Id, "IconIds", r.IconIds, icons, "IconData");
            Named("TaskData", r.Id, "Rewards", PairIds(r.Rewards), items, "ItemData");
        }
        foreach (var r in d.Rows<ActivityData>())
        {
            Named("ActivityData", r.Id, "IconId", [r.IconId], icons, "IconData");
            Named("ActivityData", r.Id, "LevelIconId", [r.LevelIconId], icons, "IconData");
            Named("ActivityData", r.Id, "StartBGId", [r.StartBGId], icons, "IconData");
            Named("ActivityData", r.Id, "ThemeId", [r.ThemeId], themes, "ThemeData");
            Named("ActivityData", r.Id, "IAPId", Optional(r.IAPId), products, "IAPData");
        }
        foreach (var r in d.Rows<ActivityTaskData>())
        {
            Named("ActivityTaskData", r.Id, "FreeReward", r.FreeReward.Take(1), items, "ItemData");
            Named("ActivityTaskData", r.Id, "VIPReward", r.VIPReward.Take(1), items, "ItemData");
            Named("ActivityTaskData", r.Id, "ActivityId", [r.ActivityId], activities, "ActivityData");
        }
        foreach (var r in d.Rows<ThemeData>()) Named("ThemeData", r.Id, "ItemId", [r.ItemId], items, "ItemData");
        foreach (var r in d.Rows<BankData>()) Named("BankData", r.Id, "IAPId", [r.IAPId], products, "IAPData");
        return faults;
    }

    /// <summary>Every model a set or a scripted level names is an asset "Models/&lt;id&gt;".</summary>
    public static List<string> Models(DataSet d)
    {
        var faults = new List<string>();
        // A model counts as present when its json file exists under the asset root. Fixtures use
        // the real asset folder as well, so a broken fixture has to name ids that are missing
        // there.
        void Named(string table, int id, string column, int[] models)
        {
            foreach (var m in models.Distinct().Where(m => !File.Exists(Path.Combine(d.AssetsRoot, "Models", m + ".json"))))
                faults.Add($"{table} row {id} column {column}: no model asset Models/{m}");
        }
        foreach (var r in d.Rows<ModelData>()) Named("ModelData", r.Id, "Payload", r.Payload);
        foreach (var r in d.Rows<LevelData>()) Named("LevelData", r.Id, "Tutorials", r.Tutorials);
        return faults;
    }

    /// <summary>
    /// Every level can be filled: its pool holds at least its kinds (the draw repeats until the
    /// kinds are distinct, so a smaller pool never finishes), every tenth ordinary level finds
    /// its egg or character kinds, and the rows that later levels borrow exist.
    /// </summary>
    public static List<string> Playable(DataSet d)
    {
        var faults = new List<string>();
        var sets = d.Rows<ModelData>();
        // Repeated Ids are cut to their first row because ToDictionary would throw on them; the
        // Keys rule is the one that reports them.
        var levels = d.Rows<LevelData>().GroupBy(r => r.Id).Select(g => g.First()).ToDictionary(r => r.Id);
        // Counts distinct models, so one listed in two sets adds only one. A null upToLevel takes
        // the sets of the type whatever level unlocks them.
        HashSet<int> Pool(int type, int? upToLevel) =>
            sets.Where(s => s.Type == type && (upToLevel == null || s.Level <= upToLevel)).SelectMany(s => s.Payload).ToHashSet();
        // Max throws on an empty sequence, so a table without rows gives 0.
        int last = levels.Count == 0 ? 0 : levels.Keys.Max();

        void CheckLevel(LevelData r, int n, string where)
        {
            int t = r.TypeCount;
            // The early returns go from the simplest case on. Without a positive count the other
            // checks mean nothing, a scripted level names its own models, and a level of a special
            // type only needs that type to have some model.
            if (t < 1) { faults.Add($"{where} column TypeCount: {t} kinds"); return; }
            if (r.Tutorials.Length > 0) return;
            if (r.ModelType != Normal)
            {
                if (Pool(r.ModelType, null).Count == 0) faults.Add($"{where} column ModelType: no models of type {r.ModelType}");
                return;
            }
            var unlock = sets.FirstOrDefault(s => s.Level == n);
            // The level that unlocks a big enough set is drawn from that set alone.
            if (unlock != null && unlock.Payload.Distinct().Count() >= t) return;
            // Sets unlocked at level n itself are included, so a set too small to fill the level
            // alone still adds to the pool.
            int pool = Pool(Normal, n).Count;
            if (pool < t) faults.Add($"{where} column TypeCount: {t} kinds but {pool} ordinary models are unlocked");
            if (n % 10 == 0)
            {
                // Every twentieth level draws characters and the other tens draw eggs: 10 and 30
                // take Egg, 20 and 40 take Character.
                int special = n % 20 == 0 ? Character : Egg;
                // Both divisions drop the remainder. Ten kinds need max(3, 4) = 4 special ones;
                // three kinds need max(1, 0) = 1, where the second term alone would ask for none.
                int need = Math.Max(t / 3, t / 2 - 1);
                int have = Pool(special, null).Count;
                if (have < need) faults.Add($"{where} column TypeCount: level {n} draws up to {need} kinds of type {special}, which has {have}");
            }
        }

        // Going by Id keeps the fault lines in a fixed order, which the fixture test compares.
        foreach (var r in levels.Values.OrderBy(r => r.Id)) CheckLevel(r, r.Id, $"LevelData row {r.Id}");
        // Looks at levels 1 to 64, or further if the table goes on. With a last row of 10, missing
        // rows in 1-10 and 51-64 are reported, while 11-50 are passed over because those levels
        // borrow from 51-64.
        var gaps = Enumerable.Range(1, Math.Max(last, 64)).Where(n => !levels.ContainsKey(n) && (n <= last || n > 50)).ToList();
        if (gaps.Count > 0)
            faults.Add($"LevelData: no rows for levels {Ranges(gaps)} (every level up to the last needs a row; levels past it borrow rows 51-64)");
        // Past the last row, levels borrow rows 51-64 with every unlocked set and may land on any tenth level.
        foreach (var n in Enumerable.Range(51, 14).Where(levels.ContainsKey))
        {
            // Only rows that exist get here; the missing ones among 51-64 are already in the gaps
            // line.
            var borrowed = levels[n];
            if (borrowed.Tutorials.Length > 0 || borrowed.ModelType != Normal) continue;
            // The first level that borrows is last + 1, and the pool only grows after it, so this
            // is the smallest pool a borrower can meet. The special need uses the same formula as
            // in CheckLevel.
            int t = borrowed.TypeCount, pool = Pool(Normal, last + 1).Count, need = Math.Max(t / 3, t / 2 - 1);
            if (pool < t) faults.Add($"LevelData row {n} column TypeCount: borrowed past level {last}, {t} kinds but {pool} ordinary models");
            foreach (var special in new[] { Egg, Character })
                if (Pool(special, null).Count < need)
                    faults.Add($"LevelData row {n} column TypeCount: borrowed past level {last}, may draw {need} kinds of type {special}, which has {Pool(special, null).Count}");
        }
        return faults;
    }

    /// <summary>
    /// Shortens a list of numbers for the message: 3, 5, 6, 7 becomes "3, 5-7". The input must be
    /// ascending without repeats, as runs are found by comparing neighbours.
    /// </summary>
    private static string Ranges(List<int> values)
    {
        var parts = new List<string>();
        for (int i = 0; i < values.Count;)
        {
            int j = i;
            while (j + 1 < values.Count && values[j + 1] == values[j] + 1) j++;
            parts.Add(i == j ? values[i].ToString() : values[i] + "-" + values[j]);
            // The loop header has no step of its own; this jump past the finished run moves it on.
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    /// <summary>Every text the code passes to Kit_Local as a literal has a row.</summary>
    public static List<string> Localization(DataSet d)
    {
        // Ordinal comparison means a key that differs only in case or spacing counts as missing.
        var texts = d.Rows<LocalizationData>().Select(r => r.EN).ToHashSet(StringComparer.Ordinal);
        return d.CodeKeys.Where(k => !texts.Contains(k)).Order(StringComparer.Ordinal)
            .Select(k => $"LocalizationData column EN: no row for \"{k}\", used in code").ToList();
    }

    /// <summary>Every icon row names a picture that exists, in its folder under Image/ or in its atlas.</summary>
    public static List<string> Pictures(DataSet d)
    {
        var faults = new List<string>();
        foreach (var r in d.Rows<IconData>())
        {
            // Both forms give a path without an extension, so that either an svg or a png can
            // satisfy the check below.
            var path = r.IsAtlas ? "Atlas/" + r.AtlasName + "/" + r.SpriteName : TableKit.IconPath(r);
            var file = Path.Combine(d.AssetsRoot, path.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(file + ".svg") && !File.Exists(file + ".png"))
                faults.Add($"IconData row {r.Id} column SpriteName: no picture {path}");
        }
        return faults;
    }

    /// <summary>
    /// Captures what stands between the quotes and steps over escaped characters, so an escaped
    /// quote does not end the text. The quote must follow the bracket directly, apart from spaces,
    /// so variables and strings with a $ or @ prefix are not found. The match is on plain text, so
    /// calls inside source comments count too.
    /// </summary>
    private static readonly Regex LocalCall = new(@"Kit_Local\s*\.\s*(?:Get|Format)\s*\(\s*""((?:[^""\\\r\n]|\\.)*)""", RegexOptions.CultureInvariant);

    /// <summary>The literal texts passed to Kit_Local.Get and Kit_Local.Format in some source text.</summary>
    public static IEnumerable<string> CodeKeysIn(string source) =>
        LocalCall.Matches(source).Select(m => Regex.Unescape(m.Groups[1].Value));
}

public sealed class DataCheckTests
{
    /// <summary>
    /// Static fields are initialised in the order written, and RealAssets reads this one, so it has
    /// to stay first.
    /// </summary>
    private static readonly string RepoRoot = FindRepoRoot();
    private static readonly string RealAssets = Path.Combine(RepoRoot, "assets");

    /// <summary>
    /// Climbs from the test output folder to the first folder holding the solution file, so the
    /// depth of the build path does not matter.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("No Quorvel.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Built on first use and then shared by the rule cases, so the source tree is scanned only
    /// once. A failure while building is kept by Lazy and thrown again in each case that asks for
    /// the value.
    /// </summary>
    private static readonly Lazy<DataSet> Real = new(() =>
    {
        // Source files under obj and bin are skipped, as they are build output and not the game's
        // own code.
        var source = Path.Combine(RepoRoot, "src", "Quorvel.Game");
        var keys = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .SelectMany(f => DataRules.CodeKeysIn(File.ReadAllText(f)))
            .ToHashSet(StringComparer.Ordinal);
        return new DataSet(new TableLoader(Path.Combine(RealAssets, "Data")), TableKit.RowTypes, RealAssets, keys);
    });

    private static DataSet Fixture(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Data", name);
        // A fixture holds only the tables its rule needs. Just those row types are passed on, or
        // the Format rule would also report the tables left out on purpose.
        var present = TableKit.RowTypes.Where(t => File.Exists(Path.Combine(dir, t.Name + ".csv"))).ToList();
        // Sample code has the ending .cs.txt, which keeps it out of the build while it can still
        // be scanned for keys.
        var keys = Directory.EnumerateFiles(dir, "*.cs.txt").SelectMany(f => DataRules.CodeKeysIn(File.ReadAllText(f))).ToList();
        return new DataSet(new TableLoader(dir), present, RealAssets, keys);
    }

    /// <summary>
    /// Taken from the rule table, so a rule added there is run on the real data without a change
    /// here.
    /// </summary>
    public static TheoryData<string> RuleNames => new(DataRules.All.Keys);

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void The_game_data_keeps_the_rule(string rule)
    {
        using var logs = new LogCapture();

        var faults = DataRules.All[rule](Real.Value);

        // The message carries the whole list, so one run shows each fault of the rule and not just
        // the first.
        Assert.True(faults.Count == 0, $"{rule}: {faults.Count} faults\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Rule name and the full lines its fixture must give, in the order the rule adds them. The "up
    /// to 3 kinds" at level 10 comes from the need formula: 8 kinds give max(2, 3) = 3.
    /// </summary>
    public static TheoryData<string, string[]> BrokenFixtures => new()
    {
        { "Format", [
            "Table ItemData, line 4, row 2001, column Effect: 12 fields where the header has 13; row skipped",
            "Table ItemData, line 5, row 3002, column IconId: \"coin\" is not an integer; read as 0",
            "Table IconData, line 1, column IsAtlas: the header lacks this column; every row gets its default",
        ] },
        { "Keys", [
            "ThemeData row 6001: the Id is used 2 times",
            "LocalizationData row 3 column EN: \"Shop\" is already the text of row 1",
        ] },
        { "Lists", [
            "ItemData row 3002 column Cost: 1 entries, a price is empty or one (item id, amount) pair",
            "ShopItemData row 2004 column Goods: 5 entries, goods are (item id, amount) pairs",
            "ActivityData row 1001 column StartTime: 1 entries, a date is empty or [month, day]",
        ] },
        { "References", [
            "ItemData row 3002 column IconId: no IconData row 77",
            "ShopItemData row 2001 column Goods: no ItemData row 4242",
            "ShopItemData row 2001 column IAPId: no IAPData row 999",
        ] },
        { "Models", [
            "ModelData row 2 column Payload: no model asset Models/99999",
            "LevelData row 1 column Tutorials: no model asset Models/88888",
        ] },
        { "Playable", [
            "LevelData row 3 column TypeCount: 7 kinds but 6 ordinary models are unlocked",
            "LevelData row 7 column ModelType: no models of type 4000",
            "LevelData row 10 column TypeCount: level 10 draws up to 3 kinds of type 2000, which has 0",
            "LevelData: no rows for levels 51-64 (every level up to the last needs a row; levels past it borrow rows 51-64)",
        ] },
        { "Localization", [
            "LocalizationData column EN: no row for \"Missing \"quoted\" key\", used in code",
        ] },
        { "Pictures", [
            "IconData row 1002 column SpriteName: no picture Image/Icon/no_such_picture",
            "IconData row 1003 column SpriteName: no picture Atlas/Prop/Hint",
        ] },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void Each_rule_catches_its_broken_fixture(string rule, string[] expected)
    {
        using var logs = new LogCapture();
        var data = Fixture(rule);

        var faults = DataRules.All[rule](data);

        // Compares the whole list, so an extra line, a missing one or a changed order fails as
        // well as different wording.
        Assert.Equal(expected, faults);
        data.Tables.Dispose();
    }

    [Fact]
    public void Every_rule_has_a_broken_fixture()
    {
        // Both sides are sorted because only the names matter. A rule without a fixture entry
        // fails here, and so does an entry whose rule is gone.
        Assert.Equal(DataRules.All.Keys.Order(), BrokenFixtures.Select(row => (string)row[0]).Order());
    }

    [Fact]
    public void Code_keys_are_the_literal_texts_of_Kit_Local_calls()
    {
        // The call with a variable and the Get of another class must be passed over. The last key
        // reaches the scan as a backslash and a t, and comes out as a real tab.
        var keys = DataRules.CodeKeysIn("Kit_Local.Get(\"A\"); Kit_Local.Format(\"B {0}\", x); Kit_Local.Get(name); Other.Get(\"C\"); Kit_Local.Get(\"Tab\\t\")");

        Assert.Equal(["A", "B {0}", "Tab\t"], keys);
    }
}
