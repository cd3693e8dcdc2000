/*
 * Checks how the player and the bag behave with different sets of services behind them. A test
 * hands a set to Player.Use, performs one player action and reads the outcome from the log, the
 * item counts and the open windows. One set holds the client's own modules, which must give usable
 * first answers; another holds services that fail on each call under test, and the player must log
 * each failure and carry on. Player.Use replaces the harness's services, so it has to run before
 * the action.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// xUnit runs test classes of one collection one after another, so these tests do not overlap with
/// the other "Client" classes.
/// </summary>
[Collection("Client")]
public class EconomyServicesTests
{
    /// <summary>
    /// A refused set must leave the old one in place: the same object is expected after the
    /// exception, so the null check has to come before the assignment.
    /// </summary>
    [Fact]
    public void The_player_takes_no_missing_services()
    {
        using var e = new EconomyHarness();
        var before = e.Player.Services;
        Assert.Throws<ArgumentNullException>(() => e.Player.Use(null!));
        Assert.Same(before, e.Player.Services);
    }

    // Every line the first answers of the modules log, by how it starts.
    private static readonly string[] FirstAnswerLines =
    {
        "[ModPlayer] The remove-ads goods are not on sale yet", "[ModSystem] Opened ",
    };

    [Theory]
    // what the player does → the lines the modules log, in order (a purchase that did not go through switches nothing off)
    // (this client has no product table, so the purchase never starts)
    [InlineData("remove ads", "")]
    // (advertising answers for real: the first interstitial and the banner are asked for, the no-ads reward switches adverts off)
    [InlineData("first entry", "")]
    [InlineData("no-ads reward", "")]
    [InlineData("support mail", "[ModSystem] Opened mailto:support@quorvel.example?subject=Quorvel(")]
    public void The_clients_own_modules_answer_the_economy_with_the_first_answers(string action, string expected)
    {
        using var e = new EconomyHarness();
        var c = e.C;
        // Progress and Windows stay the harness's own, so levels and windows remain under the
        // test's control while the other answers come from the client's modules.
        e.Player.Use(new EconomyServices
        {
            Progress = e.Progress, Ads = c.Ad, Analytics = c.Analytics, Activities = c.Activity, Shop = c.Shop,
            Bank = c.Bank, Themes = c.Theme, Store = c.IAP, System = c.System, Windows = e.Windows,
        });
        // The mail case needs an address, and the first-entry case needs the interstitial switched
        // on, not yet shown, and a level count above 0 so that its return to 0 can be seen.
        c.Config.EmailURL = "support@quorvel.example";
        c.Config.FirstInterEnable = true;
        e.Player.HasShowFirstInterAd = false;
        e.Player.PlayGameCount = 2;
        // Lines logged while the client was set up are skipped later by this count, so the
        // comparison sees what the action itself logged.
        int from = e.H.Logs.Lines.Count;

        switch (action)
        {
            case "remove ads": e.Player.RemoveAds(); e.H.Host.StepSeconds(1f); break;
            case "first entry": e.Player.CheckEnterMain(true); break;
            case "no-ads reward": Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.NoAd, 1))); break;
            case "support mail":
                // The system's opener is outside the game: found and started by stand-ins.
                c.System.Links.FindOnPath = name => "/usr/bin/" + name;
                c.System.Links.Start = _ => true;
                e.Player.Contact();
                break;
        }

        // Splitting an empty string gives one empty entry, not none, which would demand one log
        // line where silence is expected; hence the separate empty array.
        var wanted = expected.Length == 0 ? Array.Empty<string>() : expected.Split('|');
        var said = e.H.Logs.Lines.Skip(from).Where(l => l.Level == LogLevel.Normal).Select(l => l.Text)
            .Where(t => FirstAnswerLines.Any(w => t.StartsWith(w, StringComparison.Ordinal))).ToList();
        // Comparing the counts first catches surplus lines and keeps the loop below from indexing
        // past the end of the shorter list.
        Assert.Equal(wanted.Length, said.Count);
        for (int i = 0; i < wanted.Length; i++) Assert.StartsWith(wanted[i], said[i]);
        if (action == "first entry")
        {
            // The interstitial request restarted the level count; the banner was asked for.
            Assert.Equal(0, e.Player.PlayGameCount);
            Assert.True(c.Ad.TryShowBannerAd);
        }
        // The purchase case must leave adverts on, since its purchase does not go through; the
        // granted reward is the one action here that turns them off.
        Assert.Equal(action == "no-ads reward", c.Ad.IsRemoveAd);
    }

    [Fact]
    public void The_modules_not_built_yet_give_the_neutral_answers()
    {
        using var e = new EconomyHarness();
        var c = e.C;

        IAdvertising ads = c.Ad;
        // Two counters tell the callbacks apart: a refused interstitial must report failure
        // exactly once and must not report that an advert was finished.
        int failed = 0, finished = 0;
        // A new player gets no paced interstitial.
        ads.ShowInter("LevelEnd", ok => { if (!ok) failed++; }, _ => finished++, null, false, true);
        Assert.Equal((1, 0), (failed, finished));
        Assert.False(ads.CanShowInter("LevelEnd", false));
        Assert.False(ads.IsRemoveAd);

        // The modules are reached through their interfaces because that is how the economy sees
        // them; the checks therefore cover the contract and not just the class's own members.
        IActivities activities = c.Activity;
        Assert.IsType<Msg_Window_Activity>(activities.ActivityWindowMsg());
        Assert.False(activities.CanGetActivityReward);

        // Without a shop table nothing can be bought.
        bool? answered = null;
        ((IShopOffers)c.Shop).BuyRemoveAds(ok => answered = ok);
        // The variable starts as null and Assert.False rejects null, so this also proves that the
        // callback was run.
        Assert.False(answered);

        Assert.False(((IShopOffers)c.Shop).HasOffer);
        Assert.False(((IPiggyBank)c.Bank).IsReady);
        Assert.False(((IThemes)c.Theme).WantsShow);
        Assert.Equal("Quorvel", ((ISystemLinks)c.System).ProductName);

        // Values are set on the config and read back through IGameSettings, which shows that the
        // interface passes on the live config: 7 and false must come out unchanged.
        c.Config.is_adbreak_level = 7;
        c.Config.IAPEnable = false;
        IGameSettings settings = c.Config;
        Assert.Equal((7, false), (settings.AdBreakLevel, settings.IAPEnable));

        IPlayerFlow player = e.Player;
        // The count is taken first and compared as a difference, so the test does not depend on
        // the value a new player starts with.
        int played = e.Player.PlayGameCount;
        player.AddPlayGameCount();
        Assert.Equal(played + 1, e.Player.PlayGameCount);
    }

    [Theory]
    // what the player does → the calls that failed, in order; each failure falls back to the neutral answer
    [InlineData("unlocked level", "Unlocked level")]
    [InlineData("first entry", "Unlocked level|The first interstitial|Starting level play|The main banner")]
    [InlineData("later entry", "Applying the theme|Activity reward|Special offer|Piggy bank|Theme unlock|The main banner")]
    [InlineData("buy with coins", "Reporting spent coins")]
    [InlineData("rewards", "Removing ads|Reporting earned coins")]
    [InlineData("remove ads", "Ads removed|Buying the removal of ads")]
    [InlineData("support mail", "Blocking the interstitial|Product name|Opening the e-mail")]
    [InlineData("leaderboard", "Blocking the interstitial")]
    [InlineData("restore", "Restoring purchases")]
    public void A_failing_service_is_logged_and_the_economy_goes_on(string action, string expected)
    {
        // The windows are needed here, as several cases check which of them opened after a
        // failure.
        using var e = new EconomyHarness(ui: true);
        var broken = new FailingSeams();
        // Every save reads the unlocked level through the item records, so the progress fails only where a case is about it.
        ILevelProgress progress = expected.StartsWith("Unlocked level", StringComparison.Ordinal) ? broken : e.Progress;
        e.Player.Use(new EconomyServices
        {
            Progress = progress, Ads = broken, Analytics = broken, Activities = broken, Shop = broken,
            Bank = broken, Themes = broken, Store = broken, System = broken, Windows = e.Windows,
        });
        // Together with the unlocked level falling back to 1, these two settings lead the
        // first-entry case into the interstitial branch.
        e.C.Config.FirstInterEnable = true;
        e.Player.HasShowFirstInterAd = false;

        switch (action)
        {
            case "unlocked level":
                Assert.Equal(1, e.Player.UnlockLevelIndex);
                break;
            case "first entry":
                e.Player.CheckEnterMain(true);
                // The flag is set even though the interstitial failed, so a broken advert service
                // is not asked for the first one again.
                Assert.True(e.Player.HasShowFirstInterAd);
                break;
            case "later entry":
                e.Player.CheckEnterMain(false);
                Assert.True(e.UI.IsOpen((int)WindowEnum.Main));
                // A failed question counts as "no": activity, offer, bank and theme are asked in
                // turn, no pop-up opens, and the banner is still requested at the end.
                Assert.False(e.UI.IsOpen((int)WindowEnum.SpecialOffer));
                break;
            case "buy with coins":
                Assert.True(e.Player.BuyItem(ItemEnum.Hint, 1));
                // One hint costs 30 of the 100 coins held, so 70 remain; the failed report must
                // not undo or block the purchase.
                Assert.Equal(70, e.Count(ItemEnum.Coin));
                break;
            case "rewards":
                Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.NoAd, 1)));
                Assert.True(e.Bag.AddReward(new RewardItemInfo(ItemEnum.Coin, 5)));
                // Both grants succeed although the calls behind them fail: 100 coins plus 5 give
                // 105.
                Assert.Equal(105, e.Count(ItemEnum.Coin));
                break;
            // The failed question whether adverts are already off is taken as "not yet", which is
            // why the purchase is still attempted and fails as the second line.
            case "remove ads": e.Player.RemoveAds(); break;
            case "support mail": e.Player.Contact(); break;
            case "leaderboard": e.Player.ShowLeaderboard(); break;
            case "restore":
                e.Player.RestoreIAP(false);
                // The store is asked two seconds after the request, so time has to move past that
                // point before the failure can appear.
                e.H.Host.StepSeconds(2.1f);
                break;
        }

        var failures = e.H.Logs.Errors.Where(t => t.StartsWith("[Economy] ", StringComparison.Ordinal)).ToList();
        // The whole sequence is compared, so a missing, extra, repeated or reordered failure
        // breaks the test.
        Assert.Equal(expected.Split('|').Select(w => $"[Economy] {w} failed: {FailingSeams.Message}"), failures);
    }
}
