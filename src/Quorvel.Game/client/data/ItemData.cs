using Quorvel.Engine.Data;

namespace Quorvel.GameClient;

/// <summary>One item kind (an ItemEnum value). A row of the static table of the same name; never changed.</summary>
public sealed class ItemData : ITableRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public int ItemType { get; set; }
    /// <summary>A new player's amount (seconds for a timed item); never below 0, or a new player would start in debt.</summary>
    [ColumnRange(0)]
    public int InitAmount { get; set; }
    public int MaxAmount { get; set; }
    public int RestoreTime { get; set; }
    public bool CanOverflow { get; set; }
    public int IconId { get; set; }
    public int UnlockLevel { get; set; }

    /// <summary>Price as one (item id, amount) pair.</summary>
    public int[] Cost { get; set; } = [];

    public bool IsHide { get; set; }
    public string Effect { get; set; } = "";
}
