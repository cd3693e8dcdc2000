/*
 * Boots the game with a chosen start level and checks that it affects only that one start. The
 * choice is used up by the start, while the player's unlocked level stays at 1 both in memory and
 * in the saved form.
 */
using Quorvel.GameClient;

namespace Quorvel.Game.Tests;

/// <summary>The boot option that plays a chosen level (the desktop's --level) instead of the player's.</summary>
[Collection("Client")]
public class StartLevelTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(200)]
    public void The_chosen_level_is_played_and_the_unlocked_level_stays(int level)
    {
        using var g = new GameHarness(new GameBootOptions { StartLevel = level }).StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal(level, g.Board.LevelIndex);
        Assert.Equal(level, g.Client.Game.CurrentLevelIndex);
        Assert.Equal(1, g.Client.Game.UnlockLevelIndex);
        // The fallback of 0 makes a missing member fail instead of passing for level 1.
        Assert.Equal(1, g.Client.Game.ToJson()["UnlockLevelIndex"].OptInt(0));
        Assert.Null(g.Client.Game.ChosenLevelIndex);
        Assert.Contains(g.Logs.Lines, l => l.Text.Contains($"Starting level {level} as asked"));
    }

    [Fact]
    public void The_choice_holds_for_one_start_and_the_next_start_plays_the_unlocked_level()
    {
        using var g = new GameHarness(new GameBootOptions { StartLevel = 5 }).StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal(5, g.Board.LevelIndex);
        g.Client.Game.StartGame(true, true);
        // The board may still be playing level 5 just after StartGame, so IsPlaying alone could
        // end the wait too early.
        g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == 1);
        Assert.Equal(1, g.Client.Game.CurrentLevelIndex);
    }
}
