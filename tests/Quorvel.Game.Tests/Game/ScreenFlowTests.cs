/*
 * Follows the player from the start window to the first screen, and then between the main and game
 * screens. Boot can plant an encrypted save or reuse a data directory before the client starts,
 * which decides whether the player counts as new or returning. PastStart then steps until the
 * start window has closed, and the tests compare three things that can differ: the current screen,
 * the open windows and the board's state.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

/// <summary>The first screen after the start window, and what the two screens open and close as they hand over.</summary>
[Collection("Client")]
public class ScreenFlowTests
{
    /// <summary>
    /// A saved level needs a directory to be written to, so one is made when the caller gives none.
    /// With neither argument the harness gets null, and nothing is written before the boot.
    /// </summary>
    private static GameHarness Boot(int? savedUnlockLevel = null, string? dataDir = null) =>
        new(dataDir: dataDir ?? (savedUnlockLevel != null ? NewDir() : null), beforeBoot: p =>
        {
            if (savedUnlockLevel is not int level) return;
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO,
                new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = level } }.ToString());
        });

    private static string NewDir()
    {
        var d = ClientCore.ClientHarness.NewTempDir();
        // The directory has to exist before a save is written or files are copied into it;
        // creating one that is already there does no harm.
        Directory.CreateDirectory(d);
        return d;
    }

    private static bool Open(GameHarness g, WindowEnum w) => g.Session.UI.IsOpen((int)w);

    /// <summary>Steps until the start window has gone.</summary>
    private static void PastStart(GameHarness g) =>
        g.StepUntil(() => g.Client.Inited && g.Session.UI.GetWindow<Window_Start>() is { IsOpen: false, isDoClose: true }, 1200);

    [Fact]
    public void A_new_player_sees_only_the_start_window_until_it_goes_then_plays_level_1_on_the_game_screen()
    {
        using var g = Boot().StartUp();
        // Start-up has ended, the start window is still up, and nothing is behind it yet.
        Assert.True(Open(g, WindowEnum.Start));
        Assert.False(g.Board.IsPlaying);
        Assert.Equal((int)ScreenViewEnum.Main, g.Session.UI.CurrentScreen);
        PastStart(g);
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal(1, g.Board.LevelIndex);
        Assert.Equal((int)ScreenViewEnum.Game, g.Session.UI.CurrentScreen);
        Assert.True(ScreenView_Game.IsOpen);
        Assert.True(Open(g, WindowEnum.Game));
        Assert.False(Open(g, WindowEnum.Main));
        Assert.Empty(g.Logs.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40)]
    public void A_returning_player_lands_on_the_main_window_of_the_main_screen(int unlockLevel)
    {
        using var g = Boot(unlockLevel).StartUp();
        Assert.Equal(unlockLevel, g.Client.Game.UnlockLevelIndex);
        // The start window is still up here. The main window may only appear once it has gone,
        // which the check after PastStart confirms.
        Assert.False(Open(g, WindowEnum.Main));
        PastStart(g);
        Assert.True(Open(g, WindowEnum.Main));
        Assert.Equal((int)ScreenViewEnum.Main, g.Session.UI.CurrentScreen);
        Assert.False(ScreenView_Game.IsOpen);
        // Three more seconds give a wrongly started level time to show itself.
        g.Host.StepSeconds(3);
        Assert.False(g.Board.IsPlaying);
        Assert.Null(g.Board.Level);
        Assert.Empty(g.Logs.Errors);
    }

    [Fact]
    public void After_winning_level_1_and_starting_the_game_again_the_player_lands_on_the_main_window()
    {
        var kept = NewDir();
        using (var first = Boot().StartUp())
        {
            PastStart(first);
            var bot = new GameBot(first.Host, first.Board);
            // The bot acts before each frame, for at most 7200 frames, or two minutes at 60 a
            // second. The loop ends as soon as the win unlocks level 2; if the time runs out, the
            // assert below fails.
            for (int i = 0; i < 60 * 120 && first.Client.Game.UnlockLevelIndex == 1; i++)
            {
                bot.BeforeFrame();
                first.Host.Step();
            }
            Assert.Equal(2, first.Client.Game.UnlockLevelIndex);
            // Quitting writes the progress; the process ends, the files stay.
            first.Host.Quit();
            // The copy is taken after Quit has written the progress and before the using block
            // disposes the harness. GetFiles does not go into subdirectories, so only files at the
            // top level carry over.
            foreach (var f in Directory.GetFiles(first.DataDir)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
        }
        using var again = Boot(dataDir: kept).StartUp();
        PastStart(again);
        Assert.True(Open(again, WindowEnum.Main));
        Assert.Equal((int)ScreenViewEnum.Main, again.Session.UI.CurrentScreen);
        Assert.Equal(2, again.Client.Game.UnlockLevelIndex);
    }

    [Fact]
    public void Going_into_a_level_closes_the_main_screens_windows_and_coming_back_clears_the_board_and_runs_the_entry_check()
    {
        using var g = Boot(3).StartUp();
        PastStart(g);
        var ui = g.Session.UI;
        // Two extra windows are opened on top of the main one, so the hand-over has more to close
        // than the window it opened itself.
        ui.ShowWindow((int)WindowEnum.Setting);
        ui.ShowWindow((int)WindowEnum.Shop);
        Assert.True(Open(g, WindowEnum.Main) && Open(g, WindowEnum.Setting) && Open(g, WindowEnum.Shop));

        // Main → game: the level starts behind the fade and the main screen's windows close.
        g.Client.Game.StartGame(false, false);
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal((int)ScreenViewEnum.Game, ui.CurrentScreen);
        foreach (var w in UIRegistry.MainScreenWindows) Assert.False(Open(g, w), w + " stayed open");
        Assert.True(Open(g, WindowEnum.Game));
        Assert.True(ScreenView_Game.IsOpen);
        Assert.NotEmpty(g.Board.AllMatchItems);

        // Game → main: the level's windows close, the board is cleared, the main window comes back.
        ui.ShowWindow((int)WindowEnum.GamePause);
        Assert.True(Open(g, WindowEnum.GamePause));
        // No frame is stepped between this call and the checks below, so closing the windows,
        // clearing the board and reopening the main window all have to happen inside Navigate.
        ui.Navigate((int)ScreenViewEnum.Main);
        foreach (var w in UIRegistry.GameScreenWindows) Assert.False(Open(g, w), w + " stayed open");
        Assert.False(ScreenView_Game.IsOpen);
        Assert.Empty(g.Board.AllMatchItems);
        Assert.Equal(GameState.End, g.Board.State);
        Assert.True(Open(g, WindowEnum.Main));
        // One line comes from the first landing after the start window and one from this return; a
        // count of 1 would mean that coming back skipped the entry check.
        Assert.Equal(2, g.Logs.Lines.Count(l => l.Text == "[ScreenView_Main] Begin"));
        Assert.Empty(g.Logs.Errors);
    }
}
