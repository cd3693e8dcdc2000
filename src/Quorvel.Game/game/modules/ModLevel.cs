using Quorvel.Engine;
using Quorvel.Engine.Data;

namespace Quorvel.GameClient;

/// <summary>
/// Levels and their match sets, from the level table. A level index has no upper bound: past
/// the last row, levels borrow the rows of a fixed cycle (51 to 64) and keep their own index.
/// The module has no member in the progress document; the game module stores the current
/// level's record.
/// </summary>
public class ModLevel : IModBase
{
    /// <summary>The cycle of rows that levels past the table borrow.</summary>
    public const int LOOP_FIRST = 51;
    public const int LOOP_LAST = 64;
    public const int LOOP_LENGTH = LOOP_LAST - LOOP_FIRST + 1;

    private static readonly Func<int> GameUnlockLevel = () => Client.Inst?.Game?.UnlockLevelIndex ?? 1;

    /// <summary>Every row by Id.</summary>
    public readonly Dictionary<int, LevelData> LevelDatas = new();
    /// <summary>The level infos made so far, by index.</summary>
    public readonly Dictionary<int, LevelInfo> LevelInfos = new();

    private ModModel? _models;
    private LevelData? _firstRow;

    /// <summary>The catalogue match sets draw from: the client's model module unless a test gives its own.</summary>
    public ModModel? Models
    {
        get => _models ?? Client.Inst?.Model;
        set => _models = value;
    }

    /// <summary>Where the unlock level index comes from: the game module unless a test gives its own.</summary>
    public Func<int> UnlockLevelSource { get; set; } = GameUnlockLevel;

    public int UnlockLevelIndex => UnlockLevelSource();

    /// <summary>The model type of the running activity, or null when none runs; the activity module's, once the game is put together.</summary>
    public Func<ModelType?> ActivityModelType { get; set; } = () => null;

    /// <summary>The random source of the draws; the platform's shared generator when not set.</summary>
    public Random? Random { get; set; }

    internal Random Rng => Random ?? Platform.CurrentOrNull?.Random ?? System.Random.Shared;

    public LevelInfo this[int index] => GetLevel(index);

    public override void InitData(Action? cb)
    {
        var resources = Platform.CurrentOrNull?.Resources;
        if (resources == null) Client.LogError("[ModLevel] No resources; the level table is empty");
        else SetDatas(TableLoader.For(resources).LoadAll<LevelData>());
        base.InitData(cb);
    }

    public override void ResetInfo()
    {
        LevelInfos.Clear();
        base.ResetInfo();
    }

    /// <summary>Replaces the rows and forgets the level infos; rows that later lookups would trip over are logged.</summary>
    public void SetDatas(IEnumerable<LevelData>? rows)
    {
        LevelDatas.Clear();
        LevelInfos.Clear();
        _firstRow = null;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (row == null) continue;
                if (!LevelDatas.TryAdd(row.Id, row))
                {
                    Client.LogError($"[ModLevel] Level {row.Id} appears twice in the table; the later row is left out");
                    continue;
                }
                _firstRow ??= row;
                if (row.TypeCount < 1) Client.LogError($"[ModLevel] Level {row.Id} has {row.TypeCount} kinds; it is played with 1");
                if (row.Countdown == 0 || row.Countdown < -1) Client.LogError($"[ModLevel] Level {row.Id} has the countdown {row.Countdown}; only -1 (no clock) or a positive number of seconds can be played");
            }
        }
        if (LevelDatas.Count == 0) return;
        var missing = new List<int>();
        int last = Math.Max(LOOP_LAST, LevelDatas.Keys.Max());
        for (int id = 1; id <= last; id++)
            if (!LevelDatas.ContainsKey(id)) missing.Add(id);
        if (missing.Count > 0)
            Client.LogError($"[ModLevel] Levels missing from the table: {string.Join(", ", missing)}; they borrow the nearest row below");
    }

    /// <summary>The level info of <paramref name="index"/>, made and kept on first use; its countdown and set come with its <see cref="LevelInfo.InitInfo"/>.</summary>
    public LevelInfo GetLevel(int index)
    {
        if (LevelInfos.TryGetValue(index, out var info)) return info;
        info = new LevelInfo(this, index, RowFor(index));
        LevelInfos[index] = info;
        return info;
    }

    /// <summary>
    /// The row a level plays with: its own, else row 50 + r of the cycle, r being the remainder
    /// of (n − 50) by 14 (row 64 when r is 0). A row the cycle needs but the table lacks is
    /// replaced by the nearest row below it, so a level always has one.
    /// </summary>
    public LevelData RowFor(int index)
    {
        if (LevelDatas.TryGetValue(index, out var row)) return row;
        int r = (index - 50) % LOOP_LENGTH;
        int borrowed = r == 0 ? LOOP_LAST : 50 + r;
        if (LevelDatas.TryGetValue(borrowed, out row)) return row;
        var nearest = LevelDatas.Keys.Where(id => id < borrowed).DefaultIfEmpty(int.MinValue).Max();
        if (nearest != int.MinValue && LevelDatas.TryGetValue(nearest, out row))
        {
            Client.LogError($"[ModLevel] Level {index} needs row {borrowed}, which is missing; it plays row {nearest}");
            return row;
        }
        if (_firstRow != null)
        {
            Client.LogError($"[ModLevel] Level {index} needs row {borrowed}, which is missing; it plays row {_firstRow.Id}");
            return _firstRow;
        }
        Client.LogError($"[ModLevel] The level table is empty; level {index} is played with 3 kinds in 60 s");
        return new LevelData { Id = index, Level = index, Countdown = 60, ModelType = (int)ModelType.Normal, TypeCount = 3 };
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(Random rng, int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);
}
