/*
 * Boots the whole game in the harness and checks three points: the end of start-up, the first
 * level of a new player, and the main screen after an archive reload. Each test steps frames until
 * a condition holds, then inspects the client, board, UI and captured log. The harness replaces
 * the static Client instance, so the class sits in the Client collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests;

/// <summary>The game booted the way the desktop boots it, with the real window framework and board.</summary>
[Collection("Client")]
public class BootTests
{
    [Fact]
    public void Start_up_counts_every_module_window_and_model_step_and_loads_every_window_in_the_resource_stage()
    {
        using var g = new GameHarness().StartUp();
        var c = g.Client;
        Assert.Same(c.Navigator.GetType(), typeof(UINavigator));
        Assert.Equal(24, c.mods.Count);
        // That is 72 + 22 + 69 = 163 steps. The range below starts at 72 + 22 + 1 = 95, so the
        // last term may be only partly reported when start-up ends.
        Assert.Equal(24 * 3 + 22 + 69, c.TotalProgress);
        // Every module stage and every window is a step; the model warm-up reports one per model of the first set.
        Assert.InRange(c.InitProgress, 24 * 3 + 22 + 1, c.TotalProgress);
        Assert.All(UIRegistry.WindowIds, id => Assert.NotNull(g.Session.UI.GetWindow(id)));
        var lines = g.Logs.Lines.Select(l => l.Text).ToList();
        // IndexOf gives -1 for a missing line, and the chained comparison below then fails, so it
        // proves presence as well as order.
        int begin = lines.IndexOf("[ScreenView_Main] Begin"), resources = lines.IndexOf("[Client] Load Resource End"), end = lines.IndexOf("[Client] Init End");
        Assert.True(begin >= 0 && begin < resources && resources < end, "the main screen starts the modules, and the windows load before start-up ends");
        Assert.DoesNotContain(lines, l => l.Contains("No window framework"));
        Assert.Empty(g.Logs.Errors);
    }

    [Fact]
    public void After_start_up_the_new_player_plays_level_1_on_the_game_screen()
    {
        using var g = new GameHarness().StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal(1, g.Board.LevelIndex);
        Assert.Equal((int)ScreenViewEnum.Game, g.Session.UI.CurrentScreen);
        Assert.NotEmpty(g.Board.AllMatchItems);
    }

    [Fact]
    public void A_cloud_reload_ends_the_running_level_and_opens_the_main_screen()
    {
        using var g = new GameHarness().StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        var pool = g.Board.MatchPool;
        Assert.NotEmpty(g.Board.AllMatchItems);

        g.Client.Archive.ReloadArchive();
        // Both halves are needed: Inited alone could still be true from the first start-up, before
        // the reload has taken effect.
        g.StepUntil(() => g.Client.Inited && g.Session.UI.CurrentScreen == (int)ScreenViewEnum.Main, 900);
        // Five more seconds give anything left over from the ended level time to act before the
        // board is checked.
        g.Host.StepSeconds(5);

        Assert.Empty(g.Board.AllMatchItems);
        Assert.Empty(g.Board.TableMatchItems);
        Assert.Equal(GameState.End, g.Board.State);
        Assert.False(g.Board.PlayPlane.ActiveSelf);
        Assert.Equal(0, g.Board.AttemptScope.LiveTweens);
        Assert.Equal((int)ScreenViewEnum.Main, g.Session.UI.CurrentScreen);
        Assert.Empty(g.Logs.Errors);
    }
}
