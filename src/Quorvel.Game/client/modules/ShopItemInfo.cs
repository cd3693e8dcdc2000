using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// One shop row as the player can take it: what it grants, whether it can be taken now and how
/// often it has been. The row is shared and never changed; the counts live here.
/// </summary>
public sealed class ShopItemInfo
{
    /// <summary>Logged once for a row whose goods are not whole (item id, amount) pairs.</summary>
    public const string GoodsError = "商品内容参数配置错误，必须成对！";

    /// <summary>The placement of the shop's rewarded videos.</summary>
    public const string VideoPlacement = "ShopFree";

    private const string Who = "[ModShop]";

    public ShopItemData Data;
    private string? name;
    private string? shortName;
    /// <summary>Times taken since the row was last reset.</summary>
    public int GetCount;
    /// <summary>When the offer was first chosen; 0 before.</summary>
    public long StartShowTime;
    private List<RewardItemInfo>? payload;
    public readonly bool IsAutoRestore;
    /// <summary>The stock of a regenerating row; none for other rows.</summary>
    public readonly AutoRestoreValue? RestoreCount;

    private Action<EventEnum, object[]>? dailyHandler;

    public ShopItemInfo(ShopItemData data)
    {
        Data = data;
        IsAutoRestore = data.RestoreTime > 0;
        if (IsAutoRestore) RestoreCount = new AutoRestoreValue(data.LimitCount, data.RestoreTime, canOverflow: true);
        if (Type == ShopItemType.Ad)
        {
            dailyHandler = OnDailyRefresh;
            Client.Inst?.Event?.AddEvent(EventEnum.DailyRefresh, dailyHandler);
        }
    }

    public int Index => Data.Id;
    public ShopItemType Type => (ShopItemType)Data.Type;
    public string? Icon => Client.Inst?.Icon?[Data.IconId];

    /// <summary>The name with its parts joined by spaces.</summary>
    public string Name => name ??= Data.Name.Replace('|', ' ');

    /// <summary>The name's first part.</summary>
    public string ShortName => shortName ??= Data.Name.Split('|')[0];

    public IAPInfo? IAPInfo => Data.IAPId > 0 ? Client.Inst?.IAP?[Data.IAPId] : null;

    public bool IsUnlock => (Client.Inst?.Player?.UnlockLevelIndex ?? 1) >= Data.UnlockLevel;
    public bool IsRecommend => !string.IsNullOrEmpty(Data.Recommend);

    /// <summary>
    /// How many times the row can be taken: for video rows the daily count of the configuration
    /// (<c>coin_free_count</c>, −1 unlimited), otherwise the row's own <c>LimitCount</c>.
    /// </summary>
    public int LimitCount => Type == ShopItemType.Ad && !IsAutoRestore ? Client.Inst?.Config?.coin_free_count ?? Data.LimitCount : Data.LimitCount;

    public bool IsLimitCount => LimitCount > 0;
    public int RemainCount => LimitCount - GetCount;

    /// <summary>Whether it can be taken now; a limit of 0 means never.</summary>
    public bool IsRemainCount => IsAutoRestore ? RestoreCount!.NowValue > 0 : LimitCount < 0 || RemainCount > 0;

    public bool IsLimitTime => Data.LimitTime > 0;

    /// <summary>Seconds of show time left, negative once run out; <see cref="long.MaxValue"/> for a row shown without a time limit.</summary>
    public long RemainShowTime => IsLimitTime ? StartShowTime + Data.LimitTime - Utility.Stamp_NowDateTime : long.MaxValue;

    /// <summary>The goods as a reward list, built once; empty (and logged once) when the column is not whole pairs.</summary>
    public List<RewardItemInfo> Payload => payload ??= RewardItemInfo.ListFrom(Data.Goods, GoodsError) ?? new List<RewardItemInfo>();

    /// <summary>False for goods that remove ads once ads are already removed.</summary>
    public bool CanGet => !GrantsNoAd || !AdsRemoved;

    private bool GrantsNoAd => Payload.Any(r => r.ItemEnum == ItemEnum.NoAd);

    private static bool AdsRemoved
    {
        get
        {
            var services = Client.Inst?.Player?.Services;
            return services != null && SafeCall.Ask(Who, "Ads removed", () => services.Ads.IsRemoveAd, false);
        }
    }

