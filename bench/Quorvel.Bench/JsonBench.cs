/*
 * Times the JSON text code in both directions on one generated document. Setup builds the tree
 * once and writes it to text, so Parse reads just what Write produces and the two figures belong
 * to the same content. The generator uses a fixed seed and a fixed time, which keeps the document
 * the same from run to run on the same runtime.
 */
using BenchmarkDotNet.Attributes;
using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>
/// Reads and writes a progress-like document of about 50 KB, the size a long-running player's
/// save reaches; both directions run on the main thread during saves and loads.
/// </summary>
[MemoryDiagnoser]
public class JsonBench
{
    /// <summary>
    /// The input of Write and the source of the text below; set once in Setup.
    /// </summary>
    private JObject _document = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _document = BuildDocument();
        _text = _document.ToString();
    }

    /// <summary>
    /// Returns the tree so that BenchmarkDotNet consumes it and the work cannot be optimised away;
    /// Write returns its text for the same reason.
    /// </summary>
    [Benchmark]
    public JToken Parse() => JToken.Parse(_text);

    [Benchmark]
    public string Write() => _document.ToString();

    /// <summary>
    /// The draws share one Random, so their order is part of the content: a draw added or moved
    /// changes the values after it, and can change the length of the text.
    /// </summary>
    private static JObject BuildDocument()
    {
        // The seed and the time below are constants; taking either from the clock would give each
        // run a different document to measure.
        var random = new Random(20240601);
        long now = 1_717_200_000L;
        var doc = new JObject();

        doc["ModPlayer"] = new JObject
        {
            { "Level", 412 },
            { "Coin", 18_250 },
            { "Star", 3_921 },
            { "Lives", 5 },
            { "LiveStart", now - 1_800 },
            { "FirstOpen", now - 86_400L * 120 },
            { "NickName", "Zoë Player" },
            { "WinStreak", 7 },
            { "PlaySeconds", 512_345.25 },
        };

        var items = new JArray();
        for (int i = 0; i < 24; i++)
        {
            items.Add(new JObject { { "Id", 1001 + (i * 100) }, { "Count", random.Next(0, 500) }, { "Expire", now + random.Next(0, 604_800) } });
        }

        doc["ModBag"] = new JObject { { "Items", items } };

        var levels = new JArray();
        // These 620 records make up the bulk of the text, so this count is the main control of its
        // size. Next leaves out its upper bound: Stars runs from 0 to 3 and Tries from 1 to 29.
        for (int i = 1; i <= 620; i++)
        {
            levels.Add(new JObject
            {
                { "Id", i },
                { "Stars", random.Next(0, 4) },
                { "Best", Math.Round(random.NextDouble() * 180, 2) },
                { "Tries", random.Next(1, 30) },
                { "Last", now - random.Next(0, 9_000_000) },
            });
        }

        doc["ModGame"] = new JObject { { "Records", levels }, { "ContinueCount", 31 }, { "AvgTime", 74.125 } };

        var goods = new JObject();
        for (int i = 0; i < 40; i++)
        {
            goods["Shop_" + i] = new JObject { { "Bought", random.Next(0, 5) }, { "LastBuy", now - random.Next(0, 2_000_000) }, { "Free", random.Next(2) == 0 } };
        }

        doc["ModShop"] = goods;
        doc["ModPiggyBank"] = new JObject { { "Coins", 4_350 }, { "Tier", 3 }, { "History", IntArray(random, 60, 0, 5000) } };
        doc["ModTheme"] = new JObject { { "Current", 7 }, { "Owned", IntArray(random, 20, 1, 40) } };

        var tasks = new JArray();
        for (int i = 0; i < 60; i++)
        {
            tasks.Add(new JObject { { "Id", 5000 + i }, { "Progress", random.Next(0, 100) }, { "Claimed", random.Next(2) == 1 }, { "Note", "task progress " + i } });
        }

        doc["ModTask"] = new JObject { { "Tasks", tasks }, { "ChestStars", 17 }, { "LevelChest", 2 } };

        var seasons = new JArray();
        for (int s = 0; s < 6; s++)
        {
            seasons.Add(new JObject
            {
                { "Id", 900 + s },
                { "Start", now - (s * 2_592_000L) },
                { "Points", random.Next(0, 10_000) },
                { "Premium", s % 2 == 0 },
                { "FreeClaimed", IntArray(random, 30, 0, 2) },
                { "PremiumClaimed", IntArray(random, 30, 0, 2) },
            });
        }

        doc["ModActivity"] = new JObject { { "Seasons", seasons } };
        doc["ModModel"] = new JObject { { "Unlocked", IntArray(random, 150, 1000, 5999) }, { "Set", 12 } };
        doc["ModGuide"] = new JObject { { "Done", new JArray { true, true, false } } };
        doc["ModSetting"] = new JObject { { "Sound", true }, { "Music", false }, { "Vibrate", true }, { "Volume", 0.75f } };
        doc["ModAd"] = new JObject { { "Shown", 1_204 }, { "LastInterstitial", now - 340 }, { "Rewarded", IntArray(random, 40, 0, 50) }, { "Ecpm", 12.345678 } };
        doc["ModPay"] = new JObject { { "Orders", StringArray(random, 25) }, { "Total", 49.95 } };
        // The escaped quotes and the characters beyond ASCII, here and in NickName, take the
        // string code past plain letters. This is also an object nested one level deeper than
        // most.
        doc["ModConfig"] = new JObject { { "Remote", new JObject { { "ad_gap", 45 }, { "rate_level", 12 }, { "welcome", "Welcome back, \"friend\" \u2014 enjoy!" } } } };
        doc["ModSystem"] = new JObject { { "LastDay", now - 3_600 }, { "Timers", IntArray(random, 30, 0, 86_400) } };
        return doc;
    }

    /// <summary>
    /// Draws count numbers from min up to but not including max, so the calls with 0 and 2 give
    /// only zeros and ones. Repeats are kept.
    /// </summary>
    private static JArray IntArray(Random random, int count, int min, int max)
    {
        var array = new JArray();
        for (int i = 0; i < count; i++)
        {
            array.Add(random.Next(min, max));
        }

        return array;
    }

    /// <summary>
    /// Three draws per entry, with bounds that fix the digits at 4, 4 and 5, so each string is 19
    /// characters long whatever is drawn.
    /// </summary>
    private static JArray StringArray(Random random, int count)
    {
        var array = new JArray();
        for (int i = 0; i < count; i++)
        {
            array.Add("GPA." + random.Next(1000, 9999) + "-" + random.Next(1000, 9999) + "-" + random.Next(10000, 99999));
        }

        return array;
    }
}
