using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Economy;

[Collection("Client")]
public class ItemAmountTests
{
    /// <summary>
    /// Each step is "+N R C" or "-N R C" (grant or spend through the bag; R is the answer, T or F;
    /// C the count after), "w N C" (N seconds pass) or "b N C" (the clock is set back N seconds).
    /// The count is the plain amount, the regenerated value or the remaining seconds.
    /// </summary>
    [Theory]
    // plain, no cap
    [InlineData(ItemEnum.Coin, "+50 T 150", "-151 F 150", "-150 T 0", "-1 F 0", "w 9000 0")]
    // plain, capped at 99; a grant the cap leaves no room for grants nothing
    [InlineData(ItemEnum.Hint, "+120 T 99", "+1 F 99", "-99 T 0", "-1 F 0")]
    // regenerating, 5 at most, one per 1800 s, grants may go past 5
    [InlineData(ItemEnum.Live, "+2 T 7", "w 5000 7", "-3 T 4", "w 1799 4", "w 1 5", "w 1800 5",
        "-2 T 3", "w 2700 4", "w 900 5", "-6 F 5", "-1 T 4", "b 60 5", "-1 T 4", "w 1800 5")]
    // regenerating, 3 at most, one per 600 s, never past 3
    [InlineData((ItemEnum)2003, "+1 F 3", "-4 F 3", "-1 T 2", "w 599 2", "w 1 3", "-3 T 0", "w 1250 2", "+5 T 3")]
    // timed: seconds that run down and can be extended
    [InlineData(ItemEnum.UnlimitedLives, "-1 F 0", "+3600 T 3600", "w 600 3000", "-4000 F 3000", "+600 T 3600",
        "-600 T 3000", "w 3000 0", "w 100 0", "+600 T 600")]
    public void Grants_spends_caps_and_time_act_on_the_right_count(ItemEnum id, params string[] steps)
    {
        using var e = new EconomyHarness();
        var record = e.Item(id);
        int plainAmount = record.Amount;
        foreach (var step in steps)
        {
            var p = step.Split(' ');
            long before = e.Count(id);
            int saves = e.Bag.SaveRequests;
            long expected = long.Parse(p[^1]);
            switch (p[0][0])
            {
                case 'w': e.Clock.Advance(long.Parse(p[1])); break;
                case 'b': e.Clock.Advance(-long.Parse(p[1])); break;
                default:
                    int delta = int.Parse(p[0]);
                    Assert.True((p[1] == "T") == e.Bag.AddItem(id, delta), step);
                    long after = e.Count(id);
                    // A change of the count asks for one save at once; anything else for none.
                    Assert.True((after != before) == (e.Bag.SaveRequests > saves), step + ": save request");
                    break;
            }
            Assert.True(expected == e.Count(id), $"{step}: count {e.Count(id)}");
        }
        // Regenerating and timed items leave the plain amount alone.
        if (record.RestoreAmount != null || record.TimingAmount != null) Assert.Equal(plainAmount, record.Amount);
        Assert.Same(record, e.Item(id));
    }

    [Fact]
    public void A_refused_spend_says_so_in_the_log_and_changes_nothing()
    {
        using var e = new EconomyHarness();
        Assert.False(e.Bag.AddItem(ItemEnum.Coin, -500));
        Assert.Equal(100, e.Count(ItemEnum.Coin));
        Assert.True(e.ErrorLogged("Coin: taking 500 refused, 100 held"));
        Assert.Equal(0, e.Bag.SaveRequests);
    }

