/*
 * Checks the magnet start prop from its launch to the start of play. WithMagnet stocks and selects
 * it, then StartGame puts the board in StartProp, where the magnet takes up to three kinds of
 * sphere objects as its children. When it is done the magnet is destroyed, the objects return to
 * the pool and play begins, or the level is won if nothing is left. The tests call StartGame and
 * step by hand, because they need to look at the board while the magnet is still at work.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Board;

public class MagnetTests
{
    /// <summary>
    /// The magnet needs both the bag entry and the selection. Two are held by default, so that
    /// using one leaves a count that can be checked. The caller disposes the harness.
    /// </summary>
    private static BoardHarness WithMagnet(string level, int held = 2)
    {
        var h = new BoardHarness(level) { Stars = true };
        h.Bag[ItemEnum.Magnet] = held;
        h.Selected.Add(ItemEnum.Magnet);
        return h;
    }

    [Fact]
    public void The_magnet_pulls_the_first_three_kinds_into_its_grid_and_they_leave_uncounted()
    {
        using var h = WithMagnet("AAABBBCCCDDD");
        h.Board.StartGame();
        h.StepUntil(() => h.Board.MagnetObject != null, 30);
        Assert.Equal(GameState.StartProp, h.Board.State);
        // Both lists are copied now, while the board still holds all twelve objects: nine for the
        // magnet, three to stay.
        var first = h.Board.AllMatchItems.Take(9).ToList();
        var last = h.Board.AllMatchItems.Skip(9).ToList();
        var use = Assert.Single(h.Reports, r => r.Name == "Use_Items");
        Assert.Equal("Magnet", use.Params["Itemname"].OptString());
        // The report carries the count before use, 2, while the bag is already down to 1.
        Assert.Equal(2, use.Params["Itemnum"].OptInt(0));
        Assert.Equal(1, h.Bag[ItemEnum.Magnet]);

        // Arrived over the sphere, plus the pull: each object at its grid place before the magnet.
        h.StepSeconds(0.5f + 0.4f);
        var magnet = h.Board.MagnetObject!;
        Assert.Equal(0, magnet.Transform.Position.X, 3);
        var p = magnet.Transform.Position;
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(MatchState.Gone, first[i].State);
            // The objects hang under the magnet while it carries them, so they have to be moved to
            // another parent before it is destroyed or they would go with it.
            Assert.Same(magnet.Transform, first[i].mTransform.Parent);
            Assert.True(Vector3.Distance(MatchThing.MagnetSlot(p, i), first[i].mTransform.Position) < 1e-3f, $"object {i}");
        }
        Assert.All(last, m => Assert.Equal(MatchState.Normal, m.State));

        h.StepUntil(() => h.Board.IsPlaying, 120);
        Assert.Null(h.Board.MagnetObject);
        Assert.True(magnet.IsDestroyed);
        Assert.Equal(last, h.Board.AllMatchItems);
        // The nine pulled objects come off the level's total as well, so the three Ds alone later
        // bring GameProgress to 1.
        Assert.Equal(3, h.Board.AllMatchCount);
        // Pulled triples leave the match count, stars, combo and activity count at their starting
        // values.
        Assert.Equal(0, h.Board.HasMatchCount);
        Assert.Equal(0, h.Board.StarCountTotal);
        Assert.Equal(1, h.Board.ComboCount);
        Assert.Equal(0, h.Board.ActivityCountTotal);

        // Pulled objects are back in the pool whole, not gone down with the magnet.
        h.StepSeconds(0.5f);
        Assert.All(first, m =>
        {
            Assert.False(m.gameObject.IsDestroyed);
            Assert.True(m.IsReleased);
            Assert.False(m.gameObject.ActiveSelf);
            Assert.Same(h.Board.MatchPool.Transform, m.mTransform.Parent);
        });
        // The Chinese fragments mean "not found" and "recycle pool"; a log error with either would
        // point to a failed return of an object.
        Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("没有找到") || e.Contains("回收池"));

        var d = h.Normal('D');
        h.TapAndLand(d[0], d[1], d[2]);
        Assert.Equal(1, h.Hud.Wins);
        Assert.Equal(1, h.Board.GameProgress);
    }

    [Fact]
    public void A_magnet_that_takes_every_object_wins_the_level()
    {
        using var h = WithMagnet("AAABBBCCC");
        h.Board.StartGame();
        // No tap is made: three kinds are the whole level, so the magnet alone empties the board.
        h.StepSeconds(3);
        Assert.Empty(h.Board.AllMatchItems);
        Assert.Equal(1, h.Hud.Wins);
        Assert.Equal(GameState.End, h.Board.State);
    }

    [Fact]
    public void No_magnet_without_one_selected_or_held()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Bag[ItemEnum.Magnet] = 3;
        h.Start();
        Assert.Equal(12, h.Board.AllMatchItems.Count);
        Assert.Equal(12, h.Board.AllMatchCount);
        // A magnet that is held but not selected is not used up either.
        Assert.Equal(3, h.Bag[ItemEnum.Magnet]);
        Assert.Null(h.Board.MagnetObject);
    }

    [Fact]
    public void The_magnet_takes_only_objects_still_in_the_sphere()
    {
        using var h = WithMagnet("AAABBBCCCDDD");
        h.Board.StartGame();
        h.StepUntil(() => h.Board.MagnetObject != null, 30);
        // An object already headed for the tray (a tap let through by a window) stays there.
        var tapped = h.Board.AllMatchItems[0];
        // A direct call is accepted during StartProp, which is how the test gets an object onto
        // the tray before play begins.
        Assert.True(h.Board.AddMatchToTable(tapped));
        h.StepUntil(() => h.Board.IsPlaying, 150);
        Assert.Contains(tapped, h.Board.AllMatchItems);
        Assert.Equal(MatchState.Table, tapped.State);
        Assert.Single(h.Board.TableMatchItems);
        // The first three kinds among the sphere objects (A, B, C) went; the tray's A and the Ds stay.
        Assert.Equal(4, h.Board.AllMatchItems.Count);
        Assert.Equal(3, h.Normal('D').Count);
    }

    [Fact]
    public void A_level_cleared_while_the_magnet_flies_keeps_nothing_of_it()
    {
        using var h = WithMagnet("AAABBBCCCDDD");
        h.Board.StartGame();
        // 0.7 s falls inside the arrival and pull of 0.5 + 0.4 s: the objects are already Gone,
        // but the magnet still carries them.
        h.StepSeconds(0.7f);
        var pulled = h.Board.AllMatchItems.Where(m => m.State == MatchState.Gone).ToList();
        Assert.Equal(9, pulled.Count);
        var magnet = h.Board.MagnetObject!;

        // A restart: the next attempt starts at once, without start props this time.
        h.Selected.Clear();
        h.Start();
        Assert.True(magnet.IsDestroyed);
        Assert.All(pulled, m => Assert.False(m.gameObject.IsDestroyed));
        var fresh = h.Board.AllMatchItems.ToList();
        Assert.Equal(12, fresh.Count);
        // Three seconds outlast what was left of the old magnet's run, so a delayed step that
        // survived the restart would show in the checks below.
        h.StepSeconds(3);
        // The old chain did not end this level's objects nor its state.
        Assert.Equal(fresh, h.Board.AllMatchItems);
        Assert.All(fresh, m => Assert.Equal(MatchState.Normal, m.State));
        Assert.All(fresh, m => Assert.True(m.gameObject.ActiveInHierarchy));
        Assert.Equal(GameState.Playing, h.Board.State);
        Assert.Empty(h.Logs.Errors);
    }
}
