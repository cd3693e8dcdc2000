/*
 * Checks how ModLevel turns a level index into a table row, and how the level it returns reads and
 * writes its stored record. Each test builds a LevelWorld with a small catalogue and table, asks
 * Levels.GetLevel for a level, and usually calls InitInfo before looking at MatchItems or
 * Countdown. InitInfo takes a saved record or null and falls back on the row and a fresh draw
 * where the record does not fit. Rows gives row i a countdown of 100 + i, so a countdown shows
 * which row was used.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Level.LevelWorld;

namespace Quorvel.Game.Tests.Level;

public class LevelLookupTests
{
    /// <summary>
    /// Only the first set is ordinary, with twelve kinds unlocked from level 1. The other two have
    /// unlock level 0 and reach a level through its type or through rules on its index.
    /// </summary>
    private static List<ModelData> Catalogue() => new()
    {
        Set(1, 1, ModelType.Normal, Ids(1101, 12)),
        Set(2, 0, ModelType.Butterfly, 666, 667, 668),
        Set(3, 0, ModelType.Egg, Ids(2001, 8)),
    };

    /// <summary>
    /// The expected rows fit a cycle of 14 over rows 51 to 64: take (index - 50) % 14, add 50, and
    /// read remainder 0 as row 64. For 1000 that is 950 % 14 = 12, so row 62; for 78 it is 28 % 14
    /// = 0, so row 64.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(64, 64)]
    [InlineData(65, 51)]
    [InlineData(66, 52)]
    [InlineData(77, 63)]
    [InlineData(78, 64)]
    [InlineData(79, 51)]
    [InlineData(1000, 62)]
    public void Levels_past_the_table_borrow_a_row_of_the_cycle_and_keep_their_index(int index, int row)
    {
        var w = new LevelWorld(Catalogue(), Rows(64, 3));
        var level = w.Levels.GetLevel(index);
        Assert.Equal(index, level.Index);
        Assert.Equal(row, level.Data.Id);
        // The indexer must hand out the same object as GetLevel, or state set on one would be
        // missing from the other.
        Assert.Same(level, w.Levels[index]);
    }

    [Fact]
    public void A_level_past_the_table_keeps_its_own_index_for_the_butterfly_rule()
    {
        // 66 divides by 6 and its borrowed row 52 does not, so butterflies can lead only if the
        // rule looks at the level's own index.
        var w = new LevelWorld(Catalogue(), Rows(64, 5), unlock: 66);
        var level = w.Levels.GetLevel(66);
        level.InitInfo(null);
        Assert.Equal(52, level.Data.Id);
        Assert.Equal(new[] { 666, 667, 668 }, IdsOf(level.MatchItems).Distinct().Take(3));
        Assert.False(level.IsTutorial);
        Assert.True(w.Levels.GetLevel(1).IsTutorial);
    }

    [Fact]
    public void Level_50_missing_borrows_row_64_as_the_cycle_says()
    {
        // With row 50 gone the cycle gives (50 - 50) % 14 = 0, which stands for row 64, so no
        // search for a lower row takes place.
        var w = new LevelWorld(Catalogue(), Rows(64, 3).Where(r => r.Id != 50));
        Assert.Equal(64, w.Levels.GetLevel(50).Data.Id);
    }

    [Theory]
    [InlineData(40, 39)]   // the cycle sends 40 to itself
    [InlineData(69, 54)]   // the cycle sends 69 to the missing row 55
    public void A_level_whose_row_is_missing_plays_the_nearest_row_below_instead_of_failing(int index, int expected)
    {
        // The capture has to exist before the world, because the missing rows are logged while the
        // constructor hands over the table.
        using var logs = new LogCapture();
        var w = new LevelWorld(Catalogue(), Rows(64, 3).Where(r => r.Id != 40 && r.Id != 55));
        Assert.Contains(logs.Errors, e => e.Contains("Levels missing from the table: 40, 55", StringComparison.Ordinal));
        var level = w.Levels.GetLevel(index);
        Assert.Equal(expected, level.Data.Id);
        level.InitInfo(null);
        // The countdown comes from the row actually played: level 69 finds no row 55, drops to 54
        // and gets 154 seconds.
        Assert.Equal(100 + expected, level.Countdown);
        Assert.Equal(9, level.MatchItems.Count);
    }

    [Fact]
    public void With_no_level_table_a_level_still_has_a_row()
    {
        // With an empty table there is no row to borrow, so the level gets a built-in one with 3
        // kinds and a countdown of 60.
        var w = new LevelWorld(Catalogue(), Array.Empty<LevelData>());
        var level = w.Levels.GetLevel(7);
        Assert.Equal(3, level.Data.TypeCount);
        level.InitInfo(null);
        Assert.Equal(60, level.Countdown);
        Assert.Equal(9, level.MatchItems.Count);
    }

    [Fact]
    public void Reset_forgets_the_level_infos()
    {
        var w = new LevelWorld(Catalogue(), Rows(64, 3));
        var before = w.Levels.GetLevel(3);
        w.Levels.ResetInfo();
        Assert.Empty(w.Levels.LevelInfos);
        Assert.NotSame(before, w.Levels.GetLevel(3));
    }

    // ---- the stored level record ----

    private static (LevelWorld World, LevelInfo Level) Level5(int seed = 1)
    {
        // Nine kinds out of twelve leave room for different draws, and 5 is a multiple of neither
        // 6 nor 10, so only ordinary kinds come in. The row's own countdown is 105.
        var w = new LevelWorld(Catalogue(), Rows(64, 9), seed: seed, unlock: 5);
        return (w, w.Levels.GetLevel(5));
    }

    /// <summary>
    /// A null argument leaves its member out of the record altogether, which is how the cases below
    /// test a missing countdown or set.
    /// </summary>
    private static JObject Record(int index, int? countdown, IEnumerable<string>? names)
    {
        var o = new JObject { { "Index", index } };
        if (names != null) o.Add("MatchItems", new JArray(names.ToList()));
        if (countdown != null) o.Add("Countdown", countdown.Value);
        return o;
    }

    private static IEnumerable<string> Triples(params int[] ids) => ids.SelectMany(id => Enumerable.Repeat(id.ToString(), 3));

    [Fact]
    public void The_record_round_trip_restores_the_same_set_in_order_and_the_countdown()
    {
        var (w, level) = Level5();
        level.InitInfo(new JObject());
        level.Countdown = 42;
        var record = level.ToJson();
        Assert.Equal(new[] { "Index", "MatchItems", "Countdown" }, record.Select(t => t.Name));

        // The second world has another seed, so an equal set must come from the record and not
        // from a repeated draw. The record also passes through text, as a save does.
        var (w2, fresh) = Level5(seed: 99);
        fresh.InitInfo(JObject.OptParse(record.ToString()));
        Assert.Equal(IdsOf(level.MatchItems), IdsOf(fresh.MatchItems));
        Assert.Equal(42, fresh.Countdown);
        // Restored objects must be the second world's own templates, since kinds are compared by
        // object and not by name.
        Assert.All(fresh.MatchItems, t => Assert.Same(w2.Template(int.Parse(t.Name)), t));
        Assert.Equal(27, fresh.MatchItems.Count);
        _ = w;
    }

    /// <summary>
    /// Set and countdown are judged separately. With 26 names the set is drawn again but 77 stays,
    /// while a record of another level loses both. Unknown ids are dropped first and whole triples
    /// that remain are accepted, even if they are fewer than the row's nine kinds. Six names split
    /// 2, 3 and 1 are refused although their total divides by three.
    /// </summary>
    public static TheoryData<string, JObject, int[]?, int> Records => new()
    {
        // what, record, expected ids (null: a fresh draw), expected countdown
        { "this level, 27 names", Record(5, 77, Triples(1103, 1101, 1112, 1104, 1105, 1106, 1107, 1108, 1109)), new[] { 1103, 1101, 1112, 1104, 1105, 1106, 1107, 1108, 1109 }, 77 },
        { "this level, 26 names", Record(5, 77, Triples(Ids(1101, 9)).Skip(1)), null, 77 },
        { "this level, no names", Record(5, 77, null), null, 77 },
        { "this level, no countdown", Record(5, null, Triples(Ids(1101, 9))), Ids(1101, 9), 105 },
        { "another level", Record(4, 77, Triples(Ids(1101, 9))), null, 105 },
        { "empty record", new JObject(), null, 105 },
        { "an unknown kind", Record(5, 77, Triples(1101, 9999, 1102)), new[] { 1101, 1102 }, 77 },
        { "a kind not in threes", Record(5, 77, new[] { "1101", "1101", "1102", "1102", "1102", "1103" }), null, 77 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_used_only_where_it_fits_this_level(string what, JObject record, int[]? ids, int countdown)
    {
        var (w, level) = Level5();
        level.InitInfo(record);
        Assert.Equal(countdown, level.Countdown);
        if (ids != null) Assert.Equal(ids.SelectMany(id => Enumerable.Repeat(id, 3)), IdsOf(level.MatchItems));
        else
        {
            // A fresh draw: the row's nine kinds, three of each.
            Assert.Equal(27, level.MatchItems.Count);
            Assert.Equal(9, level.MatchItems.Distinct().Count());
        }
        _ = (w, what);
    }

    [Fact]
    public void The_record_leaves_out_the_set_when_it_is_empty()
    {
        var (_, level) = Level5();
        level.Countdown = 30;
        Assert.Equal("{\"Index\":5,\"Countdown\":30}", level.ToJson().ToString());
        // Two objects are less than one triple, and such a set is left out of the record just like
        // an empty one.
        level.MatchItems = new List<GameObject> { new("1101"), new("1101") };
        Assert.Equal("{\"Index\":5,\"Countdown\":30}", level.ToJson().ToString());
    }

    [Fact]
    public void A_set_once_drawn_is_kept_by_a_later_read_of_a_record_for_another_level()
    {
        var (_, level) = Level5();
        level.InitInfo(null);
        var set = level.MatchItems;
        // The record belongs to level 9, so its countdown of 10 is ignored and the row's 105
        // returns, but the set already drawn stays the same list.
        level.InitInfo(Record(9, 10, null));
        Assert.Same(set, level.MatchItems);
        Assert.Equal(105, level.Countdown);
    }

    [Fact]
    public void The_advertising_break_count_is_drawn_from_18_to_23_at_every_read()
    {
        var seen = new HashSet<int>();
        var (_, level) = Level5();
        for (int i = 0; i < 400; i++)
        {
            // Reading again draws the count again, even though the match set is kept. The fixed
            // seed makes the 400 draws repeatable.
            level.InitInfo(null);
            seen.Add(level.ShowInterMatchCount);
        }
        Assert.Equal(Enumerable.Range(18, 6), seen.Order());
    }

    [Fact]
    public void Derived_values_follow_the_index_and_the_row()
    {
        // Set 9 unlocks exactly at level 12 and row 12 is swapped for an egg row, so level 11
        // serves as the neighbour without a new set.
        var w = new LevelWorld(Catalogue().Append(Set(9, 12, ModelType.Normal, 1201, 1202)), Rows(64, 3).Select(r => r.Id == 12 ? Row(12, 4, ModelType.Egg) : r));
        var level = w.Levels.GetLevel(12);
        Assert.Equal(ModelType.Egg, level.ItemType);
        Assert.Equal(9, level.UnlockModel!.Index);
        Assert.Null(w.Levels.GetLevel(11).UnlockModel);
        Assert.Equal(9, level.TutorialModelsPos.Count);
        Assert.Equal(new System.Numerics.Vector3(-0.8f, -3, 0), level.TutorialModelsPos[8]);
    }
}
