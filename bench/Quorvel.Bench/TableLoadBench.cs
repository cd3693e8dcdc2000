using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;

namespace Quorvel.Bench;

/// <summary>
/// Start-up cost of the static tables: a fresh loader builds the in-memory database from the
/// 13 CSV files of the real assets and reads every row back, as the modules' data stages do.
/// The cold job runs once per fresh process, so it includes JIT and opening SQLite: the first start.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, id: "Cold")]
public class TableLoadBench
{
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(ResourceStore.DefaultRoot(), "Data");
        Log.WriteToConsole = false;
    }

    [Benchmark]
    public int LoadAllTables()
    {
        using var loader = new TableLoader(_dataFolder);
        return loader.LoadAll<ItemData>().Count
            + loader.LoadAll<IconData>().Count
            + loader.LoadAll<LevelData>().Count
            + loader.LoadAll<ModelData>().Count
            + loader.LoadAll<GuideData>().Count
            + loader.LoadAll<IAPData>().Count
            + loader.LoadAll<ShopItemData>().Count
            + loader.LoadAll<TaskData>().Count
            + loader.LoadAll<ThemeData>().Count
            + loader.LoadAll<BankData>().Count
            + loader.LoadAll<ActivityData>().Count
            + loader.LoadAll<ActivityTaskData>().Count
            + loader.LoadAll<LocalizationData>().Count;
    }
}
