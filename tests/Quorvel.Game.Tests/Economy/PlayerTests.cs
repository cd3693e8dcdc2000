/*
 * Checks the player's rules: buying with coins, entering the main screen, the rating prompt, free
 * continues, new-player protection, restoring purchases, removing adverts and the support mail.
 * The harness supplies a clock, a config and services whose calls are recorded, so a test sets the
 * state, triggers one action and compares counts, windows and the order of calls. Calls made
 * during set-up are cleared before the action where the recorded list is compared. Daily limits
 * are reset by sending the DailyRefresh event, and delayed work runs when the host is stepped
 * forward.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// Shares the "Client" collection, so xUnit does not run it alongside the other classes there.
/// </summary>
[Collection("Client")]
public class PlayerTests
{
    /// <summary>
    /// The first row traces a plain purchase: three hints at 30 coins cost 90, so 100 coins become
    /// 10 and the 2 hints held become 5. Five magnets cost 200, and one life costs 60 and lifts the
    /// count from 5 to 6.
    /// </summary>
    [Theory]
    // item, coins held, units, purchases enabled → bought, coins after, units after, tip, shop opened
    [InlineData(ItemEnum.Hint, 100, 3, true, true, 10, 5, null, false)]
    [InlineData(ItemEnum.Hint, 80, 3, true, false, 80, 2, "Coin not Enough", true)]
    [InlineData(ItemEnum.Hint, 80, 3, false, false, 80, 2, "Coin not Enough", false)]
    // Magnet is capped at 5: room is checked before anything is paid
    [InlineData(ItemEnum.Magnet, 500, 6, true, false, 500, 0, "Magnet is full", false)]
    [InlineData(ItemEnum.Magnet, 500, 5, true, true, 300, 5, null, false)]
    // lives may go past their maximum when granted, so there is always room
    [InlineData(ItemEnum.Live, 100, 1, true, true, 40, 6, null, false)]
    // Continue has a price column that is too short: no price
    [InlineData(ItemEnum.Respawn, 500, 1, true, false, 500, 0, null, false)]
    [InlineData(ItemEnum.Hint, 500, 0, true, false, 500, 2, null, false)]
    public void BuyItem_pays_only_for_goods_that_arrive_whole(ItemEnum item, int coins, int count, bool iap,
        bool bought, int coinsAfter, int unitsAfter, string? tip, bool shop)
    {
        using var e = new EconomyHarness(ui: true);
        e.Item(ItemEnum.Coin).SetAmount(coins);
        e.C.Config.IAPEnable = iap;
        e.Calls.Clear();

        // CanBuyItem must agree with BuyItem on the same state, so it is asked first, before the
        // purchase changes coins and units.
        Assert.Equal(bought, e.Player.CanBuyItem(item, count));
        Assert.Equal(bought, e.Player.BuyItem(item, count));
        Assert.Equal(coinsAfter, e.Count(ItemEnum.Coin));
        Assert.Equal(unitsAfter, e.Count(item));
        var tips = e.TopTexts();
        if (tip != null) Assert.Contains(tip, tips);
        else Assert.DoesNotContain(tips, t => t.Contains("Enough") || t.Contains("full"));
        // Too few coins open the shop only while purchases are enabled; with them off the player
        // just gets the tip.
        Assert.Equal(shop, e.UI.IsOpen((int)WindowEnum.Shop));
        if (shop) Assert.Equal("BuyProp", e.UI.GetWindow<Window_Shop>()!.Msg!.fromPath);
        var spent = e.Calls.Where(c => c.StartsWith("Report spend_virtual_currency")).ToList();
        // The record is expected to end with the coins held before paying, while its value is the
        // price, for example value 90 with coins=100.
        if (bought) Assert.Equal($"Report spend_virtual_currency {{\"value\":{coins - coinsAfter},\"item_name\":\"{item}\"}} coins={coins}", Assert.Single(spent));
        else Assert.Empty(spent);
    }

    /// <summary>
    /// The rows fix the order of precedence: activity, then offer, then bank, then theme. An offer
    /// or bank already shown today is passed over, which lets the next one through. A first entry
    /// at level 1 goes straight into play and opens no pop-up, even when all are ready; at level 2
    /// it is treated like a later entry.
    /// </summary>
    [Theory]
    // first entry, highest level, first-interstitial switch, shown before, activity, offer, offer shown today,
    // bank ready, bank shown today, theme → what happened, in order
    [InlineData(true, 1, true, false, true, true, false, true, false, true, "Inter FirstInter|StartGame False False|Banner Main")]
    [InlineData(true, 1, true, true, false, false, false, false, false, false, "StartGame False False|Banner Main")]
    [InlineData(true, 1, false, false, false, false, false, false, false, false, "StartGame False False|Banner Main")]
    [InlineData(true, 2, true, false, false, false, false, false, false, false, "SetTheme False True|Main|Banner Main")]
    [InlineData(false, 1, true, false, false, false, false, false, false, false, "SetTheme False True|Main|Banner Main")]
    [InlineData(false, 5, true, true, true, true, false, true, false, true, "SetTheme False True|Main|Activity|Banner Main")]
    [InlineData(false, 5, true, true, false, true, false, true, false, true, "SetTheme False True|Main|MarkOffer|SpecialOffer|Banner Main")]
    [InlineData(false, 5, true, true, false, true, true, true, false, true, "SetTheme False True|Main|MarkBank|PiggyBank|Banner Main")]
    [InlineData(false, 5, true, true, false, false, false, true, true, true, "SetTheme False True|Main|Theme|Banner Main")]
    [InlineData(false, 5, true, true, false, false, false, false, false, false, "SetTheme False True|Main|Banner Main")]
    public void Entering_the_main_screen_opens_at_most_one_pop_up(bool first, int level, bool firstInter, bool interShown,
        bool activity, bool offer, bool offerShown, bool bank, bool bankShown, bool theme, string expected)
    {
        // The offer window shows the shop's own current offer and closes at once without one.
        using var e = new EconomyHarness(ui: true, tables: ShopTables());
        e.Progress.UnlockLevelIndex = level;
        e.C.Config.FirstInterEnable = firstInter;
        e.Player.HasShowFirstInterAd = interShown;
        (e.Activities.CanGetActivityReward, e.Shop.HasOffer, e.Shop.HasDailyShow, e.Bank.IsReady, e.Bank.HasDailyShow, e.Themes.WantsShow) =
            (activity, offer, offerShown, bank, bankShown, theme);
        // Setting up the state may itself leave calls behind, so the list is emptied right before
        // the entry that is compared.
        e.Calls.Clear();

        e.Player.CheckEnterMain(first);

        Assert.Equal(expected, string.Join("|", e.Story()));
        // && binds tighter than ||, so the flag is expected either because this entry showed the
        // interstitial or because it was already set; it is not cleared again.
        Assert.Equal(first && level == 1 && firstInter || interShown, e.Player.HasShowFirstInterAd);
        // A pop-up that was not opened leaves its daily flag alone.
        Assert.Equal(offerShown || expected.Contains("SpecialOffer"), e.Shop.HasDailyShow);
        // Likewise for the bank: its flag turns on only when its own window was opened, so losing
        // to the offer does not use up the day's turn.
        Assert.Equal(bankShown || expected.Contains("PiggyBank"), e.Bank.HasDailyShow);
    }

    /// <summary>
    /// Reads the game's own shop tables from the default resource folder, keyed by file name as the
    /// harness takes them. The offer window needs them to find a current offer.
    /// </summary>
    private static Dictionary<string, string> ShopTables() => new[] { "ShopItemData.csv", "IAPData.csv" }
        .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot(), "Data", f)));

    [Fact]
    public void The_rating_prompt_is_due_after_five_levels_then_every_ten_and_once_a_day()
    {
        using var e = new EconomyHarness(ui: true);
        // These two values drive the trace below: first prompt at level 5, then at least 10 levels
        // after the last one.
        e.C.Config.rate_open = 5;
        e.C.Config.rate_open_frequency = 10;
        int next = 0;
        // Plays one finished level and tells whether the prompt opened. In both outcomes the
        // follow-up has to run exactly once, either at once or when the window hands over.
        bool Prompted(int level)
        {
            e.Progress.UnlockLevelIndex = level;
            // A window left open by the previous call would look like a new prompt, so it is
            // closed first.
            e.UI.CloseWindow((int)WindowEnum.Praise);
            int before = next;
            e.Player.Praise(() => next++);
            bool open = e.UI.IsOpen((int)WindowEnum.Praise);
            // Not due: the follow-up runs at once; due: it waits for the window.
            Assert.Equal(open ? before : before + 1, next);
            // Stands for the player leaving the window: the follow-up waits in the message, and
            // running it moves the count on as the game would.
            if (open) e.UI.GetWindow<Window_Praise>()!.Msg!.OnNext!();
            return open;
        }

        Assert.False(Prompted(4));
        Assert.True(Prompted(5));
        Assert.Equal(5, e.Player.LastShowPraiseLevel);
        Assert.False(Prompted(6));
        e.C.Event.SendEvent(EventEnum.DailyRefresh);
        // A new day alone is not enough: level 14 is 9 past the last prompt at 5, while 15 is
        // exactly 10 past it and prompts again.
        Assert.False(Prompted(14));
        Assert.True(Prompted(15));
        e.C.Event.SendEvent(EventEnum.DailyRefresh);
        e.Player.HasPraise = true;
        // Level 40 on a new day would be due, so the refusal comes from the rating already given;
        // the last check does the same for the config switch.
        Assert.False(Prompted(40));
        e.Player.HasPraise = false;
        e.C.Config.ReviewEnable = false;
        Assert.False(Prompted(40));
    }

    [Fact]
    public void A_rating_prompt_that_cannot_open_still_lets_the_game_go_on()
    {
        using var e = new EconomyHarness();
        e.Progress.UnlockLevelIndex = 5;
        int next = 0;
        e.Player.Praise(() => next++);
        // With no windows available the follow-up must still run, and once only; otherwise the
        // game would stay stuck after the level. The day's prompt counts as used all the same.
        Assert.Equal(1, next);
        Assert.True(e.Player.HasShowTodayPraise);
    }

    /// <summary>
    /// A limit of -1 means no limit, and 0 means no free continue at all, not even after the daily
    /// reset.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 5)]
    [InlineData(1, 5, 1)]
    [InlineData(0, 3, 0)]
    public void Free_continues_run_out_at_the_daily_limit_and_come_back_the_next_day(int limit, int tries, int granted)
    {
        using var e = new EconomyHarness(ui: true);
        e.C.Config.respawn_free_count = limit;
        int got = Enumerable.Range(0, tries).Count(_ => e.Player.FreeRespawn());
        Assert.Equal(granted, got);
        Assert.Equal(granted, e.Player.FreeRespawnCount);
        // The tip appears only when a try was refused: with limit 1 and five tries one is granted
        // and four are turned down.
        Assert.Equal(granted < tries, e.TopTexts().Contains("Can not Free Respawn"));
        // These are set to non-default values first, so that the reset by DailyRefresh can be told
        // from values that were untouched.
        e.Player.FreeMutliChestCount = 2;
        e.Player.HasShowTodayPraise = true;
        e.C.Event.SendEvent(EventEnum.DailyRefresh);
        Assert.Equal(0, e.Player.FreeRespawnCount);
        Assert.Equal(0, e.Player.FreeMutliChestCount);
        Assert.False(e.Player.HasShowTodayPraise);
        Assert.Equal(limit != 0, e.Player.CanFreeRespawn);
    }

    [Fact]
    public void New_player_protection_ends_for_good_after_the_safe_time()
    {
        // Both harnesses work on this one folder, so the second starts from what the first one
        // saved.
        string dataDir = Quorvel.Game.Tests.ClientCore.ClientHarness.NewTempDir();
        var clock = new ManualClock();
        try
        {
            // keepData leaves the folder in place when this harness is disposed; without it the
            // second run would find no saved player.
            using (var e = new EconomyHarness(clock: clock, dataDir: dataDir, keepData: true))
            {
                Assert.True(e.Player.IsNewPlayer);
                e.Player.PlayGameCount = 3;
                Assert.False(e.Player.IsNewPlayer);
                e.Player.PlayGameCount = 0;
                // Putting the count back to 0 does not bring the protection back: once it has
                // lapsed, the end is stored and not worked out anew.
                Assert.False(e.Player.IsNewPlayer);
                // Quitting comes before the second harness opens the folder, so that the ended
                // protection is on disk by then.
                e.H.Host.Quit();
            }
            // The new clock starts at the moment the old one stopped, so no time passes between
            // the runs and the saved state must be what ends the protection.
            using (var e = new EconomyHarness(clock: new ManualClock(clock.UtcNowSeconds), dataDir: dataDir))
            {
                Assert.False(e.Player.IsNewPlayer);
                // The fallback is true, so a member missing from the saved data would fail here
                // instead of passing as false.
                Assert.False(e.C.AllModInfo["ModPlayer"]["IsNewPlayer"].OptBool(true));
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, so a folder
            // that cannot be deleted is left behind.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_protection_holds_within_the_safe_time_and_level_count()
    {
        using var e = new EconomyHarness();
        e.Player.OpenGameTime = e.Clock.UtcNowSeconds - 10;
        Assert.True(e.Player.IsNewPlayer);
        // 10 seconds had already passed, so this makes at least 31 since the opening time, which
        // is beyond the safe time.
        e.Clock.Advance(21);
        Assert.False(e.Player.IsNewPlayer);
    }

    [Fact]
    public void A_player_member_with_wrong_kinds_reads_those_fields_as_defaults_only()
    {
        // Text for a number, a number for a flag and a flag for a time are mixed with two sound
        // fields, 15 and true, which have to survive.
        using var e = new EconomyHarness("{\"ModPlayer\":{\"FreeRespawnCount\":\"two\",\"LastShowPraiseLevel\":15,\"HasPraise\":3,\"OpenGameTime\":true,\"HasShowFirstInterAd\":true}}");
        var p = e.Player;
        Assert.Equal(0, p.FreeRespawnCount);
        Assert.Equal(15, p.LastShowPraiseLevel);
        Assert.False(p.HasPraise);
        Assert.True(p.HasShowFirstInterAd);
        // The unreadable opening time falls back to about the present, not to 0, which would count
        // as long ago; the 30 seconds leave room for start-up.
        Assert.InRange(p.OpenGameTime, e.Clock.UtcNowSeconds - 30, e.Clock.UtcNowSeconds);
        Assert.True(e.ErrorLogged("\"FreeRespawnCount\" is not of its kind"));
        Assert.True(e.ErrorLogged("\"OpenGameTime\" is not of its kind"));
    }

    [Fact]
    public void Coins_and_lives_are_the_bag_records()
    {
        using var e = new EconomyHarness();
        Assert.Same(e.Item(ItemEnum.Coin), e.Player.Coin);
        // Identity is checked, not equal values: a grant through the bag must show up in the
        // player without any copying.
        Assert.Same(e.Item(ItemEnum.Live).RestoreAmount, e.Player.Live);
    }

    [Theory]
    [InlineData(true, false, "Nothing to Restore")]
    [InlineData(true, true, null)]
    [InlineData(false, false, null)]
    public void Restoring_purchases_asks_the_store_two_seconds_later(bool waiting, bool found, string? tip)
    {
        using var e = new EconomyHarness(ui: true);
        e.Store.Found = found;
        e.Player.RestoreIAP(waiting);
        Assert.Equal(waiting, e.TopTexts().Contains("Loading..."));
        // 1.9 seconds is just short of the delay and 0.2 more passes it, so the query must come
        // between the two steps, and only once.
        e.H.Host.StepSeconds(1.9f);
        Assert.Equal(0, e.Store.Queries);
        e.H.Host.StepSeconds(0.2f);
        Assert.Equal(1, e.Store.Queries);
        Assert.DoesNotContain("Loading...", e.TopTexts());
        // The tip needs both a waiting player and an empty result; a silent restore that finds
        // nothing stays silent.
        Assert.Equal(tip != null, e.TopTexts().Contains("Nothing to Restore"));
    }

    [Theory]
    // ads already off, the purchase goes through → what the economy asked, in order
    [InlineData(true, true, "")]
    [InlineData(false, false, "BuyRemoveAds")]
    [InlineData(false, true, "BuyRemoveAds|RemoveAd")]
    public void Ads_are_switched_off_only_after_their_purchase_went_through(bool removed, bool bought, string expected)
    {
        using var e = new EconomyHarness(ui: true);
        e.Ads.IsRemoveAd = removed;
        e.Shop.Bought = bought;
        e.Calls.Clear();
        e.Player.RemoveAds();
        // With adverts already off the shop is not asked at all, and a failed purchase stops
        // before RemoveAd, so the call order proves that payment comes first.
        Assert.Equal(expected, string.Join("|", e.Calls));
        Assert.Equal(removed, e.TopTexts().Contains("Ad has been removed"));
    }

    [Fact]
    public void The_support_mail_escapes_each_part_of_its_subject()
    {
        using var e = new EconomyHarness();
        Assert.Equal("mailto:help@x.com?subject=Tile%20Game(1000000,desktop)", ModPlayer.ContactAddress("help@x.com", "Tile Game", 1000000, "desktop"));
        // Unescaped, & would start a new mail field and # would cut the rest off as a fragment, so
        // they become %26 and %23; the brackets and comma around the parts stay as they are.
        Assert.Equal("mailto:help@x.com?subject=A%26B%23C(1,x)", ModPlayer.ContactAddress("help@x.com", "A&B#C", 1, "x"));
        // An address that carries a scheme of its own gives null instead of a link, so callers
        // have to expect null.
        Assert.Null(ModPlayer.ContactAddress("javascript:alert(1)//", "x", 1, "y"));
    }
}
