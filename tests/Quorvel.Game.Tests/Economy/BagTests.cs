/*
 * Checks how the bag is filled from the item table and a saved document, and what granting,
 * rewarding and selecting do to its records. Each test boots a client through EconomyHarness,
 * either fresh or from JSON built with Doc, then looks at the records, the fakes' noted calls, the
 * logged errors and the number of saves asked for. The harness sets SaveRequests to zero at the
 * end of its constructor, so that number covers only what follows. The seed document travels
 * through a static field, which is why the class sits in the "Client" collection.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

[Collection("Client")]
public class BagTests
{
    /// <summary>
    /// A fixed starting second for the clock, so that saved timestamps can be written as offsets
    /// from it.
    /// </summary>
    private const long T0 = 1_766_448_000;

    /// <summary>
    /// The text goes in as raw JSON without quoting or checks, so a test can also pass a member
    /// that is no object, such as 5.
    /// </summary>
    private static string Doc(string bagMember) => "{\"ModBag\":" + bagMember + "}";

    [Fact]
    public void A_fresh_save_holds_every_row_at_its_initial_amount_new_and_unselected()
    {
        using var e = new EconomyHarness();
        var ids = e.Bag.ItemInfos.Keys.Select(k => (int)k).OrderBy(k => k).ToArray();
        // Sorted first, so only the set of ids matters here. It includes 3007, which the table
        // marks as hidden.
        Assert.Equal(new[] { 1001, 2001, 2002, 2003, 3002, 3004, 3005, 3007, 5001 }, ids);
        Assert.Equal(100, e.Count(ItemEnum.Coin));
        Assert.Equal(5, e.Count(ItemEnum.Live));
        Assert.Equal(2, e.Count(ItemEnum.Hint));
        // Unlimited lives are a timed item, so this zero is the remaining seconds and not a stored
        // amount.
        Assert.Equal(0, e.Count(ItemEnum.UnlimitedLives));
        Assert.All(e.Bag.ItemInfos.Values, r => Assert.True(r.IsNew));
        Assert.All(e.Bag.ItemInfos.Values, r => Assert.False(r.isSelected));
        Assert.Equal(0, e.Bag.SaveRequests);
    }

    /// <summary>
    /// The arguments are the bag's JSON, the expected coins, new flag and cost count, and a part of
    /// the expected error. An unreadable or negative Amount inside a record gives 0, while a record
    /// that can't be used at all gives the table's initial 100.
    /// </summary>
    [Theory]
    [InlineData("{\"1001\":{\"Amount\":250}}", 250, true, 0, null)]
    [InlineData("{\"1001\":{\"Amount\":250,\"New\":false,\"CostCount\":4}}", 250, false, 4, null)]
    // a field of the wrong kind reads as its default, the others as saved
    [InlineData("{\"1001\":{\"Amount\":\"lots\",\"New\":false,\"CostCount\":4}}", 0, false, 4, "\"Amount\" is not of its kind")]
    [InlineData("{\"1001\":{\"Amount\":250,\"New\":\"no\",\"CostCount\":true}}", 250, true, 0, "\"CostCount\" is not of its kind")]
    [InlineData("{\"1001\":{\"Amount\":-5}}", 0, true, 0, "holds -5")]
    // a record that is not an object, a name that is not an id, a member that is not an object: a new start
    [InlineData("{\"1001\":7}", 100, true, 0, "1001 is not an object")]
    [InlineData("{\"abc\":{\"Amount\":1}}", 100, true, 0, "\"abc\" is not an item id")]
    [InlineData("5", 100, true, 0, null)]
    public void Saved_coins_load_field_by_field(string member, int coins, bool isNew, int costCount, string? error)
    {
        using var e = new EconomyHarness(Doc(member));
        var coin = e.Item(ItemEnum.Coin);
        Assert.Equal(coins, coin.Amount);
        Assert.Equal(isNew, coin.IsNew);
        Assert.Equal(costCount, coin.CostCount);
        // A null error means only that the log is not examined for that row, not that it must be
        // empty.
        if (error != null) Assert.True(e.ErrorLogged(error), "missing log: " + error);
        // The table decides which records exist: "abc" adds none, and an unusable 1001 still
        // leaves its record in place.
        Assert.Equal(9, e.Bag.ItemInfos.Count);
        Assert.Equal(0, e.Bag.SaveRequests);
    }

    [Fact]
    public void A_saved_item_without_a_row_is_not_used_but_is_written_back_as_saved()
    {
        using var e = new EconomyHarness(Doc("{\"9999\":{\"Amount\":3,\"Extra\":[1,2]},\"3002\":{\"Amount\":7}}"));
        Assert.Equal(7, e.Count(ItemEnum.Hint));
        Assert.Null(e.Bag[(ItemEnum)9999]);
        var saved = e.Bag.ToJson();
        // Compared as text, so the unknown member Extra and the order of the members must both
        // come back unchanged.
        Assert.Equal("{\"Amount\":3,\"Extra\":[1,2]}", saved["9999"].ToString());
        Assert.Equal(7, saved["3002"]["Amount"].OptInt());
    }

    [Fact]
    public void Saved_regeneration_and_timing_are_brought_up_to_date_at_load()
    {
        var clock = new ManualClock(T0);
        var doc = Doc("{\"2001\":{\"Amount\":5,\"RestoreValue\":2,\"RestoreStart\":" + (T0 - 3600) + ",\"RestoreEnd\":" + (T0 + 1800) + "}," +
                      "\"2002\":{\"Amount\":0,\"TimingStart\":" + (T0 - 7200) + ",\"TimingEnd\":" + (T0 - 3600) + "}}");
        using var e = new EconomyHarness(doc, clock);
        // Two lives were saved 3600 seconds before T0 and one returns every 1800 seconds, so 3600
        // / 1800 = 2 more have come back: 2 + 2 = 4.
        Assert.Equal(4, e.Count(ItemEnum.Live));
        Assert.False(e.Item(ItemEnum.UnlimitedLives).TimingAmount!.IsRemain);
        // The timer ran out an hour before the start. Its stored end stays as saved and is not
        // reset or moved to the present.
        Assert.Equal(T0 - 3600, e.Item(ItemEnum.UnlimitedLives).TimingAmount!.TimingEnd);
    }

    [Fact]
    public void A_saved_selection_of_a_prop_that_unlocks_later_survives_the_start()
    {
        // Hint unlocks at level 3; the game module tells the unlocked level only after the bag has loaded.
        using var e = new EconomyHarness(Doc("{\"3002\":{\"Amount\":2,\"Selected\":true},\"3004\":{\"Amount\":0,\"Selected\":true}}"));
        // Raised only after the harness has loaded the bag at level 1, so the saved selection has
        // to outlast a time when Hint was still locked.
        e.Progress.UnlockLevelIndex = 5;
        Assert.True(e.Item(ItemEnum.Hint).IsSelected);
        Assert.True(e.Bag.ToJson()["3002"]["Selected"].OptBool());
        // none held: never selected
        Assert.False(e.Item(ItemEnum.Magnet).IsSelected);
        // The fallback of true makes a missing member fail, so the saved form must really hold
        // false.
        Assert.False(e.Bag.ToJson()["3004"]["Selected"].OptBool(true));
    }

    [Fact]
    public void Selecting_needs_the_item_unlocked_and_held()
    {
        using var e = new EconomyHarness();
        var hint = e.Item(ItemEnum.Hint);
        hint.IsSelected = true;
        Assert.False(hint.isSelected);          // locked at level 1
        e.Progress.UnlockLevelIndex = 3;
        hint.IsSelected = true;
        Assert.True(hint.IsSelected);
        // Spends both hints of the initial 2. With none held the selection is gone from the
        // property and, once that has been read, from the field below it as well.
        e.Bag.AddItem(ItemEnum.Hint, -2);
        Assert.False(hint.IsSelected);
        Assert.False(hint.isSelected);
    }

    [Fact]
    public void Granting_an_item_without_a_row_is_refused_with_its_message_and_adds_nothing()
    {
        using var e = new EconomyHarness();
        Assert.False(e.Bag.AddItem((ItemEnum)9999, 1));
        // The id appears twice as a number because an enum value without a name prints as its
        // digits.
        Assert.True(e.ErrorLogged("Item 9999 not exist! ItemEnum: 9999"));
        Assert.Null(e.Bag[(ItemEnum)9999]);
        Assert.Equal(0, e.Bag.SaveRequests);
    }

    [Fact]
    public void Rewards_switch_ads_off_report_coins_before_adding_them_and_refuse_less_than_nothing()
    {
        using var e = new EconomyHarness();
        Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.NoAd, 1)));
        Assert.Equal(1, e.Count(ItemEnum.NoAd));
        Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Coin, 50)));
        Assert.Equal(150, e.Count(ItemEnum.Coin));
        // The report carries the coins held at the moment it was made: 100 and not 150, so it
        // precedes the change. The NoAd grant causes RemoveAd and no report.
        Assert.Equal(new[] { "RemoveAd", "Report earn_virtual_currency {\"value\":50} coins=100" }, e.Calls);

        // Emptied so that the check below sees only what the refused rewards might have called.
        e.Calls.Clear();
        Assert.False(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Coin, -20)));
        // This reward is built from an id and amount array whose id has no row; the next call
        // passes null. Both are answered with false instead of an exception.
        Assert.False(e.Bag.AddReward(new RewardItemInfo(new JArray { 9999, 1 })));
        Assert.False(e.Bag.AddReward(null));
        Assert.Equal(150, e.Count(ItemEnum.Coin));
        Assert.Empty(e.Calls);
        Assert.True(e.ErrorLogged("A reward of -20 Coin is not granted"));
    }

    [Fact]
    public void Each_grant_asks_for_one_save_and_an_empty_list_for_none()
    {
        using var e = new EconomyHarness();
        e.Bag.AddRewards(new List<RewardItemInfo>());
        Assert.Equal(0, e.Bag.SaveRequests);
        e.Bag.AddRewards(new[] { new RewardItemInfo(ItemEnum.Coin, 5), new RewardItemInfo(ItemEnum.Hint, 1), new RewardItemInfo(ItemEnum.Coin, 5) });
        // Saves are counted per entry and not per distinct item: the two coin entries ask twice,
        // and the coins end at 100 + 5 + 5 = 110.
        Assert.Equal(3, e.Bag.SaveRequests);
        Assert.Equal(110, e.Count(ItemEnum.Coin));
        Assert.Equal(3, e.Count(ItemEnum.Hint));
    }

    [Fact]
    public void Lists_by_kind_go_by_id_in_the_bag_and_by_table_order_without_hidden_rows_in_the_table()
    {
        using var e = new EconomyHarness();
        // The table lists 3005 before 3002 and 3004, so id order and table order differ. The
        // hidden 3007 shows up in the bag's list and is missing from the table's.
        Assert.Equal(new[] { 3002, 3004, 3005, 3007 }, e.Bag.GetItems(ItemType.Prop).Select(r => (int)r.ItemEnum));
        Assert.Equal(new[] { 3005, 3002, 3004 }, e.C.Item.GetItems(ItemType.Prop).Select(r => r.Id));
        // Item 2002 is absent although it concerns lives, because its row has the timed type and
        // not the regenerating one.
        Assert.Equal(new[] { 2001, 2003 }, e.Bag.GetItems(ItemType.AutoRestore).Select(r => (int)r.ItemEnum));
    }
}
