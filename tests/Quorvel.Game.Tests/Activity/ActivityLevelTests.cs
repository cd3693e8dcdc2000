/*
 * Checks the seasonal objects that an activity puts into levels, from the draw to the progress
 * they earn. The first test draws levels directly, in and out of season, and counts the Christmas
 * models. The second plays a whole level with a bot and follows the matched objects into the
 * activity's progress and the document in memory.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Activities.ActivityKit;

namespace Quorvel.Game.Tests.Activities;

/// <summary>The activity's objects in levels: drawn from level 3 while it runs, marked, and counted when matched.</summary>
[Collection("Client")]
public class ActivityLevelTests
{
    [Theory]
    [InlineData(InSeason, true)]
    [InlineData(Summer, false)]
    public void Levels_drawn_in_the_season_carry_its_objects_from_level_3_and_none_outside_it(string now, bool season)
    {
        using var g = Boot(now);
        var christmas = g.Client.Model.GetModels(ModelType.Christmas).ToHashSet();
        Assert.Equal(8, christmas.Count);
        for (int n = 1; n <= 30; n++)
        {
            // Marks level n as reached before drawing it, so the draw is made as for a player who
            // has got that far.
            g.Client.Game.UnlockLevelIndex = n;
            // Draws are random, so a few are made for each level to catch a count that is right
            // only by chance.
            for (int draw = 0; draw < 3; draw++)
            {
                var items = g.Client.Level.GetLevel(n).GetRandomMatchItems();
                int kinds = items.Count(christmas.Contains) / 3;
                // Objects come in threes, so items.Count / 3 is the number of kinds. A draw of 12
                // items should have 4 Christmas kinds, and one of 30 items has 10 kinds, of which
                // 8 are Christmas, as there are no more.
                int expected = season && n >= 3 ? Math.Min(8, items.Count / 3) : 0;
                Assert.True(kinds == expected, $"level {n}: {kinds} Christmas kinds, {expected} expected");
            }
        }
        // A level chosen out of turn (the desktop's --level) counts as reached.
        g.Client.Game.UnlockLevelIndex = 1;
        var chosen = g.Client.Level.GetLevel(5).GetRandomMatchItems();
        Assert.Equal(season ? chosen.Count : 0, chosen.Count(christmas.Contains));
    }

    [Fact]
    public void A_won_level_adds_its_matched_activity_objects_to_the_progress_and_saves_it()
    {
        // Starts at level 3, the first level that carries the activity's objects.
        using var g = Boot(InSeason, new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 3 } });
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.Main), 1200);
        // The first step's gift waits, so the activity window comes up over the main window.
        g.Host.Step(2);
        Assert.True(g.Session.UI.IsOpen((int)WindowEnum.Activity));
        g.Session.UI.CloseWindow((int)WindowEnum.Activity);
        g.Client.Game.StartGame(false, false);
        g.StepUntil(() => g.Board.IsPlaying);
        // The list is copied before the bot plays, so its count still gives the starting number
        // once objects have left the board.
        var marked = g.Board.AllMatchItems.Where(m => g.Client.Model.IsModeTypeByID(ModelType.Christmas, m.TypeID)).ToList();
        Assert.NotEmpty(marked);
        Assert.All(marked, m => Assert.NotNull(m.mEffect));
        Assert.All(g.Board.AllMatchItems.Except(marked), m => Assert.Null(m.mEffect));

        var bot = new GameBot(g.Host, g.Board);
        bool won = bot.PlayLevel();
        Assert.True(won, $"state {g.Board.State}, left {g.Board.AllMatchItems.Count}, tray {g.Board.TableMatchItems.Count}, time {g.Board.CountDownTime}, taps {bot.Taps} missed {bot.MissedTaps}, level {g.Board.LevelIndex}, open {string.Join(",", Enum.GetValues<WindowEnum>().Where(w => g.Session.UI.IsOpen((int)w)))}, errors: {string.Join(" | ", g.Logs.Errors)}");
        // The unlocked level moving from 3 to 4 shows that the win has been recorded, so progress
        // is read only after that.
        g.StepUntil(() => g.Client.Game.UnlockLevelIndex == 4, 60 * 30);
        var a = g.Client.Activity.CurrentActivity!;
        // The board's count, the activity's total and the document must agree with the objects
        // marked at the start.
        Assert.Equal(marked.Count, g.Board.ActivityCountTotal);
        Assert.Equal(marked.Count, a.TotalProgress);
        Assert.Equal(marked.Count, InMemory(g)["Progress"].OptInt(-1));
        Assert.True(a.CanGetReward);
    }
}
