/*
 * Checks that bag and player state come through a reload of the saved document and a full restart.
 * Tests change the bag through EconomyHarness, whose Reload reruns the loading with the clock held
 * still, then compare objects, amounts, heard events and JSON. A reload refills the existing
 * records, so references and OnAmountChange handlers taken earlier stay valid. The last test
 * instead runs two clients one after the other on the same data folder. The harness hands over its
 * seed document in a static field, so these tests belong to the "Client" collection, which runs
 * one test at a time.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

[Collection("Client")]
public class BagReloadTests
{
    /// <summary>
    /// These nine ids match the rows of the harness's item table, so a row added there should be
    /// added here to be covered by the random run.
    /// </summary>
    private static readonly ItemEnum[] Ids =
        [ItemEnum.Coin, ItemEnum.Live, (ItemEnum)2003, ItemEnum.UnlimitedLives, ItemEnum.Hint, ItemEnum.Magnet, ItemEnum.ExtraTime, ItemEnum.Respawn, ItemEnum.NoAd];

    [Fact]
    public void A_reload_keeps_the_amounts_and_the_records_their_listeners_hear()
    {
        using var e = new EconomyHarness();
        var coin = e.Item(ItemEnum.Coin);
        var heard = new List<(int, int)>();
        coin.OnAmountChange += (a, b) => heard.Add((a, b));
        e.Bag.AddItem(ItemEnum.Coin, 150);
        e.Bag.AddItem(ItemEnum.Live, -2);
        // The reload reads the stored document back, so the changes have to be written out first.
        e.C.SaveAllInfo();

        e.Reload();
        Assert.Same(coin, e.Item(ItemEnum.Coin));
        Assert.Equal(250, e.Count(ItemEnum.Coin));
        Assert.Equal(3, e.Count(ItemEnum.Live));
        e.Bag.AddItem(ItemEnum.Coin, 5);
        // Coins go 100 + 150 = 250, then 250 + 5 = 255. No entry stands between the two: a reload
        // that leaves the amount as it was raises no event.
        Assert.Equal(new[] { (100, 250), (250, 255) }, heard);

        // The player's daily refresh is heard once after the reload too.
        Assert.True(e.Player.FreeRespawn());
        e.C.Event.SendEvent(EventEnum.DailyRefresh);
        Assert.Equal(0, e.Player.FreeRespawnCount);
    }

    [Fact]
    public void A_reload_of_another_document_fills_the_same_records_with_its_values()
    {
        using var e = new EconomyHarness();
        var coin = e.Item(ItemEnum.Coin);
        var live = e.Item(ItemEnum.Live);
        var heard = new List<(int, int)>();
        coin.OnAmountChange += (a, b) => heard.Add((a, b));
        // Moves Hint away from its starting state (2 + 5 = 7, no longer new), so that falling back
        // to the defaults can be seen after the reload.
        e.Bag.AddItem(ItemEnum.Hint, 5);
        e.Item(ItemEnum.Hint).IsNew = false;
        long now = e.Clock.UtcNowSeconds;

        // As a cloud copy downloaded over the local one: coins and lives only.
        e.C.Archive.SaveArchive("{\"ModBag\":{\"1001\":{\"Amount\":999,\"New\":false},\"2001\":{\"Amount\":5,\"RestoreValue\":1,\"RestoreStart\":" + now + ",\"RestoreEnd\":0}}}", true);
        e.Reload();

        Assert.Same(coin, e.Item(ItemEnum.Coin));
        Assert.Same(live, e.Item(ItemEnum.Live));
        Assert.Equal(999, coin.Amount);
        Assert.False(coin.IsNew);
        // Here the document does change the amount, and the handler hears it as a single step from
        // 100 to 999.
        Assert.Equal(new[] { (100, 999) }, heard);
        // Lives regenerate, so Count reads RestoreValue, 1, and not the Amount of 5. RestoreStart
        // is the current second, so nothing has regenerated yet.
        Assert.Equal(1, e.Count(ItemEnum.Live));
        // Not in the document: back to a new player's state.
        Assert.Equal(2, e.Count(ItemEnum.Hint));
        Assert.True(e.Item(ItemEnum.Hint).IsNew);

        // The regenerating value is the same object and still asks for saves.
        int saves = e.Bag.SaveRequests;
        e.Bag.AddItem(ItemEnum.Live, 1);
        Assert.Equal(2, e.Count(ItemEnum.Live));
        Assert.True(e.Bag.SaveRequests > saves);
    }

    // The records' fields read directly, so a field the saved form leaves out shows.
    private static string State(EconomyHarness e) => string.Join(" ", Ids.Select(id =>
    {
        var r = e.Item(id);
        // Records without regeneration or timing leave those places blank through the
        // null-conditional reads, so one format serves all kinds of item.
        return $"{id}:{r.Amount},{r.IsNew},{r.CostCount},{r.isSelected},{r.RestoreAmount?.NowValue},{r.RestoreAmount?.RestoreStart},{r.TimingAmount?.TimingEnd}";
    }));

    [Fact]
    public void Over_a_long_random_run_no_count_goes_below_zero_and_a_reload_reads_back_the_same_document()
    {
        using var e = new EconomyHarness();
        // The fixed seed repeats the same sequence, so the step number in a failure message can be
        // reached again.
        var random = new Random(20240601);
        for (int i = 0; i < 3000; i++)
        {
            var id = Ids[random.Next(Ids.Length)];
            int amount = random.Next(-150, 150);
            // Next(9) gives 0 to 8. Cases 0 to 5 take one value each and the default takes 6, 7
            // and 8, so a third of the steps are plain AddItem calls on a listed id.
            switch (random.Next(9))
            {
                case 5:
                    // The other saved fields of a record.
                    var r = e.Item(id);
                    // Set before IsSelected below, because an item can be selected only when it is
                    // unlocked and held.
                    e.Progress.UnlockLevelIndex = random.Next(1, 12);
                    r.IsNew = random.Next(2) == 0;
                    r.CostCount = random.Next(5);
                    r.IsSelected = random.Next(2) == 0;
                    break;
                case 0: e.Clock.Advance(random.Next(0, 4000)); break;
                // Moves the clock back by up to 399 seconds, so counts must also stay at zero or
                // above when time runs backwards.
                case 1: e.Clock.Advance(-random.Next(0, 400)); break;
                case 2: e.Bag.AddReward(new RewardItemInfo(id, amount)); break;
                case 3: e.Item(id).Use(random.Next(0, 5), null); break;
                // Draws from 999 to 1002, of which only 1001 has a row; the other three go through
                // the refusal of unknown items.
                case 4: e.Bag.AddItem((ItemEnum)random.Next(999, 1003), amount); break;
                default: e.Bag.AddItem(id, amount); break;
            }
            foreach (var each in Ids)
            {
                Assert.True(e.Item(each).Amount >= 0, $"step {i}: {each} amount {e.Item(each).Amount}");
                Assert.True(e.Count(each) >= 0, $"step {i}: {each} count {e.Count(each)}");
            }
            // True at steps 299, 599 and so on up to 2999, which makes ten reloads, the last after
            // the final step.
            if (i % 300 == 299)
            {
                e.C.SaveAllInfo();
                string before = e.Bag.ToJson().ToString(), state = State(e);
                string player = e.Player.ToJson().ToString();
                e.Reload();
                Assert.Equal(before, e.Bag.ToJson().ToString());
                Assert.Equal(state, State(e));
                Assert.Equal(player, e.Player.ToJson().ToString());
            }
        }
    }

    [Fact]
    public void A_run_that_grants_spends_and_quits_finds_the_same_amounts_after_a_restart()
    {
        string dataDir = ClientHarness.NewTempDir();
        var clock = new ManualClock();
        string saved;
        long timingEnd;
        // keepData leaves the folder in place when this client is disposed, and the block ends
        // before the second client opens the same folder.
        using (var first = new EconomyHarness(clock: clock, dataDir: dataDir, keepData: true))
        {
            Assert.True(first.Bag.AddReward(new RewardItemInfo(ItemEnum.Coin, 40)));
            Assert.True(first.Player.BuyItem(ItemEnum.Hint, 3));
            first.Item(ItemEnum.Hint).Use(1, null);
            Assert.True(first.Bag.AddItem(ItemEnum.Live, -1));
            Assert.True(first.Bag.AddItem(ItemEnum.UnlimitedLives, 600));
            first.H.Host.Step(10);
            first.H.Host.Quit();
            saved = first.Bag.ToJson().ToString();
            timingEnd = first.Item(ItemEnum.UnlimitedLives).TimingAmount!.TimingEnd;
        }
        try
        {
            // The second clock starts at the second where the first one stopped, so no
            // regeneration or timing passes between the runs.
            using var second = new EconomyHarness(clock: new ManualClock(clock.UtcNowSeconds), dataDir: dataDir);
            // Coins: 100 + 40 - 3 hints at 30 each = 50. Hints: 2 + 3 bought - 1 used = 4. Lives:
            // 5 - 1 = 4.
            Assert.Equal(50, second.Count(ItemEnum.Coin));
            Assert.Equal(4, second.Count(ItemEnum.Hint));
            Assert.Equal(4, second.Count(ItemEnum.Live));
            Assert.Equal(timingEnd, second.Item(ItemEnum.UnlimitedLives).TimingAmount!.TimingEnd);
            Assert.Equal(saved, second.Bag.ToJson().ToString());
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
