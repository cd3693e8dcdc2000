/*
 * Checks the tray, the level clock and the combo counter as plain objects, without booting a game.
 * Time passes only through the seconds given to Step, so each expected tick or window follows from
 * simple sums.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Board;

/// <summary>The board's parts on their own: no scene, no clock but the one passed in.</summary>
public class BoardPartsTests
{
    /// <summary>
    /// The smallest tray object: kind 0 prints as A, 1 as B and so on, which lets a tray be
    /// compared as a string. It rests unless a test says otherwise.
    /// </summary>
    private sealed class Item(int kind) : ITrayItem
    {
        public int Kind { get; } = kind;
        public bool IsResting { get; set; } = true;
        public bool IsFlying { get; set; }
        public override string ToString() => ((char)('A' + Kind)).ToString();
    }

    private static string Letters(Tray<Item> tray) => string.Concat(tray.Items.Select(i => i.ToString()));

    /// <summary>
    /// In ABAC the rearmost A is in slot 2, so a new A takes slot 3 and gives ABAAC. A kind not on
    /// the tray goes to the end.
    /// </summary>
    [Theory]
    [InlineData("AB", "C", "ABC")]
    [InlineData("AB", "A", "AAB")]
    [InlineData("ABC", "B", "ABBC")]
    [InlineData("ABAC", "A", "ABAAC")]
    // The first two keep arrival order even when the second matches the first.
    [InlineData("A", "B", "AB")]
    public void A_new_object_goes_after_the_rearmost_of_its_kind(string before, string added, string after)
    {
        var tray = new Tray<Item>(7);
        // Appended directly, because Insert would group equal kinds and could never build a layout
        // such as ABAC.
        foreach (var c in before) tray.Items.AddLast(new Item(c - 'A'));
        var item = new Item(added[0] - 'A');
        int slot = tray.Insert(item);
        Assert.Equal(after, Letters(tray));
        Assert.Equal(tray.SlotOf(item), slot);
    }

    [Fact]
    public void A_full_tray_or_an_object_already_there_is_refused_and_nothing_changes()
    {
        using var logs = new LogCapture();
        var tray = new Tray<Item>(3);
        var a = new Item(0);
        Assert.Equal(0, tray.Insert(a));
        Assert.Equal(-1, tray.Insert(a));
        tray.Insert(new Item(1));
        tray.Insert(new Item(2));
        Assert.True(tray.IsFull);
        Assert.Equal(-1, tray.Insert(new Item(3)));
        Assert.Equal("ABC", Letters(tray));
        // One error for the duplicate and one for the full tray; both refusals return -1.
        Assert.Equal(2, logs.Errors.Count());
    }

    [Fact]
    public void A_triple_counts_only_resting_objects_of_the_kind()
    {
        var tray = new Tray<Item>(7);
        var items = "AABA".Select(c => new Item(c - 'A')).ToList();
        foreach (var i in items) tray.Items.AddLast(i);
        // With one A in flight only two are resting, which is too few for a triple.
        items[1].IsResting = false;
        items[1].IsFlying = true;
        var found = new List<LinkedListNode<Item>>();
        Assert.False(tray.FindTriple(0, found));
        Assert.True(tray.HasFlying);
        items[1].IsResting = true;
        items[1].IsFlying = false;
        Assert.True(tray.FindTriple(0, found));
        // The three need not be neighbours: slots 0, 1 and 3 match across the B.
        Assert.Equal(new[] { items[0], items[1], items[3] }, found.Select(n => n.Value));
        Assert.Equal(new[] { (0, 3), (1, 1) }, tray.Groups());
    }

    [Fact]
    public void The_clock_ticks_in_its_last_five_seconds_stands_while_frozen_and_times_out_at_zero()
    {
        var clock = new LevelClock();
        clock.Start(7);
        var ticks = new List<ClockTick>();
        clock.Freeze(1);
        // Seven seconds plus one frozen need about 80 steps of 0.1, so 100 leaves room and still
        // ends the loop if no time-out comes.
        for (int i = 0; i < 100; i++)
        {
            var t = clock.Step(0.1f);
            if (t != ClockTick.None) ticks.Add(t);
            if (t == ClockTick.TimeOut) break;
        }
        Assert.Equal(new[] { ClockTick.Tick, ClockTick.Tick, ClockTick.Tick, ClockTick.Tick, ClockTick.Tick, ClockTick.FinalTick, ClockTick.TimeOut }, ticks);
        Assert.Equal(0, clock.CountDownTime);
        Assert.Equal(1, clock.AddTimeTotal);

        var untimed = new LevelClock();
        // A negative countdown means no limit, so even a step of 100 seconds yields nothing.
        untimed.Start(-1);
        Assert.False(untimed.IsTimed);
        Assert.Equal(ClockTick.None, untimed.Step(100));
    }

    [Fact]
    public void Each_triple_in_the_combo_window_earns_one_star_more_and_the_window_shrinks()
    {
        var combo = new ComboCounter();
        Assert.Equal(1, combo.Match());
        Assert.Equal(2, combo.Match());
        Assert.Equal(9.5f, combo.ComboCountdownTotal, 3);
        Assert.Equal(3, combo.Match());
        // Each further triple cuts the window by five percent: 9.5 × 0.95 = 9.025. The stars add
        // up as 1 + 2 + 3 = 6.
        Assert.Equal(9.025f, combo.ComboCountdownTotal, 3);
        Assert.Equal(6, combo.StarCountTotal);
        // Ten seconds outlast the 9.025 window, so the combo falls back to 1 and the next triple
        // earns a single star.
        for (int i = 0; i < 100; i++) combo.Step(0.1f);
        Assert.Equal(1, combo.ComboCount);
        Assert.Equal(1, combo.Match());
    }
}
