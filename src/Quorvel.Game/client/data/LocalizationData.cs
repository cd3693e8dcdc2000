namespace Quorvel.GameClient;

/// <summary>One text; EN is also the lookup key. A row of the static table of the same name; never changed.</summary>
public sealed class LocalizationData : ITableRow
{
    public int Id { get; set; }
    public string EN { get; set; } = "";
    public string ZH { get; set; } = "";
    public string ZHT { get; set; } = "";
}
