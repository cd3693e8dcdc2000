using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>A reward or a price: what every grant and charge hands to the bag.</summary>
public class RewardItemInfo : BagItemInfo
{
    public RewardItemInfo(ItemEnum itemEnum, int amount) : base(itemEnum, amount) { }

    public RewardItemInfo(ItemData? data, int amount) : base(data, amount) { }

    public RewardItemInfo(ItemInfo info) : base(info.Data, info.Amount) { }

    public RewardItemInfo(JArray pair) : base(pair) { }

    /// <summary>How many of this item the bag holds; 0 with a log line when it holds no record.</summary>
    public int NowAmount
    {
        get
        {
            var held = Client.Inst?.Bag?.GetItem(ItemEnum);
            if (held != null) return held.Amount;
            Client.LogError("Item Info is not Exist! ItemEnum: " + EnumName);
            return 0;
        }
    }

    /// <summary>
    /// A reward list from a table column of pairs (item id, amount, item id, amount, …), in
    /// column order. An odd length is refused as a whole: <paramref name="errorMessage"/> is logged
    /// and there is no list. Owners build it once and keep it.
    /// </summary>
    public static List<RewardItemInfo>? ListFrom(int[]? values, string errorMessage)
    {
        var pairs = TableKit.ReadPairs(values, errorMessage);
        if (pairs == null) return null;
        var list = new List<RewardItemInfo>(pairs.Length);
        foreach (var (id, amount) in pairs) list.Add(new RewardItemInfo(new JArray { id, amount }));
        return list;
    }

    /// <summary>A single reward or price from a column [item id, amount]; later values are ignored, fewer than two log <paramref name="errorMessage"/>.</summary>
    public static RewardItemInfo? From(int[]? values, string errorMessage)
    {
        var pair = TableKit.ReadPair(values, errorMessage);
        return pair is var (id, amount) ? new RewardItemInfo(new JArray { id, amount }) : null;
    }
}
