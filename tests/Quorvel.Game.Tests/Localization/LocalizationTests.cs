/*
 * Checks how a text is looked up, formatted and logged in a started client whose table is replaced
 * by a few small rows. The boot helper sets the rows, the device language and the fixed language,
 * and the tests then call the static Kit_Local methods, which find the running client by
 * themselves. Counting logged errors by their text shows that a gap in the table is reported once.
 * Further tests start from a configuration file with the shipped table, follow a text element
 * through language changes, and pin the mappings from culture to language code and from code to
 * column.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Localization;

/// <summary>
/// xUnit runs the tests of one collection one after another. They need that, because the client
/// they start is reached through static state.
/// </summary>
[Collection("Client")]
public class LocalizationTests
{
    private const int EN = ModLocalization.LANGUAGE_ENGLISH;
    private const int Follow = ModLocalization.LANGUAGE_FOLLOW_DEVICE;

    /// <summary>
    /// Each row stands for one case: row 1 is complete, row 2 has an empty ZHT column, row 3 is a
    /// format, and row 4 asks for {1} where its English text has only {0}.
    /// </summary>
    private static readonly LocalizationData[] Rows =
    [
        new() { Id = 1, EN = "Settings", ZH = "设置", ZHT = "設定" },
        new() { Id = 2, EN = "Only simplified", ZH = "只有简体", ZHT = "" },
        new() { Id = 3, EN = "{0}D {1}H", ZH = "{0}天{1}小时", ZHT = "{0}天{1}小時" },
        new() { Id = 4, EN = "Broken {0}", ZH = "坏的{1}", ZHT = "壞的{1}" },
    ];

    /// <summary>A started client whose table is <see cref="Rows"/>, with the given fixed and device languages.</summary>
    private static ClientHarness Boot(int fixedLanguage = Follow, int device = EN)
    {
        // Start-up comes first because it loads a table of its own, which SetDatas then replaces.
        // The device language is given as a function, so the culture of the machine running the
        // tests plays no part.
        var h = new ClientHarness().StartUp();
        h.ClientObj.Localization.SetDatas(Rows);
        h.ClientObj.Localization.DeviceLanguage = () => device;
        h.ClientObj.Config.FixedLanguage = fixedLanguage;
        return h;
    }

    /// <summary>
    /// Matches by substring, so callers put a key in quotes where the bare words could also turn up
    /// in another message.
    /// </summary>
    private static int ErrorsAbout(ClientHarness h, string text) => h.Logs.Errors.Count(e => e.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Example for (6, 41): the fixed 6 wins and selects ZH, so row 1 gives 设置; the device's 41
    /// alone would have given 設定.
    /// </summary>
    [Theory]
    // Following the device.
    [InlineData(Follow, EN, "Settings", "Settings")]
    [InlineData(Follow, 6, "Settings", "设置")]
    [InlineData(Follow, 40, "Settings", "设置")]
    [InlineData(Follow, 41, "Settings", "設定")]
    [InlineData(Follow, 42, "Settings", "Settings")]
    // A fixed language wins over the device.
    [InlineData(40, EN, "Settings", "设置")]
    [InlineData(6, 41, "Settings", "设置")]
    [InlineData(41, 40, "Settings", "設定")]
    [InlineData(EN, 41, "Settings", "Settings")]
    // An empty column and a missing row both show the English text.
    [InlineData(Follow, 41, "Only simplified", "Only simplified")]
    [InlineData(Follow, 40, "Only simplified", "只有简体")]
    [InlineData(Follow, 40, "No such row", "No such row")]
    [InlineData(41, EN, "No such row", "No such row")]
    public void The_text_follows_the_fixed_language_or_else_the_device(int fixedLanguage, int device, string text, string expected)
    {
        using var h = Boot(fixedLanguage, device);
        Assert.Equal(expected, Kit_Local.Get(text));
    }

    [Fact]
    public void A_text_without_a_row_falls_back_to_English_and_is_logged_once()
    {
        using var h = Boot(40);
        // Three lookups of one key may leave only one error, and the second key shows that this
        // limit holds per text and not for the whole log.
        for (int i = 0; i < 3; i++) Assert.Equal("No such row", Kit_Local.Get("No such row"));
        Assert.Equal("Another missing", Kit_Local.Get("Another missing"));
        Assert.Equal(1, ErrorsAbout(h, "\"No such row\""));
        Assert.Equal(1, ErrorsAbout(h, "\"Another missing\""));
        // Switching language does not report it again.
        h.ClientObj.Config.FixedLanguage = 41;
        Kit_Local.Get("No such row");
        Assert.Equal(1, ErrorsAbout(h, "\"No such row\""));
    }

    [Fact]
    public void An_empty_column_is_logged_once_and_the_other_languages_stay_quiet()
    {
        // Under 41 row 2 has no text, so the first lookup logs an error and the second adds none.
        // Under 40 the same row has a text, so the count has to stay at 1.
        using var h = Boot(41);
        Kit_Local.Get("Only simplified");
        Kit_Local.Get("Only simplified");
        Assert.Equal(1, ErrorsAbout(h, "Only simplified"));
        h.ClientObj.Config.FixedLanguage = 40;
        Kit_Local.Get("Only simplified");
        Kit_Local.Get("Settings");
        Assert.Equal(1, ErrorsAbout(h, "Only simplified"));
        Assert.Equal(0, ErrorsAbout(h, "Settings"));
    }

    [Fact]
    public void Texts_with_nothing_to_translate_are_returned_as_they_are_without_a_log()
    {
        using var h = Boot(40);
        // Counted after start-up, so that only errors caused by the lookups below make a
        // difference.
        int before = h.Logs.Errors.Count();
        Assert.Equal("", Kit_Local.Get(null));
        Assert.Equal("", Kit_Local.Get(""));
        Assert.Equal("123 / 456", Kit_Local.Get("123 / 456"));
        Assert.Equal("...", Kit_Local.Get("..."));
        Assert.Equal(before, h.Logs.Errors.Count());
    }

    [Fact]
    public void Before_the_client_exists_texts_stay_English()
    {
        // Drops a client that an earlier test may have left behind. Without one, Get returns its
        // key and Format fills the English pattern.
        Client.ResetInstance();
        Assert.Equal("Settings", Kit_Local.Get("Settings"));
        Assert.Equal("1D 2H", Kit_Local.Format("{0}D {1}H", 1, 2));
    }

    [Theory]
    [InlineData(EN, "1D 1H")]
    [InlineData(40, "1天1小时")]
    [InlineData(41, "1天1小時")]
    public void Formats_are_translated_before_they_are_filled(int language, string expected)
    {
        using var h = Boot(language);
        Assert.Equal(expected, Kit_Local.Format("{0}D {1}H", 1, 1));
        // 90000 seconds are 86400 + 3600, one day and one hour, so this helper must give the same
        // text as the direct call above.
        Assert.Equal(expected, Utility.Kit_NumToDay(90000L));
    }

    [Fact]
    public void A_translation_with_a_wrong_placeholder_falls_back_to_the_English_format_and_is_logged()
    {
        using var h = Boot(40);
        // The ZH format asks for a second argument that is not there. The English format is filled
        // instead, and the error quotes the faulty translation so that its row can be found.
        Assert.Equal("Broken 7", Kit_Local.Format("Broken {0}", 7));
        Assert.Equal(1, ErrorsAbout(h, "坏的{1}"));
    }

    [Fact]
    public void The_first_of_two_rows_with_the_same_English_text_is_kept_and_the_second_logged()
    {
        using var h = Boot(40);
        // Only row 10 survives: row 11 repeats its key and row 12 has an empty one. Both rejected
        // rows are named in the log by their Id.
        h.ClientObj.Localization.SetDatas(
        [
            new() { Id = 10, EN = "Twice", ZH = "第一", ZHT = "第一" },
            new() { Id = 11, EN = "Twice", ZH = "第二", ZHT = "第二" },
            new() { Id = 12, EN = "", ZH = "空", ZHT = "空" },
        ]);
        Assert.Equal("第一", Kit_Local.Get("Twice"));
        Assert.Single(h.ClientObj.Localization.LocalizationDatas);
        Assert.Equal(1, ErrorsAbout(h, "Row 11"));
        Assert.Equal(1, ErrorsAbout(h, "Row 12"));
    }

    [Fact]
    public void The_configured_fixed_language_and_the_shipped_table_are_used_from_start_up()
    {
        // The temporary assets folder must be filled before the harness starts, as the language
        // and the table are read during start-up. Nothing is set by hand afterwards, so 40 can
        // only come from the file.
        var assets = ClientHarness.NewTempDir();
        Directory.CreateDirectory(Path.Combine(assets, "Client"));
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        File.WriteAllText(Path.Combine(assets, "Client", "Config.json"), "{\"FixedLanguage\": 40}");
        File.Copy(Path.Combine(ResourceStore.DefaultRoot(), "Data", "LocalizationData.csv"), Path.Combine(assets, "Data", "LocalizationData.csv"));
        using var h = new ClientHarness(assetsDir: assets);
        h.AlsoDelete.Add(assets);
        h.StartUp();
        Assert.Equal(40, h.ClientObj.Config.FixedLanguage);
        Assert.Equal("设置", Kit_Local.Get("Settings"));
        Assert.Equal("第7关", Kit_Local.Format("LEVEL {0}", 7));
        Assert.Equal("+60\n秒", Kit_Local.Get("+60\nSECONDS"));
    }

    [Fact]
    public void A_localized_text_element_keeps_its_first_text_as_the_key_across_a_language_change()
    {
        using var h = Boot(40);
        var go = new GameObject("Title");
        var text = go.AddComponent<UIText>();
        text.Text = "Settings";
        // Adding the component takes the text present at that moment as the key and translates it
        // at once, so the English text has to be set before.
        var local = go.AddComponent<UITextToLocal>();
        Assert.Equal("设置", text.Text);
        Assert.Equal("Settings", local.Key);

        // Switching the object off and on makes the component translate again. It has to start
        // from the stored key, because the text on display is by now 设置, for which there is no
        // row.
        h.ClientObj.Config.FixedLanguage = 41;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("設定", text.Text);

        h.ClientObj.Config.FixedLanguage = EN;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Settings", text.Text);
        GameObject.Destroy(go);
    }

    /// <summary>
    /// A script tag outweighs the region: zh-Hans-HK gives 40 and zh-Hant-CN gives 41. The region
    /// decides only when no script is named, and a bare zh keeps the general code 6.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-SG", 40)]
    [InlineData("zh-Hans", 40)]
    [InlineData("zh-Hans-HK", 40)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-HK", 41)]
    [InlineData("zh-MO", 41)]
    [InlineData("zh-Hant", 41)]
    [InlineData("zh-Hant-CN", 41)]
    [InlineData("zh", 6)]
    [InlineData("en-US", 10)]
    [InlineData("ja-JP", 10)]
    [InlineData("", 10)]
    public void The_device_language_comes_from_the_culture(string culture, int expected)
    {
        Assert.Equal(expected, ModLocalization.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The codes 39 and 42 sit on either side of the two Chinese ones and show that neighbouring
    /// values fall back to English.
    /// </summary>
    [Theory]
    [InlineData(6, LanguageType.ZH)]
    [InlineData(40, LanguageType.ZH)]
    [InlineData(41, LanguageType.ZHT)]
    [InlineData(10, LanguageType.EN)]
    [InlineData(39, LanguageType.EN)]
    [InlineData(42, LanguageType.EN)]
    [InlineData(0, LanguageType.EN)]
    public void Language_codes_pick_the_column(int code, LanguageType expected)
    {
        Assert.Equal(expected, ModLocalization.TypeOf(code));
    }
}
