/*
 * Checks the shop's rules on the small tables of ShopHarness: reading rows, the rotating timed
 * offers, the short and full lists, limited and regenerating stock, video rows, purchases and
 * restores. A typical test boots a harness, moves the manual clock or changes the configuration,
 * takes a row and compares the coins, the counts and the saved JSON. Reading OfferItem is itself a
 * step, because it starts the show time of the offer it returns, so the order of reads and clock
 * changes matters. Each test has its own harness, and coins start at 100.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Economy;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Shop;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with
/// others marked Client.
/// </summary>
[Collection("Client")]
public class ShopTests
{
    /// <summary>
    /// Keeps the order of the items, so comparing the result with an array checks the display order
    /// as well as the contents.
    /// </summary>
    private static int[] Ids(IEnumerable<ShopItemInfo> items) => items.Select(i => i.Index).ToArray();

    [Fact]
    public void Names_goods_and_types_come_from_the_row()
    {
        using var s = new ShopHarness();
        var item = s.Shop[2006]!;
        // The table holds "No|Ads": the bar becomes a space in Name, and ShortName is the part
        // before it.
        Assert.Equal(("No Ads", "No"), (item.Name, item.ShortName));
        Assert.Same(item.Name, item.Name);
        Assert.Equal(ShopItemType.Bundle, item.Type);
        // Goods are read as pairs of item and amount: "5001 1 1001 500" gives one NoAd and 500
        // coins. The next check wants the same list object on a second read.
        Assert.Equal(new[] { (ItemEnum.NoAd, 1), (ItemEnum.Coin, 500) }, item.Payload.Select(r => (r.ItemEnum, r.Amount)));
        Assert.Same(item.Payload, item.Payload);
        Assert.Same(s.IAP[206], item.IAPInfo);
        Assert.True(s.Shop[2001]!.IsRecommend);
        Assert.Null(s.Shop[4001]!.IAPInfo);
        Assert.Null(s.Shop.GetItem(12345));
        // Three rows sell the same product: the first in table order answers; a row without a product never does.
        Assert.Equal(1001, s.Shop.GetItemByStoreID("t.coins")?.Index);
        Assert.Null(s.Shop.GetItemByStoreID(""));
        Assert.Null(s.Shop.GetItemByStoreID("t.unknown"));

        // "1001 200 3002" leaves the last item without an amount, and the whole payload becomes
        // empty, not just the broken pair. It is read twice because the error must be logged only
        // once.
        Assert.Empty(s.Shop[7002]!.Payload);
        Assert.Empty(s.Shop[7002]!.Payload);
        Assert.Single(s.E.H.Logs.Errors, e => e.Contains(ShopItemInfo.GoodsError));
    }

    [Fact]
    public void With_ads_removed_the_rows_that_remove_them_leave_every_list()
    {
        using var s = new ShopHarness();
        Assert.Contains(2006, Ids(s.Shop.GetItems(ShopItemType.Bundle)));
        // Row 2006 has a NoAd item among its goods and row 2001 has only coins, so just the first
        // may become unavailable.
        s.E.Ads.IsRemoveAd = true;
        Assert.False(s.Shop[2006]!.CanGet);
        Assert.True(s.Shop[2001]!.CanGet);
        Assert.DoesNotContain(2006, Ids(s.Shop.GetItems(ShopItemType.Bundle)));
        Assert.DoesNotContain(2006, Ids(s.Shop.GetShowItems(true)));
    }

    [Theory]
    // the store's answer → granted, what the answer says, coins after (100 at the start)
    [InlineData(true, 400)]
    [InlineData(false, 100)]
    public void A_one_time_pack_bought_through_the_desktop_store_grants_once_saves_and_leaves_the_list(bool confirm, int coins)
    {
        using var s = new ShopHarness();
        var pack = s.Shop[6001]!;
        Assert.Contains(6001, Ids(s.Shop.GetShowItems(true)));

        var answers = s.Take(6001, decide: confirm);
        Assert.Equal(new[] { confirm }, answers);
        Assert.Equal(coins, s.Coins);
        Assert.Equal(confirm ? 1 : 0, pack.GetCount);
        // The fallback of -1 differs from both expected values, so a count missing from the save
        // fails the test instead of passing as zero.
        Assert.Equal(confirm ? 1 : 0, s.Saved["6001"]["GetCount"].OptInt(-1));
        Assert.Equal(!confirm, pack.IsRemainCount);
        Assert.Equal(!confirm, Ids(s.Shop.GetShowItems(true)).Contains(6001));
        Assert.False(s.IAP.IsConsuming);
        // After a refusal the pack can still be bought, so the second take applies only to the
        // confirmed case.
        if (!confirm) return;

        // Bought: a second take answers no at once, and the store is not asked.
        var again = s.Take(6001);
        Assert.Equal(new[] { false }, again);
        Assert.Empty(s.Choice.Pending);
        Assert.False(s.IAP.IsConsuming);
        Assert.Equal(coins, s.Coins);
    }

    [Theory]
    // seconds after T, the offer then
    [InlineData(0, 3001)]
    [InlineData(86399, 3001)]
    [InlineData(86400, 3002)]
    public void The_offer_runs_for_its_show_time_then_the_next_one_takes_its_place(long after, int expected)
    {
        using var s = new ShopHarness();
        Assert.Equal(3001, s.Shop.OfferItem?.Index);
        // The first read of OfferItem stamped this start; the limit of 86400 seconds counts from
        // it, and the offer is already over at exactly T + 86400.
        Assert.Equal(ShopHarness.T, s.Shop[3001]!.StartShowTime);
        s.E.Clock.UtcNowSeconds = ShopHarness.T + after;
        Assert.Equal(expected, s.Shop.OfferItem?.Index);
        Assert.True(s.Shop.HasOffer);
    }

    [Fact]
    public void When_every_offer_has_run_out_there_is_none()
    {
        using var s = new ShopHarness();
        Assert.Equal(3001, s.Shop.OfferItem?.Index);
        s.E.Clock.UtcNowSeconds = ShopHarness.T + 86400;
        // This read starts 3002 at T + 86400, so it ends at T + 172800. Without it 3002 would not
        // have started and could still be shown at that later time. Nothing follows it, since 3003
        // needs level 50.
        Assert.Equal(3002, s.Shop.OfferItem?.Index);
        s.E.Clock.UtcNowSeconds = ShopHarness.T + 2 * 86400;
        Assert.Null(s.Shop.OfferItem);
        Assert.False(s.Shop.HasOffer);
    }

    [Fact]
    public void A_bought_offer_gives_way_to_the_next()
    {
        using var s = new ShopHarness();
        Assert.Equal(3001, s.Shop.OfferItem?.Index);
        Assert.Equal(new[] { true }, s.Take(3001, decide: true));
        Assert.Equal(3002, s.Shop.OfferItem?.Index);
    }

    [Theory]
    // seconds after T, re-armed
    [InlineData(6 * 86400 - 1, false)]
    [InlineData(6 * 86400, true)]
    public void An_offer_is_armed_again_after_the_refresh_days(long after, bool rearmed)
    {
        using var s = new ShopHarness();
        Assert.Equal(3001, s.Shop.OfferItem?.Index);
        Assert.Equal(new[] { true }, s.Take(3001, decide: true));
        s.E.Clock.UtcNowSeconds = ShopHarness.T + after;
        // RefreshOffer tells whether it armed anything. With the default setting the change comes
        // at 6 × 86400 = 518400 seconds; one second earlier the start and the count stay as they
        // were.
        Assert.Equal(rearmed, s.Shop.RefreshOffer());
        var offer = s.Shop[3001]!;
        Assert.Equal(rearmed ? (0L, 0) : (ShopHarness.T, 1), (offer.StartShowTime, offer.GetCount));
        Assert.Equal(rearmed, offer.IsRemainCount);
    }

    [Fact]
    public void The_refresh_days_come_from_the_configuration_and_the_daily_refresh_rearms()
    {
        using var s = new ShopHarness();
        s.E.C.Config.offer_refresh_day = 2;
        Assert.Equal(3001, s.Shop.OfferItem?.Index);
        s.E.Clock.UtcNowSeconds = ShopHarness.T + 2 * 86400;
        // The shop listens for this event, so the offer is armed again without a direct call to
        // RefreshOffer. Two days are enough here because the configured value replaces the default
        // wait.
        s.E.C.Event.SendEvent(EventEnum.DailyRefresh);
        Assert.Equal(0, s.Saved["3001"]["StartShowTime"].OptLong(-1));
    }

    [Fact]
    public void The_start_of_an_offer_survives_a_save_and_a_reload()
    {
        string dir = ClientCore.ClientHarness.NewTempDir();
        try
        {
            // The first harness must save and be disposed before the second opens the same folder,
            // and keepData leaves the files in place for it.
            using (var s = new ShopHarness(dataDir: dir, keepData: true))
            {
                Assert.Equal(3001, s.Shop.OfferItem?.Index);
                Assert.Equal(ShopHarness.T, s.Saved["3001"]["StartShowTime"].OptLong(0));
                s.E.C.SaveAllInfo();
            }
            using var again = new ShopHarness(dataDir: dir);
            // One second before the limit, counted from the saved start. Had the reload begun the
            // show time afresh, 3001 would still be up at T + 86400 and the last check would fail.
            again.E.Clock.UtcNowSeconds = ShopHarness.T + 86399;
            Assert.Equal(ShopHarness.T, again.Shop[3001]!.StartShowTime);
            Assert.Equal(3001, again.Shop.OfferItem?.Index);
            again.E.Clock.UtcNowSeconds = ShopHarness.T + 86400;
            Assert.Equal(3002, again.Shop.OfferItem?.Index);
        }
        finally
        {
            // The second harness is declared inside the try block, so it is disposed before the
            // folder is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_offer_without_a_time_limit_never_runs_out_and_keeps_its_start()
    {
        using var s = new ShopHarness();
        s.E.Progress.UnlockLevelIndex = 50;
        // Both timed offers get a start one full day back, so they have run out at T and only
        // 3003, unlocked by level 50, is left.
        s.Shop[3001]!.StartShowTime = s.Shop[3002]!.StartShowTime = ShopHarness.T - 86400;
        Assert.Equal(3003, s.Shop.OfferItem?.Index);
        var lasting = s.Shop[3003]!;
        Assert.False(lasting.IsLimitTime);
        Assert.Equal(ShopHarness.T, s.Saved["3003"]["StartShowTime"].OptLong(0));
        s.E.Clock.UtcNowSeconds = ShopHarness.T + 5 * 86400;
        Assert.Equal(3003, s.Shop.OfferItem?.Index);
        Assert.Equal(ShopHarness.T, lasting.StartShowTime);
        s.E.Reload();
        // The item is fetched again after the reload, so the start is read from the reloaded shop
        // and not from the object held before.
        Assert.Equal(ShopHarness.T, s.Shop[3003]!.StartShowTime);
    }

    [Fact]
    public void No_offer_while_purchases_are_switched_off()
    {
        using var s = new ShopHarness();
        s.E.C.Config.IAPEnable = false;
        Assert.Null(s.Shop.OfferItem);
        // With purchases off, asking for the offer must not start its clock either, or its time
        // would run while nobody can see it.
        Assert.Equal(0, s.Shop[3001]!.StartShowTime);
    }

    /// <summary>
    /// Both lists hold six rows. At level 1 no offer is unlocked and three bundles fit; at level 5
    /// the offer takes one of those places and 2003 drops out. The one-time pack and the
    /// regenerating gift are in neither.
    /// </summary>
    [Theory]
    // unlocked level (5 unlocks the timed offers), what the short list holds by display order
    [InlineData(1, new[] { 2001, 2002, 2003, 4001, 1001, 1002 })]
    [InlineData(5, new[] { 3001, 2001, 2002, 4001, 1001, 1002 })]
    public void The_short_list_takes_the_offer_a_few_bundles_one_video_row_and_two_coin_packs(int level, int[] expected)
    {
        using var s = new ShopHarness();
        s.E.Progress.UnlockLevelIndex = level;
        Assert.Equal(expected, Ids(s.Shop.GetShowItems(false)));
    }

    [Fact]
    public void The_full_list_holds_every_kind_by_display_order()
    {
        using var s = new ShopHarness();
        // Sorted by OrderIndex. 3002 is absent because one offer shows at a time, and 3003, 7001
        // and 7002 are still locked at level 5.
        Assert.Equal(new[] { 3001, 6001, 2001, 2002, 2003, 2006, 4001, 4002, 5001, 1001, 1002, 1003 }, Ids(s.Shop.GetShowItems(true)));
    }

    [Fact]
    public void A_short_table_gives_a_short_list()
    {
        const string table = """
            Id,OrderIndex,Name,Desc,Recommend,IconId,Type,Goods,UnlockLevel,RestoreTime,LimitCount,LimitTime,IAPId
            2001,20,B1,,,1,2000,1001 10,1,0,-1,0,201
            1001,40,Coin|Pouch,,,1,1000,1001 200,1,0,-1,0,101
            """;
        using var s = new ShopHarness(shopTable: table);
        Assert.Equal(new[] { 2001, 1001 }, Ids(s.Shop.GetShowItems(false)));
    }

    [Fact]
    public void A_free_row_is_granted_at_once_and_saved()
    {
        using var s = new ShopHarness();
        // Cleared after the boot so that only requests made by the grant are counted.
        s.E.Bag.SaveRequests = 0;
        var answers = new List<bool>();
        s.Shop[5001]!.Get(answers.Add, "Shop", "Test");
        // No frame is stepped between the take and this check: a free row must answer within the
        // call itself.
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(115, s.Coins);
        Assert.Equal(1, s.Saved["5001"]["GetCount"].OptInt(0));
        Assert.True(s.E.Bag.SaveRequests > 0);
    }

    [Fact]
    public void A_regenerating_row_runs_out_comes_back_and_keeps_its_stock_through_a_reload()
    {
        using var s = new ShopHarness();
        var gift = s.Shop[5001]!;
        Assert.True(gift.IsAutoRestore);
        // The callback may be null. Two takes use up the stock of 2 and bring the coins to 100 + 2
        // × 15 = 130, which the refused third take must not change.
        foreach (int _ in new[] { 1, 2 }) gift.Get(null, "Shop", "Test");
        Assert.False(gift.IsRemainCount);
        var answers = new List<bool>();
        gift.Get(answers.Add, "Shop", "Test");
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(130, s.Coins);
        // Still listed, to show when it comes back.
        Assert.Contains(5001, Ids(s.Shop.GetShowItems(true)));

        var saved = s.Saved["5001"];
        // Two missing pieces at 3600 seconds each put the full stock at T + 7200.
        Assert.Equal((0, ShopHarness.T, ShopHarness.T + 7200), (saved["RestoreValue"].OptInt(-1), saved["RestoreStart"].OptLong(0), saved["RestoreEnd"].OptLong(0)));

        // The second save waits for the write throttle; let it reach the disk the reload reads.
        s.E.H.Host.StepSeconds(2f);
        // 4200 seconds after T, one piece has come back and 600 seconds of the next have passed,
        // leaving 3600 - 600 = 3000. GetCount remains 2, because regained stock does not undo the
        // takes.
        s.E.Clock.UtcNowSeconds = ShopHarness.T + 3600 + 600;
        s.E.Reload();
        gift = s.Shop[5001]!;
        Assert.Equal(1, gift.RestoreCount!.NowValue);
        Assert.Equal(3000, gift.RestoreCount.RestoreNextTime);
        Assert.Equal(2, gift.GetCount);
        Assert.True(gift.IsRemainCount);
    }

    [Theory]
    // coin_free_count, videos watched, answer of the next take
    [InlineData(10, 10, false)]
    [InlineData(10, 9, true)]
    [InlineData(-1, 12, true)]
    public void Video_rows_follow_the_daily_count_of_the_configuration(int limit, int watched, bool next)
    {
        using var s = new ShopHarness();
        s.E.C.Config.coin_free_count = limit;
        for (int i = 0; i < watched; i++) Assert.Equal(new[] { true }, s.Take(4001, decide: true));
        Assert.Equal(100 + 20 * watched, s.Coins);
        // The configured limit applies without rewriting the row, which still says 10. With -1
        // there is no limit, so the twelve videos of the last case go past the row's own number.
        Assert.Equal(10, s.Shop[4001]!.Data.LimitCount);

        var answers = new List<bool>();
        s.Shop[4001]!.Get(answers.Add, "Shop", "Test");
        s.E.H.Host.StepSeconds(0.1f);
        // An allowed take shows as a video question waiting for its answer; a refused one asks
        // nothing and has already answered no.
        if (next) Assert.Single(s.Choice.Pending);
        else Assert.Equal(new[] { false }, answers);
        // An exhausted video row stays listed.
        Assert.Contains(4001, Ids(s.Shop.GetShowItems(false)));
    }

    [Fact]
    public void The_daily_refresh_gives_video_rows_their_count_back_and_saves()
    {
        using var s = new ShopHarness();
        s.E.C.Config.coin_free_count = 2;
        s.Take(4001, decide: true);
        s.Take(4001, decide: true);
        // A coin pack is bought as well, to show that the refresh resets video rows and leaves the
        // counts of purchases alone.
        s.Take(1001, decide: true);
        Assert.False(s.Shop[4001]!.IsRemainCount);
        s.E.C.Event.SendEvent(EventEnum.DailyRefresh);
        Assert.True(s.Shop[4001]!.IsRemainCount);
        Assert.Equal(0, s.Saved["4001"]["GetCount"].OptInt(-1));
        // Other rows count for good.
        Assert.Equal(1, s.Saved["1001"]["GetCount"].OptInt(-1));
    }

    [Fact]
    public void A_video_not_watched_to_the_end_grants_nothing()
    {
        using var s = new ShopHarness();
        Assert.Equal(new[] { false }, s.Take(4001, decide: false));
        Assert.Equal((100, 0), (s.Coins, s.Shop[4001]!.GetCount));
    }

    [Fact]
    public void A_video_that_is_not_ready_answers_no()
    {
        using var s = new ShopHarness(videoReady: false);
        // No decision is passed, because a video that is not ready raises no question and the no
        // arrives by itself.
        var answers = s.Take(4001);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal((100, 0), (s.Coins, s.Shop[4001]!.GetCount));
    }

    [Theory]
    // a purchase row that cannot be sold → what the log says
    [InlineData(7001, "names the product 999")]
    [InlineData(7002, "has no goods")]
    public void A_purchase_row_that_cannot_grant_is_refused_before_the_store_is_asked(int id, string logged)
    {
        // The interface is switched on because the test also reads the failure message shown to
        // the player. Row 7001 fails for its missing product, while 7002 has a product but
        // unreadable goods.
        using var s = new ShopHarness(ui: true);
        var answers = s.Take(id);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(s.Choice.Pending);
        Assert.False(s.IAP.IsConsuming);
        Assert.Equal(0.0, s.IAP.TotalPayAmount);
        Assert.Contains(s.E.H.Logs.Errors, e => e.Contains(logged));
        Assert.Contains("Purchase Failed", s.E.TopTexts());
        Assert.DoesNotContain("Purchase Successful", s.E.TopTexts());
        Assert.Equal(0, s.Shop[id]!.GetCount);
    }

    [Fact]
    public void The_remove_ads_button_buys_row_2006_and_its_goods_come_through_the_bag()
    {
        using var s = new ShopHarness();
        var e = s.E;
        // Hands the player the real shop along with the harness's other services, so that
        // RemoveAds goes through row 2006.
        e.Player.Use(new EconomyServices
        {
            Progress = e.Progress, Ads = e.Ads, Analytics = e.Analytics, Activities = e.Activities, Shop = e.C.Shop,
            Bank = e.Bank, Themes = e.Themes, Store = e.Store, System = e.SystemLinks, Windows = e.Windows,
        });
        // Cleared after the wiring, so a RemoveAd found later can only come from the purchase. It
        // must be absent while the question is open and present after the yes.
        e.Calls.Clear();
        e.Player.RemoveAds();
        e.H.Host.StepSeconds(0.1f);
        Assert.Equal(("RemoveAds", "Main"), (s.IAP[206]!.LocalPath, s.IAP[206]!.FromPath));
        Assert.DoesNotContain("RemoveAd", e.Calls);
        s.Choice.Decide(true);
        e.H.Host.StepSeconds(ModIAP.TipSeconds + 0.3f);

        Assert.Contains("RemoveAd", e.Calls);
        Assert.Equal(1, e.Item(ItemEnum.NoAd).Amount);
        Assert.Equal(600, s.Coins);
        Assert.Equal(1, s.Saved["2006"]["GetCount"].OptInt(0));
    }

    [Fact]
    public void A_restore_gives_back_only_the_removal_of_ads_never_the_goods_or_the_bank()
    {
        using var s = new ShopHarness();
        var e = s.E;
        e.Calls.Clear();
        // True means at least one product changed something. The piggy bank's product and the
        // unknown one are passed over without stopping the rest.
        Assert.True(s.Shop.ApplyItemsByStoreID(new JArray { "t.no_ads", "t.piggy", "com.elsewhere.unknown" }));
        Assert.Equal(new[] { "RemoveAd" }, e.Calls);
        Assert.Equal((100, 0), (s.Coins, e.Item(ItemEnum.NoAd).Amount));
        // A restore is not counted as a purchase, and neither the 500 coins nor the NoAd item of
        // the row is handed out.
        Assert.Equal(0, s.Shop[2006]!.GetCount);

        // Once ads are off a second restore changes nothing.
        e.Ads.IsRemoveAd = true;
        Assert.False(s.Shop.ApplyItemsByStoreID(new JArray { "t.no_ads" }));
        Assert.False(s.Shop.ApplyItemsByStoreID(null));
        Assert.False(s.Shop.ApplyItemsByStoreID(new JArray()));
        // The list was not cleared after the first restore, so a single entry proves the later
        // calls removed nothing again.
        Assert.Equal(new[] { "RemoveAd" }, e.Calls);
    }

    [Fact]
    public void The_store_restore_goes_through_the_shop_and_grants_no_goods()
    {
        string dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(Path.Combine(dir, "native"));
        // Written before the harness boots, so the desktop store starts with both products already
        // owned.
        File.WriteAllText(Path.Combine(dir, "native", "purchases.json"), "{\"t.no_ads\":1,\"t.piggy\":1}");
        using var s = new ShopHarness(dataDir: dir);
        s.E.Calls.Clear();
        var found = new List<bool>();
        s.IAP.QueryNonConsumables(found.Add);
        // The answer arrives in a later frame, so the host has to run before the callback's list
        // is read.
        s.E.H.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { true }, found);
        Assert.Equal(new[] { "RemoveAd" }, s.E.Calls);
        Assert.Equal((100, 0), (s.Coins, s.E.Item(ItemEnum.NoAd).Amount));
    }

    [Fact]
    public void The_daily_show_saves_at_once_and_the_daily_refresh_clears_it()
    {
        using var s = new ShopHarness();
        IShopOffers offers = s.Shop;
        Assert.False(offers.HasDailyShow);
        offers.MarkDailyShow();
        // Read straight after the mark with no frame or save call between, so the flag must
        // already be in the saved data.
        Assert.True(s.Saved["HasDailyShow"].OptBool(false));
        s.E.C.Event.SendEvent(EventEnum.DailyRefresh);
        Assert.False(s.Shop.HasDailyShow);
        // The fallback is true, so the refresh has to store false; a missing key would fail.
        Assert.False(s.Saved["HasDailyShow"].OptBool(true));
    }
}
