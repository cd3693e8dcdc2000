using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The piggy bank; member "ModBank". From level <see cref="ConstDefine.PiggyBankUnlockLevel"/> on
/// every won level drops <see cref="ConstDefine.PiggyBankOnceAdd"/> coins in, up to the largest
/// tier; buying the product of the tier that holds the balance pays it all out through the bag.
/// </summary>
public class ModBank : IModBase, IPiggyBank
{
    private const string Who = "[ModBank]";

    public const string TipBelowMin = "Add at least 300 coins to the\nPiggy Bank to buy it at a great deal!";
    public const string TipBelowMax = "Break Piggy Bank to collect coins\nor save more coins for best deal!";
    public const string TipFull = "Piggy Bank is full\nBreak it now for best deal!";

    /// <summary>The texts and path the store is told for a bank purchase.</summary>
    public const string PurchaseName = "PiggyBank";

    public Dictionary<int, BankData> BankDatas = new();
    public Dictionary<int, BankInfo> BankInfos = new();
    private List<BankInfo>? bankInfoList;

    private bool hasDailyShow;
    private bool _transferring;
    private bool _reportedNoTiers;

    /// <summary>Coins in the bank.</summary>
    public int Balance { get; private set; }

    /// <summary>Every tier, smallest limit first.</summary>
    public List<BankInfo> BankInfoList => bankInfoList ??= BankInfos.Values.OrderBy(b => b.Limit).ThenBy(b => b.Index).ToList();

    /// <summary>The bank has popped up by itself today; setting it saves at once.</summary>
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

    /// <summary>
    /// Offered from level <see cref="ConstDefine.PiggyBankUnlockLevel"/> while purchases are on;
    /// a bank without tiers stays closed.
    /// </summary>
    public bool IsUnlock =>
        (Client.Inst?.Game?.UnlockLevelIndex ?? 0) >= ConstDefine.PiggyBankUnlockLevel
        && (Client.Inst?.Config?.IAPEnable ?? false)
        && HasTiers();

    /// <summary>Unlocked and holding at least its transfer minimum.</summary>
    public bool IsReady => IsUnlock && CanTransfer;

    /// <summary>The balance needed before the bank can be bought (0 without tiers).</summary>
    public int TransferMinLimit => BankInfoList.Count > 0 ? BankInfoList[0].Limit : 0;

    /// <summary>The bank's capacity (0 without tiers).</summary>
    public int WithdrawMaxLimit => BankInfoList.Count > 0 ? BankInfoList[^1].Limit : 0;

    public bool CanTransfer => BankInfoList.Count > 0 && Balance >= TransferMinLimit;

    /// <summary>Coins can still be added.</summary>
    public bool CanWithdraw => Balance < WithdrawMaxLimit;

    public float WithdrawProgress => WithdrawMaxLimit > 0 ? (float)Balance / WithdrawMaxLimit : 0f;

