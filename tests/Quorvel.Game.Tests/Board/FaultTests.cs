using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.Board;

/// <summary>Where delayed steps, pauses and start props meet: nothing of one state or attempt may leak into the next.</summary>
public class FaultTests
{
    [Fact]
    public void Resuming_after_a_pause_during_the_start_props_goes_back_to_the_start_props()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Bag[ItemEnum.Magnet] = 1;
        h.Selected.Add(ItemEnum.Magnet);
        h.Board.StartGame();
        h.StepUntil(() => h.Board.MagnetObject != null, 30);
        Assert.Equal(GameState.StartProp, h.Board.State);

        // A window with a backdrop opens and closes over the magnet.
        GamePauseHook.GamePause(true);
        Assert.Equal(GameState.Pause, h.Board.State);
        h.StepSeconds(2);
        GamePauseHook.GamePause(false);
        Assert.Equal(GameState.StartProp, h.Board.State);
        // A tap now is not taken: the start props are still running.
        h.Tap(h.Board.AllMatchItems[10]);
        Assert.Empty(h.Board.TableMatchItems);
        h.StepUntil(() => h.Board.IsPlaying, 150);
        Assert.Equal(3, h.Board.AllMatchCount);
    }

    [Fact]
    public void A_pause_during_spawning_resumes_into_play_once_spawning_has_ended()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Board.StartGame();
        h.Board.GamePause(true);
        h.Step(20);
        Assert.Equal(GameState.Pause, h.Board.State);
        Assert.Equal(12, h.Board.AllMatchItems.Count);
        h.Board.GamePause(false);
        Assert.Equal(GameState.Playing, h.Board.State);
        // A resume without a pause changes nothing.
        h.Board.GamePause(false);
        Assert.Equal(GameState.Playing, h.Board.State);
    }

    [Fact]
    public void The_extra_time_of_a_cleared_level_never_sets_the_next_one_playing()
    {
        using var h = new BoardHarness("AAABBB", countdown: 40);
        h.Bag[ItemEnum.ExtraTime] = 1;
        h.Selected.Add(ItemEnum.ExtraTime);
        h.Board.StartGame();
        h.StepUntil(() => h.Board.AddTimeTotal > 0, 30);
        // The player leaves for the main screen while the sixty seconds count up.
        h.Board.ClearScene();
        h.StepSeconds(3);
        Assert.Equal(GameState.End, h.Board.State);
        Assert.Empty(h.Fails);
        Assert.Equal(0, h.Hud.Wins);
        Assert.Empty(h.Board.AllMatchItems);
    }

    [Fact]
    public void The_star_message_of_a_cleared_level_is_not_sent()
    {
        using var h = new BoardHarness("AAABBB") { Stars = true };
        h.Start();
        h.PutOnTray("AA");
        h.Board.AddMatchToTable(h.First('A'));
        h.StepUntil(() => h.Board.HasMatchCount == 3, 30);
        h.Board.ClearScene();
        h.StepSeconds(1);
        Assert.Empty(h.Hud.StarClaims);
        Assert.Empty(h.Matches);
    }

    [Fact]
    public void A_hinted_object_of_a_cleared_level_does_not_join_the_next_tray()
    {
        using var h = new BoardHarness("AAABBB");
        h.Start();
        Assert.True(h.Board.Hint());
        h.Start();
        h.StepSeconds(1);
        Assert.Empty(h.Board.TableMatchItems);
        Assert.All(h.Board.AllMatchItems, m => Assert.Equal(MatchState.Normal, m.State));
    }

    [Fact]
    public void The_last_match_landing_in_the_frame_the_level_pauses_waits_for_play_to_go_on()
    {
        // How many frames the last flight takes, from a run without a pause.
        int flight;
        using (var probe = new BoardHarness("AAA").Start())
        {
            probe.TapAndLand(probe.First('A'), probe.First('A'));
            var last = probe.First('A');
            probe.Tap(last);
            flight = 0;
            while (last.State == MatchState.OnFly && flight < 120) { probe.Step(); flight++; }
            Assert.Equal(1, probe.Hud.Wins);
        }

        using var h = new BoardHarness("AAA").Start();
        h.TapAndLand(h.First('A'), h.First('A'));
        var flying = h.First('A');
        h.Tap(flying);
        h.Step(flight - 1);
        Assert.True(flying.State == MatchState.OnFly, $"flight {flight}, {flying.State}, board {h.Board.State}");
        // The pause comes from the UI in the landing frame, after that frame's game time was counted.
        bool paused = false;
        h.Host.Loop.AddStep(FramePhase.Update, () => { if (!paused) { paused = true; h.Board.GamePause(true); } });
        h.Step();
        Assert.Equal(GameState.Pause, h.Board.State);
        h.Step(30);
        Assert.Equal(0, h.Hud.Wins);
        Assert.Equal(GameState.Pause, h.Board.State);

        h.Board.GamePause(false);
        h.StepUntil(() => h.Hud.Wins == 1, 60);
        Assert.Equal(GameState.End, h.Board.State);
    }
}
