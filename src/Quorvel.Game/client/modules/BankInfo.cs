namespace Quorvel.GameClient;

/// <summary>One piggy-bank tier: its row and the product that buys the bank at that tier.</summary>
public sealed class BankInfo
{
    public BankInfo(BankData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public BankData Data { get; }

    public int Index => Data.Id;

    public int Limit => Data.Limit;

    /// <summary>The tier's product, or none when the store table has no such row.</summary>
    public IAPInfo? IAPInfo => Client.Inst?.IAP?.GetIAP(Data.IAPId);
}