    /// <summary>The first tier whose limit holds the balance; the last one above every limit; none without tiers.</summary>
    public BankInfo? CurrentBankInfo
    {
        get
        {
            var list = BankInfoList;
            foreach (var b in list) if (b.Limit >= Balance) return b;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    public string TransferTip =>
        Balance < TransferMinLimit ? TipBelowMin
        : Balance < WithdrawMaxLimit ? TipBelowMax
        : TipFull;

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        BankDatas = TableKit.ById(TableKit.LoadAll<BankData>());
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        const string owner = "ModBank";
        Balance = SavedField.Count(member, "Balance", 0, owner);
        hasDailyShow = SavedField.Bool(member, "HasDailyShow", false, owner);
        BankInfos = new Dictionary<int, BankInfo>();
        bankInfoList = null;
        _transferring = false;
        foreach (var row in BankDatas.Values) BankInfos[row.Id] = new BankInfo(row);
        if (WithdrawMaxLimit > 0 && Balance > WithdrawMaxLimit)
            Client.Log($"{Who} The saved balance {Balance} is above the capacity {WithdrawMaxLimit}; it is kept and can be bought");
        var events = Client.Inst?.Event;
        if (events != null)
        {
            // Once only, however often the document is read.
            events.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
            events.AddEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        }
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        BankInfos = new Dictionary<int, BankInfo>();
        bankInfoList = null;
        _transferring = false;
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("Balance", Balance);
        o.Add("HasDailyShow", hasDailyShow);
        return o;
    }

    public void OnDailyRefresh(EventEnum eventType, object[] args) => HasDailyShow = false;

    // ---- deposits and the purchase ----

    /// <summary>Adds the coins of one won level, up to the capacity; false (nothing added) while the bank is locked.</summary>
    public void Withdraw(Action<bool>? onDone)
    {
        bool ok = IsUnlock;
        if (ok)
        {
            long sum = (long)Balance + ConstDefine.PiggyBankOnceAdd;
            Balance = (int)Math.Min(sum, Math.Max(Balance, WithdrawMaxLimit));
            SaveInfo(true);
        }
        Answer(onDone, ok, "The deposit answer");
    }

    /// <summary>
    /// Buys the bank at the tier that holds the balance; on the store's success the balance is
    /// paid out and the answer is true. Below the minimum, without a product, or while a purchase
    /// of the bank runs, nothing is bought and the answer is false.
    /// </summary>
    public void Transfer(Action<bool>? onDone, string fromPath)
    {
        if (_transferring)
        {
            Client.Log($"{Who} The bank is already being bought; this request is refused");
            Answer(onDone, false, "The purchase answer");
            return;
        }
        if (!CanTransfer)
        {
            Client.Log($"{Who} {Balance} coins are below the minimum {TransferMinLimit}; the bank cannot be bought yet");
            Answer(onDone, false, "The purchase answer");
            return;
        }
        var tier = CurrentBankInfo;
        var product = tier?.IAPInfo;
        if (product == null)
        {
            Client.LogError($"{Who} Tier {tier?.Index} has no product {tier?.Data.IAPId}; the bank cannot be bought");
            Answer(onDone, false, "The purchase answer");
            return;
        }
        product.Name = PurchaseName;
        product.Desc = PurchaseName;
        product.LocalPath = PurchaseName;
        product.FromPath = fromPath ?? "";
        _transferring = true;
        bool answered = false;
        product.Consumable(ok =>
        {
            // The store answers once; a second answer must not pay twice.
            if (answered) return;
            answered = true;
            _transferring = false;
            if (ok) ok = DoTransfer();
            Answer(onDone, ok, "The purchase answer");
        });
    }

    /// <summary>Pays the balance out through the bag as one coin reward and empties the bank; false when nothing was paid.</summary>
    public bool DoTransfer()
    {
        int amount = Balance;
        if (amount <= 0)
        {
            Client.Log($"{Who} The bank is empty; nothing to pay out");
            return false;
        }
        var bag = Client.Inst?.Bag;
        if (bag == null || !bag.AddReward(new RewardItemInfo(ItemEnum.Coin, amount), out int applied) || applied <= 0)
        {
            Client.LogError($"{Who} The {amount} coins of the bank could not be granted; the balance is kept");
            return false;
        }
        // Whatever a coin cap cut stays in the bank rather than being lost.
        Balance = amount - Math.Min(applied, amount);
        if (Balance > 0) Client.LogError($"{Who} Only {applied} of {amount} coins were granted; {Balance} stay in the bank");
        SaveInfo(true);
        Client.Log($"{Who} Paid out {applied} coins");
        return true;
    }

    /// <summary>Whether a tier's product has this store id.</summary>
    public bool HasStoreID(string? storeID)
    {
        if (string.IsNullOrEmpty(storeID)) return false;
        foreach (var b in BankInfoList)
            if (b.IAPInfo?.StoreID == storeID) return true;
        return false;
    }

    // ---- helpers ----

    private bool HasTiers()
    {
        if (BankInfoList.Count > 0) return true;
        if (!_reportedNoTiers && IsInited)
        {
            _reportedNoTiers = true;
            Client.LogError($"{Who} The bank table has no tiers; the bank stays closed");
        }
        return false;
    }

    private static void Answer(Action<bool>? onDone, bool ok, string what)
    {
        if (onDone != null) SafeCall.Do(Who, what, () => onDone(ok));
    }
}
