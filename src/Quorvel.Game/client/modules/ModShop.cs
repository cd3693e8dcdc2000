using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The shop: its rows as offers the player can take, the rotating special offer and the lists the
/// shop windows show. Member "ModShop".
/// </summary>
public class ModShop : IModBase, IShopOffers
{
    /// <summary>The row of the remove-ads button.</summary>
    public const int RemoveAdsItemId = 2006;

    /// <summary>The free-coins row of the continue window.</summary>
    public const int FreeCoinItemId = 4001;

    private const string Who = "[ModShop]";
    private const long DaySeconds = 86400;

    public Dictionary<int, ShopItemData> ItemDatas = new();
    public Dictionary<int, ShopItemInfo> ItemInfos = new();
    private bool hasDailyShow;
    private ShopItemInfo? offerItem;

    public ShopItemInfo? GetItem(int id) => ItemInfos.TryGetValue(id, out var info) ? info : null;

    public ShopItemInfo? this[int id] => GetItem(id);

    /// <summary>The special offer has popped up by itself today; writing saves at once.</summary>
    public bool HasDailyShow
    {
        get => hasDailyShow;
        set
        {
            hasDailyShow = value;
            SaveInfo(true);
        }
    }

    public void MarkDailyShow() => HasDailyShow = true;

    public bool HasOffer => OfferItem != null;

    /// <summary>
    /// The running special offer, or none. When the current one has run out (time or stock) the
    /// first eligible offer takes its place; one shown for the first time starts its clock now.
    /// </summary>
    public ShopItemInfo? OfferItem
    {
        get
        {
            if (!(Client.Inst?.Config?.IAPEnable ?? true)) return null;
            if (offerItem != null && offerItem.RemainShowTime >= 1 && offerItem.IsRemainCount && offerItem.CanGet
                && ItemInfos.TryGetValue(offerItem.Index, out var current) && current == offerItem)
                return offerItem;
            offerItem = null;
            foreach (var item in GetItems(ShopItemType.Offer))
            {
                bool neverShown = item.StartShowTime == 0;
                if ((neverShown || item.RemainShowTime > 0) && item.IsRemainCount)
                {
                    offerItem = item;
                    if (neverShown)
                    {
                        item.StartShowTime = Utility.Stamp_NowDateTime;
                        SaveInfo(true);
                    }
                    break;
                }
            }
            return offerItem;
        }
    }

    /// <summary>The unlocked records of <paramref name="type"/> that can be taken, by display order.</summary>
    public List<ShopItemInfo> GetItems(ShopItemType type) =>
        ItemInfos.Values.Where(i => i.Type == type && i.IsUnlock && i.CanGet).OrderBy(i => i.Data.OrderIndex).ToList();

    /// <summary>
    /// What the shop window lists, by display order: the offer, then every kind (<paramref name="isAll"/>)
    /// or a few bundles, one video row and two coin packs. A pack that cannot be taken again leaves
    /// the list; video rows and regenerating rows stay to show their state.
    /// </summary>
    public List<ShopItemInfo> GetShowItems(bool isAll)
    {
        var list = new List<ShopItemInfo>();
        var offer = OfferItem;
        if (offer != null) list.Add(offer);
        List<ShopItemInfo> Listed(ShopItemType type) => GetItems(type).Where(IsListed).ToList();
        if (isAll)
        {
            list.AddRange(Listed(ShopItemType.Bundle));
            list.AddRange(Listed(ShopItemType.Once));
            list.AddRange(Listed(ShopItemType.Ad));
            list.AddRange(Listed(ShopItemType.Free));
            list.AddRange(Listed(ShopItemType.Normal));
        }
        else
        {
            list.AddRange(Listed(ShopItemType.Bundle).Take(offer != null ? 2 : 3));
            list.AddRange(Listed(ShopItemType.Ad).Take(1));
            list.AddRange(Listed(ShopItemType.Normal).Take(2));
        }
        return list.OrderBy(i => i.Data.OrderIndex).ToList();
    }

    private static bool IsListed(ShopItemInfo item) => item.IsAutoRestore || item.Type == ShopItemType.Ad || item.IsRemainCount;

