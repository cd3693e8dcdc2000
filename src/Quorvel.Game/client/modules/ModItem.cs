namespace Quorvel.GameClient;

/// <summary>The item table, keyed by item id; loaded in the data stage and never changed. No saved member.</summary>
public class ModItem : IModBase
{
    public Dictionary<ItemEnum, ItemData> ItemDatas = new();

    // Table order, for the lists by kind.
    private List<ItemData> rows = new();

    public ItemData? this[ItemEnum itemEnum] => GetItem(itemEnum);

    public override void InitData(Action? cb)
    {
        rows = TableKit.LoadAll<ItemData>();
        ItemDatas = TableKit.ToKeyed(rows, r => (ItemEnum)r.Id);
        // A duplicate left out of the dictionary is left out of the lists too.
        rows = rows.Where(r => ReferenceEquals(ItemDatas[(ItemEnum)r.Id], r)).ToList();
        base.InitData(cb);
    }

    public ItemData? GetItem(ItemEnum itemEnum) => ItemDatas.GetValueOrDefault(itemEnum);

    /// <summary>The rows of a kind that are not hidden, in table order.</summary>
    public List<ItemData> GetItems(ItemType itemType) =>
        rows.Where(r => r.ItemType == (int)itemType && !r.IsHide).ToList();

    /// <summary>Every row in table order.</summary>
    public IReadOnlyList<ItemData> Rows => rows;
}
