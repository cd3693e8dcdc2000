using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>A shop row with the time its offer was first shown.</summary>
public sealed class ShopItemInfo
{
    public ShopItemData Data;
    /// <summary>When the offer was first chosen; 0 before.</summary>
    public long StartShowTime;

    public ShopItemInfo(ShopItemData data) => Data = data;

    public string? Icon => Client.Inst?.Icon?[Data.IconId];

    /// <summary>Seconds of show time left; negative once it has run out.</summary>
    public long RemainShowTime => StartShowTime + Data.LimitTime - (Platform.CurrentOrNull?.Clock ?? SystemClock.Instance).UtcNowSeconds;
}
