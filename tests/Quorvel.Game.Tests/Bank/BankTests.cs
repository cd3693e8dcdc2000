/*
 * Drives the coin bank inside a fully booted game whose desktop store takes its answers from the
 * test. Each test builds a Game, sets a balance with Hold or with Withdraw (which puts a won
 * level's coins in), and may sell that balance with Transfer. A purchase waits in Choice.Pending
 * until Decide is called, and the host must then be stepped before the outcome reaches the
 * callback. Outcomes are checked in the bank, the coin bag, the in-memory document AllModInfo, the
 * analytics log and, for restarts, the decrypted archive on disk.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Bank;

/// <summary>The piggy bank on the booted game, with the desktop store behind it and the player's answers scripted.</summary>
[Collection("Client")]
public class BankTests
{
    // The shipped tiers: 300 / 1000 / 2000 / 3500 coins, products 701-704.
    private const int Capacity = 3500;

    /// <summary>The player's answers, given when the test decides; the products asked about are kept.</summary>
    internal sealed class AskedChoice : IDesktopUserChoice
    {
        /// <summary>
        /// Holds the queue of unanswered questions; the wrapper forwards each call to it and adds
        /// only the record of products.
        /// </summary>
        private readonly ScriptedChoice _inner = new();
        public readonly List<string> Asked = new();

        public Queue<Action<bool>> Pending => _inner.Pending;

        public void WatchAd(string kind, string placement, Action<bool> done) => _inner.WatchAd(kind, placement, done);

        public void ConfirmPurchase(JObject product, Action<bool> done)
        {
            // Recorded before forwarding, so a product counts as asked about even while its answer
            // is still pending. A missing storeID is kept as an empty string.
            Asked.Add(product["storeID"].OptString("")!);
            _inner.ConfirmPurchase(product, done);
        }

        public void ConfirmExit(Action<bool> done) => _inner.ConfirmExit(done);

        public void Decide(bool yes) => _inner.Decide(yes);
    }

    private sealed class Game : IDisposable
    {
        public readonly AskedChoice Choice = new();
        /// <summary>
        /// Assigned when the boot calls the NativeLibrary factory, so it is null until then.
        /// </summary>
        public DesktopNativeServices Native = null!;
        public readonly GameHarness G;

        public Game(string? dir = null, ManualClock? clock = null, JObject? saved = null)
        {
            // A saved document has to be on disk before the boot, so a directory is created for it
            // here when the caller names none.
            if (saved != null && dir == null)
            {
                dir = ClientCore.ClientHarness.NewTempDir();
                Directory.CreateDirectory(dir);
            }
            G = new GameHarness(new GameBootOptions
            {
                NoStartMinimum = true,
                NativeLibrary = () => Native = new DesktopNativeServices(Platform.Current,
                    new DesktopNativeOptions { UserChoice = Choice, Prices = new Dictionary<string, string>(), InterReady = false }),
            }, dataDir: dir, clock: clock, beforeBoot: p =>
            {
                // The archive is written in the beforeBoot step so that the boot itself loads it,
                // along the same path as a real restart. Without a saved document the directory is
                // left as it is.
                if (saved == null) return;
                p.MakeCurrent();
                ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO, saved.ToString());
            }).StartUp();
            // Tests press the buy button straight away, so the constructor returns only once the
            // store has finished initialising.
            G.StepUntil(() => G.Client.IAP.IsIAPInited);
        }

        public Client C => G.Client;
        public ModBank Bank => C.Bank;
        public int Coins => C.Bag[ItemEnum.Coin]!.Amount;

        /// <summary>Puts the bank at a balance the way a document read does.</summary>
        public void Hold(int balance, bool dailyShow = false) =>
            Bank.InitInfo(new JObject { ["ModBank"] = new JObject { ["Balance"] = balance, ["HasDailyShow"] = dailyShow } }, null);

        /// <summary>
        /// Parses the log afresh on each call, one JSON object per line, so it also sees events
        /// written since the last call.
        /// </summary>
        public List<(string Event, JObject Params)> Events() =>
            File.ReadAllLines(Path.Combine(G.DataDir, "analytics.log")).Select(l => JObject.OptParse(l))
                .Select(o => (o["Event"].OptString("")!, o["Params"].OptObject())).ToList();

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Raises the level after the boot, which is enough to open the bank with its balance still at
    /// zero. Tests that need the level to be there during the boot pass a saved ModGame instead.
    /// </summary>
    private static Game Unlocked(ManualClock? clock = null)
    {
        var g = new Game(clock: clock);
        g.C.Game.UnlockLevelIndex = ConstDefine.PiggyBankUnlockLevel;
        return g;
    }

    [Fact]
    public void The_tiers_are_read_from_the_table_smallest_limit_first()
    {
        using var g = Unlocked();
        // Sequences are compared in order, so this also fixes the sorting. The smallest tier then
        // gives the least balance that can be bought, and the largest gives the cap on deposits.
        Assert.Equal(new[] { 300, 1000, 2000, 3500 }, g.Bank.BankInfoList.Select(b => b.Limit));
        Assert.Equal(new[] { 701, 702, 703, 704 }, g.Bank.BankInfoList.Select(b => b.IAPInfo!.Index));
        Assert.Equal((300, Capacity), (g.Bank.TransferMinLimit, g.Bank.WithdrawMaxLimit));
    }

    /// <summary>
    /// The current tier is the smallest whose limit holds the balance: 300 still fits the 300 tier,
    /// 301 moves to 1000, and 4000 stays at the last one. Buying opens at 300, and deposits close
    /// at 3500.
    /// </summary>
    [Theory]
    [InlineData(0, 300, false, true, ModBank.TipBelowMin)]
    [InlineData(299, 300, false, true, ModBank.TipBelowMin)]
    [InlineData(300, 300, true, true, ModBank.TipBelowMax)]
    [InlineData(301, 1000, true, true, ModBank.TipBelowMax)]
    [InlineData(1000, 1000, true, true, ModBank.TipBelowMax)]
    [InlineData(2001, 3500, true, true, ModBank.TipBelowMax)]
    [InlineData(3500, 3500, true, false, ModBank.TipFull)]
    [InlineData(4000, 3500, true, false, ModBank.TipFull)]
    public void The_tier_tip_and_flags_follow_the_balance(int balance, int tier, bool canTransfer, bool canWithdraw, string tip)
    {
        using var g = Unlocked();
        g.Hold(balance);
        // A loaded balance is not cut to the cap: 4000 is read back as 4000, and the progress
        // below then comes to about 1.14 rather than 1.
        Assert.Equal(balance, g.Bank.Balance);
        Assert.Equal(tier, g.Bank.CurrentBankInfo!.Limit);
        Assert.Equal((canTransfer, canWithdraw, tip), (g.Bank.CanTransfer, g.Bank.CanWithdraw, g.Bank.TransferTip));
        Assert.Equal(canTransfer, g.Bank.IsReady);
        Assert.Equal((float)balance / Capacity, g.Bank.WithdrawProgress, 5);
    }

    [Fact]
    public void Each_won_level_drops_fifty_coins_up_to_the_largest_tier_and_saves()
    {
        using var g = Unlocked();
        var answers = new List<bool>();
        g.Bank.Withdraw(answers.Add);
        Assert.Equal(ConstDefine.PiggyBankOnceAdd, g.Bank.Balance);
        // The fallback differs from the expected value, here and in the later document checks, so
        // a missing or mistyped member fails the test instead of passing by chance.
        Assert.Equal(50, g.C.AllModInfo["ModBank"]["Balance"].OptInt(-1));

        // Only 20 coins fit from here: 3480 + 50 would be 3530, so the deposit is cut to 3500.
        g.Hold(3480);
        g.Bank.Withdraw(answers.Add);
        Assert.Equal(Capacity, g.Bank.Balance);
        // A deposit into a full bank changes nothing yet still answers true; false is the answer
        // of a locked bank.
        g.Bank.Withdraw(answers.Add);
        Assert.Equal(Capacity, g.Bank.Balance);
        Assert.Equal(new[] { true, true, true }, answers);
        Assert.Equal(Capacity, g.C.AllModInfo["ModBank"]["Balance"].OptInt(-1));
    }

    /// <summary>
    /// The first two rows are locked by level with purchases enabled. The third has level 5 but
    /// purchases switched off, which locks the bank as well.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void A_locked_bank_takes_no_coins_and_answers_false(int level, bool iapEnable)
    {
        using var g = new Game();
        g.C.Game.UnlockLevelIndex = level;
        g.C.Config.IAPEnable = iapEnable;
        var answers = new List<bool>();
        g.Bank.Withdraw(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, g.Bank.Balance);
        Assert.False(g.Bank.IsUnlock);
        Assert.False(g.Bank.IsReady);
    }

    [Fact]
    public void Buying_the_bank_through_the_store_pays_the_balance_once_and_empties_it()
    {
        using var g = Unlocked();
        // Fifteen wins of 50 coins make 750, above the 300 minimum and inside the 1000 tier. The
        // callback is optional, so null is passed.
        for (int i = 0; i < 15; i++) g.Bank.Withdraw(null);
        Assert.Equal(750, g.Bank.Balance);
        // Taken before the purchase because the booted game may already hold coins; only the
        // difference is checked.
        int coins = g.Coins;

        var answers = new List<bool>();
        g.Bank.Transfer(answers.Add, "Main");
        // Gives the request time to reach the store's queue. The callback must stay silent until
        // the player has decided.
        g.G.Host.StepSeconds(0.1f);
        Assert.Empty(answers);
        Assert.Single(g.Choice.Pending);
        // A second press while the store asks buys nothing more.
        g.Bank.Transfer(answers.Add, "Main");
        // The false belongs to the second press and arrives at once, without a step; the first
        // press is still waiting.
        Assert.Equal(new[] { false }, answers);

        g.Choice.Decide(true);
        g.G.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false, true }, answers);
        Assert.Equal(coins + 750, g.Coins);
        Assert.Equal(0, g.Bank.Balance);
        Assert.Equal(0, g.C.AllModInfo["ModBank"]["Balance"].OptInt(-1));
        // The tier holding 750 coins is the 1000 one.
        Assert.Equal(new[] { "com.quorvel.piggybank_medium" }, g.Choice.Asked);
        // The purchase leaves its origin on the store item: the bank's own name as the local path,
        // and the place passed to Transfer as the source.
        Assert.Equal(ModBank.PurchaseName, g.C.IAP[702]!.LocalPath);
        Assert.Equal("Main", g.C.IAP[702]!.FromPath);
        // The income event must appear once and carry the whole balance paid out, not the limit of
        // the tier.
        var earned = g.Events().Where(e => e.Event == "earn_virtual_currency").ToList();
        Assert.Single(earned);
        Assert.Equal(750, earned[0].Params["value"].OptInt(-1));

        // Empty now: another purchase is refused without asking the store.
        g.Bank.Transfer(answers.Add, "Main");
        g.G.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false, true, false }, answers);
        Assert.Empty(g.Choice.Pending);
        Assert.Equal(coins + 750, g.Coins);
    }

    [Fact]
    public void A_refused_purchase_keeps_the_balance_and_grants_nothing()
    {
        using var g = Unlocked();
        // 2500 is above the 2000 limit, so the product asked about is that of the 3500 tier.
        g.Hold(2500);
        int coins = g.Coins;
        var answers = new List<bool>();
        g.Bank.Transfer(answers.Add, "PiggyBank");
        g.G.Host.StepSeconds(0.1f);
        g.Choice.Decide(false);
        // A refusal is given TipSeconds plus a margin to come back, longer than the half second
        // allowed after an accepted purchase.
        g.G.Host.StepSeconds(ModIAP.TipSeconds + 0.5f);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(2500, g.Bank.Balance);
        Assert.Equal(coins, g.Coins);
        Assert.DoesNotContain(g.Events(), e => e.Event == "earn_virtual_currency");

        // Refused once, it can be bought later at the same tier.
        g.Bank.Transfer(answers.Add, "PiggyBank");
        g.G.Host.StepSeconds(0.1f);
        g.Choice.Decide(true);
        g.G.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false, true }, answers);
        Assert.Equal(coins + 2500, g.Coins);
        Assert.Equal(new[] { "com.quorvel.piggybank_full", "com.quorvel.piggybank_full" }, g.Choice.Asked);
    }

    [Fact]
    public void Below_the_minimum_the_store_is_never_asked()
    {
        using var g = Unlocked();
        // One coin short of the smallest tier, the closest balance that must still be refused.
        g.Hold(299);
        var answers = new List<bool>();
        g.Bank.Transfer(answers.Add, "Main");
        // Stepping first makes the empty queue meaningful, since a request that arrived late would
        // show up by then.
        g.G.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(g.Choice.Pending);
        Assert.Equal(299, g.Bank.Balance);
    }

    /// <summary>
    /// An id belonging to another product is unknown, and so are an empty string and null, which
    /// must give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("com.quorvel.piggybank_small", true)]
    [InlineData("com.quorvel.piggybank_full", true)]
    [InlineData("com.quorvel.coins_large", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Store_ids_of_the_tiers_are_known(string? storeId, bool known)
    {
        using var g = Unlocked();
        Assert.Equal(known, g.Bank.HasStoreID(storeId));
    }

    [Fact]
    public void The_daily_flag_saves_at_once_and_a_new_day_clears_it()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());
        using var g = Unlocked(clock);
        g.Hold(500);
        Assert.True(g.Bank.IsReady);
        Assert.False(g.Bank.HasDailyShow);
        ((IPiggyBank)g.Bank).MarkDailyShow();
        Assert.True(g.Bank.HasDailyShow);
        // Read without stepping the host, which shows that marking the flag updates the document
        // immediately.
        Assert.True(g.C.AllModInfo["ModBank"]["HasDailyShow"].OptBool(false));

        // The clock starts at noon, so 24 hours land on noon of the next day. The following two
        // seconds of frames let the running game notice the change; the balance must survive it.
        clock.Advance(24 * 3600);
        g.G.Host.StepSeconds(2f);
        Assert.False(g.Bank.HasDailyShow);
        Assert.False(g.C.AllModInfo["ModBank"]["HasDailyShow"].OptBool(true));
        Assert.Equal(500, g.Bank.Balance);
    }

    [Fact]
    public void Balance_and_daily_flag_come_back_after_a_restart()
    {
        // Three boots follow one another, each on a copy of the previous data: the first loads
        // this document and deposits, the second finds the flag set and clears it, the third finds
        // it cleared.
        var saved = new JObject
        {
            ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 8 },
            ["ModBank"] = new JObject { ["Balance"] = 1250, ["HasDailyShow"] = true },
            // Saved earlier the same day, so no daily refresh clears the flag at start-up.
            ["ModSystem"] = new JObject { ["DailyGapTime"] = new DateTimeOffset(2026, 6, 10, 23, 59, 59, TimeSpan.Zero).ToUnixTimeSeconds() },
        };
        string dir;
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());
        using (var g = new Game(saved: saved, clock: clock))
        {
            dir = g.G.DataDir;
            Assert.Equal((1250, true), (g.Bank.Balance, g.Bank.HasDailyShow));
            Assert.Equal(2000, g.Bank.CurrentBankInfo!.Limit);
            // 1250 + 50 gives the 1300 that both later boots expect.
            g.Bank.Withdraw(null);
            g.G.Host.Quit();
            // Copied after Quit, so the final state is on disk, and before the game is disposed,
            // so the next boot does not depend on what becomes of the old directory.
            dir = CopyOf(dir);
        }
        string again;
        // The new clock starts at the second the first one stands at, which keeps this boot on the
        // same day and the flag valid.
        using (var g = new Game(dir: dir, clock: new ManualClock(clock.UtcNowSeconds)))
        {
            // Shown today already: the main screen does not pop the bank up again.
            Assert.Equal((1300, true), (g.Bank.Balance, g.Bank.HasDailyShow));
            Assert.Equal(1300, g.C.AllModInfo["ModBank"]["Balance"].OptInt(-1));
            g.G.StepUntil(() => g.G.Session.UI.IsOpen((int)WindowEnum.Main), 1500);
            Assert.False(g.G.Session.UI.IsOpen((int)WindowEnum.PiggyBank));
            g.Bank.HasDailyShow = false;
            g.G.Host.Quit();
            again = CopyOf(g.G.DataDir);
            // Reads the file itself rather than AllModInfo, to prove that the cleared flag and the
            // balance were really written.
            var onDisk = JObject.OptParse(ArchiveKit.ReadDecrypted(again, ModArchive.ALL_MOD_INFO))["ModBank"].OptObject();
            Assert.Equal((1300, false), (onDisk["Balance"].OptInt(-1), onDisk["HasDailyShow"].OptBool(true)));
        }
        using (var g = new Game(dir: again, clock: new ManualClock(clock.UtcNowSeconds)))
        {
            Assert.Equal(1300, g.Bank.Balance);
            // Not shown today: on the main screen it pops up once and says so in its saved flag.
            g.G.StepUntil(() => g.G.Session.UI.IsOpen((int)WindowEnum.PiggyBank), 1500);
            Assert.True(g.Bank.HasDailyShow);
            Assert.True(g.C.AllModInfo["ModBank"]["HasDailyShow"].OptBool(false));
        }
    }

    [Fact]
    public void A_saved_member_of_the_wrong_kind_reads_as_an_empty_bank()
    {
        var saved = new JObject
        {
            ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 8 },
            ["ModBank"] = new JObject { ["Balance"] = "lots", ["HasDailyShow"] = 3 },
        };
        // The text balance falls back to 0 and the numeric flag to false, and the boot still
        // completes.
        using var g = new Game(saved: saved);
        Assert.Equal((0, false), (g.Bank.Balance, g.Bank.HasDailyShow));
        Assert.False(g.Bank.CanTransfer);
    }

    [Fact]
    public void A_bank_without_tiers_stays_closed_and_nothing_breaks()
    {
        using var g = Unlocked();
        // The table is emptied before Hold, so the 600 coins are loaded while no tier exists.
        g.Bank.BankDatas = new Dictionary<int, BankData>();
        g.Hold(600);
        Assert.Empty(g.Bank.BankInfoList);
        Assert.Null(g.Bank.CurrentBankInfo);
        // With no largest limit to divide by, the progress is 0 instead of NaN or infinity.
        Assert.Equal((0, 0, 0f), (g.Bank.TransferMinLimit, g.Bank.WithdrawMaxLimit, g.Bank.WithdrawProgress));
        Assert.False(g.Bank.IsUnlock);
        Assert.False(g.Bank.IsReady);
        var answers = new List<bool>();
        g.Bank.Withdraw(answers.Add);
        g.Bank.Transfer(answers.Add, "Main");
        // Both calls answer false at once, and the stored 600 coins stay untouched.
        Assert.Equal(new[] { false, false }, answers);
        Assert.Equal(600, g.Bank.Balance);
        Assert.Empty(g.Choice.Pending);
    }

    [Fact]
    public void A_won_level_is_in_the_bank_as_soon_as_the_coin_claim_opens_and_only_once()
    {
        var saved = new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 5 } };
        using var g = new Game(saved: saved);
        g.G.StepUntil(() => g.G.Session.UI.IsOpen((int)WindowEnum.Main), 1500);
        g.C.Game.CurrentLevelIndex = 5;
        // The claim window is open as soon as this returns, with no frame stepped in between.
        g.C.Game.OnGameWin();
        var claim = g.G.Session.UI.GetWindow<Window_CoinClaim>()!;
        Assert.True(claim.IsOpen);
        g.G.Host.StepSeconds(0.3f);
        // Closing the game while the coins fly keeps them.
        Assert.Equal(50, g.Bank.Balance);
        g.G.Host.Quit();
        var onDisk = JObject.OptParse(ArchiveKit.ReadDecrypted(g.G.DataDir, ModArchive.ALL_MOD_INFO))["ModBank"].OptObject();
        Assert.Equal(50, onDisk["Balance"].OptInt(-1));

        // Opened again while up (a window above closed): no second deposit; nor at the end of the flight.
        claim.Open(null);
        // The star claim window opening marks the end of the coin claim, so a deposit made when
        // the coins land would be visible by now.
        g.G.StepUntil(() => g.G.Session.UI.IsOpen((int)WindowEnum.StarClaim), 900);
        Assert.Equal(50, g.Bank.Balance);
        Assert.Equal("50", claim.Root!.Transform.Find("Content/Coin/Amount")!.GameObject.GetComponent<Quorvel.Engine.UI.UIText>()!.Text);
    }

    /// <summary>
    /// Copies the whole tree with its relative paths into a new temporary directory. File.Copy
    /// throws if a target exists, so the destination must not already hold these files.
    /// </summary>
    private static string CopyOf(string from)
    {
        var to = ClientCore.ClientHarness.NewTempDir();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}
