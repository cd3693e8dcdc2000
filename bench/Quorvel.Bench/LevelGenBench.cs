using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>
/// Generating a level: a new level info filled from an empty record, so it draws its match set,
/// with the shipped tables and model templates and every ordinary set unlocked. Level 30 runs
/// four steps of the draw (butterflies, eggs, the fill); the largest level has the most kinds of
/// the table; level 1000 borrows a row of the cycle. Restoring reads a stored set back by name.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LevelGenBench
{
    private HeadlessHost _host = null!;
    private ModLevel _levels = null!;
    private int _largest;
    private JObject _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        const int unlock = 200;
        var models = new ModModel { UnlockLevelSource = () => unlock, MatchPoolSource = () => null };
        models.InitData(null);
        models.InitInfo(new JObject(), null);
        _levels = new ModLevel { Models = models, UnlockLevelSource = () => unlock, Random = new Random(1) };
        _levels.InitData(null);
        _largest = _levels.LevelDatas.Values.OrderByDescending(r => r.TypeCount).First().Id;
        var level = Fresh(_largest);
        level.InitInfo(null);
        _record = level.ToJson();
        // Every model the draws can meet is loaded before timing.
        foreach (var type in Enum.GetValues<ModelType>()) models.GetModels(type);
    }

    private LevelInfo Fresh(int index) => new(_levels, index, _levels.RowFor(index));

    [Benchmark]
    public int Level30()
    {
        var level = Fresh(30);
        level.InitInfo(null);
        return level.MatchItems.Count;
    }

    [Benchmark]
    public int LargestLevel()
    {
        var level = Fresh(_largest);
        level.InitInfo(null);
        return level.MatchItems.Count;
    }

    [Benchmark]
    public int PastTheTable()
    {
        var level = Fresh(1000);
        level.InitInfo(null);
        return level.MatchItems.Count;
    }

    [Benchmark]
    public int RestoreLargestLevel()
    {
        var level = Fresh(_largest);
        level.InitInfo(_record);
        return level.MatchItems.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
