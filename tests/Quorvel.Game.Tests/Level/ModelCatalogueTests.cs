/*
 * Checks how a catalogue of model sets becomes the unlocked list, the special list, lookups by id
 * and the progress towards the next set. Tests on made-up sets build a LevelWorld from sets, level
 * rows and an unlock index, then query its Models. Setting Unlock moves the index but leaves the
 * lists as they were; they catch up when UpdateModelListUnlock, InitInfo or a restart runs, so
 * call order is part of what is proved. The last test loads the shipped catalogue on a headless
 * host instead.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Level.LevelWorld;

namespace Quorvel.Game.Tests.Level;

public class ModelCatalogueTests
{
    // Ordinary sets at 1, 10 and 20 (listed out of level order), and one special set of each type
    // (Christmas first in the table, to show the special list keeps its own type order).
    private static List<ModelData> Catalogue() => new()
    {
        Set(104, 0, ModelType.Christmas, 5001, 5002, 5003),
        Set(1, 1, ModelType.Normal, Ids(1101, 4)),
        Set(3, 20, ModelType.Normal, Ids(1301, 4)),
        Set(2, 10, ModelType.Normal, Ids(1201, 4)),
        Set(103, 0, ModelType.Butterfly, 666, 667, 668),
        Set(101, 0, ModelType.Egg, 2001, 2002),
        Set(102, 0, ModelType.Character, 3001, 3002),
    };

    /// <summary>
    /// With the default index of 1 only the set at level 1 is unlocked, and the sets at 10 and 20
    /// are still ahead.
    /// </summary>
    private static LevelWorld World(int unlock = 1) => new(Catalogue(), Rows(30, 3), unlock: unlock);

    [Theory]
    [InlineData(1, 10, 1, 1f, "100%")]
    [InlineData(5, 10, 1, 4f / 9, "44%")]
    [InlineData(10, 20, 10, 1f, "100%")]
    [InlineData(15, 20, 10, 0.5f, "50%")]
    [InlineData(19, 20, 10, 0.9f, "90%")]
    [InlineData(20, -1, 20, 1f, "MAX")]
    [InlineData(99, -1, 20, 1f, "MAX")]
    public void Unlock_progress_runs_from_the_last_set_to_the_next(int unlock, int next, int pre, float progress, string text)
    {
        // Between two sets the progress is (unlock - pre) / (next - pre): index 5 gives (5 - 1) /
        // (10 - 1) = 4/9, and 15 gives (15 - 10) / (20 - 10) = 0.5. An index exactly on a set's
        // level reads as full, not as zero of the next stretch. From the last set on there is no
        // next level, so next is -1 and the text is MAX.
        var w = new LevelWorld(new[] { Set(1, 1, ModelType.Normal, 1101), Set(2, 10, ModelType.Normal, 1201), Set(3, 20, ModelType.Normal, 1301) }, Rows(3, 1), unlock: unlock);
        Assert.Equal(next, w.Models.NextUnlockModelLevel);
        Assert.Equal(pre, w.Models.PreUnlockModelLevel);
        Assert.Equal(progress, w.Models.UnlockModelProgress, 4);
        Assert.Equal(text, w.Models.UnlockModelProgressStr);
    }

    [Fact]
    public void Before_the_first_set_progress_counts_from_minus_one()
    {
        // No set is reached at index 1, so the previous level is -1 and enters the same formula:
        // (1 + 1) / (5 + 1) = 2/6, shown as 33%.
        var w = new LevelWorld(new[] { Set(1, 5, ModelType.Normal, 1101), Set(2, 10, ModelType.Normal, 1201) }, Rows(3, 1), unlock: 1);
        Assert.Equal(5, w.Models.NextUnlockModelLevel);
        Assert.Equal(-1, w.Models.PreUnlockModelLevel);
        Assert.Equal(2f / 6, w.Models.UnlockModelProgress, 4);
        Assert.Equal("33%", w.Models.UnlockModelProgressStr);
    }

    [Fact]
    public void Special_sets_at_level_zero_never_count_as_the_next_set()
    {
        var w = World(unlock: 1);
        Assert.Equal(10, w.Models.NextUnlockModelLevel);
        Assert.Equal(1, w.Models.PreUnlockModelLevel);
        // No update call follows, so the text must come from the current index: (4 - 1) / (10 - 1)
        // = 3/9.
        w.Unlock = 4;
        Assert.Equal("33%", w.Models.UnlockModelProgressStr);
    }

    [Fact]
    public void Start_up_lists_hold_the_unlocked_ordinary_sets_and_every_special_set_by_type()
    {
        // The level is an inclusive bound: at index 10 the set at 10 is in the list and the set at
        // 20 is not.
        var w = World(unlock: 10);
        Assert.Equal(Ids(1101, 4).Concat(Ids(1201, 4)), IdsOf(w.Models.ModelListUnlock));
        // The order is Egg, Character, Butterfly, Christmas, whatever order the table has.
        Assert.Equal(new[] { 2001, 2002, 3001, 3002, 666, 667, 668, 5001, 5002, 5003 }, IdsOf(w.Models.ModelListSpecial));
        Assert.Equal(new[] { 2001, 2002 }, IdsOf(w.Models.GetModels(ModelType.Egg)));
        // A number outside the enum gives an empty list rather than an exception.
        Assert.Empty(w.Models.GetModels((ModelType)7000));
        // Sets of one type keep their table order, and the set at 20 is included although it is
        // still locked.
        Assert.Equal(new[] { 1, 3, 2 }, w.Models.GetModelInfos(ModelType.Normal).Select(m => m.Index));
        // Lookup by level is an exact match: 10 finds the set that starts there, while 11 finds
        // nothing instead of falling back to 10.
        Assert.Equal(2, w.Models[10]!.Index);
        Assert.Null(w.Models.GetModelInfo(11));
    }

    [Fact]
    public void GetModel_looks_in_the_unlocked_then_the_newly_reached_then_the_special_models()
    {
        var w = World(unlock: 1);
        // The index moved on without the list being brought up to date (a skipped level).
        w.Unlock = 10;
        // The unlocked list was built at index 1 and lacks 1201, so it is found through the set at
        // the current index. 1301 belongs to level 20, which is not reached, and stays hidden.
        Assert.Equal("1201", w.Models.GetModel("1201")?.Name);
        Assert.Null(w.Models.GetModel("1301"));
        Assert.Equal("5002", w.Models.GetModel("5002")?.Name);
        Assert.Equal("1101", w.Models.GetModel("1101")?.Name);
        Assert.Null(w.Models.GetModel("9999"));
        Assert.Null(w.Models.GetModel(""));
        // Both ways of asking hand out one shared template, not copies.
        Assert.Same(w.Models.GetModel("1101"), w.Models.GetModels(ModelType.Normal)[0]);
    }

    [Fact]
    public void Update_after_a_win_adds_the_set_of_the_new_index_once()
    {
        var w = World(unlock: 9);
        Assert.Equal(4, w.Models.ModelListUnlock.Count);
        w.Unlock = 10;
        w.Models.UpdateModelListUnlock();
        // The second call at the same index must not append the four models again.
        w.Models.UpdateModelListUnlock();
        Assert.Equal(Ids(1101, 4).Concat(Ids(1201, 4)), IdsOf(w.Models.ModelListUnlock));
        w.Unlock = 11;
        // No set starts at 11, so the count stays at 4 + 4 = 8.
        w.Models.UpdateModelListUnlock();
        Assert.Equal(8, w.Models.ModelListUnlock.Count);
    }

    [Fact]
    public void Update_after_a_win_takes_a_set_of_any_type_but_a_restart_only_ordinary_ones()
    {
        var w = new LevelWorld(new[] { Set(1, 1, ModelType.Normal, 1101), Set(2, 5, ModelType.Egg, 2001, 2002) }, Rows(5, 1), unlock: 4);
        w.Unlock = 5;
        w.Models.UpdateModelListUnlock();
        Assert.Equal(new[] { 1101, 2001, 2002 }, IdsOf(w.Models.ModelListUnlock));
        // A restart rebuilds the list from the table by type, so the Egg models that the win had
        // added drop out again.
        w.RestartAt(5);
        Assert.Equal(new[] { 1101 }, IdsOf(w.Models.ModelListUnlock));
    }

    [Fact]
    public void IsModeTypeByID_reads_the_payloads_of_that_type()
    {
        var w = World();
        Assert.True(w.Models.IsModeTypeByID(ModelType.Christmas, 5003));
        Assert.False(w.Models.IsModeTypeByID(ModelType.Christmas, 1101));
        // 1302 is in the set at level 20, still locked at index 1: the answer depends on the
        // payload and not on the unlock state.
        Assert.True(w.Models.IsModeTypeByID(ModelType.Normal, 1302));
    }

    /// <summary>
    /// Whatever follows the first bracket is ignored, as is a space before it, so a clone of a
    /// clone still maps to its model. A name whose leading part is no number gives null.
    /// </summary>
    [Theory]
    [InlineData("1203(Clone)", 1203)]
    [InlineData("1203 (1)", 1203)]
    [InlineData("1203", 1203)]
    [InlineData("666(Clone)(Clone)", 666)]
    [InlineData("Magnet(Clone)", null)]
    [InlineData("", null)]
    public void An_instance_belongs_to_the_model_id_before_its_first_bracket(string name, int? id) =>
        Assert.Equal(id, ModModel.ModelIdOf(name));

    [Fact]
    public void A_model_without_an_asset_is_left_out_of_its_set_and_reported_once()
    {
        using var logs = new LogCapture();
        // Both sets name 1102, which has no asset. The failed load must be remembered, or the
        // second set would try again and log a second error.
        var sets = new[] { Set(1, 1, ModelType.Normal, 1101, 1102, 1103), Set(2, 0, ModelType.Egg, 1102, 2001) };
        var w = new LevelWorld(sets, Rows(3, 1), missing: new[] { 1102 });
        Assert.Equal(new[] { 1101, 1103 }, IdsOf(w.Models.ModelListUnlock));
        Assert.Equal(new[] { 2001 }, IdsOf(w.Models.ModelListSpecial));
        Assert.Equal(1, w.Loads[1102]);
        Assert.Single(logs.Errors, e => e.Contains("1102", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_and_rebuild_keeps_each_model_the_same_template()
    {
        var w = World(unlock: 10);
        // The copy keeps the expected models after ResetInfo empties the list.
        var before = w.Models.ModelListUnlock.ToList();
        w.Models.ResetInfo();
        Assert.Empty(w.Models.ModelListUnlock);
        Assert.Empty(w.Models.ModelListSpecial);
        Assert.Empty(w.Models.ModelInfos);
        Assert.Null(w.Models.GetModel("1101"));
        w.Models.InitInfo(new JObject(), null);
        Assert.Equal(before, w.Models.ModelListUnlock);
        // Loaded templates outlive the reset: the rebuild finds each one again without a second
        // load.
        Assert.All(w.Loads.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void The_progress_before_the_last_win_is_saved_and_read_back()
    {
        var w = World();
        w.Models.PreUnlockModelProgress = 0.5f;
        var member = w.Models.ToJson();
        Assert.Equal("{\"PreUnlockModelProgress\":0.5}", member.ToString());

        // InitInfo looks for the saved value under the ModModel key of the whole document.
        var doc = new JObject { { "ModModel", member } };
        var again = World();
        again.Models.InitInfo(doc, null);
        Assert.Equal(0.5f, again.Models.PreUnlockModelProgress);
        // The same instance still holds 0.5 here, so a document without the member must set the
        // value back to 0, not leave it. Text that is no number also reads as 0.
        again.Models.InitInfo(new JObject(), null);
        Assert.Equal(0f, again.Models.PreUnlockModelProgress);
        again.Models.InitInfo(JObject.OptParse("{\"ModModel\":{\"PreUnlockModelProgress\":\"half\"}}"), null);
        Assert.Equal(0f, again.Models.PreUnlockModelProgress);
    }

    [Fact]
    public void The_warm_up_passes_each_first_set_model_through_the_pool_with_a_frame_after_every_third()
    {
        var w = new LevelWorld(new[] { Set(1, 1, ModelType.Normal, Ids(1101, 7)) }, Rows(3, 1));
        var pool = (Pool)new GameObject("Match Pool").AddComponent(new Pool());
        w.Models.MatchPoolSource = () => pool;
        var steps = new List<string>();
        // Each MoveNext that returns true stands for one frame. The routine yields once before any
        // work, then after each group of three, and once more after the rest: 7 models give groups
        // of 3, 3 and 1, and four frames in all.
        var routine = w.Models.PreLoadRoutine(() => steps.Add("tick"));
        while (routine.MoveNext()) steps.Add("frame");
        Assert.Equal(new[] { "frame", "tick", "tick", "tick", "frame", "tick", "tick", "tick", "frame", "tick", "frame" }, steps);
        foreach (var t in w.Models.ModelListUnlock)
        {
            // Each model was spawned and handed back, which leaves one idle instance in the pool
            // and none in use.
            Assert.Empty(pool._prefabToList[t].Spawned);
            Assert.Single(pool._prefabToList[t].Despawned);
        }
    }

    [Fact]
    public void Without_a_pool_the_warm_up_still_ticks_once_per_model()
    {
        var w = new LevelWorld(new[] { Set(1, 1, ModelType.Normal, Ids(1101, 4)) }, Rows(3, 1));
        int ticks = 0;
        var routine = w.Models.PreLoadRoutine(() => ticks++);
        while (routine.MoveNext()) { }
        // Ticks count models and not spawns, so a caller that measures progress by them reaches
        // its total without a pool too.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Shipped_models_load_as_hidden_templates_named_by_id()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        // Both sources are replaced, so the test needs neither a player's progress nor a match
        // pool.
        var models = new ModModel { UnlockLevelSource = () => 1, MatchPoolSource = () => null };
        models.InitData(null);
        models.InitInfo(new JObject(), null);
        var first = models.GetModelInfo(1)!.ModelList;
        // A model without an asset would be left out of the list, so equality with the payload
        // also shows that the whole set loaded.
        Assert.Equal(models.GetModelInfo(1)!.Data.Payload, IdsOf(first));
        Assert.All(first, t => Assert.False(t.ActiveInHierarchy, t.Name));
        Assert.NotEmpty(models.ModelListSpecial);
        Assert.True(models.IsModeTypeByID(ModelType.Butterfly, 666));
        // Every model of the catalogue has its asset.
        foreach (var type in Enum.GetValues<ModelType>()) models.GetModels(type);
        // A missing asset is logged as an error when its set is built, so the empty log is the
        // proof.
        Assert.Empty(logs.Errors);
    }
}
