namespace Quorvel.GameClient;

/// <summary>A piggy-bank tier. A row of the static table of the same name; never changed.</summary>
public sealed class BankData : ITableRow
{
    public int Id { get; set; }
    public int Limit { get; set; }
    public int IAPId { get; set; }
}
