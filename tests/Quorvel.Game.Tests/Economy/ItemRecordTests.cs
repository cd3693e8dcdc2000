/*
 * Checks how item and reward records are built from table columns and saved arrays, and what they
 * then tell about price, icon, unlock level and held amount. Bad input does not throw: the result
 * is null or a record without a table row, and the reason goes to the error log. The tests
 * therefore check the result and the log line together. Amounts and prices come from the harness's
 * bag and item table, so changes to that data change the numbers expected here.
 */
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// Shares the "Client" collection, so xUnit does not run it alongside the other classes there.
/// </summary>
[Collection("Client")]
public class ItemRecordTests
{
    [Theory]
    [InlineData(new[] { 1001, 50, 3002, 2 }, "1001x50 3002x2")]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 1001, 50, 3002, 2, 3004 }, null)]
    public void A_reward_list_is_read_pair_by_pair_and_an_odd_length_gives_no_list(int[] column, string? expected)
    {
        using var e = new EconomyHarness();
        var list = RewardItemInfo.ListFrom(column, "Goods are wrong");
        // Null and an empty list are kept apart: an empty column is a valid list of nothing, while
        // five values leave 3004 without an amount and void the whole list.
        Assert.Equal(expected, list == null ? null : string.Join(" ", list.Select(r => (int)r.ItemEnum + "x" + r.Amount)));
        Assert.Equal(expected == null, e.ErrorLogged("Goods are wrong"));
    }

    [Theory]
    [InlineData(new[] { 3002, 2, 9 }, "3002x2")]
    [InlineData(new[] { 3002 }, null)]
    public void A_single_reward_takes_the_first_pair(int[] column, string? expected)
    {
        using var e = new EconomyHarness();
        // Unlike the list reader, this one ignores what follows the first pair, so the stray 9
        // does no harm; a lone id without an amount still gives null.
        var r = RewardItemInfo.From(column, "Free Reward is Error!");
        Assert.Equal(expected, r == null ? null : (int)r.ItemEnum + "x" + r.Amount);
        Assert.Equal(expected == null, e.ErrorLogged("Free Reward is Error!"));
    }

    [Fact]
    public void Records_that_cannot_be_built_have_no_row_and_say_why()
    {
        using var e = new EconomyHarness();
        Assert.Null(new RewardItemInfo(new JArray { 9999, 1 }).Data);
        Assert.True(e.ErrorLogged("Item Data is not Exist! ItemEnum: 9999"));
        Assert.Null(new ItemInfo(new JArray { 1001 }).Data);
        Assert.True(e.ErrorLogged("Item Info Error: [1001]"));
        // The cast picks the constructor that takes a table row, as a bare null does not say which
        // overload is meant.
        Assert.Null(new ItemInfo((ItemData?)null, 3).Data);
        Assert.True(e.ErrorLogged("Item Data is not Exist!"));
    }

    [Fact]
    public void A_reward_tells_what_the_bag_holds_of_it()
    {
        using var e = new EconomyHarness();
        Assert.Equal(100, new RewardItemInfo(ItemEnum.Coin, 5).NowAmount);
        // With its record taken out of the bag, the reward must answer 0 and log the gap instead
        // of throwing.
        e.Bag.ItemInfos.Remove(ItemEnum.Magnet);
        Assert.Equal(0, new RewardItemInfo(ItemEnum.Magnet, 1).NowAmount);
        Assert.True(e.ErrorLogged("Item Info is not Exist! ItemEnum: Magnet"));
    }

    [Fact]
    public void The_price_is_built_once_and_a_short_one_is_no_price()
    {
        using var e = new EconomyHarness();
        var hint = e.Item(ItemEnum.Hint);
        var cost = hint.Cost;
        Assert.NotNull(cost);
        Assert.Equal(ItemEnum.Coin, cost!.ItemEnum);
        Assert.Equal(30, cost.Amount);
        Assert.Same(cost, hint.Cost);

        var cont = e.Item(ItemEnum.Respawn);
        Assert.Null(cont.Cost);
        Assert.Null(cont.Cost);
        // The price was read twice but logged once, so a failed build is remembered just as a good
        // one is.
        Assert.Single(e.H.Logs.Errors, l => l == "Item Cost is Error!");
    }

    [Theory]
    [InlineData(4, "Image/Prop/Hint")]
    [InlineData(5, "Atlas/Prop/Hint")]
    [InlineData(77, null)]
    public void Icons_come_from_a_picture_folder_or_an_atlas(int iconId, string? sprite)
    {
        using var e = new EconomyHarness();
        Assert.Equal(sprite, e.C.Icon[iconId]);
        if (sprite == null) Assert.True(e.ErrorLogged("Not exist icon: 77"));
    }

    [Fact]
    public void An_item_shows_its_icon_and_works_as_a_prop_button_record()
    {
        using var e = new EconomyHarness();
        IPropItemInfo hint = e.Item(ItemEnum.Hint);
        Assert.Equal("Image/Prop/Hint", hint.Icon);
        Assert.Equal(3002, hint.ItemId);
        Assert.Equal(3, hint.UnlockLevel);
        Assert.False(hint.IsUnlock);
        // The unlock level is inclusive: reaching level 3 unlocks an item whose unlock level is 3.
        e.Progress.UnlockLevelIndex = 3;
        Assert.True(hint.IsUnlock);
        bool? done = null;
        hint.Use(1, ok => done = ok);
        Assert.True(done);
        Assert.Equal(1, hint.Amount);
        Assert.Equal("1 Hint", e.Item(ItemEnum.Hint).Format);
    }
}
