/*
 * Checks the client's start-up from the first module stage to the first save. The modules pass
 * through PreLoad, InitData, InitInfo and InitEnd in registration order, with the resource load
 * between the last InitInfo and the first InitEnd; ReloadInfo resets them and repeats only the
 * info and end stages. The harness records log lines such as "[ModConfig] InitData", and most
 * order checks compare those lines with ModuleOrder. Two nested modules misbehave on purpose to
 * show that a failing or doubly completed stage does not break the chain.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.ClientCore;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Client.Inst
/// and Client.IsInited are static and shared by the tests.
/// </summary>
[Collection("Client")]
public class ClientStartupTests
{
    /// <summary>
    /// The expected order of Client.mods, from which the tests also build their expected log lines.
    /// A module added to the client needs its name here at the same position, and the module counts
    /// in the tests change with it.
    /// </summary>
    private static readonly string[] ModuleOrder =
    {
        "ModLocalization", "ModConfig", "ModZOA", "ModLogin", "ModArchive", "ModNotification", "ModIAP", "ModAd",
        "ModEvent", "ModSystem", "ModAnalytics", "ModIcon", "ModItem", "ModPlayer", "ModBag", "ModLevel",
        "ModGame", "ModActivity", "ModModel", "ModTask", "ModBank", "ModTheme", "ModShop", "ModGuide",
    };

    [Fact]
    public void Start_up_with_no_files_completes_and_the_first_save_creates_the_document()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        Assert.True(Client.IsInited);
        Assert.Empty(h.Logs.Errors);
        // Both the document in memory and the stored text are still empty here, since saves made
        // during start-up are dropped.
        Assert.Equal(0, c.AllModInfo.Count);
        Assert.Empty(JObject.OptParse(c.Archive.GetArchive(false)));

        // The first start is a new day; its save, dropped during start-up, comes with the first tick.
        h.Host.Step();
        // The null fallback makes text that cannot be parsed show up as null, where the call above
        // would give an empty object.
        var doc = JObject.OptParse(c.Archive.GetArchive(false), null);
        Assert.NotNull(doc);
        Assert.Equal(Utility.Stamp_Today_23_59_59, doc!["ModSystem"]["DailyGapTime"].OptLong(0));
        Assert.True(doc["ModConfig"]["IsVibrationOn"].OptBool(false));
        // Only modules that own a member in the document write one.
        var owners = new HashSet<string> { "ModConfig", "ModIAP", "ModAd", "ModSystem", "ModAnalytics", "ModPlayer", "ModBag",
            "ModGame", "ModActivity", "ModModel", "ModTask", "ModBank", "ModTheme", "ModShop", "ModGuide" };
        var names = doc.Select(t => t.Name).ToArray();
        Assert.Contains("ModConfig", names);
        Assert.Contains("ModSystem", names);
        // This is a subset check: an owner may be missing from the first save, but a name outside
        // the set fails.
        Assert.All(names, n => Assert.Contains(n, owners));
    }

    [Fact]
    public void Modules_are_registered_in_the_table_order_with_typed_references()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        Assert.Equal(ModuleOrder, c.mods.Select(m => m.ToName()).ToArray());
        // Each typed property must be the very instance in the list, not a second object of the
        // same type; the indices follow ModuleOrder.
        Assert.Same(c.mods[1], c.Config);
        Assert.Same(c.mods[2], c.ZOA);
        Assert.Same(c.mods[4], c.Archive);
        Assert.Same(c.mods[8], c.Event);
        Assert.Same(c.mods[9], c.System);
        Assert.Same(c.mods[14], c.Bag);
        Assert.Same(c.mods[23], c.Guide);
        Assert.All(c.mods, m => Assert.True(m.IsInited, m.ToName()));
    }

    [Fact]
    public void Every_stage_runs_module_by_module_in_registration_order()
    {
        using var h = new ClientHarness().StartUp();
        foreach (var stage in new[] { "PreLoad", "InitData", "InitInfo", "InitEnd" })
            Assert.Equal(ModuleOrder.Select(m => $"[{m}] {stage}"), h.StageLines(stage));
        // Cutting each line after "] " leaves the stage name, so "[ModConfig] PreLoad" becomes
        // "PreLoad". Distinct keeps the order of first appearance, which shows that the four
        // stages begin in this order.
        var lines = h.StageLines("PreLoad", "InitData", "InitInfo", "InitEnd");
        Assert.Equal(
            new[] { "PreLoad", "InitData", "InitInfo", "InitEnd" },
            lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).Distinct().ToArray());
        Assert.Equal("[ModGuide] InitEnd", lines[^1]);
    }

    [Fact]
    public void The_data_stage_waits_for_the_native_start_up_answer()
    {
        using var h = new ClientHarness();
        // ModZOA is third in the order and holds the chain until the native answer arrives, so
        // exactly two InitData lines can appear before it.
        h.StepUntil(() => h.StageLines("InitData").Count >= 2);
        Assert.Equal(new[] { "[ModLocalization] InitData", "[ModConfig] InitData" }, h.StageLines("InitData"));
        // The library answers "init" a frame later; the bridge delivers it a frame after that.
        h.Host.Step();
        Assert.Equal(2, h.StageLines("InitData").Count);
        // Once the answer is delivered, the remaining 22 modules finish the stage within this
        // single step.
        h.Host.Step();
        Assert.Equal(ModuleOrder.Select(m => $"[{m}] InitData"), h.StageLines("InitData"));
    }

    [Fact]
    public void TotalProgress_is_163_with_24_modules_and_22_windows_and_every_step_is_reported()
    {
        // The fake UI offers 22 windows to load; they count as steps beside the module stages, so
        // the total depends on this number.
        var ui = new FakeUI(22);
        using var h = new ClientHarness(options: new ClientBootOptions { UI = ui }).StartUp();
        var c = h.ClientObj;
        Assert.Equal(163f, c.TotalProgress);
        Assert.Equal(ui.WindowIds, ui.Loaded);
        Assert.Equal(1, ui.Done);
        // Only a lower bound is asked of the finished steps: 24 × 3 + 22 = 94, not the full 163.
        // The reports must match the count exactly, with none skipped, repeated or out of order.
        Assert.True(c.InitProgress >= 24 * 3 + 22, $"progress {c.InitProgress}");
        // One report per step, in order: 1/163, 2/163, ...
        Assert.Equal(Enumerable.Range(1, c.InitProgress).Select(k => k / 163f), ui.Progress);
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void The_resource_pre_load_runs_once_and_in_its_order()
    {
        int effects = 0;
        using var h = new ClientHarness(options: new ClientBootOptions { UI = new FakeUI(2), PreLoadEffects = () => effects++ }).StartUp();
        Assert.Equal(1, effects);
        Assert.False(h.Host.Platform.Input.MultiTouchEnabled);
        var texts = h.Logs.Lines.Select(l => l.Text).ToList();
        // Positions in the log stand in for time: the resource lines must fall after the last
        // module's InitInfo and before the first module's InitEnd.
        int init = texts.IndexOf("[Client] Init Resource");
        int start = texts.IndexOf("[Client] Load Resource Start");
        int end = texts.IndexOf("[Client] Load Resource End");
        int lastInfo = texts.IndexOf("[ModGuide] InitInfo");
        int firstEnd = texts.IndexOf("[ModLocalization] InitEnd");
        Assert.True(lastInfo < init && init < start && start < end && end < firstEnd, string.Join(",", lastInfo, init, start, end, firstEnd));

        bool done = false;
        // A second call has to invoke its callback at once, as no frame is stepped before the
        // check, and must not load the effects again.
        h.ClientObj.InitResource(() => done = true, null);
        Assert.True(done);
        Assert.Equal(1, effects);
        Assert.Single(h.Logs.Lines, l => l.Text == "[Client] Init Resource");
    }

    [Fact]
    public void ReloadInfo_resets_then_reruns_info_and_end_but_not_data_or_resources()
    {
        using var h = new ClientHarness().StartUp();
        // Lets the first ticks and the save they bring go by before the log position is taken.
        h.Host.Step(3);
        var c = h.ClientObj;
        var before = h.Logs.Lines.Count;
        bool done = false;
        c.ReloadInfo(() => done = true);
        // The flag drops inside the ReloadInfo call itself, before a frame has run, and rises
        // again only with completion.
        Assert.False(Client.IsInited);
        h.StepUntil(() => done);
        Assert.True(Client.IsInited);

        // Save lines are left out because they depend on timing, not on the stage order compared
        // here.
        var lines = h.Logs.Lines.Skip(before).Select(l => l.Text)
            .Where(t => t.StartsWith("[Mod", StringComparison.Ordinal) && !t.Contains("SaveInfo", StringComparison.Ordinal)).ToList();
        // SelectMany puts the stage outermost: 24 ResetInfo lines, then 24 InitInfo, then 24
        // InitEnd, 72 in all.
        var expected = new[] { "ResetInfo", "InitInfo", "InitEnd" }.SelectMany(s => ModuleOrder.Select(m => $"[{m}] {s}"));
        Assert.Equal(expected, lines);
        var all = h.Logs.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.DoesNotContain("[Client] Init Resource", all);
        Assert.DoesNotContain("[Client] Load Resource Start", all);
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void After_a_reload_the_clock_has_one_daily_timer_and_the_document_is_read_again()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        // The document is first created by the save after start-up, so these steps must come
        // before it is read and edited.
        h.Host.Step(2);
        // Another copy of the document arrived on disk (a download, for instance).
        var doc = JObject.OptParse(c.Archive.GetArchive(false));
        doc["ModSystem"] = new JObject { ["DailyGapTime"] = 42L };
        // Writing through the archive goes past the client's document in memory, so the reload can
        // see 42 only by reading the stored text again.
        c.Archive.SaveArchive(doc.ToString(), true);

        bool done = false;
        c.ReloadInfo(() => done = true);
        h.StepUntil(() => done);
        // The end stage has now run twice, yet one timer must remain, or the daily check would run
        // more than once per interval.
        Assert.Single(c.System.listUpdateTimer);
        Assert.Equal(ModSystem.DailyCheckInterval, c.System.listUpdateTimer.Keys.Single());
        // 42 is long past, so the reload's end stage announced a new day again.
        Assert.Equal(Utility.Stamp_Today_23_59_59, c.System.DailyGapTime);
    }

    [Fact]
    public void A_module_stage_that_throws_or_completes_twice_neither_stalls_nor_repeats_start_up()
    {
        // Replacements have to be registered before the client starts building its modules.
        using var h = new ClientHarness(beforeStart: c =>
        {
            c.UseModule<ModIcon, ThrowingIcon>();
            c.UseModule<ModItem, TwiceItem>();
        }).StartUp();
        // The message carries the registered name ModIcon, not ThrowingIcon, so logs stay readable
        // with replaced modules.
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[Client] ModIcon.InitData failed", StringComparison.Ordinal));
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[Client] ModItem completed InitInfo twice", StringComparison.Ordinal));
        // Each module saw each stage once: no stage ran a second time behind the double completion.
        foreach (var stage in new[] { "InitInfo", "InitEnd" })
            Assert.Equal(ModuleOrder.Select(m => $"[{m}] {stage}"), h.StageLines(stage));
        Assert.Equal("ModIcon", h.ClientObj.Icon.ToName());
    }

    [Fact]
    public void A_second_client_object_stays_idle()
    {
        using var h = new ClientHarness().StartUp();
        // The harness has already created the client that Client.Inst refers to, so this one finds
        // the place taken.
        var second = new GameObject("Client2").AddComponent<Client>();
        h.Host.Step(5);
        Assert.Same(h.ClientObj, Client.Inst);
        // An idle client registers no modules, even after several frames.
        Assert.Empty(second.mods);
        Assert.Contains("[Client] A second client was created; it stays idle", h.Logs.Errors);
    }

    /// <summary>
    /// Throws without ever invoking cb, so the client itself has to catch the exception and move on
    /// to the next module.
    /// </summary>
    public sealed class ThrowingIcon : ModIcon
    {
        public override void InitData(Action? cb) => throw new InvalidOperationException("broken table");
    }

    /// <summary>
    /// Invokes cb once more after the base class has completed the stage; the client must ignore
    /// the second call, or the following modules would run InitInfo twice.
    /// </summary>
    public sealed class TwiceItem : ModItem
    {
        public override void InitInfo(JObject info, Action? cb)
        {
            base.InitInfo(info, cb);
            cb?.Invoke();
        }
    }
}
