/*
 * Boots the economy harness on two small tables kept here as text and gives the shop tests short
 * ways into it. The constructor leaves the store initialised, level 5 unlocked and the clock at T.
 * Tests then act through Take, which presses a row and can also answer the store or video
 * question, and read the result from Coins and Saved. The inner harness owns the running client,
 * so disposing this one shuts it down.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Economy;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Shop;

/// <summary>The shop booted on small tables of its own, with the desktop store and adverts behind it and the player's choices scripted.</summary>
internal sealed class ShopHarness : IDisposable
{
    /// <summary>
    /// Start of the manual clock in seconds; tests name moments as offsets from it, so T + 86399 is
    /// the last second of a one-day offer.
    /// </summary>
    public const long T = 1_766_448_000;

    /// <summary>
    /// There is no product 999, which is what makes shop row 7001 unsellable. Product 101 is shared
    /// by three coin rows.
    /// </summary>
    public const string IAPTable = """
        Id,Name,Desc,Type,CNPrice,USPrice,GPStoreID,APStoreID
        101,Coins,,0,6,0.99,t.coins,t.coins
        201,B1,,0,6,0.99,t.b1,t.b1
        202,B2,,0,6,0.99,t.b2,t.b2
        203,B3,,0,6,0.99,t.b3,t.b3
        206,No Ads,,1,25,3.99,t.no_ads,t.no_ads
        301,O1,,0,6,0.99,t.o1,t.o1
        302,O2,,0,6,0.99,t.o2,t.o2
        303,O3,,0,6,0.99,t.o3,t.o3
        601,Once,,0,6,0.99,t.once,t.once
        602,Odd,,0,6,0.99,t.odd,t.odd
        701,Piggy,,0,6,0.99,t.piggy,t.piggy
        """;

    // Offers 1-3 (3003 has no time limit and a later level), a one-time pack 10, bundles 20-24,
    // video rows 30-31, a regenerating gift 32, coin packs 40-42, and two broken purchase rows.
    public const string ShopTable = """
        Id,OrderIndex,Name,Desc,Recommend,IconId,Type,Goods,UnlockLevel,RestoreTime,LimitCount,LimitTime,IAPId
        3001,1,First|Offer,,,1,3000,1001 100,5,0,1,86400,301
        3002,2,Second|Offer,,,1,3000,1001 200,5,0,1,86400,302
        3003,3,Lasting|Offer,,,1,3000,1001 300,50,0,1,0,303
        6001,10,Welcome|Pack,,,1,6000,1001 300,1,0,1,0,601
        2001,20,B1,,Popular,1,2000,1001 10,1,0,-1,0,201
        2002,21,B2,,,1,2000,1001 10,1,0,-1,0,202
        2003,22,B3,,,1,2000,1001 10,1,0,-1,0,203
        2006,23,No|Ads,,,1,2000,5001 1 1001 500,1,0,1,0,206
        4001,30,Free|Coins,,,1,4000,1001 20,1,0,10,0,0
        4002,31,More|Coins,,,1,4000,1001 20,1,0,10,0,0
        5001,32,Free|Gift,,,1,5000,1001 15,1,3600,2,0,0
        1001,40,Coin|Pouch,,,1,1000,1001 200,1,0,-1,0,101
        1002,41,Coin|Stack,,,1,1000,1001 200,1,0,-1,0,101
        1003,42,Coin|Chest,,,1,1000,1001 200,1,0,-1,0,101
        7001,90,No|Product,,,1,1000,1001 200,99,0,-1,0,999
        7002,91,Odd|Goods,,,1,1000,1001 200 3002,99,0,-1,0,602
        """;

    public readonly ScriptedChoice Choice = new();
    public readonly EconomyHarness E;

    public ShopHarness(string? dataDir = null, bool keepData = false, bool videoReady = true, bool ui = false, string? shopTable = null)
    {
        E = new EconomyHarness(clock: new ManualClock(T), ui: ui, dataDir: dataDir, keepData: keepData,
            tables: new Dictionary<string, string> { ["ShopItemData.csv"] = shopTable ?? ShopTable, ["IAPData.csv"] = IAPTable },
            desktop: new DesktopNativeOptions { UserChoice = Choice, VideoReady = videoReady });
        E.H.StepUntil(() => IAP.IsIAPInited);
        // Level 5 opens offers 3001 and 3002, but not 3003 (level 50) or the broken rows (level
        // 99).
        E.Progress.UnlockLevelIndex = 5;
        E.Clock.UtcNowSeconds = T;
    }

    /// <summary>
    /// Looked up through E on each read, so after E.Reload a test should ask again and not keep an
    /// old item.
    /// </summary>
    public ModShop Shop => E.C.Shop;
    public ModIAP IAP => E.C.IAP;
    public int Coins => E.Item(ItemEnum.Coin).Amount;
    public JObject Saved => (JObject)E.C.AllModInfo["ModShop"];

    /// <summary>
    /// Presses the row and returns the answers heard so far. Without a decision, a question that
    /// came up stays pending in Choice, and the list still collects an answer that arrives later.
    /// </summary>
    public List<bool> Take(int id, bool? decide = null)
    {
        var answers = new List<bool>();
        Shop[id]!.Get(answers.Add, "Shop", "Test");
        E.H.Host.StepSeconds(0.1f);
        if (decide is bool yes)
        {
            Choice.Decide(yes);
            // A purchase holds the store for the tip's time; a video is over at once.
            E.H.Host.StepSeconds(Shop[id]!.IAPInfo != null ? ModIAP.TipSeconds + 0.3f : 0.2f);
        }
        return answers;
    }

    public void Dispose() => E.Dispose();
}