    /// <summary>Re-arms the offers that started at least <c>offer_refresh_day</c> days ago, so they can be shown and bought again. True when one was.</summary>
    public bool RefreshOffer()
    {
        long now = Utility.Stamp_NowDateTime;
        long period = (long)(Client.Inst?.Config?.offer_refresh_day ?? 6) * DaySeconds;
        bool changed = false;
        foreach (var item in GetItems(ShopItemType.Offer))
        {
            if (item.StartShowTime == 0 || now - item.StartShowTime < period) continue;
            item.StartShowTime = 0;
            item.GetCount = 0;
            changed = true;
        }
        return changed;
    }

    /// <summary>The first record whose product has the store id <paramref name="storeID"/>; rows without a product never match.</summary>
    public ShopItemInfo? GetItemByStoreID(string? storeID)
    {
        if (string.IsNullOrEmpty(storeID)) return null;
        foreach (var item in ItemInfos.Values)
            if (item.IAPInfo is { } product && product.StoreID == storeID) return item;
        return null;
    }

    /// <summary>
    /// Applies store ids a purchase query reported. A restore gives back only what lasts (ads
    /// off); the goods were granted with the purchase and are not granted again, and the piggy
    /// bank is never paid from here. Unknown ids are skipped. True when something was given back.
    /// </summary>
    public bool ApplyItemsByStoreID(JArray? storeIDs)
    {
        if (storeIDs == null || storeIDs.Count == 0) return false;
        bool applied = false;
        foreach (var token in storeIDs)
        {
            string id = token.OptString("") ?? "";
            var item = GetItemByStoreID(id);
            if (item == null)
            {
                Client.Log($"{Who} The restored \"{id}\" is no shop row");
                continue;
            }
            if (item.ApplyEntitlement())
            {
                Client.Log($"{Who} Restored the lasting goods of {item.Index} for \"{id}\"");
                applied = true;
            }
        }
        return applied;
    }

    /// <summary>Takes the remove-ads row, granting its goods through the bag.</summary>
    public void BuyRemoveAds(Action<bool> done)
    {
        var item = GetItem(RemoveAdsItemId);
        if (item == null)
        {
            Client.LogError($"{Who} No row {RemoveAdsItemId} to remove ads");
            SafeCall.Do(Who, "The answer", () => done(false));
            return;
        }
        item.Get(done, "RemoveAds", "Main");
    }

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        ItemDatas = TableKit.ById(TableKit.LoadAll<ShopItemData>());
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        DropInfos();
        foreach (var row in ItemDatas.Values)
        {
            var item = new ShopItemInfo(row);
            if (member[row.Id.ToString(CultureInfo.InvariantCulture)] is JObject saved)
            {
                item.GetCount = saved["GetCount"].OptInt(0);
                item.StartShowTime = saved["StartShowTime"].OptLong(0);
                if (item.IsAutoRestore) item.RestoreCount!.Init(saved);
            }
            ItemInfos[row.Id] = item;
        }
        RefreshOffer();
        hasDailyShow = member["HasDailyShow"].OptBool(false);
        if (Client.Inst?.Event is { } events)
        {
            // Once only, however often the document is read.
            events.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
            events.AddEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        }
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        DropInfos();
        hasDailyShow = false;
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        foreach (var item in ItemInfos.Values)
        {
            var row = new JObject();
            row.Add("GetCount", item.GetCount);
            // Every offer keeps its start, so one shown without a time limit is not chosen afresh at each start.
            if (item.IsLimitTime || item.Type == ShopItemType.Offer) row.Add("StartShowTime", item.StartShowTime);
            if (item.IsAutoRestore)
                foreach (var field in item.RestoreCount!.ToJson()) row.Add(field.Name, field.Copy());
            o.Add(item.Index.ToString(CultureInfo.InvariantCulture), row);
        }
        o.Add("HasDailyShow", hasDailyShow);
        return o;
    }

    public void OnDailyRefresh(EventEnum eventType, object[] args)
    {
        hasDailyShow = false;
        RefreshOffer();
        SaveInfo(true);
    }

    private void DropInfos()
    {
        foreach (var item in ItemInfos.Values) item.Detach();
        ItemInfos = new Dictionary<int, ShopItemInfo>();
        offerItem = null;
    }
}
