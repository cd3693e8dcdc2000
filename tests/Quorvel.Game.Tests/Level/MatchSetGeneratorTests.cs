/*
 * Checks the random draw of a level's match set: which kinds go in, in what order, and that each
 * kind comes in whole triples. A test sets up a LevelWorld with its tables, unlock index and
 * perhaps an activity, then calls Draw and compares model ids or counts. The first tests walk the
 * shipped tables over several seeds, the middle ones isolate one rule each with tiny tables, and
 * the last feeds in tables that could keep a draw loop from ending. The world's unlock index has
 * to suit the level drawn, because the unlocked kinds and new sets depend on it.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using static Quorvel.Game.Tests.Level.LevelWorld;

namespace Quorvel.Game.Tests.Level;

public class MatchSetGeneratorTests
{
    /// <summary>
    /// Calls the draw directly instead of InitInfo, so no stored record or set drawn earlier can
    /// take the place of a new one.
    /// </summary>
    private static List<GameObject> Draw(LevelWorld w, int index) => w.Levels.GetLevel(index).GetRandomMatchItems();

    /// <summary>
    /// Accepts multiples of three and not just three, because a kind may be repeated when there are
    /// too few models. Tests that need distinct kinds check that on their own.
    /// </summary>
    private static void AssertTriples(List<GameObject> items, int kinds, string what)
    {
        Assert.True(items.Count == 3 * kinds, $"{what}: {items.Count} objects, {3 * kinds} expected");
        Assert.All(Counts(items), c => Assert.True(c.Value % 3 == 0, $"{what}: {c.Key.Name} × {c.Value}"));
    }

    [Fact]
    public void Over_many_seeds_every_shipped_level_is_whole_triples_of_distinct_kinds()
    {
        using var logs = new LogCapture();
        for (int seed = 0; seed < 40; seed++)
        {
            var w = Shipped(seed);
            for (int n = 1; n <= 300; n++)
            {
                // As a player gets there: one win per level.
                w.Unlock = n;
                // Changing Unlock alone does not rebuild the list of unlocked models, so it is
                // updated after each step, as a win would do.
                w.Models.UpdateModelListUnlock();
                var items = Draw(w, n);
                // RowFor also answers for an index the table lacks, so the expected number of
                // kinds comes from the row that level borrows.
                int kinds = w.Levels.RowFor(n).TypeCount;
                AssertTriples(items, kinds, $"seed {seed}, level {n}");
                Assert.True(Counts(items).Count == kinds, $"seed {seed}, level {n}: a kind comes twice");
            }
        }
        // A shipped table must not cause an error line either, such as one for an unknown id or a
        // missing row.
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void With_a_running_activity_the_shipped_levels_lead_with_its_kinds()
    {
        using var logs = new LogCapture();
        for (int seed = 0; seed < 10; seed++)
        {
            var w = Shipped(seed);
            w.Activity = ModelType.Christmas;
            var christmas = w.Models.GetModels(ModelType.Christmas).ToHashSet();
            for (int n = 1; n <= 120; n++)
            {
                w.Unlock = n;
                w.Models.UpdateModelListUnlock();
                var items = Draw(w, n);
                int kinds = w.Levels.RowFor(n).TypeCount;
                AssertTriples(items, kinds, $"seed {seed}, level {n}");
                // Counts objects and divides by three to get kinds, which works because
                // AssertTriples has already passed.
                int festive = items.Count(christmas.Contains) / 3;
                // Levels 1 and 2 stay free of the activity. From level 3 on it takes as many kinds
                // as it has, up to the whole level: 4 activity models fill 4 of 6 kinds, or all of
                // 3.
                int expected = n < 3 ? 0 : Math.Min(kinds, christmas.Count);
                Assert.True(festive == expected, $"seed {seed}, level {n}: {festive} activity kinds, {expected} expected");
            }
        }
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void The_first_level_is_its_three_scripted_kinds_in_order()
    {
        var w = Shipped();
        Assert.Equal(new[] { 1101, 1101, 1101, 1105, 1105, 1105, 1106, 1106, 1106 }, IdsOf(Draw(w, 1)));
    }

    [Fact]
    public void Scripted_kinds_are_taken_as_written_up_to_the_kind_count_and_unknown_ids_are_left_out()
    {
        using var logs = new LogCapture();
        // For row 1 the unknown 9999 takes no place, the repeated 1102 takes two of the three,
        // 1103 takes the last and 1104 is cut off. Row 2 names only unknown ids.
        var w = new LevelWorld(new[] { Set(1, 1, ModelType.Normal, Ids(1101, 6)) },
            new[] { Row(1, 3, tutorials: new[] { 1102, 9999, 1102, 1103, 1104 }), Row(2, 2, tutorials: new[] { 9998, 9999 }) });
        Assert.Equal(new[] { 1102, 1102, 1102, 1102, 1102, 1102, 1103, 1103, 1103 }, IdsOf(Draw(w, 1)));
        Assert.Contains(logs.Errors, e => e.Contains("9999", StringComparison.Ordinal));
        // None of them exists: the level is drawn like an ordinary one rather than left empty.
        var two = Draw(w, 2);
        AssertTriples(two, 2, "level 2");
        Assert.Equal(2, Counts(two).Count);
    }

    [Fact]
    public void An_activity_with_enough_kinds_makes_the_whole_level_from_the_third_level_on()
    {
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 10)), Set(2, 0, ModelType.Christmas, Ids(5001, 6)) };
        // Activity is set after the constructor has run, which still works because the module asks
        // for it through a delegate at draw time.
        var w = new LevelWorld(sets, Rows(64, 4), unlock: 3) { Activity = ModelType.Christmas };
        // The activity has six kinds and the level needs four, so the first four come in catalogue
        // order, without a random choice.
        Assert.Equal(Ids(5001, 4).SelectMany(id => new[] { id, id, id }), IdsOf(Draw(w, 3)));
        w.Unlock = 2;
        Assert.DoesNotContain(IdsOf(Draw(w, 2)), id => id > 5000);
    }

    [Fact]
    public void A_special_level_with_fewer_models_than_kinds_repeats_them_once_all_are_in()
    {
        // Three models must fill five kinds, which makes 15 objects. All three go in before any
        // comes again, so each seed has to show all three ids.
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 10)), Set(2, 0, ModelType.Butterfly, 666, 667, 668) };
        for (int seed = 0; seed < 50; seed++)
        {
            var w = new LevelWorld(sets, new[] { Row(1, 5, ModelType.Butterfly) }, seed: seed);
            var items = Draw(w, 1);
            AssertTriples(items, 5, $"seed {seed}");
            Assert.Equal(new[] { 666, 667, 668 }, IdsOf(items).Distinct().Order());
        }
    }

    [Fact]
    public void A_special_level_with_enough_models_draws_distinct_ones()
    {
        // Eight egg models cover the five kinds, so no repeat is allowed and no ordinary model may
        // fill in.
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 10)), Set(2, 0, ModelType.Egg, Ids(2001, 8)) };
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            var w = new LevelWorld(sets, new[] { Row(1, 5, ModelType.Egg) }, seed: seed);
            var items = Draw(w, 1);
            AssertTriples(items, 5, $"seed {seed}");
            Assert.Equal(5, Counts(items).Count);
            Assert.All(IdsOf(items), id => Assert.InRange(id, 2001, 2008));
            seen.UnionWith(IdsOf(items));
        }
        // The draw is random, not the first five.
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void A_level_that_unlocks_a_big_enough_set_is_made_of_it_alone()
    {
        // The second set unlocks exactly at level 7 and its six models are enough for four kinds,
        // so the older set is not used.
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 10)), Set(2, 7, ModelType.Normal, Ids(1201, 6)) };
        var w = new LevelWorld(sets, Rows(64, 4), unlock: 7);
        var items = Draw(w, 7);
        AssertTriples(items, 4, "level 7");
        Assert.Equal(4, Counts(items).Count);
        Assert.All(IdsOf(items), id => Assert.InRange(id, 1201, 1206));
    }

    [Fact]
    public void A_smaller_new_set_leads_in_order_and_the_unlocked_kinds_fill_up()
    {
        // The new set is written as 1203, 1201 on purpose: it must come out in that order, not
        // sorted. The other three kinds come from the unlocked models without repeating these two.
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 10)), Set(2, 7, ModelType.Normal, 1203, 1201) };
        var w = new LevelWorld(sets, Rows(64, 5), unlock: 7);
        var ids = IdsOf(Draw(w, 7));
        Assert.Equal(new[] { 1203, 1203, 1203, 1201, 1201, 1201 }, ids.Take(6));
        Assert.Equal(5, ids.Distinct().Count());
    }

    /// <summary>
    /// The lower bound is kinds / 3 and the upper bound lies below kinds / 2, both in whole
    /// numbers. Twelve kinds give 4 or 5, seven give only 2, and a single kind gives 0, which
    /// leaves the level without eggs.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(7, 2, 2)]
    [InlineData(12, 4, 5)]
    [InlineData(1, 0, 0)]
    public void On_every_tenth_level_the_egg_kinds_number_from_a_third_to_under_a_half(int kinds, int least, int most)
    {
        var sets = new[] { Set(1, 1, ModelType.Normal, Ids(1101, 20)), Set(2, 0, ModelType.Egg, Ids(2001, 8)) };
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            var w = new LevelWorld(sets, Rows(64, kinds), seed: seed, unlock: 10);
            var items = Draw(w, 10);
            AssertTriples(items, kinds, $"seed {seed}");
            int eggs = IdsOf(items).Distinct().Count(id => id > 2000);
            Assert.InRange(eggs, least, most);
            seen.Add(eggs);
        }
        // Both ends of the range must turn up over the 60 seeds, so a draw stuck on one value
        // fails too.
        Assert.Equal(Enumerable.Range(least, most - least + 1), seen.Order());
    }

    /// <summary>
    /// Level 30 divides by 6 and by 10, 40 only by 10, and 60 by both. Of the tens, 30 brings eggs
    /// while 40 and 60 bring characters.
    /// </summary>
    [Theory]
    [InlineData(30, 2001)]  // butterflies, eggs, then the fill
    [InlineData(40, 3001)]  // characters instead of eggs
    [InlineData(60, 3001)]  // butterflies and characters
    public void Butterflies_lead_on_every_sixth_level_and_eggs_or_characters_follow_on_every_tenth(int level, int special)
    {
        var sets = new[]
        {
            Set(1, 1, ModelType.Normal, Ids(1101, 20)), Set(2, 0, ModelType.Butterfly, 666, 667, 668),
            Set(3, 0, ModelType.Egg, Ids(2001, 8)), Set(4, 0, ModelType.Character, Ids(3001, 8)),
        };
        var w = new LevelWorld(sets, Rows(64, 12), unlock: level);
        // Keeps one id per triple, so the positions below count kinds and not objects.
        var ids = IdsOf(Draw(w, level)).Where((_, i) => i % 3 == 0).ToArray();
        bool butterflies = level % 6 == 0;
        if (butterflies) Assert.Equal(new[] { 666, 667, 668 }, ids.Take(3));
        var rest = ids.Skip(butterflies ? 3 : 0).ToArray();
        int c = rest.TakeWhile(id => id >= special && id < special + 8).Count();
        // Twelve kinds give 12 / 3 = 4 up to 5 special ones, just below 12 / 2. Whatever follows
        // them must be ordinary.
        Assert.InRange(c, 4, 5);
        Assert.All(rest.Skip(c), id => Assert.InRange(id, 1101, 1120));
        Assert.Equal(12, ids.Distinct().Count());
    }

    // ---- hostile tables: every draw must end ----

    public static TheoryData<string, ModelData[], LevelData, int, ModelType?, int> Hostile => new()
    {
        // what, sets, the level's row, unlock index (= the level drawn), activity, objects expected
        { "ordinary pool of 2 for 5 kinds", new[] { Set(1, 1, ModelType.Normal, 1101, 1102) }, Row(2, 5), 2, null, 15 },
        { "no ordinary model at all", new[] { Set(1, 0, ModelType.Egg, 2001) }, Row(2, 3), 2, null, 0 },
        { "no model set at all", Array.Empty<ModelData>(), Row(2, 3), 2, null, 0 },
        { "empty egg set on level 10", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 8)), Set(2, 0, ModelType.Egg) }, Row(10, 6), 10, null, 18 },
        { "one egg for three egg kinds", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 8)), Set(2, 0, ModelType.Egg, 2001) }, Row(10, 7), 10, null, 21 },
        { "no characters on level 20", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 3)) }, Row(20, 9), 20, null, 27 },
        { "special type without models", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 8)) }, Row(3, 4, ModelType.Character), 3, null, 12 },
        { "unknown type", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 8)) }, Row(3, 4, (ModelType)7777), 3, null, 12 },
        { "special sets sharing ids", new[] { Set(1, 1, ModelType.Normal, 1101), Set(2, 0, ModelType.Egg, 2001, 2002), Set(3, 0, ModelType.Egg, 2001, 2002) }, Row(3, 4, ModelType.Egg), 3, null, 12 },
        { "unlock set naming one model many times", new[] { Set(1, 1, ModelType.Normal, 1101, 1102), Set(2, 4, ModelType.Normal, 1201, 1201, 1201, 1201) }, Row(4, 3), 4, null, 9 },
        { "activity kinds inside the level's type", new[] { Set(1, 1, ModelType.Normal, 1101), Set(2, 0, ModelType.Christmas, 5001, 5002) }, Row(3, 6, ModelType.Christmas), 3, ModelType.Christmas, 18 },
        { "activity of a type without models", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 5)) }, Row(3, 4), 3, ModelType.Christmas, 12 },
        { "no kinds asked for", new[] { Set(1, 1, ModelType.Normal, Ids(1101, 5)) }, Row(2, 0), 2, null, 3 },
        { "every ordinary asset missing", new[] { Set(1, 1, ModelType.Normal, 9001, 9002) }, Row(2, 3), 2, null, 0 },
    };

    /// <summary>
    /// The expected count is normally three times the row's kinds, even if models must repeat: two
    /// models for five kinds still give 15. It is 0 where no ordinary model can be loaded, and a
    /// row asking for 0 kinds still gets one triple.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_draw_ends_on_every_table(string what, ModelData[] sets, LevelData row, int unlock, ModelType? activity, int objects)
    {
        for (int seed = 0; seed < 25; seed++)
        {
            // The bounded source throws after its limit of draws, so an endless loop shows up as a
            // failed test instead of a hanging run.
            var rng = new BoundedRandom(seed);
            // Ids 9001 and 9002 are in the catalogue but have no template, so they pass as table
            // entries and fail only when loaded.
            var w = new LevelWorld(sets, new[] { row }, unlock: unlock, random: rng, missing: new[] { 9001, 9002 }) { Activity = activity };
            var items = Draw(w, row.Id);
            Assert.True(items.Count == objects, $"{what}, seed {seed}: {items.Count} objects, {objects} expected");
            Assert.All(Counts(items), c => Assert.True(c.Value % 3 == 0, $"{what}: {c.Key.Name} × {c.Value}"));
        }
    }
}
