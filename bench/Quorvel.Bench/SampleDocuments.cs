using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>Progress documents shaped like a long-playing player's, for the save benchmarks.</summary>
internal static class SampleDocuments
{
    /// <summary>A document that grows level records until its compact text reaches <paramref name="targetBytes"/>.</summary>
    public static JObject Progress(int targetBytes)
    {
        var random = new Random(7);
        const long now = 1_766_448_000L;
        var records = new JArray();
        var doc = new JObject
        {
            { "ModPlayer", new JObject { { "Level", 212 }, { "Coin", 8_450 }, { "NickName", "Zoë" } } },
            { "ModGame", new JObject { { "UnlockLevelIndex", 212 }, { "Records", records } } },
        };
        for (int i = 1; doc.ToString().Length < targetBytes; i++)
        {
            records.Add(new JObject
            {
                { "Id", i },
                { "Stars", random.Next(0, 4) },
                { "Best", Math.Round(random.NextDouble() * 180, 2) },
                { "Last", now - random.Next(0, 9_000_000) },
            });
        }
        return doc;
    }
}
