using Quorvel.Engine;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Real-money purchases through the native store; member "ModIAP". One purchase runs at a
/// time; its goods are granted and saved as soon as the store reports it, and only then is it
/// acknowledged, so a close in between neither loses nor repeats them.
/// </summary>
public class ModIAP : IModBase, IStore
{
    private const string Who = "[ModIAP]";

    /// <summary>Real seconds the "Purchase Failed" / "Purchase Successful" text stays up.</summary>
    public const float TipSeconds = 2f;

    /// <summary>The product that switches adverts off for good.</summary>
    public const int RemoveAdsProductId = 206;

    public Dictionary<int, IAPData> IAPDatas = new();
    public Dictionary<int, IAPInfo> IAPInfos = new();
    private List<IAPInfo>? iapInfoList;

    public bool IsFirstIAP = true;
    public long FirstPayTime;
    public double TotalPayAmount;

    /// <summary>
    /// Store ids whose goods have been granted: a lasting product for good (a restore never
    /// grants it again), a consumable until the store has acknowledged it.
    /// </summary>
    public readonly HashSet<string> AppliedIds = new();

    public bool IsIAPInited;
    public bool IsNeedCheckIAP;
    public Action? OnCheckIAP;
    public bool IsNeedQueryIAP;
    public bool IsConsuming;

    // The restore asked for before the store was ready, run as asked once it is.
    private IAPType _pendingQueryType = IAPType.Consumable;
    private Action<bool>? _pendingQueryDone;

    public List<IAPInfo> IAPInfoList => iapInfoList ??= IAPInfos.Values.ToList();

    public IAPInfo? GetIAP(int id) => IAPInfos.TryGetValue(id, out var info) ? info : null;

    public IAPInfo? this[int id] => GetIAP(id);

    public IAPInfo? GetIAPByStoreID(string storeId) => IAPInfos.Values.FirstOrDefault(i => i.StoreID == storeId);

    // ---- stages ----

    public override void PreLoad(Action? cb)
    {
        Client.Inst?.ZOA?.RegisterEvent(ConstDefine.IAPUpdateEvent, OnPriceNotice);
        base.PreLoad(cb);
    }

    public override void InitData(Action? cb)
    {
        IAPDatas = TableKit.ById(TableKit.LoadAll<IAPData>());
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        IsFirstIAP = member["IsFirstIAP"].OptBool(true);
        FirstPayTime = member["FirstPayTime"].OptLong(0);
        TotalPayAmount = member["TotalPayAmount"].OptDouble(0);
        AppliedIds.Clear();
        foreach (var id in member["AppliedIds"].OptArray())
            if (id.OptString(null) is { Length: > 0 } s) AppliedIds.Add(s);

        IAPInfos = new Dictionary<int, IAPInfo>();
        iapInfoList = null;
        var types = new JObject();
        foreach (var row in IAPDatas.Values)
        {
            IAPInfos[row.Id] = new IAPInfo(this, row);
            if (row.GPStoreID.Length > 0) types.Add(row.GPStoreID, row.Type);
        }
        Client.Inst?.ZOA?.UpdatePrice(types);
        base.InitInfo(info, cb);
    }

    public override void InitEnd()
    {
        base.InitEnd();
        CheckIAP();
    }

    public override void ResetInfo()
    {
        IAPInfos = new Dictionary<int, IAPInfo>();
        iapInfoList = null;
        AppliedIds.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("IsFirstIAP", IsFirstIAP);
        o.Add("FirstPayTime", FirstPayTime);
        o.Add("TotalPayAmount", TotalPayAmount);
        var applied = new JArray();
        foreach (var id in AppliedIds.OrderBy(s => s, StringComparer.Ordinal)) applied.Add(id);
        o.Add("AppliedIds", applied);
        return o;
    }

    // ---- store readiness ----

