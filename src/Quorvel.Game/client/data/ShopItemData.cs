namespace Quorvel.GameClient;

/// <summary>Shop goods or an offer. A row of the static table of the same name; never changed.</summary>
public sealed class ShopItemData : ITableRow
{
    public int Id { get; set; }
    public int OrderIndex { get; set; }
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public string Recommend { get; set; } = "";
    public int IconId { get; set; }
    public int Type { get; set; }

    /// <summary>Contents as (item id, amount) pairs.</summary>
    public int[] Goods { get; set; } = [];

    public int UnlockLevel { get; set; }
    public int RestoreTime { get; set; }
    public int LimitCount { get; set; }
    public int LimitTime { get; set; }
    public int IAPId { get; set; }
}
