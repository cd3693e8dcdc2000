using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// What the data modules share about the static tables: loading, keyed lookup, reward pairs and
/// icon pictures. Nothing here throws; bad data is logged and reads as absent.
/// </summary>
public static class TableKit
{
    public const string ItemCostError = "Item Cost is Error!";
    public const string GoodsError = "商品内容参数配置错误，必须成对！";
    public const string FreeRewardError = "Free Reward is Error!";
    public const string VIPRewardError = "VIP Reward is Error!";
    public const string TaskRewardError = "Reward Item is Error";
    public const string NoIconError = "Not exist icon: ";

    /// <summary>The row class of every static table.</summary>
    public static readonly IReadOnlyList<Type> RowTypes =
    [
        typeof(ItemData), typeof(IconData), typeof(LevelData), typeof(ModelData), typeof(GuideData),
        typeof(IAPData), typeof(ShopItemData), typeof(TaskData), typeof(ThemeData), typeof(BankData),
        typeof(ActivityData), typeof(ActivityTaskData), typeof(LocalizationData),
    ];

    /// <summary>The table loader of the running platform's assets, or null without a platform.</summary>
    public static TableLoader? Loader => Platform.CurrentOrNull is { } p ? TableLoader.For(p.Resources) : null;

    /// <summary>Every row of a table in table order; empty (and logged) when it cannot be read.</summary>
    public static List<T> LoadAll<T>() where T : new()
    {
        var loader = Loader;
        if (loader != null) return loader.LoadAll<T>();
        Log.Error("Table " + typeof(T).Name + ": no platform to load it from");
        return [];
    }

    // ---- Keyed tables ----

    /// <summary>
    /// The rows by key. A duplicate key is logged naming the table and key and the first row
    /// is kept, so a module's data stage still completes.
    /// </summary>
    public static Dictionary<TKey, T> ToKeyed<TKey, T>(IEnumerable<T> rows, Func<T, TKey?> key) where TKey : notnull
    {
        var result = new Dictionary<TKey, T>();
        foreach (var row in rows)
        {
            var k = key(row);
            if (k == null)
            {
                Log.Error("Table " + typeof(T).Name + ": a row has no key and is left out");
                continue;
            }
            if (!result.TryAdd(k, row))
                Log.Error("Table " + typeof(T).Name + ": duplicate key " + k + "; the first row is kept");
        }
        return result;
    }

    /// <summary>The rows by <see cref="ITableRow.Id"/>, duplicates handled as in <see cref="ToKeyed{TKey,T}"/>.</summary>
    public static Dictionary<int, T> ById<T>(IEnumerable<T> rows) where T : ITableRow => ToKeyed(rows, r => r.Id);

    // ---- Reward pairs ----

    /// <summary>
    /// A flat list read as (item id, amount) pairs in order. An absent or odd-length list logs
    /// <paramref name="error"/> and gives null; callers read it once and keep the answer.
    /// </summary>
    public static (int Id, int Amount)[]? ReadPairs(int[]? list, string error)
    {
        if (list == null || list.Length % 2 != 0)
        {
            Log.Error(error);
            return null;
        }
        var pairs = new (int Id, int Amount)[list.Length / 2];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (list[2 * i], list[2 * i + 1]);
        return pairs;
    }

    /// <summary>The first (item id, amount) pair; fewer than two entries logs <paramref name="error"/> and gives null.</summary>
    public static (int Id, int Amount)? ReadPair(int[]? list, string error)
    {
        if (list == null || list.Length < 2)
        {
            Log.Error(error);
            return null;
        }
        return (list[0], list[1]);
    }

    // ---- Icons ----

    /// <summary>The single picture of a row that is not an atlas sprite.</summary>
    public static string IconPath(IconData icon) => "Image/" + icon.AtlasName + "/" + icon.SpriteName;

    /// <summary>The sprite of an icon row: from its atlas, or its single picture.</summary>
    public static string? GetIcon(IconData icon) =>
        icon.IsAtlas ? Utility.GetSprite(icon.AtlasName, icon.SpriteName) : Utility.GetSprite(IconPath(icon));

    /// <summary>The sprite of an icon id; an id without a row logs "Not exist icon: " and the id.</summary>
    public static string? GetIcon(IReadOnlyDictionary<int, IconData> icons, int iconId)
    {
        if (icons.TryGetValue(iconId, out var icon)) return GetIcon(icon);
        Log.Error(NoIconError + iconId);
        return null;
    }
}