    private void OnPriceNotice(JObject? prices)
    {
        // A notice that changes no price is not handed on: the configuration would save for nothing.
        if (prices != null && ChangesPrices(prices))
            SafeCall.Do(Who, "Merging the store prices", () => Client.Inst?.Config?.UpdateIAPPrice(prices));
        IsIAPInited = true;
        if (IsNeedCheckIAP) CheckIAP();
    }

    private static bool ChangesPrices(JObject prices)
    {
        var current = Client.Inst?.Config?["IAPPrice"] as JObject;
        foreach (var t in prices)
            if (current == null || current[t.Name].ToString() != t.ToString()) return true;
        return false;
    }

    /// <summary>Runs the work that waited for the store.</summary>
    public void CheckIAP()
    {
        if (!IsIAPInited)
        {
            IsNeedCheckIAP = true;
            return;
        }
        if (OnCheckIAP != null) SafeCall.Do(Who, "The store-ready hook", OnCheckIAP);
        IsNeedCheckIAP = false;
        // Purchases granted before a close but never acknowledged: acknowledge them now, without granting again.
        foreach (var id in AppliedIds.ToList())
            if (GetIAPByStoreID(id) is { Type: IAPType.Consumable } pending) Acknowledge(pending, null);
        if (IsNeedQueryIAP)
        {
            IsNeedQueryIAP = false;
            var done = _pendingQueryDone;
            _pendingQueryDone = null;
            QueryPurchases(_pendingQueryType, done);
        }
    }

    // ---- restore ----

    /// <summary>
    /// Asks the store for the player's purchases of <paramref name="type"/> and grants the lasting
    /// entitlements among them that this save has not had yet. <paramref name="onDone"/>(true)
    /// when the store reported at least one purchase.
    /// </summary>
    public void QueryPurchases(IAPType type, Action<bool>? onDone)
    {
        var zoa = Client.Inst?.ZOA;
        if (!IsIAPInited || zoa == null)
        {
            IsNeedQueryIAP = true;
            _pendingQueryType = type;
            _pendingQueryDone = null;
            Answer(onDone, false);
            return;
        }
        var ask = new JObject();
        ask.Add("type", (int)type);
        zoa.QueryPurchases(ask, answer =>
        {
            var ids = answer?["Result"].OptArray() ?? new JArray();
            Answer(onDone, answer != null && ids.Count > 0);
            if (answer == null) return;
            bool changed = false;
            foreach (var token in ids) changed |= ApplyRestored(token.OptString("") ?? "");
            if (changed) SaveInfo(true);
        });
    }

    private bool ApplyRestored(string storeId)
    {
        var info = GetIAPByStoreID(storeId);
        if (info == null)
        {
            Client.LogError($"{Who} The store reported \"{storeId}\", which is no product of this game");
            return false;
        }
        if (info.Type != IAPType.NonConsumable)
        {
            // A consumable is only ever granted from its own purchase answer.
            if (AppliedIds.Contains(storeId)) Acknowledge(info, null);
            return false;
        }
        if (!AppliedIds.Add(storeId)) return false;
        Client.Log($"{Who} Restored \"{storeId}\"");
        GrantEntitlement(info);
        return true;
    }

    // The shop gives back what lasts of the rows sold as this product; their coins and props are not given again.
    private static void GrantEntitlement(IAPInfo info) =>
        SafeCall.Do(Who, "Restoring " + info.StoreID, () => Client.Inst?.Shop?.ApplyItemsByStoreID(new JArray { info.StoreID }));

    // ---- purchase ----

