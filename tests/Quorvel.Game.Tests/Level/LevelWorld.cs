using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Level;

/// <summary>
/// A model catalogue and a level table in memory, wired to each other and to a settable unlock
/// level index, activity and seeded random source. Templates are bare objects named by id.
/// </summary>
internal sealed class LevelWorld
{
    public ModModel Models { get; } = new();
    public ModLevel Levels { get; } = new();
    public int Unlock = 1;
    public ModelType? Activity;
    /// <summary>Ids that have no asset.</summary>
    public readonly HashSet<int> MissingAssets = new();
    /// <summary>Template loads per id.</summary>
    public readonly Dictionary<int, int> Loads = new();

    public LevelWorld(IEnumerable<ModelData> sets, IEnumerable<LevelData> rows, int seed = 1, int unlock = 1, Random? random = null, IEnumerable<int>? missing = null)
    {
        Unlock = unlock;
        if (missing != null) MissingAssets.UnionWith(missing);
        Models.UnlockLevelSource = () => Unlock;
        Models.MatchPoolSource = () => null;
        Models.TemplateLoader = id =>
        {
            Loads[id] = Loads.GetValueOrDefault(id) + 1;
            return MissingAssets.Contains(id) ? null : new GameObject(id.ToString(CultureInfo.InvariantCulture));
        };
        Models.SetDatas(sets);
        Levels.Models = Models;
        Levels.UnlockLevelSource = () => Unlock;
        Levels.ActivityModelType = () => Activity;
        Levels.Random = random ?? new Random(seed);
        Levels.SetDatas(rows);
        Models.InitInfo(new JObject(), null);
    }

    /// <summary>The shipped level and model tables.</summary>
    public static LevelWorld Shipped(int seed = 1, int unlock = 1)
    {
        var (sets, rows) = ShippedTables.Value;
        return new LevelWorld(sets, rows, seed, unlock);
    }

    private static readonly Lazy<(List<ModelData>, List<LevelData>)> ShippedTables = new(() =>
    {
        using var loader = new TableLoader(Path.Combine(ResourceStore.DefaultRoot(), "Data"));
        return (loader.LoadAll<ModelData>(), loader.LoadAll<LevelData>());
    });

    /// <summary>Rebuilds the catalogue's lists at another unlock level index, as a restart would.</summary>
    public void RestartAt(int unlock)
    {
        Unlock = unlock;
        Models.ResetInfo();
        Models.InitInfo(new JObject(), null);
    }

    public GameObject Template(int id) => Models.GetModel(id.ToString(CultureInfo.InvariantCulture)) ?? throw new InvalidOperationException("no model " + id);

    public static ModelData Set(int id, int level, ModelType type, params int[] ids) =>
        new() { Id = id, Level = level, Type = (int)type, Payload = ids };

    public static LevelData Row(int id, int kinds, ModelType type = ModelType.Normal, int countdown = 60, params int[] tutorials) =>
        new() { Id = id, Level = id, Countdown = countdown, ModelType = (int)type, TypeCount = kinds, Tutorials = tutorials };

    /// <summary>Rows 1..<paramref name="last"/>, every one ordinary with <paramref name="kinds"/> kinds.</summary>
    public static List<LevelData> Rows(int last, int kinds) => Enumerable.Range(1, last).Select(i => Row(i, kinds, countdown: 100 + i)).ToList();

    /// <summary>Ids first, first+1, … (count of them).</summary>
    public static int[] Ids(int first, int count) => Enumerable.Range(first, count).ToArray();

    /// <summary>Model ids of a match set, one per object.</summary>
    public static int[] IdsOf(IEnumerable<GameObject> items) => items.Select(t => int.Parse(t.Name, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>How many objects of each kind.</summary>
    public static Dictionary<GameObject, int> Counts(IEnumerable<GameObject> items) =>
        items.GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
}

/// <summary>A seeded random source that fails after a number of draws, so a draw loop that never ends fails instead of hanging.</summary>
internal sealed class BoundedRandom(int seed, int limit = 100_000) : Random(seed)
{
    public int Draws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        if (++Draws > limit) throw new InvalidOperationException($"more than {limit} draws: the draw does not end");
        return base.Next(minValue, maxValue);
    }

    public override int Next(int maxValue) => Next(0, maxValue);
}