    private static bool IsPurchase(ShopItemType type) =>
        type is ShopItemType.Normal or ShopItemType.Bundle or ShopItemType.Offer or ShopItemType.Once;

    /// <summary>
    /// Takes the row: a store purchase, a rewarded video or at once, by its type; then
    /// <paramref name="onDone"/>(true) when it was granted. The paths tell analytics where the request came from.
    /// </summary>
    public void Get(Action<bool>? onDone, string localPath, string fromPath)
    {
        var type = Type;
        if (!IsRemainCount)
        {
            Refuse(onDone, type, $"{Index} has nothing left to take", isFault: false);
            return;
        }
        if (Payload.Count == 0)
        {
            // Never charge or show a video for goods that cannot be granted.
            Refuse(onDone, type, $"{Index} has no goods");
            return;
        }
        switch (type)
        {
            case ShopItemType.Normal:
            case ShopItemType.Bundle:
            case ShopItemType.Offer:
            case ShopItemType.Once:
                var product = IAPInfo;
                if (product == null)
                {
                    Refuse(onDone, type, $"{Index} names the product {Data.IAPId}, which does not exist");
                    return;
                }
                product.Name = Name;
                product.Desc = Data.Desc;
                product.LocalPath = localPath;
                product.FromPath = fromPath;
                product.Consumable(ok => Apply(ok, onDone));
                break;
            case ShopItemType.Ad:
                var ad = Client.Inst?.Ad;
                if (ad == null)
                {
                    Refuse(onDone, type, $"{Index}: no advertising");
                    return;
                }
                ad.ShowVideo(VideoPlacement,
                    started => { if (!started) Answer(onDone, false); },
                    rewarded => Apply(rewarded, onDone));
                break;
            case ShopItemType.Free:
                Apply(true, onDone);
                break;
            default:
                Refuse(onDone, type, $"{Index} has the unknown type {Data.Type}");
                break;
        }
    }

    /// <summary>With <paramref name="isSuccess"/> counts the row once and grants its goods through the bag, saved at once; then answers.</summary>
    public void Apply(bool isSuccess, Action<bool>? onDone)
    {
        if (isSuccess)
        {
            GetCount++;
            if (IsAutoRestore) RestoreCount!.ChangeValue(-1);
            var bag = Client.Inst?.Bag;
            if (bag != null) SafeCall.Do(Who, "Granting " + Index, () => bag.AddRewards(Payload));
            else Client.LogError($"{Who} No bag to grant {Index}");
            SafeCall.Do(Who, "Saving", () => Client.Inst?.Shop?.SaveInfo(true));
        }
        Answer(onDone, isSuccess);
    }

    /// <summary>
    /// What a restore gives again: only the lasting entitlement (ads off), never the goods.
    /// True when it switched ads off.
    /// </summary>
    public bool ApplyEntitlement()
    {
        if (!GrantsNoAd || AdsRemoved) return false;
        var services = Client.Inst?.Player?.Services;
        if (services == null) return false;
        SafeCall.Do(Who, "Removing ads for " + Index, () => services.Ads.RemoveAd());
        return true;
    }

    /// <summary>Takes the row's handlers off the event bus; the record is not used afterwards.</summary>
    public void Detach()
    {
        if (dailyHandler != null) Client.Inst?.Event?.RemoveEvent(EventEnum.DailyRefresh, dailyHandler);
        dailyHandler = null;
    }

    private void OnDailyRefresh(EventEnum eventType, object[] args)
    {
        GetCount = 0;
        SafeCall.Do(Who, "Saving", () => Client.Inst?.Shop?.SaveInfo(true));
    }

    private static void Refuse(Action<bool>? onDone, ShopItemType type, string why, bool isFault = true)
    {
        if (isFault) Client.LogError($"{Who} Not taken: row {why}");
        else Client.Log($"{Who} Not taken: row {why}");
        // A purchase row answers the player as the store would: nothing was bought.
        if (IsPurchase(type)) SafeCall.Do(Who, "The failure tip", () => Component_CommonTip.Show(Kit_Local.Get("Purchase Failed")));
        Answer(onDone, false);
    }

    private static void Answer(Action<bool>? onDone, bool ok)
    {
        if (onDone != null) SafeCall.Do(Who, "The answer", () => onDone(ok));
    }
}