    internal void Buy(IAPInfo info, Action<bool> callback, JObject? ext)
    {
        var zoa = Client.Inst?.ZOA;
        if (IsConsuming)
        {
            Client.LogError($"{Who} \"{info.StoreID}\" asked for while another purchase runs");
            Answer(callback, false);
            return;
        }
        Report(LogEvent.IAP_Any_Click.eventID, Params(info));
        IsConsuming = true;
        SafeCall.Do(Who, "The waiting tip", () => Component_WaitTip.Show(Kit_Local.Get("Loading") + "..."));
        if (zoa == null)
        {
            Client.LogError($"{Who} No native store for \"{info.StoreID}\"");
            Failed(callback);
            return;
        }
        bool answered = false;
        zoa.Purchases(info.ToJson(ext), answer =>
        {
            if (answered)
            {
                Client.LogError($"{Who} A second answer for the purchase of \"{info.StoreID}\" is ignored");
                return;
            }
            answered = true;
            string? answeredId = answer?["storeID"].OptString(null);
            if (answer != null && answeredId != null && answeredId != info.StoreID)
            {
                Client.LogError($"{Who} The store answered for \"{answeredId}\" while \"{info.StoreID}\" was bought; nothing is granted");
                answer = null;
            }
            if (answer == null) Failed(callback);
            else Succeeded(info, callback, ext);
        });
    }

    private void Failed(Action<bool> callback)
    {
        SafeCall.Do(Who, "The waiting tip", () => Component_WaitTip.SetInfo(Kit_Local.Get("Purchase Failed")));
        AfterTip(() =>
        {
            IsConsuming = false;
            Answer(callback, false);
        });
    }

    private void Succeeded(IAPInfo info, Action<bool> callback, JObject? ext)
    {
        AppliedIds.Add(info.StoreID);
        TotalPayAmount += info.Data.USPrice;
        if (FirstPayTime == 0)
        {
            FirstPayTime = (Platform.CurrentOrNull?.Clock ?? SystemClock.Instance).UtcNowSeconds;
            Report(LogEvent.UserProperty.eventID, new JObject { { "first_pay_time", FirstPayTime } });
        }
        Report(LogEvent.UserProperty.eventID, new JObject { { "pays", TotalPayAmount } });
        Report(LogEvent.IAP_Any_Success.eventID, Params(info));
        // The goods first and on disk at once (not held by the save throttle), then the acknowledgement.
        Answer(callback, true);
        SafeCall.Do(Who, "Saving the purchase", () => { if (Client.IsInited) Client.Inst!.SaveAllInfo(); });
        SafeCall.Do(Who, "The waiting tip", () => Component_WaitTip.SetInfo(Kit_Local.Get("Purchase Successful")));
        AfterTip(() =>
        {
            IsConsuming = false;
            Acknowledge(info, ext);
        });
    }

    /// <summary>Tells the store the goods are granted; a consumable then leaves the applied set.</summary>
    private void Acknowledge(IAPInfo info, JObject? ext)
    {
        var zoa = Client.Inst?.ZOA;
        if (zoa == null) return;
        zoa.Consumable(info.ToJson(ext), _ =>
        {
            if (info.Type == IAPType.Consumable && AppliedIds.Remove(info.StoreID)) SaveInfo(true);
        });
    }

    private void AfterTip(Action then)
    {
        void Run()
        {
            SafeCall.Do(Who, "Hiding the waiting tip", () => Component_WaitTip.Hide());
            then();
        }
        if (Platform.CurrentOrNull is { } p) p.Tweens.DelayedCall(TipSeconds, Run, unscaled: true, target: this);
        else Run();
    }

    private static JObject Params(IAPInfo info) => new()
    {
        { "iap_id", info.StoreID }, { "local", info.LocalPath }, { "from", info.FromPath }, { "price", info.Data.USPrice },
    };

    private static void Report(string id, JObject parameters) => ModAnalytics.ReportEvent(id, parameters);

    private static void Answer(Action<bool>? done, bool ok)
    {
        if (done != null) SafeCall.Do(Who, "The purchase answer", () => done(ok));
    }

    // ---- what the economy asks of the store ----

    public void QueryNonConsumables(Action<bool> done) => QueryPurchases(IAPType.NonConsumable, done);
}
