/*
 * Runs the whole game on a manual clock and checks which theme is selected, shown and saved. Boot
 * can plant a saved document before start-up, and its time decides whether the festival activity
 * is running. The tests then call the theme module and compare its state with the board's
 * background, the main window's picture, the stored preference and the analytics log. Locked,
 * unknown or out-of-season themes must leave the earlier choice in place, or fall back to the
 * default when such a theme was saved.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Theme;

/// <summary>Themes on the booted game: unlocking, choosing, the festival season and the pictures behind the board and the main window.</summary>
[Collection("Client")]
public class ThemeTests
{
    // The shipped themes: 6001 (level 1), 6002 (12), 6003 (24), 6004 (38), 6005 (55), festival 6006 with the Christmas activity.
    private static long Summer => new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
    /// <summary>
    /// Inside the festival season, so theme 6006 is on offer.
    /// </summary>
    private static long Christmas => new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
    /// <summary>
    /// Just past the season, which another test here shows ending around the turn from 8 to 9
    /// January 2027.
    /// </summary>
    private static long AfterChristmas => new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The folder is made up front when a document has to be planted, because that write happens
    /// before the game boots. With a dir and no saved document, nothing is written and the game
    /// starts from what the folder holds, which is how a restart is played out.
    /// </summary>
    private static GameHarness Boot(long now, JObject? saved = null, string? dir = null)
    {
        if (dir == null && saved != null)
        {
            dir = ClientCore.ClientHarness.NewTempDir();
            Directory.CreateDirectory(dir);
        }
        return new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dir, clock: new ManualClock(now), beforeBoot: p =>
        {
            if (saved == null) return;
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO, saved.ToString());
        }).StartUp();
    }

    /// <summary>
    /// Without a themeId the theme member is left out altogether, so the game boots with a level
    /// but no remembered choice.
    /// </summary>
    private static JObject Saved(int level, int? themeId = null)
    {
        var doc = new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = level } };
        if (themeId is int id) doc["ModTheme"] = new JObject { ["CurrentThemeID"] = id };
        return doc;
    }

    /// <summary>
    /// Returns an array, not a single id, so that a test can prove that exactly one theme is marked
    /// as selected.
    /// </summary>
    private static int[] Selected(ModTheme t) => t.ThemeInfos.Values.Where(i => i.IsSelected).Select(i => i.ID).ToArray();

    /// <summary>
    /// Gives null if the window is not there or a link on the way to the picture is missing, so a
    /// failed lookup shows up as a mismatch in the caller's assertion.
    /// </summary>
    private static string? MainPicture(GameHarness g) =>
        g.Session.UI.GetWindow((int)WindowEnum.Main)?.Root?.Transform.Find("BG")?.GameObject.GetComponent<UIImage>()?.Sprite;

    /// <summary>
    /// Reads the log from disk while the game is still running, one JSON object per line, so an
    /// event must already be in the file when it is checked. No file yet counts as no events.
    /// </summary>
    private static List<JObject> Unlocks(GameHarness g)
    {
        var log = Path.Combine(g.DataDir, "analytics.log");
        if (!File.Exists(log)) return new();
        return File.ReadAllLines(log).Select(l => JObject.OptParse(l)).Where(o => o["Event"].OptString("") == "Unlock_Theme")
            .Select(o => o["Params"].OptObject()).ToList();
    }

    [Fact]
    public void A_new_player_has_the_default_theme_selected_and_remembered()
    {
        using var g = Boot(Summer);
        var t = g.Client.Theme;
        Assert.Equal(ModTheme.DefaultThemeID, t.CurrentThemeID);
        Assert.Equal(new[] { 6001 }, Selected(t));
        // The festival theme is absent in June, while themes that are still locked at the first
        // level are listed.
        Assert.Equal(new[] { 6001, 6002, 6003, 6004, 6005 }, t.ThemeList.Select(i => i.ID));
        Assert.Equal("theme_default", PlayerPrefsAES.GetString(ModTheme.SpritePreference, null));
        Assert.Equal("theme_default", g.Board.BackGroundSprite);
        Assert.False(t.IsUnlock);
        Assert.False(t.WantsShow);
        Assert.Null(g.Board.BackGroundEffect);
    }

    /// <summary>
    /// The rows sit on the edges of the rule: level 12 opens theme 6002 and 11 does not, 55 opens
    /// 6005 and 54 does not. Theme 7777 is not in the table, and 6006 is refused out of season
    /// whatever the level. A null picture means that the default stays up.
    /// </summary>
    [Theory]
    [InlineData(12, 6002, true, "theme_meadow", null)]
    [InlineData(55, 6005, true, "theme_night", null)]
    [InlineData(1, 6002, false, null, "Theme 6002 is locked until level 12")]
    [InlineData(11, 6002, false, null, "Theme 6002 is locked until level 12")]
    [InlineData(54, 6005, false, null, "Theme 6005 is locked until level 55")]
    [InlineData(40, 7777, false, null, "Not exist theme: 7777")]
    [InlineData(40, 6006, false, null, "Theme 6006 is not shown outside its activity")]
    public void Selecting_follows_the_unlock_level_and_a_refused_choice_changes_nothing(int level, int themeId, bool ok, string? picture, string? why)
    {
        using var g = Boot(Summer);
        var t = g.Client.Theme;
        g.Client.Game.UnlockLevelIndex = level;
        Assert.Equal(ok, t.Select(themeId, false));
        // For a refused choice the expectation falls back to the default, because this run started
        // as a new player with no earlier choice.
        int shown = ok ? themeId : ModTheme.DefaultThemeID;
        string sprite = picture ?? "theme_default";
        Assert.Equal(shown, t.CurrentThemeID);
        Assert.Equal(new[] { shown }, Selected(t));
        // A refused choice writes nothing: the member keeps (or, for a new player, still lacks) the default.
        Assert.Equal(shown, g.Client.AllModInfo["ModTheme"].OptObject()["CurrentThemeID"].OptInt(ModTheme.DefaultThemeID));
        Assert.Equal(sprite, g.Board.BackGroundSprite);
        Assert.Equal(sprite, PlayerPrefsAES.GetString(ModTheme.SpritePreference, null));
        // The selection is also stored as a flag in the bag's entry for the theme, so both members
        // have to agree.
        if (ok) Assert.True(g.Client.AllModInfo["ModBag"].OptObject()[shown.ToString()].OptObject()["Selected"].OptBool(false));
        if (why != null) Assert.Contains(g.Logs.Lines, l => l.Text.Contains(why));
    }

    [Fact]
    public void A_refused_choice_keeps_the_theme_chosen_before_it()
    {
        using var g = Boot(Summer);
        var t = g.Client.Theme;
        // Level 30 lies between the thresholds of 24 and 38, so 6003 is open and 6004 is locked.
        g.Client.Game.UnlockLevelIndex = 30;
        Assert.True(t.Select(6003, false));
        Assert.False(t.Select(6004, false));
        Assert.Equal((6003, "theme_ocean"), (t.CurrentThemeID, g.Board.BackGroundSprite));
        Assert.Equal(new[] { 6003 }, Selected(t));
    }

    [Fact]
    public void The_festival_theme_shows_first_during_its_season_with_its_snow()
    {
        using var g = Boot(Christmas, Saved(12));
        var t = g.Client.Theme;
        Assert.NotNull(g.Client.Activity.CurrentActivity);
        // The festival theme goes ahead of the ordinary ones, which keep their order.
        Assert.Equal(new[] { 6006, 6001, 6002, 6003, 6004, 6005 }, t.ThemeList.Select(i => i.ID));
        Assert.True(t.IsUnlock);

        Assert.True(t.Select(6006, false));
        Assert.Equal(("theme_christmas", 6006), (g.Board.BackGroundSprite, t.CurrentThemeID));
        // The effect belongs to the background object and is the same instance that the theme
        // module holds, so removing it must clear both places.
        var snow = g.Board.BackGroundEffect;
        Assert.NotNull(snow);
        Assert.Same(snow, t.CurrentThemeEffect);
        Assert.True(snow!.ActiveSelf);
        Assert.Same(g.Board.BackGround!.Transform, snow.Transform.Parent);

        // Another theme takes the snow away.
        Assert.True(t.Select(6002, false));
        Assert.Null(g.Board.BackGroundEffect);
        // Accepts an effect that was switched off as well as one that was moved elsewhere; what
        // must not remain is an active effect under the background.
        Assert.False(snow.ActiveSelf && snow.Transform.Parent == g.Board.BackGround.Transform);
    }

    /// <summary>
    /// The same saved choice is loaded at two times. The clock alone decides whether it is kept or
    /// replaced by the default.
    /// </summary>
    [Theory]
    [InlineData(true, 6006, "theme_christmas")]
    [InlineData(false, 6001, "theme_default")]
    public void A_saved_festival_theme_stays_in_season_and_falls_back_to_the_default_after_it(bool inSeason, int expected, string picture)
    {
        using var g = Boot(inSeason ? Christmas : AfterChristmas, Saved(12, 6006));
        var t = g.Client.Theme;
        Assert.Equal(expected, t.CurrentThemeID);
        Assert.Equal(new[] { expected }, Selected(t));
        Assert.Equal(picture, g.Board.BackGroundSprite);
        Assert.Equal(inSeason, g.Board.BackGroundEffect != null);
        Assert.Equal(inSeason, t.ThemeList.Any(i => i.ID == 6006));
    }

    [Fact]
    public void When_the_season_ends_during_a_run_the_festival_theme_gives_way()
    {
        // One hour before midnight UTC on 8 January; two hours later it is 01:00 on the 9th and
        // the activity is over.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 8, 23, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }, clock: clock).StartUp();
        var t = g.Client.Theme;
        Assert.True(t.Select(6006, false));
        clock.Advance(2 * 3600);
        Assert.Null(g.Client.Activity.CurrentActivity);
        // The season's end does not swap the theme by itself: the festival theme is still current
        // here, although now hidden.
        Assert.True(t.CurrentTheme!.IsHide);
        // Asking for it again now puts the default theme up in its place.
        Assert.True(t.Select(6006, false));
        // Select answered true although another theme went up, unlike the plain refusal a player
        // gets when 6006 was not the current theme.
        Assert.Equal((6001, "theme_default"), (t.CurrentThemeID, g.Board.BackGroundSprite));
        Assert.Null(g.Board.BackGroundEffect);
    }

    [Fact]
    public void The_main_window_and_the_level_show_the_selected_theme()
    {
        using var g = Boot(Summer, Saved(30, 6002));
        var t = g.Client.Theme;
        // Steps the game until the main window opens, with a limit of 1500 steps so that a failed
        // start ends the test instead of hanging it.
        for (int i = 0; i < 1500 && !g.Session.UI.IsOpen((int)WindowEnum.Main); i++) g.Host.Step();
        Assert.True(g.Session.UI.IsOpen((int)WindowEnum.Main), "screen " + g.Session.UI.CurrentScreen + " playing " + g.Board.IsPlaying + " " + string.Join(",", Enum.GetValues<WindowEnum>().Where(w => g.Session.UI.IsOpen((int)w))));
        Assert.Equal(6002, t.CurrentThemeID);
        // The main window stores the full resource path, while the board keeps the bare sprite
        // name, so the two expectations differ for the same theme.
        Assert.Equal("Image/Theme/theme_meadow", MainPicture(g));
        Assert.Equal("theme_meadow", g.Board.BackGroundSprite);
        // The camera's two background colours are looked up by sprite name and must change
        // together with the picture.
        var (top, bottom) = ThemePalette.Gradient("theme_meadow");
        Assert.Equal((top, bottom), (g.Board.GameCamera.BackgroundTop, g.Board.GameCamera.BackgroundBottom));

        // Chosen while the main window is up: its picture follows at once.
        Assert.True(t.Select(6003, false));
        Assert.Equal("Image/Theme/theme_ocean", MainPicture(g));
        Assert.Equal("theme_ocean", g.Board.BackGroundSprite);

        // The wait that follows presses the onward button on each check while the level is not
        // running. The "&& false" throws the press's result away, so the wait ends on IsPlaying
        // and not on a successful press.
        g.Client.Game.StartGame(false, false);
        // The pre-level window's play button starts it.
        g.StepUntil(() => g.Board.IsPlaying || (g.PressOnward() && false), 1500);
        Assert.True(ScreenView_Game.IsOpen);
        Assert.Equal("theme_ocean", g.Board.BackGroundSprite);
        Assert.Equal(new Vector3(0, 3.6f, 10.9f), g.Board.BackGround!.Transform.LocalPosition);
        (top, bottom) = ThemePalette.Gradient("theme_ocean");
        Assert.Equal((top, bottom), (g.Board.GameCamera.BackgroundTop, g.Board.GameCamera.BackgroundBottom));
        // If the ocean gradient fell back to the default colours, the comparison above would still
        // pass; this rules that out.
        Assert.NotEqual(ThemePalette.Gradient("theme_default"), (top, bottom));
    }

    [Fact]
    public void A_newly_unlocked_theme_is_reported_once_and_asks_for_the_theme_window()
    {
        using var g = Boot(Summer, Saved(2));
        var t = g.Client.Theme;
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.Main), 1500);
        // The default theme is open from the start: nothing to report for it.
        t.CheckThemeUnlockShow();
        Assert.Empty(Unlocks(g));
        Assert.False(t.WantsShow);

        // Exactly the level at which theme 6002 opens, and below the 24 of the next one, so one
        // report is expected.
        g.Client.Game.UnlockLevelIndex = 12;
        t.CheckThemeUnlockShow();
        var unlocks = Unlocks(g);
        Assert.Single(unlocks);
        Assert.Equal((12, 6002), (unlocks[0]["level"].OptInt(-1), unlocks[0]["theme_id"].OptInt(-1)));
        // The report alone does not count as shown. WantsShow stays true until OnWindowEnter is
        // called below.
        Assert.False(t.HasUnlockShow);
        Assert.True(t.WantsShow);
        // The theme's New flag is cleared in the saved data along with the report. The fallback of
        // true makes a missing flag fail.
        Assert.False(g.Client.AllModInfo["ModBag"]["6002"]["New"].OptBool(true));

        t.CheckThemeUnlockShow();
        Assert.Single(Unlocks(g));

        // Entering the window ends the request and stores HasUnlockShow, so the theme window is
        // not asked for again.
        t.OnWindowEnter();
        Assert.True(t.HasEnter);
        Assert.False(t.WantsShow);
        Assert.True(g.Client.AllModInfo["ModTheme"]["HasUnlockShow"].OptBool(false));
    }

    [Fact]
    public void A_hidden_festival_theme_is_not_reported_until_its_season()
    {
        using var g = Boot(Summer, Saved(12));
        g.Client.Theme.CheckThemeUnlockShow();
        Assert.Equal(new[] { 6002 }, Unlocks(g).Select(u => u["theme_id"].OptInt(-1)));
        // The festival theme keeps its new mark while hidden, which leaves it open to be reported
        // once its season starts.
        Assert.True(g.Client.Bag[(ItemEnum)6006]!.IsNew);
    }

    [Fact]
    public void The_choice_and_the_shown_flag_come_back_after_a_restart()
    {
        string dir;
        using (var g = Boot(Summer, Saved(30)))
        {
            Assert.True(g.Client.Theme.Select(6003, false));
            g.Client.Theme.OnWindowEnter();
            g.Host.Quit();
            // Copied before the using block ends, so the second boot does not depend on what
            // disposal does to the first run's folder.
            dir = CopyOf(g.DataDir);
            var onDisk = JObject.OptParse(ArchiveKit.ReadDecrypted(dir, ModArchive.ALL_MOD_INFO))["ModTheme"].OptObject();
            Assert.Equal((6003, true), (onDisk["CurrentThemeID"].OptInt(-1), onDisk["HasUnlockShow"].OptBool(false)));
        }
        using (var g = Boot(Summer, dir: dir))
        {
            var t = g.Client.Theme;
            Assert.Equal(6003, t.CurrentThemeID);
            Assert.True(t.HasUnlockShow);
            // HasUnlockShow comes back from the save, but HasEnter starts over with each run.
            Assert.False(t.HasEnter);
            Assert.Equal(new[] { 6003 }, Selected(t));
            Assert.Equal("theme_ocean", g.Board.BackGroundSprite);
            // The sprite name can also be had through a static call, without the theme module's
            // instance, and must match the restored choice.
            Assert.Equal("theme_ocean", ModTheme.SavedSpriteName());
        }
    }

    [Fact]
    public void A_saved_theme_that_is_locked_now_gives_way_to_the_default_at_start_up()
    {
        // Theme 6004 needs level 38 and the save has level 5, so the stored choice has to pass the
        // same unlock rule as a fresh one.
        using var g = Boot(Summer, Saved(5, 6004));
        Assert.Equal(6001, g.Client.Theme.CurrentThemeID);
        Assert.Equal("theme_default", g.Board.BackGroundSprite);
        Assert.Contains(g.Logs.Lines, l => l.Text.Contains("Theme 6004 is locked until level 38"));
    }

    /// <summary>
    /// The target must be a fresh folder: File.Copy without the overwrite flag throws if a file is
    /// already there.
    /// </summary>
    private static string CopyOf(string from)
    {
        var to = ClientCore.ClientHarness.NewTempDir();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            // Subfolders are created as files need them, because File.Copy does not make them.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
