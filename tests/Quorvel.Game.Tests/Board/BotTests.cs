/*
 * Plays the first thirty levels end to end in a GameHarness, with a GameBot standing in for the
 * player. Each turn of the single loop either gets past a window through PressOnward or lets the
 * bot act and then steps the host one frame. The game's own win, streak and start counters are
 * checked once the loop ends.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;

namespace Quorvel.Game.Tests.Board;

[Collection("Client")]
public class BotTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void The_bot_wins_the_first_thirty_levels_by_tapping_the_screen_and_the_window_buttons()
    {
        // Out of the Christmas season: a gift waiting in the activity brings up its window at home.
        using var c = new GameHarness(clock: new ManualClock(1_782_907_200)).StartUp();
        var board = c.Board;
        var game = c.Client.Game;
        var bot = new GameBot(c.Host, board);

        int frames = 0, level = 0;
        var levelFrames = new List<int>();
        // Ends when level 31 unlocks or after 108,000 frames, thirty minutes at 60 a second, so a
        // stuck run fails the assert below instead of hanging.
        while (game.UnlockLevelIndex <= 30 && frames < 60 * 60 * 30)
        {
            if (board.LevelIndex != level && board.IsPlaying)
            {
                level = board.LevelIndex;
                levelFrames.Add(frames);
            }
            // Between levels the windows are passed through their own buttons.
            if (!board.IsPlaying && c.PressOnward())
            {
                // A press is charged as two frames, so a window that keeps coming back still uses
                // up the frame budget.
                frames += 2;
                continue;
            }
            bot.BeforeFrame();
            c.Host.Step();
            frames++;
        }
        output.WriteLine($"{frames} frames ({frames / 60f:0} s of play), {bot.Taps} taps, {bot.MissedTaps} missed, {bot.Drags} drags");
        output.WriteLine("level starts at frame: " + string.Join(" ", levelFrames));
        Assert.True(game.UnlockLevelIndex == 31, $"reached level {game.UnlockLevelIndex} in {frames} frames; {bot.Taps} taps, {bot.MissedTaps} missed, {bot.Drags} drags; errors: {string.Join(" | ", c.Logs.Errors)}");
        // Wins, streak and starts must agree: a lost or restarted level would push the starts
        // above 30 or break the streak.
        Assert.Equal(30, game.WinCount);
        Assert.Equal(30, game.WinStreakCount);
        Assert.Equal(30, game.StartCount);
        Assert.True(bot.Taps >= 3 * (3 + 4 + 5), $"{bot.Taps} taps");
        Assert.DoesNotContain(c.Logs.Errors, e => e.Contains("GameManager") || e.Contains("Table Full"));
    }
}
