/*
 * Catches the board in the middle of an unfinished action, such as a clock counting up or a hinted
 * object growing, then interrupts it with a record, a respawn or a full tray. BoardHarness
 * supplies the level, the HUD and the stepped clock, and the asserts read the board, its record
 * and the log. Step lengths are part of each case: a longer step would let the action finish and
 * the test would pass by its subject.
 */
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Board;

/// <summary>Bought time in a record, a hint still growing at a second chance, and a hint that finds the tray full.</summary>
public class PropEdgeTests
{
    /// <summary>
    /// Selects when the record is taken: with the HUD's callback still held, half a second after it
    /// ran, or half a second after a respawn from a timeout.
    /// </summary>
    public enum Bought { StartPropWhileItsWindowPlays, StartPropCountingUp, SecondChanceCountingUp }

    [Theory]
    [InlineData(Bought.StartPropWhileItsWindowPlays)]
    [InlineData(Bought.StartPropCountingUp)]
    [InlineData(Bought.SecondChanceCountingUp)]
    public void A_record_taken_while_bought_time_is_still_to_show_keeps_all_sixty_seconds(Bought when)
    {
        using var h = new BoardHarness("AAABBBCCC", countdown: 20);
        if (when == Bought.SecondChanceCountingUp)
        {
            h.Start();
            h.StepSeconds(21);
            Assert.True(Assert.Single(h.Fails).IsTimeOut);
            Assert.True(h.Board.GameRespawn(true));
        }
        else
        {
            h.Bag[ItemEnum.ExtraTime] = 1;
            h.Selected.Add(ItemEnum.ExtraTime);
            // Holding leaves the callback in PendingExtraTime, so the test decides whether the
            // count-up has begun when the record is taken.
            h.Hud.HoldExtraTime = true;
            h.Board.StartGame();
            h.StepUntil(() => h.Hud.PendingExtraTime != null, 30);
            if (when == Bought.StartPropCountingUp) h.Hud.PendingExtraTime!();
        }
        // A timeout leaves the clock at 0, while a start prop runs before play has used up any of
        // the level's 20 seconds.
        float before = when == Bought.SecondChanceCountingUp ? 0 : 20;
        if (when != Bought.StartPropWhileItsWindowPlays)
        {
            // Half-way through the count-up.
            h.StepSeconds(0.5f);
            Assert.InRange(h.Board.CountDownTime, before + 10, before + 50);
        }
        Assert.Equal(GameState.StartProp, h.Board.State);

        var record = h.Board.RecordInfo();
        // The record must include the seconds not yet shown. At half a second the clock reads
        // roughly before + 30, yet 80 (or 60 after a timeout) is stored.
        Assert.Equal(before + 60, record["CountDownTime"].OptFloat(0), 3);
        Assert.Equal(60, record["AddTimeTotal"].OptFloat(0), 3);

        // Resumed, the level has the whole clock and no second helping.
        using var again = new BoardHarness("AAABBBCCC", countdown: 20) { StoredRecord = record };
        again.Board.StartGame();
        again.StepUntil(() => again.Board.IsPlaying, 60);
        Assert.InRange(again.Board.CountDownTime, before + 59.5f, before + 60);
        Assert.Equal(60, again.Board.AddTimeTotal, 3);
    }

    [Fact]
    public void The_count_up_ends_with_nothing_owed_so_a_later_record_holds_the_plain_clock()
    {
        using var h = new BoardHarness("AAABBBCCC", countdown: 20);
        h.Start();
        h.StepSeconds(21);
        Assert.True(h.Board.GameRespawn(true));
        h.StepUntil(() => h.Board.IsPlaying, 200);
        h.StepSeconds(2);
        var record = h.Board.RecordInfo();
        Assert.Equal(h.Board.CountDownTime, record["CountDownTime"].OptFloat(0), 3);
        // Sixty seconds were added to an empty clock and two were played, so about 58 remain.
        // AddTimeTotal stays at 60 because it counts time given, not time left.
        Assert.InRange(h.Board.CountDownTime, 57.5f, 58.5f);
        Assert.Equal(60, record["AddTimeTotal"].OptFloat(0), 3);
    }

    [Fact]
    public void The_second_chance_after_a_full_tray_also_sends_back_a_hinted_object_still_growing()
    {
        using var h = new BoardHarness("AAABBBCCCDDDEEEFFF");
        h.Start();
        h.PutOnTray("AABCDE");
        Assert.True(h.Board.Hint());                    // the third A grows
        var growing = Assert.Single(h.Board.AllMatchItems, m => m.State == MatchState.OnDrag);
        // The tray fills (and the level is lost) before the growth ends.
        Assert.True(h.Board.AddMatchToTable(h.First('F')));
        h.StepUntil(() => h.Fails.Count == 1, 30);
        Assert.False(h.Fails[0].IsTimeOut);
        Assert.Equal(MatchState.OnDrag, growing.State);

        Assert.True(h.Board.GameRespawn(false));
        h.StepSeconds(2);
        Assert.Equal("", h.Tray);
        Assert.Equal(MatchState.Normal, growing.State);
        // Scale and outline are checked as well as state, since an interrupted growth could leave
        // the object enlarged or highlighted.
        Assert.Equal(MatchThing.NORMAL_SCALE, growing.mTransform.LocalScale.X, 2);
        Assert.All(growing.mOutline, r => Assert.False(r.Highlight));
        Assert.Equal(GameState.Playing, h.Board.State);
        // A fresh hint works again.
        Assert.True(h.Board.Hint());
    }

    [Fact]
    public void A_hinted_object_that_finds_the_tray_full_is_not_logged_as_a_fault()
    {
        using var h = new BoardHarness("AAABBBCCCDDDEEEFFF");
        h.Start();
        h.PutOnTray("ABCDE");
        Assert.True(h.Board.Hint());                    // two Es grow
        var grown = h.Board.AllMatchItems.Where(m => m.State == MatchState.OnDrag).ToList();
        Assert.Equal(2, grown.Count);
        // The player fills the tray while they grow; those two land only after the growth ends.
        h.StepSeconds(0.2f);
        // Five on the tray plus two Fs make seven, which leaves no slot for either E when its
        // growth ends.
        Assert.True(h.Board.AddMatchToTable(h.First('F')));
        Assert.True(h.Board.AddMatchToTable(h.First('F')));
        h.StepSeconds(1);

        Assert.All(grown, m => Assert.Equal(MatchState.Normal, m.State));
        // "Table Full" is the error AddMatchToTable logs on refusal; a hint that comes too late
        // must leave only an ordinary line.
        Assert.DoesNotContain(h.Logs.Errors, e => e.Contains("Table Full"));
        Assert.Contains(h.Logs.Lines, l => l.Text.Contains("A hinted object found the tray full"));
        // The tray that filled still ends the level as usual.
        Assert.Single(h.Fails);
    }
}
