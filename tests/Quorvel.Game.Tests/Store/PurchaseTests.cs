/*
 * Boots the whole client on a desktop store and follows purchases from the click to the grant, the
 * acknowledgement and the restore. Game starts the harness with a HeldStore around the desktop
 * services, and tests answer either through ScriptedChoice, as the player, or through
 * HeldStore.Answer, as the store. Nothing moves on until the host is stepped, so each test
 * alternates an action with a short step and then checks. A granted purchase is acknowledged only
 * after ModIAP.TipSeconds, and several tests stop inside that gap. Restart tests copy the data
 * folder before the first game is disposed and boot a second game on the copy.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Store;

/// <summary>
/// The native side as the game sees it, with the desktop store behind it; with <see cref="Hold"/>
/// the purchase requests are kept back so a test answers them as a store would (late, twice, wrongly).
/// </summary>
internal sealed class HeldStore : INativeLibrary
{
    /// <summary>
    /// Taken from the game's own setCallback call, so Answer works only after the game has made it.
    /// </summary>
    private INativeCallback? _callback;

    public HeldStore(DesktopNativeServices inner) => Inner = inner;

    public DesktopNativeServices Inner { get; }
    public bool Hold { get; set; }
    /// <summary>
    /// Request ids in the order they came, filled only while Hold is set; a test passes one back to
    /// Answer.
    /// </summary>
    public readonly List<int> Purchases = new();

    public void Call(string method, params object?[] args)
    {
        // The callback is noted here and the call still goes on to Inner, so the desktop store can
        // answer too when Hold is off.
        if (method == "setCallback" && args.Length > 0 && args[0] is INativeCallback cb) _callback = cb;
        // A held request returns before Inner sees it, so the desktop store neither asks the
        // player nor answers. Other calls pass through even while Hold is set.
        if (Hold && method == "purchases" && args.Length > 1 && args[1] is int id)
        {
            Purchases.Add(id);
            return;
        }
        Inner.Call(method, args);
    }

    public string CallString(string method, params object?[] args) => Inner.CallString(method, args);

    public bool CallBool(string method, params object?[] args) => Inner.CallBool(method, args);

    /// <summary>
    /// Goes straight to the game's callback and checks nothing, so one id can be answered several
    /// times or with content for another product.
    /// </summary>
    public void Answer(int id, string content) => _callback!.onCallback(id, content);
}

[Collection("Client")]
public class PurchaseTests
{
    private const int CoinChest = 103;        // consumable, 4.99
    private const string CoinChestId = "com.quorvel.coins_large";
    private const string NoAdsId = "com.quorvel.no_ads";
    private const string NoAdsOfferId = "com.quorvel.offer_noads";

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this exists when the native
        /// library factory there captures it.
        /// </summary>
        public readonly ScriptedChoice Choice = new();
        /// <summary>
        /// Assigned by the NativeLibrary factory during boot, hence null until the harness has
        /// called it.
        /// </summary>
        public HeldStore Store = null!;
        public readonly GameHarness G;

        public Game(string? dir = null, IReadOnlyDictionary<string, string>? prices = null, Action<Platform>? beforeBoot = null)
        {
            G = new GameHarness(new GameBootOptions
            {
                NoStartMinimum = true,
                NativeLibrary = () => Store = new HeldStore(new DesktopNativeServices(Platform.Current,
                    new DesktopNativeOptions { UserChoice = Choice, Prices = prices ?? new Dictionary<string, string>() })),
            }, dataDir: dir, beforeBoot: beforeBoot).StartUp();
            // Queries made before the store is ready are refused and put off, so every test starts
            // from a ready store.
            G.StepUntil(() => IAP.IsIAPInited);
            // A new player's first interstitial has the screen first; it is watched.
            G.Host.StepSeconds(1f);
            // Leaves no advert question pending, so that a test's first Decide reaches its own
            // purchase. The check on Pending keeps Decide from being called with nothing to
            // answer.
            while (Store.Inner.Ads.IsFullScreen && Choice.Pending.Count > 0)
            {
                Choice.Decide(true);
                G.Host.StepSeconds(0.1f);
            }
        }

        public ModIAP IAP => G.Client.IAP;

        /// <summary>
        /// The returned list is live: the callback adds to it on later steps, so callers look at it
        /// again after stepping. An empty list means no answer yet, and false means refused or
        /// failed.
        /// </summary>
        public List<bool> Buy(int product)
        {
            var answers = new List<bool>();
            IAP[product]!.Consumable(answers.Add);
            G.Host.StepSeconds(0.1f);
            return answers;
        }

        /// <summary>
        /// Needs a tip window that already exists; without one the lookup throws instead of
        /// returning empty text.
        /// </summary>
        public string TipText =>
            UIHub.Existing<Component_WaitTip>()!.Root!.Transform.Find("Info")!.GameObject.GetComponent<UIText>()!.Text;

        public bool TipOpen => UIHub.Existing<Component_WaitTip>() is { IsOpen: true };

        /// <summary>
        /// Keeps the order of the log, which lets tests compare positions. A line without an Event
        /// gives an empty string.
        /// </summary>
        public List<string> Events() =>
            File.ReadAllLines(Path.Combine(G.DataDir, "analytics.log")).Select(l => JObject.OptParse(l)!["Event"].OptString("")!).ToList();

        /// <summary>
        /// Counts log lines rather than grants, and only those of this boot's harness.
        /// </summary>
        public int Restored => G.Logs.Lines.Count(l => l.Text.Contains("[ModIAP] Restored"));

        public void Dispose() => G.Dispose();
    }

    // What is on disk at the moment the game closes (the harness removes its own folder).
    private static string CopyOfDisk(Game g)
    {
        var to = ClientCore.ClientHarness.NewTempDir();
        foreach (var f in Directory.GetFiles(g.G.DataDir, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept so that subfolders such as native, where the store's
            // purchases.json lies, are found again by the next boot.
            var target = Path.Combine(to, Path.GetRelativePath(g.G.DataDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>
    /// Success has two stages. Within 0.1 s of the decision the buyer's callback, the total and the
    /// saved data have the purchase while the store still holds it as valid; after the tip time it
    /// is acknowledged and its id leaves AppliedIds.
    /// </summary>
    [Fact]
    public void A_store_success_grants_at_once_then_the_purchase_is_acknowledged()
    {
        using var g = new Game();
        var answers = g.Buy(CoinChest);
        Assert.Empty(answers);
        Assert.True(g.IAP.IsConsuming);

        g.Choice.Decide(true);
        g.G.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(4.99, g.IAP.TotalPayAmount, 6);
        Assert.True(g.IAP.FirstPayTime > 0);
        Assert.Contains(CoinChestId, g.IAP.AppliedIds);
        Assert.True(g.Store.Inner.Store.Owned[CoinChestId].IsValid, "acknowledged before the tip time");
        Assert.Equal("Purchase Successful", g.TipText);
        var saved = g.G.Client.AllModInfo["ModIAP"];
        Assert.Equal(4.99, saved["TotalPayAmount"].OptDouble(0), 6);

        // The extra 0.2 s takes the clock past the end of the tip, so that closing it and
        // acknowledging the purchase have both run.
        g.G.Host.StepSeconds(ModIAP.TipSeconds + 0.2f);
        Assert.False(g.IAP.IsConsuming);
        Assert.False(g.TipOpen);
        Assert.False(g.Store.Inner.Store.Owned[CoinChestId].IsValid);
        Assert.Empty(g.IAP.AppliedIds);
        Assert.Equal(new[] { true }, answers);
        var events = g.Events();
        Assert.True(events.IndexOf("IAP_Any_Click") < events.IndexOf("IAP_Any_Success"));
    }

    public enum Miss { Cancelled, Failed, OtherProduct }

    [Theory]
    [InlineData(Miss.Cancelled)]
    [InlineData(Miss.Failed)]
    [InlineData(Miss.OtherProduct)]
    public void A_purchase_that_did_not_happen_shows_the_failure_and_grants_nothing(Miss miss)
    {
        using var g = new Game();
        // A cancel is the player's own decision, so the request must reach the desktop store. The
        // other two cases hold it back and write the answer themselves: empty content for a
        // failure, a different storeID for the wrong product.
        g.Store.Hold = miss != Miss.Cancelled;
        var answers = g.Buy(CoinChest);
        switch (miss)
        {
            case Miss.Cancelled: g.Choice.Decide(false); break;
            case Miss.Failed: g.Store.Answer(g.Store.Purchases.Single(), ""); break;
            case Miss.OtherProduct: g.Store.Answer(g.Store.Purchases.Single(), "{\"storeID\":\"com.quorvel.coins_huge\"}"); break;
        }
        // The failure text is up at once, but the false answer waits for the tip to end. This is
        // the reverse of a success, which answers while the tip is still showing.
        g.G.Host.StepSeconds(0.2f);
        Assert.Equal("Purchase Failed", g.TipText);
        Assert.Empty(answers);
        Assert.True(g.IAP.IsConsuming);

        g.G.Host.StepSeconds(ModIAP.TipSeconds);
        Assert.Equal(new[] { false }, answers);
        Assert.False(g.IAP.IsConsuming);
        Assert.False(g.TipOpen);
        Assert.Equal((0.0, 0L), (g.IAP.TotalPayAmount, g.IAP.FirstPayTime));
        Assert.Empty(g.IAP.AppliedIds);
        Assert.Contains("IAP_Any_Click", g.Events());
        Assert.DoesNotContain("IAP_Any_Success", g.Events());
    }

    /// <summary>
    /// The repeats arrive once while the tip is open and once after it has closed, so both states
    /// must ignore them. The total stays at 4.99 rather than 9.98.
    /// </summary>
    [Fact]
    public void A_second_answer_for_the_same_purchase_grants_nothing()
    {
        using var g = new Game();
        g.Store.Hold = true;
        var answers = g.Buy(CoinChest);
        int id = g.Store.Purchases.Single();
        g.Store.Answer(id, "{\"storeID\":\"" + CoinChestId + "\"}");
        g.G.Host.StepSeconds(0.1f);
        g.Store.Answer(id, "{\"storeID\":\"" + CoinChestId + "\"}");
        g.G.Host.StepSeconds(ModIAP.TipSeconds + 0.2f);
        g.Store.Answer(id, "{\"storeID\":\"" + CoinChestId + "\"}");
        g.G.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(4.99, g.IAP.TotalPayAmount, 6);
        Assert.Single(g.Events(), e => e == "IAP_Any_Success");
    }

    [Fact]
    public void A_second_purchase_while_one_runs_is_refused()
    {
        using var g = new Game();
        var first = g.Buy(CoinChest);
        // Refused within Buy's own step. The single Decide below then leaves Pending empty, which
        // shows that the second request never became a question to the player.
        var second = g.Buy(101);
        Assert.Equal(new[] { false }, second);
        g.Choice.Decide(true);
        g.G.Host.StepSeconds(ModIAP.TipSeconds + 0.2f);
        Assert.Equal(new[] { true }, first);
        Assert.Empty(g.Choice.Pending);
        Assert.Equal(4.99, g.IAP.TotalPayAmount, 6);
    }

    /// <summary>
    /// One consumable and one lasting product are each cut off after the grant but before the
    /// acknowledgement.
    /// </summary>
    [Theory]
    [InlineData(CoinChest, CoinChestId, 4.99)]
    [InlineData(ModIAP.RemoveAdsProductId, NoAdsId, 3.99)]
    public void A_close_between_the_grant_and_the_acknowledgement_grants_once_and_acknowledges_after_the_restart(int product, string storeId, double price)
    {
        string dir = "";
        using (var g = new Game())
        {
            var answers = g.Buy(product);
            g.Choice.Decide(true);
            g.G.Host.StepSeconds(0.1f);
            Assert.Equal(new[] { true }, answers);
            Assert.True(g.Store.Inner.Store.Owned[storeId].IsValid);
            // Copied 0.1 s after the decision, inside the tip time, so the disk has the grant with
            // the purchase still unacknowledged.
            dir = CopyOfDisk(g);
        }

        using var again = new Game(dir);
        Assert.Equal(price, again.IAP.TotalPayAmount, 6);
        // After the restart a consumable is used up and its id forgotten, while a lasting purchase
        // stays owned and its id stays in AppliedIds, which keeps later restores from granting it
        // again.
        bool lasting = product == ModIAP.RemoveAdsProductId;
        again.G.Host.StepSeconds(0.2f);
        Assert.Equal(lasting, again.Store.Inner.Store.Owned[storeId].IsValid);
        Assert.Equal(lasting ? new[] { storeId } : Array.Empty<string>(), again.IAP.AppliedIds);
        // The restores, after start-up and asked for, find nothing new to grant.
        again.G.Host.StepSeconds(3f);
        again.IAP.QueryNonConsumables(_ => { });
        again.IAP.QueryPurchases(IAPType.Consumable, _ => { });
        again.G.Host.StepSeconds(0.2f);
        Assert.Equal(0, again.Restored);
        Assert.Equal(price, again.IAP.TotalPayAmount, 6);
    }

    [Fact]
    public void Restore_grants_each_lasting_purchase_once_across_queries_and_restarts_and_skips_unknown_ids()
    {
        // Runs before boot so that the store finds these purchases when it starts. The third id
        // belongs to no product and must end as a logged error, not a grant.
        void Owned(Platform p)
        {
            Directory.CreateDirectory(Path.Combine(p.DataPath, "native"));
            File.WriteAllText(Path.Combine(p.DataPath, "native", "purchases.json"),
                "{\"" + NoAdsId + "\":1,\"" + NoAdsOfferId + "\":1,\"com.elsewhere.unknown\":1}");
        }
        string dir = "";
        using (var g = new Game(beforeBoot: Owned))
        {
            var found = new List<bool>();
            g.IAP.QueryNonConsumables(found.Add);
            g.G.Host.StepSeconds(0.2f);
            g.IAP.QueryNonConsumables(found.Add);
            g.G.Host.StepSeconds(3f);
            // A query answers true even when it grants nothing new: two queries and the start-up
            // together log just two restores.
            Assert.Equal(new[] { true, true }, found);
            Assert.Equal(2, g.Restored);
            Assert.Equal(new[] { NoAdsId, NoAdsOfferId }, g.IAP.AppliedIds.Order(StringComparer.Ordinal));
            Assert.Contains(g.G.Logs.Errors, e => e.Contains("com.elsewhere.unknown"));
            dir = CopyOfDisk(g);
        }

        using var again = new Game(dir);
        again.IAP.QueryNonConsumables(_ => { });
        again.G.Host.StepSeconds(3f);
        Assert.Equal(0, again.Restored);
        Assert.Equal(2, again.IAP.AppliedIds.Count);
    }

    [Fact]
    public void A_restore_asked_for_before_the_store_is_ready_answers_no_and_runs_once_it_is()
    {
        using var g = new Game();
        var iap = g.IAP;
        // Cleared by hand to bring back the state before the store is ready. The query then
        // answers false at once and leaves IsNeedQueryIAP set, CheckIAP leaves its own flag, and
        // one CheckIAP after readiness clears both.
        iap.IsIAPInited = false;
        bool? found = null;
        iap.QueryNonConsumables(ok => found = ok);
        Assert.False(found);
        Assert.True(iap.IsNeedQueryIAP);
        iap.CheckIAP();
        Assert.True(iap.IsNeedCheckIAP);
        iap.IsIAPInited = true;
        iap.CheckIAP();
        Assert.False(iap.IsNeedQueryIAP);
        Assert.False(iap.IsNeedCheckIAP);
    }

    [Theory]
    [InlineData(CoinChest, "4,59 €")]
    [InlineData(101, "$0.99")]
    [InlineData(104, "$9.99")]
    [InlineData(105, "$19.99")]
    public void Prices_from_the_store_reach_the_price_map_and_a_missing_one_shows_the_reference_price(int product, string expected)
    {
        // Only the coin chest gets a store price; 101 and 104 fall back to the reference price.
        // Case 105 also puts the number 12 into the price map, and the text shown is still $19.99.
        var prices = new Dictionary<string, string> { [CoinChestId] = "4,59 €" };
        using var g = new Game(prices: prices);
        Assert.Equal("4,59 €", g.G.Client.Config["IAPPrice"][CoinChestId].OptString(null));
        if (product == 105) g.G.Client.Config.UpdateIAPPrice(new JObject { ["com.quorvel.coins_giant"] = 12 });
        Assert.Equal(expected, g.IAP[product]!.LocalPrice);
    }

    [Fact]
    public void The_product_table_sells_no_ads_only_as_lasting_products()
    {
        using var g = new Game();
        // Only even positions of Goods are read as item ids, so a number at an odd position that
        // happens to equal NoAd does not count.
        var rows = TableKit.LoadAll<ShopItemData>()
            .Where(r => r.IAPId > 0 && r.Goods.Where((_, i) => i % 2 == 0).Contains((int)ItemEnum.NoAd)).ToList();
        // Assert.All passes on an empty list, so without this line a table with no such rows would
        // look correct.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(IAPType.NonConsumable, g.IAP[r.IAPId]!.Type));
    }
}
