/*
 * Checks that texts follow the language at start-up and after a change, and that the player's
 * choice is read back by the next run. Tests of windows and overlays use GameHarness and set the
 * device language through the thread's UI culture; the others use ClientHarness and replace the
 * DeviceLanguage delegate. SetLanguage stores the number in Config.FixedLanguage, and texts on
 * screen are then renewed by their windows or by UITextToLocal. The tests go through static entry
 * points such as UIHub and Kit_Local, and the shared xUnit collection keeps them from running in
 * parallel with its other classes.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Localization;

/// <summary>Layout texts follow the language, and the player's choice of language shows at once and is kept.</summary>
[Collection("Client")]
public class LanguageChoiceTests
{
    private const int EN = ModLocalization.LANGUAGE_ENGLISH;
    /// <summary>
    /// Stored like a language number, but it leaves the decision to the device.
    /// </summary>
    private const int Follow = ModLocalization.LANGUAGE_FOLLOW_DEVICE;
    private const string TitlePath = "Content/Title/Text";
    // Finished windows carry their title on the ribbon.
    private const string RibbonTitlePath = "Content/Top/Title";

    /// <summary>Runs <paramref name="body"/> with the device (this thread's UI culture) set to <paramref name="culture"/>.</summary>
    private static void OnDevice(string culture, Action body)
    {
        // The culture belongs to the thread, so the body has to run synchronously on it, and the
        // finally block keeps the change from reaching later tests even when an assertion throws.
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try { body(); }
        finally { CultureInfo.CurrentUICulture = before; }
    }

    private static UIManager UI(GameHarness h) => UIHub.ManagerOf(h.Host.Platform) ?? throw new InvalidOperationException("no UI");

    /// <summary>
    /// A path that is missing from the layout fails with its name and the view's type, which is
    /// easier to trace than a null reference.
    /// </summary>
    private static string TextOf(UIView view, string path) =>
        (view.Root!.Transform.Find(path) ?? throw new InvalidOperationException($"no \"{path}\" in {view.GetType().Name}")).GameObject.GetComponent<UIText>()!.Text;

    private static string Title(GameHarness h, WindowEnum id)
    {
        var w = UI(h).GetWindow((int)id)!;
        // The ribbon path is tried first, and a window without one falls back to the plain title
        // path, so callers need not know which layout a window has.
        return TextOf(w, w.Root!.Transform.Find(RibbonTitlePath) != null ? RibbonTitlePath : TitlePath);
    }

    /// <summary>
    /// Theme reads the same in both Chinese cultures, so the Praise rows are the ones that tell
    /// zh-TW from zh-CN.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", WindowEnum.Theme, "主题")]
    [InlineData("zh-TW", WindowEnum.Theme, "主題")]
    [InlineData("en-US", WindowEnum.Theme, "Themes")]
    [InlineData("zh-CN", WindowEnum.Praise, "喜欢 Quorvel 吗？")]
    [InlineData("zh-TW", WindowEnum.Praise, "喜歡 Quorvel 嗎？")]
    [InlineData("en-US", WindowEnum.Praise, "Enjoying Quorvel?")]
    public void A_layout_text_that_is_a_table_key_shows_in_the_language_from_start_up(string culture, WindowEnum window, string expected) => OnDevice(culture, () =>
    {
        using var h = new GameHarness().StartUp();
        // Loaded and never opened yet.
        Assert.Equal(expected, Title(h, window));
        UI(h).ShowWindow((int)window);
        h.Host.Step(3);
        Assert.True(UI(h).IsOpen((int)window));
        // The title is checked again because opening the window must not put the raw key or
        // another language back.
        Assert.Equal(expected, Title(h, window));
    });

    [Fact]
    public void A_shared_overlay_made_after_start_up_shows_its_static_text_in_the_language() => OnDevice("zh-CN", () =>
    {
        using var h = new GameHarness().StartUp();
        // The overlay is created by this call, so no pass over the layouts at start-up can have
        // translated it. The text checked below belongs to the layout and is not the message
        // passed in here.
        Component_WaitTip.Show("…", isShowAd: true);
        var tip = UIHub.Existing<Component_WaitTip>()!;
        Assert.Equal("广告", TextOf(tip, "AdIcon/Text"));
        Component_WaitTip.Hide();
    });

    [Fact]
    public void Choosing_a_language_shows_it_at_once_in_open_and_closed_windows() => OnDevice("en-US", () =>
    {
        using var h = new GameHarness().StartUp();
        var ui = UI(h);
        ui.ShowWindow((int)WindowEnum.Setting);
        h.Host.Step(3);
        Assert.Equal("Settings", Title(h, WindowEnum.Setting));
        Assert.Equal("Themes", Title(h, WindowEnum.Theme));

        // (language, the settings title its window computes, the theme title of the layout)
        foreach (var (language, setting, theme) in new[] { (40, "设置", "主题"), (41, "設定", "主題"), (EN, "Settings", "Themes"), (40, "设置", "主题"), (Follow, "Settings", "Themes") })
        {
            Assert.True(h.Client.Localization.SetLanguage(language));
            Assert.Equal(language, h.Client.Config.FixedLanguage);
            Assert.Equal(setting, Title(h, WindowEnum.Setting));
            Assert.Equal(theme, Title(h, WindowEnum.Theme));
            Assert.True(ui.IsOpen((int)WindowEnum.Setting));
            // The Theme window stays closed throughout, so its new title shows that closed windows
            // are refreshed without being opened.
            Assert.False(ui.IsOpen((int)WindowEnum.Theme));
        }
        Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("language change", StringComparison.Ordinal));
    });

    [Fact]
    public void An_open_window_computes_its_own_texts_again_after_a_language_change() => OnDevice("en-US", () =>
    {
        using var h = new GameHarness().StartUp();
        var ui = UI(h);
        ui.ShowWindow((int)WindowEnum.Setting);
        h.Host.Step(3);
        // A text the window computed, unlike its layout's: only the window itself can redo it.
        var title = ui.GetWindow((int)WindowEnum.Setting)!.Root!.Transform.Find(RibbonTitlePath)!.GameObject.GetComponent<UIText>()!;
        // A localizer skips a text that code has written, as the last test shows, so the Chinese
        // title below cannot come from the layout's own refresh.
        title.Text = "Settings (computed)";
        Assert.True(h.Client.Localization.SetLanguage(40));
        Assert.Equal("设置", title.Text);
        Assert.True(ui.IsOpen((int)WindowEnum.Setting));
    });

    /// <summary>A folder of assets with the shipped tables and key and the given configuration.</summary>
    private static string AssetsWith(string config)
    {
        // The caller owns this folder and has to delete it.
        var assets = ClientHarness.NewTempDir();
        var shipped = ResourceStore.DefaultRoot();
        Directory.CreateDirectory(Path.Combine(assets, "Client"));
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        // The configuration is written here and not copied. The copies below take only the tables
        // in Data and the JSON files at the root, so none of them overwrites it.
        File.WriteAllText(Path.Combine(assets, "Client", "Config.json"), config);
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "Data"), "*.csv")) File.Copy(f, Path.Combine(assets, "Data", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(shipped, "*.json")) File.Copy(f, Path.Combine(assets, Path.GetFileName(f)));
        return assets;
    }

    [Theory]
    // The asset leaves the language to the device: the choice comes back at the next start.
    [InlineData(Follow, 40, 40, "设置")]
    [InlineData(Follow, 41, 41, "設定")]
    [InlineData(Follow, EN, EN, "Settings")]
    [InlineData(Follow, Follow, Follow, "Settings")]
    // The asset fixes the language: the choice lasts for the run, the asset wins at the next start.
    [InlineData(41, 40, 41, "設定")]
    public void A_chosen_language_is_saved_and_read_back_at_the_next_start(int asset, int chosen, int next, string settings)
    {
        var assets = AssetsWith("{\"FixedLanguage\": " + asset + "}");
        var data = ClientHarness.NewTempDir();
        try
        {
            // keepData leaves the data folder in place when this harness is disposed, and the
            // inner using block ends the first run before the second one opens the same folder.
            using (var h = new ClientHarness(dataDir: data, assetsDir: assets, keepData: true).StartUp())
            {
                // A fixed device language makes the rows that follow the device expect English on
                // any machine.
                h.ClientObj.Localization.DeviceLanguage = () => EN;
                Assert.True(h.ClientObj.Localization.SetLanguage(chosen));
                // Nothing here asks for a save: the archive is read only after the running client
                // has had four seconds of frames.
                h.Host.StepSeconds(4);
                // A missing member reads as -1, which SetLanguage refuses as a language, so it
                // cannot match a chosen number by accident.
                Assert.Equal(chosen, JObject.OptParse(h.ClientObj.Archive.GetArchive(false))["ModConfig"]["FixedLanguage"].OptInt(-1));
            }
            using var again = new ClientHarness(dataDir: data, assetsDir: assets).StartUp();
            again.ClientObj.Localization.DeviceLanguage = () => EN;
            // In the last row the archive holds 40, but the asset fixes 41, so the second run
            // starts with 41 and shows its text.
            Assert.Equal(next, again.ClientObj.Config.FixedLanguage);
            Assert.Equal(settings, Kit_Local.Get("Settings"));
        }
        finally
        {
            // The existence check allows for a folder that is already gone, and an IOException,
            // such as from a file still in use, does not turn a passing test into a failure.
            foreach (var d in new[] { assets, data })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(44)]
    [InlineData(int.MaxValue)]
    public void A_number_that_is_no_language_is_refused_with_a_log_line_and_changes_nothing(int code)
    {
        using var h = new ClientHarness().StartUp();
        // The delegate is replaced after start-up and the lookup below still answers in language
        // 40, so the device is asked when a text is needed, not once at the start.
        h.ClientObj.Localization.DeviceLanguage = () => 40;
        Assert.False(h.ClientObj.Localization.SetLanguage(code));
        // The refused number must not reach the configuration, so texts keep following the device.
        Assert.Equal(Follow, h.ClientObj.Config.FixedLanguage);
        Assert.Equal("设置", Kit_Local.Get("Settings"));
        Assert.Single(h.Logs.Errors, e => e.Contains($"{code} is no language number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_layout_text_that_code_has_written_is_left_alone_by_its_localizer()
    {
        using var h = new ClientHarness().StartUp();
        h.ClientObj.Localization.DeviceLanguage = () => 40;
        var root = new GameObject("Layout");
        UIText Text(string name, string text)
        {
            var t = new GameObject(name, root.Transform).AddComponent<UIText>();
            t.Text = text;
            return t;
        }
        var title = Text("Title", "Settings");
        var level = Text("Level", "Level");
        var other = Text("Other", "Not a key of the table");
        // The tree is inactive while the localizers are attached, yet both titles are translated
        // below, so attaching does not wait for activation.
        root.SetActive(false);

        // Only the two texts that are table keys get a localizer. The second call finds them
        // already fitted and adds none, so attaching again does no harm.
        Assert.Equal(2, UITextToLocal.AttachUnder(root));
        Assert.Equal(0, UITextToLocal.AttachUnder(root));
        Assert.Null(other.GameObject.GetComponent<UITextToLocal>());
        Assert.Equal("设置", title.Text);
        Assert.Equal("关卡", level.Text);

        // A props field bound to the element writes its own text.
        level.Text = "第5关";
        root.SetActive(true);
        // The setting is written directly and not through SetLanguage, so the refresh has to be
        // called by hand.
        h.ClientObj.Config.FixedLanguage = 41;
        // The result counts localizers and not changed texts: it is 2 although only the title
        // changes, because the level text no longer holds what its localizer wrote.
        Assert.Equal(2, UITextToLocal.RefreshUnder(root));
        Assert.Equal("設定", title.Text);
        Assert.Equal("第5关", level.Text);
        Assert.Equal("Not a key of the table", other.Text);
        GameObject.Destroy(root);
    }
}
