/*
 * Boots the game client through EconomyHarness with hand-written save documents and altered item
 * tables, and checks what the bag and the player read, log and write back. The Doc helper wraps a
 * bag's JSON into a whole document, and TableWithCoinLine swaps one row of the harness's table.
 * The theories take a damaged value together with the value expected in memory and the expected
 * log text. Reading is only half of it: several tests then grant an item, which writes the bag
 * back, and look at the document or boot a second game on the same folder.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

/// <summary>What the player saved survives a broken table and out-of-range numbers in the save.</summary>
[Collection("Client")]
public class SavedAmountTests
{
    private const long T0 = 1_766_448_000;
    /// <summary>
    /// Must match the harness's table character for character: Replace leaves the table unchanged
    /// when it finds no match, and the cases would then run on a healthy row. It has 13 fields, the
    /// last one empty after the final comma.
    /// </summary>
    private const string CoinLine = "1001,Coin,,1000,100,0,0,false,1,1,,false,";

    private static string Doc(string bagMember) => "{\"ModBag\":" + bagMember + "}";

    private static string TableWithCoinLine(string line) =>
        EconomyHarness.ItemTable.Replace(CoinLine, line, StringComparison.Ordinal);

    /// <summary>
    /// Dropping only the final comma gives 12 fields and loses the row, while a bad value in one
    /// column or a bad neighbouring row leaves the coin row loaded. The tab inside a field is
    /// accepted without an error.
    /// </summary>
    public static TheoryData<string, bool, string?> BrokenCoinRows => new()
    {
        // the coin line of the table, whether the coin row still loads, how the table error starts (null: none)
        { "1001,Coin,,1000,100,0,0,maybe,1,1,,false,", true, "Table ItemData, line 2, row 1001, column CanOverflow: \"maybe\" is not true or false; read as false" },
        { "999,\"Broken,,1000,0,0,0,false,1,1,,false,\n" + CoinLine, true, "Table ItemData, line 2, row 999: the quote opened on line 2 is not closed" },
        { "1001,Coin,,1000,100,0,0,false,1,1,1001\t5,false,", true, null },
        { "1001,Coin,,1000,100,0,0,false,1,1,,false", false, "Table ItemData, line 2, row 1001, column Effect: 12 fields where the header has 13; row skipped" },
    };

    [Theory]
    [MemberData(nameof(BrokenCoinRows))]
    public void A_broken_coin_row_never_costs_the_saved_coins(string coinLine, bool rowLoads, string? tableError)
    {
        // Both games below share this folder, so the second one reads what the first one saved.
        string dataDir = ClientHarness.NewTempDir();
        var doc = Doc("{\"1001\":{\"Amount\":5000,\"Selected\":false,\"New\":false,\"CostCount\":0},\"3002\":{\"Amount\":1}}");
        try
        {
            // The block ends the first game before the second opens the folder, and keepData
            // leaves the folder in place for it.
            using (var broken = new EconomyHarness(doc, dataDir: dataDir, keepData: true, itemTable: TableWithCoinLine(coinLine)))
            {
                // With the row skipped the bag has no coin item at all, so the amount can be asked
                // of it only when the row loads.
                Assert.Equal(rowLoads, broken.Bag[ItemEnum.Coin] != null);
                if (rowLoads) Assert.Equal(5000, broken.Count(ItemEnum.Coin));
                var tableErrors = broken.H.Logs.Errors.Where(e => e.StartsWith("Table ItemData", StringComparison.Ordinal)).ToList();
                // One broken row must give exactly one table error, not one for each column or
                // each read.
                if (tableError == null) Assert.Empty(tableErrors);
                else Assert.StartsWith(tableError, Assert.Single(tableErrors));
                // Any save: here a grant of a hint.
                Assert.True(broken.Bag.AddItem(ItemEnum.Hint, 1));
                // Read from the document and not from the bag, because with the row skipped only
                // the document still holds the 5000 coins.
                Assert.Equal(5000, broken.C.AllModInfo["ModBag"]["1001"]["Amount"].OptInt(0));
                // Runs some frames and quits in the normal way, so the grant is on disk before the
                // folder is opened again.
                broken.H.Host.Step(10);
                broken.H.Host.Quit();
            }
            // The next build ships the table mended.
            using var mended = new EconomyHarness(dataDir: dataDir);
            // No document is passed here, so the amounts come from the folder. The 2 hints are the
            // saved one plus the granted one, which proves that the first game's save was the one
            // read.
            Assert.Equal(5000, mended.Count(ItemEnum.Coin));
            Assert.Equal(2, mended.Count(ItemEnum.Hint));
        }
        finally
        {
            // The second game is disposed when the try block ends, before this delete. A folder
            // that cannot be removed does not change the test's result.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_saved_member_that_is_not_an_item_id_is_written_back_as_saved()
    {
        using var e = new EconomyHarness(Doc("{\"abc\":{\"Amount\":1},\"1001\":{\"Amount\":30}}"));
        Assert.Equal(30, e.Count(ItemEnum.Coin));
        Assert.True(e.ErrorLogged("\"abc\" is not an item id; kept as saved"));
        // The grant makes the bag write itself into the document; without it the next check would
        // see only the text that was loaded.
        Assert.True(e.Bag.AddItem(ItemEnum.Coin, 1));
        Assert.Equal("{\"Amount\":1}", e.C.AllModInfo["ModBag"]["abc"].ToString());
    }

    [Fact]
    public void Kept_members_belong_to_their_document_and_a_reload_reads_them_anew()
    {
        using var e = new EconomyHarness(Doc("{\"9999\":{\"Amount\":3}}"));
        Assert.True(e.Bag.ToJson()["9999"].IsValid);
        SeededArchive.NextDocument = Doc("{\"8888\":{\"Amount\":4}}");
        // The seeded document is static state, so it is cleared even when the reload throws, or a
        // later boot could pick it up.
        try { e.Reload(); }
        finally { SeededArchive.NextDocument = null; }
        var saved = e.Bag.ToJson();
        // Members kept from the earlier document must be dropped on reload, not merged, or one
        // save's items would be written into another.
        Assert.False(saved["9999"].IsValid);
        Assert.Equal(4, saved["8888"]["Amount"].OptInt(0));
    }

    /// <summary>
    /// 4294967396 is 2^32 + 100, so cutting it to 32 bits would give a believable 100 coins; the
    /// clamp gives the maximum instead. The upper limit itself is in range and logs nothing, and
    /// 250.9 loses its fraction without a log line.
    /// </summary>
    public static TheoryData<string, long, string?> OutOfRangeCoins => new()
    {
        // saved "Amount" text, coins read, text the log line holds (null: none)
        { "4294967396", int.MaxValue, "Saved \"Amount\" holds 4294967396, outside 0..2147483647; read as 2147483647" },
        { "1e30", int.MaxValue, "Saved \"Amount\" holds 1E+30, outside 0..2147483647; read as 2147483647" },
        { "-1e30", 0, "outside 0..2147483647; read as 0" },
        { "-2147483649", 0, "holds -2147483649, outside 0..2147483647; read as 0" },
        // past 64 bits an unsigned number keeps its 64 bits, here those of -1: never read as is
        { "18446744073709551615", 0, "holds -1, outside 0..2147483647; read as 0" },
        { "2147483647", int.MaxValue, null },
        { "250.9", 250, null },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCoins))]
    public void Saved_coins_out_of_range_are_clamped_with_a_log_line(string amount, long coins, string? log)
    {
        using var e = new EconomyHarness(Doc("{\"1001\":{\"Amount\":" + amount + "}}"));
        Assert.Equal(coins, e.Count(ItemEnum.Coin));
        if (log != null) Assert.True(e.ErrorLogged(log), "missing log: " + log + "\n" + string.Join("\n", e.H.Logs.Errors));
        else Assert.DoesNotContain(e.H.Logs.Errors, l => l.Contains("\"Amount\""));
    }

    [Fact]
    public void An_integer_too_large_for_64_bits_reads_as_the_document_model_gives_it()
    {
        // The document model reads such a number as 0; the bag takes that as an empty amount.
        Assert.Equal(0, JToken.Parse("123456789012345678901234567890").OptLong(-1));
        using var e = new EconomyHarness(Doc("{\"1001\":{\"Amount\":123456789012345678901234567890}}"));
        Assert.Equal(0, e.Count(ItemEnum.Coin));
    }

    [Fact]
    public void Saved_regeneration_timing_and_counts_out_of_range_are_clamped_each_on_its_own()
    {
        var clock = new ManualClock(T0);
        // Each item mixes bad fields with good ones, so a clamp that reset the whole item would
        // show in the Amount of 4 checked below.
        var doc = Doc("{\"2001\":{\"Amount\":5,\"RestoreValue\":-2,\"RestoreStart\":-100,\"RestoreEnd\":-1}," +
                      "\"2002\":{\"Amount\":0,\"TimingStart\":" + T0 + ",\"TimingEnd\":1e300}," +
                      "\"3002\":{\"Amount\":4,\"CostCount\":-3}}");
        using var e = new EconomyHarness(doc, clock);
        var life = e.Item(ItemEnum.Live).RestoreAmount!;
        Assert.Equal(0, life.Value);
        // The log says the start was read as 0, yet the item holds the clock's time: regeneration
        // without a valid start begins at the present moment.
        Assert.Equal(T0, life.RestoreStart);
        Assert.Equal(SavedField.MaxStamp, e.Item(ItemEnum.UnlimitedLives).TimingAmount!.TimingEnd);
        Assert.Equal((4, 0), (e.Item(ItemEnum.Hint).Amount, e.Item(ItemEnum.Hint).CostCount));
        foreach (var line in new[]
        {
            "[ModBag 2001] Saved \"RestoreValue\" holds -2, outside 0..2147483647; read as 0",
            "[ModBag 2001] Saved \"RestoreStart\" holds -100, outside 0..253402300799; read as 0",
            "[ModBag 2002] Saved \"TimingEnd\" holds 1E+300, outside 0..253402300799; read as 253402300799",
            "[ModBag 3002] Saved \"CostCount\" holds -3, outside 0..2147483647; read as 0",
        })
            Assert.True(e.ErrorLogged(line), "missing log: " + line);
    }

    /// <summary>
    /// 4294967301 is 2^32 + 5, which a cut to 32 bits would turn into a plausible level 5.
    /// </summary>
    public static TheoryData<string, string, string> PlayerCounts => new()
    {
        // member, its saved value, text the log line holds (the daily counts are zeroed at start-up anyway)
        { "FreeRespawnCount", "-4", "holds -4, outside 0..2147483647; read as 0" },
        { "FreeMutliChestCount", "4294967297", "holds 4294967297, outside 0..2147483647; read as 2147483647" },
        { "LastShowPraiseLevel", "-1", "holds -1, outside 0..2147483647; read as 0" },
        { "LastShowPraiseLevel", "4294967301", "holds 4294967301, outside 0..2147483647; read as 2147483647" },
        { "OpenGameTime", "-5", "holds -5, outside 0..253402300799; read as 0" },
    };

    [Theory]
    [MemberData(nameof(PlayerCounts))]
    public void Saved_player_counters_out_of_range_are_clamped_with_a_log_line(string member, string value, string log)
    {
        using var e = new EconomyHarness("{\"ModPlayer\":{\"" + member + "\":" + value + "}}");
        Assert.True(e.ErrorLogged("[ModPlayer] Saved \"" + member + "\" " + log), "missing log for " + member);
        if (member == "LastShowPraiseLevel") Assert.Equal(value.StartsWith('-') ? 0 : int.MaxValue, e.Player.LastShowPraiseLevel);
        if (member == "OpenGameTime") Assert.Equal(0, e.Player.OpenGameTime);
    }
}
