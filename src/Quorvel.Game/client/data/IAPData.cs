namespace Quorvel.GameClient;

/// <summary>A store product. A row of the static table of the same name; never changed.</summary>
public sealed class IAPData : ITableRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public int Type { get; set; }
    public double CNPrice { get; set; }
    public double USPrice { get; set; }
    public string GPStoreID { get; set; } = "";
    public string APStoreID { get; set; } = "";
}