    [Theory]
    [InlineData(99, -5, 0)]
    [InlineData(99, 120, 99)]
    [InlineData(0, 120, 120)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    public void SetAmount_never_stores_less_than_nothing_and_cuts_to_a_cap_above_0(int max, int amount, int stored)
    {
        var item = new ItemInfo(new ItemData { Id = 3002, ItemType = (int)ItemType.Prop, MaxAmount = max }, 1);
        item.SetAmount(amount);
        Assert.Equal(stored, item.Amount);
    }

    [Fact]
    public void The_amount_notice_runs_only_on_a_change_and_a_failing_listener_harms_no_other()
    {
        var item = new ItemInfo(new ItemData { Id = 3002, ItemType = (int)ItemType.Prop }, 2);
        var heard = new List<(int, int)>();
        item.OnAmountChange += (_, _) => throw new InvalidOperationException("listener fault");
        item.OnAmountChange += (a, b) => heard.Add((a, b));
        item.SetAmount(2);
        Assert.False(item.ChangeAmount(0));
        Assert.False(item.ChangeAmount(-3));
        Assert.Empty(heard);
        Assert.True(item.ChangeAmount(-2));
        Assert.Equal(new[] { (2, 0) }, heard);
    }

    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    // using less than nothing would be a grant
    [InlineData(2, -5, false)]
    [InlineData(2, int.MinValue, false)]
    public void CanUse_needs_a_non_zero_amount_that_is_held(int held, int asked, bool can)
    {
        var item = new ItemInfo(new ItemData { Id = 3002, ItemType = (int)ItemType.Prop }, held);
        Assert.Equal(can, item.CanUse(asked));
        bool? used = null;
        item.Use(asked, ok => used = ok);
        Assert.Equal(can, used);
        Assert.Equal(can ? held - asked : held, item.Amount);
    }

    [Fact]
    public void A_negative_use_of_a_bag_item_is_refused_with_a_log_line_and_no_save()
    {
        using var e = new EconomyHarness();
        var hint = e.Item(ItemEnum.Hint);
        bool? used = null;
        hint.Use(-5, ok => used = ok);
        Assert.False(used);
        Assert.Equal(2, hint.Amount);
        Assert.True(e.ErrorLogged("Hint: using -5 refused"));
        Assert.Equal(0, e.Bag.SaveRequests);
    }

    [Theory]
    // item, a change made first, the grant, its answer, how much it changed the count by, text the log line holds (null: none)
    [InlineData(ItemEnum.Coin, 0, 50, true, 50, null)]
    [InlineData(ItemEnum.Hint, 0, 120, true, 97, "Hint: grant of 120 cut to 97 by its cap 99")]
    [InlineData(ItemEnum.Hint, 97, 1, false, 0, "Hint: grant of 1 cut to 0 by its cap 99")]
    [InlineData(ItemEnum.Coin, 0, int.MaxValue, true, int.MaxValue - 100, "Coin: grant of 2147483647 cut to 2147483547")]
    [InlineData(ItemEnum.Live, 0, 2, true, 2, null)]
    [InlineData((ItemEnum)2003, 0, 1, false, 0, "grant of 1 cut to 0 by its cap 3")]
    [InlineData((ItemEnum)2003, -2, 5, true, 2, "grant of 5 cut to 2 by its cap 3")]
    [InlineData(ItemEnum.UnlimitedLives, 0, 600, true, 600, null)]
    [InlineData(ItemEnum.Hint, 0, -3, false, 0, "Hint: taking 3 refused, 2 held")]
    public void A_grant_tells_how_much_it_granted_and_a_cut_one_says_so(ItemEnum id, int first, int grant, bool answer, int applied, string? log)
    {
        using var e = new EconomyHarness();
        if (first != 0) Assert.True(e.Bag.AddItem(id, first));
        int before = e.H.Logs.Lines.Count;

        Assert.Equal(answer, e.Bag.AddItem(id, grant, out int granted));

        Assert.Equal(applied, granted);
        var said = e.H.Logs.Lines.Skip(before).Select(l => l.Text).Where(t => t.StartsWith("[Item]", StringComparison.Ordinal)).ToList();
        if (log == null) Assert.Empty(said);
        else Assert.Contains(said, t => t.Contains(log, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_cut_by_its_cap_tells_the_caller_what_arrived()
    {
        using var e = new EconomyHarness();
        Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Hint, 100), out int granted));
        Assert.Equal((97, 99), (granted, e.Item(ItemEnum.Hint).Amount));
        Assert.False(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Hint, 1), out granted));
        Assert.Equal(0, granted);
        Assert.False(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Hint, -1), out granted));
        Assert.Equal((0, 99), (granted, e.Item(ItemEnum.Hint).Amount));
    }
}
