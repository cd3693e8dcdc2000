/*
 * Covers the ways back from a lost level and the undo they rest on. GameRespawn(false) follows a
 * full tray and takes objects off it, while GameRespawn(true) follows a timeout and adds sixty
 * seconds. Added time, from a respawn or a start prop, counts up in the StartProp state before
 * play goes on.
 */
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Board;

public class UndoTests
{
    /// <summary>
    /// Loses a level by tray: AABBCCD fills all seven slots without a triple. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static BoardHarness FullTray()
    {
        var h = new BoardHarness("AAABBBCCCDDD");
        h.Start();
        h.PutOnTray("AABBCCD");
        Assert.Single(h.Fails);
        Assert.False(h.Fails[0].IsTimeOut);
        return h;
    }

    [Fact]
    public void The_second_chance_after_a_full_tray_sends_all_seven_back_to_the_sphere()
    {
        using var h = FullTray();
        var onTray = h.Board.TableMatchItems.ToList();
        Assert.Equal(0, h.Host.Platform.Time.TimeScale);

        Assert.True(h.Board.GameRespawn(false));
        Assert.Equal(1, h.Host.Platform.Time.TimeScale);
        Assert.Equal(GameState.Playing, h.Board.State);
        // The tray empties and states turn Normal within the call itself; the journey back to the
        // sphere takes the steps that follow.
        Assert.Empty(h.Board.TableMatchItems);
        Assert.All(onTray, m => Assert.Equal(MatchState.Normal, m.State));
        Assert.Equal(12, h.Board.AllMatchItems.Count);

        h.StepSeconds(2);
        Assert.All(onTray, m =>
        {
            // Parent, layer, collider and physics are all changed by a stay on the tray, and an
            // object missing any of them could not be played again.
            Assert.Same(h.Board.SpawnPoint, m.mTransform.Parent);
            Assert.Equal(GameLayers.MatchObject, m.gameObject.Layer);
            Assert.True(m.mCollider!.Enabled);
            Assert.False(m.mRigidbody!.IsKinematic);
            Assert.Equal(MatchThing.NORMAL_SCALE, m.mTransform.LocalScale.X, 2);
            Assert.True(m.mTransform.LocalPosition.Length() < MatchThing.POSITION_MAX);
        });
        // The level goes on and can be won (the objects now crowd the middle, so no taps).
        foreach (var k in "ABCD") h.PutOnTray(new string(k, 3));
        // Four triples clear all twelve objects, so none was lost or duplicated on the way back.
        Assert.Equal(1, h.Hud.Wins);
        Assert.Single(h.Fails);
    }

    [Fact]
    public void Undo_refuses_an_empty_tray_and_an_object_still_in_flight()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        Assert.False(h.Board.RevertLastOpt());
        h.Tap(h.First('A'));
        // An object in flight is already listed on the tray but cannot be undone until it lands;
        // the refusal leaves it there.
        Assert.False(h.Board.RevertLastOpt());
        Assert.Equal("A", h.Tray);
        h.StepSeconds(0.5f);
        Assert.True(h.Board.RevertLastOpt());
        Assert.Equal("", h.Tray);
        var back = h.First('A');
        // An object back in the sphere refuses a second revert.
        Assert.False(back.RevertMatch());
    }

    [Fact]
    public void A_partial_undo_answers_false_but_still_plays_on()
    {
        using var h = FullTray();
        // Take two off by hand first: five are left for the seven undos.
        Assert.True(h.Board.RevertLastOpt());
        Assert.True(h.Board.RevertLastOpt());
        // False means that not all seven undos found an object, not that the level is still lost:
        // the tray is cleared and play resumes.
        Assert.False(h.Board.GameRespawn(false));
        Assert.Empty(h.Board.TableMatchItems);
        Assert.Equal(GameState.Playing, h.Board.State);
    }

    [Fact]
    public void The_second_chance_after_a_timeout_counts_sixty_seconds_up_on_real_time()
    {
        using var h = new BoardHarness("AAABBBCCC", countdown: 20);
        h.Start();
        h.StepSeconds(21);
        Assert.True(Assert.Single(h.Fails).IsTimeOut);
        Assert.Equal(0, h.Board.CountDownTime);

        Assert.True(h.Board.GameRespawn(true));
        Assert.Equal(GameState.StartProp, h.Board.State);
        // The total holds the full sixty at once, while CountDownTime climbs to it over about a
        // second.
        Assert.Equal(60, h.Board.AddTimeTotal);
        Assert.Equal(1, h.Board.CountDownTipTime);
        // Real time: even with the game clock stopped the count goes on.
        h.Host.Platform.Time.TimeScale = 0;
        h.StepSeconds(1.05f);
        Assert.Equal(60, h.Board.CountDownTime, 3);
        // Reaching 60 does not resume play immediately; StartProp lasts a little longer, so the
        // clock does not yet run down.
        Assert.Equal(GameState.StartProp, h.Board.State);
        h.StepSeconds(0.5f);
        Assert.Equal(GameState.Playing, h.Board.State);
        h.Host.Platform.Time.TimeScale = 1;
        h.StepSeconds(1);
        Assert.InRange(h.Board.CountDownTime, 58.9f, 59.1f);
        Assert.Single(h.Fails);
    }

    [Fact]
    public void The_start_extra_time_runs_after_the_window_and_is_kept_on_a_level_without_a_clock()
    {
        using var timed = new BoardHarness("AAABBB", countdown: 50);
        timed.Bag[ItemEnum.ExtraTime] = 1;
        timed.Selected.Add(ItemEnum.ExtraTime);
        timed.Hud.HoldExtraTime = true;
        timed.Board.StartGame();
        timed.StepUntil(() => timed.Hud.PendingExtraTime != null, 30);
        // The item is spent before the HUD's callback runs, so it is gone while the clock still
        // waits to count up.
        Assert.Equal(0, timed.Bag[ItemEnum.ExtraTime]);
        Assert.Equal(GameState.StartProp, timed.Board.State);
        timed.Hud.PendingExtraTime!();
        timed.StepUntil(() => timed.Board.IsPlaying, 200);
        // 50 + 60 = 110, less at most a few frames, as stepping stops as soon as play begins.
        Assert.InRange(timed.Board.CountDownTime, 109.9f, 110f);
        Assert.Equal(6, timed.Board.AllMatchCount);

        using var untimed = new BoardHarness("AAABBB", countdown: -1);
        untimed.Bag[ItemEnum.ExtraTime] = 1;
        untimed.Selected.Add(ItemEnum.ExtraTime);
        untimed.Start();
        // A countdown of -1 means no clock to extend, so the item stays in the bag and no use is
        // reported.
        Assert.Equal(1, untimed.Bag[ItemEnum.ExtraTime]);
        Assert.Equal(-1, untimed.Board.CountDownTime);
        Assert.DoesNotContain(untimed.Reports, r => r.Name == "Use_Items");
    }
}
