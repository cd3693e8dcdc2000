namespace Quorvel.GameClient;

/// <summary>A background theme and the bag item behind it. A row of the static table of the same name; never changed.</summary>
public sealed class ThemeData : ITableRow
{
    public int Id { get; set; }
    public int ItemId { get; set; }
    public int Type { get; set; }
}
