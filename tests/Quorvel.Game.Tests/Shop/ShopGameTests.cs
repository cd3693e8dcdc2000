/*
 * Boots the whole client on its shipped tables, with a desktop store whose buy question the test
 * answers, and presses the player's remove-ads button. It then compares the bag, the saved count
 * and the store's state for a yes and a no.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Shop;

/// <summary>The shop in the whole game, on the shipped tables, with the desktop store behind it.</summary>
[Collection("Client")]
public class ShopGameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_remove_ads_button_sells_the_shop_row_and_the_bag_receives_its_goods(bool confirm)
    {
        var choice = new ScriptedChoice();
        using var g = new GameHarness(new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = () => new DesktopNativeServices(Platform.Current, new DesktopNativeOptions { UserChoice = choice, InterReady = false }),
        }).StartUp();
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var c = g.Client;
        int coins = c.Bag[ItemEnum.Coin]!.Amount;
        // The bag may hold no NoAd entry before the purchase, so a missing entry counts as zero on
        // both sides of the comparison.
        int noAd = c.Bag[ItemEnum.NoAd]?.Amount ?? 0;

        c.Player.RemoveAds();
        g.Host.StepSeconds(0.1f);
        var product = c.Shop[ModShop.RemoveAdsItemId]!.IAPInfo!;
        Assert.Equal(("RemoveAds", "Main"), (product.LocalPath, product.FromPath));
        choice.Decide(confirm);
        // The store stays busy for the tip's time, so IsConsuming can only be checked once that
        // has passed.
        g.Host.StepSeconds(ModIAP.TipSeconds + 0.3f);

        // Summed from the row itself, so the expected coins follow the shipped table.
        var goods = c.Shop[ModShop.RemoveAdsItemId]!.Payload;
        int paidCoins = goods.Where(r => r.ItemEnum == ItemEnum.Coin).Sum(r => r.Amount);
        Assert.Equal(confirm ? noAd + 1 : noAd, c.Bag[ItemEnum.NoAd]?.Amount ?? 0);
        Assert.Equal(confirm ? coins + paidCoins : coins, c.Bag[ItemEnum.Coin]!.Amount);
        Assert.Equal(confirm ? 1 : 0, c.AllModInfo["ModShop"]["2006"]["GetCount"].OptInt(0));
        Assert.False(c.IAP.IsConsuming);
    }
}
