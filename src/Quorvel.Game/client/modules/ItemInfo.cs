using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// An item with an amount. Plain items count in <see cref="Amount"/>; regenerating items count in
/// <see cref="RestoreAmount"/> and timed items in <see cref="TimingAmount"/>. The table row is
/// shared and never owned by the record.
/// </summary>
public class ItemInfo : IPropItemInfo
{
    /// <summary>The item's row; absent when construction failed.</summary>
    public ItemData? Data;
    /// <summary>The player has not looked at the item yet.</summary>
    public bool IsNew;
    /// <summary>Present only for a regenerating row with RestoreTime above 0.</summary>
    public AutoRestoreValue? RestoreAmount;
    /// <summary>Present only for a timed row.</summary>
    public AutoTimingValue? TimingAmount;
    /// <summary>The player chose this item (a prop for the next level, the background theme).</summary>
    public bool isSelected;
    /// <summary>Cached icon (a sprite path).</summary>
    public string? icon;
    public List<int> CostRate = new();
    /// <summary>Saved and restored with the item; no rule changes it.</summary>
    public int CostCount;

    private ItemInfo? cost;
    private bool costBuilt;

    /// <summary>Raised with the old and the new amount when <see cref="SetAmount"/> changes it.</summary>
    public event Action<int, int>? OnAmountChange;

    /// <summary>The counted amount (not the count of regenerating or timed items).</summary>
    public int Amount { get; private set; }

    /// <summary>A record of the item at its row's initial amount.</summary>
    public ItemInfo(ItemEnum itemEnum) : this(FindRow(itemEnum), FindRow(itemEnum)?.InitAmount ?? 0) { }

    public ItemInfo(ItemEnum itemEnum, int amount) : this(FindRow(itemEnum), amount) { }

    /// <summary>Same row and amount as <paramref name="other"/>; nothing else is copied.</summary>
    public ItemInfo(ItemInfo other) : this(other.Data, other.Amount) { }

    public ItemInfo(ItemData? data, int amount)
    {
        IsNew = true;
        if (data == null)
        {
            Client.LogError("Item Data is not Exist!");
            return;
        }
        Data = data;
        Amount = amount;
        InitInfo();
    }

    /// <summary>From a pair [item id, amount] as the tables write rewards and prices.</summary>
    public ItemInfo(JArray pair)
    {
        IsNew = true;
        if (pair.Count < 2)
        {
            Client.LogError("Item Info Error: " + pair);
            return;
        }
        var data = FindRow((ItemEnum)pair[0].OptInt(0));
        if (data == null)
        {
            Client.LogError("Item Data is not Exist! ItemEnum: " + pair[0]);
            return;
        }
        Data = data;
        Amount = pair[1].OptInt(0);
        InitInfo();
    }

    public ItemEnum ItemEnum => (ItemEnum)(Data?.Id ?? 0);
    public ItemType ItemType => (ItemType)(Data?.ItemType ?? 0);
    public bool IsAutoRestore => Data != null && ItemType == ItemType.AutoRestore && Data.RestoreTime > 0;
    public bool IsAutoTiming => Data != null && ItemType == ItemType.AutoTiming;

    public bool IsUnlock => Data != null && UnlockLevelIndex >= Data.UnlockLevel;

    /// <summary>Only an unlocked item that is held can be selected; reading clears a selection that no longer holds.</summary>
    public bool IsSelected
    {
        get
        {
            if (IsUnlock && Amount > 0) return isSelected;
            isSelected = false;
            return false;
        }
        set => isSelected = value && IsUnlock && Amount > 0;
    }

    /// <summary>The icon's sprite path, looked up once it is first asked for.</summary>
    public string? Icon
    {
        get
        {
            if (icon == null && Data != null) icon = Client.Inst?.Icon?.GetIcon(Data.IconId);
            return icon;
        }
        set => icon = value;
    }

    /// <summary>The price of one unit (paying item and amount), built once; absent when the row has none.</summary>
    public ItemInfo? Cost
    {
        get
        {
            if (costBuilt) return cost;
            costBuilt = true;
            var pair = TableKit.ReadPair(Data?.Cost, TableKit.ItemCostError);
            if (pair is var (id, amount)) cost = new ItemInfo(new JArray { id, amount });
            return cost;
        }
    }

    public string Format => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", Amount, Kit_Local.Get(Data?.Name ?? ""));

    /// <summary>The name of the item id, or its number when it has none.</summary>
    public string EnumName => NameOf(ItemEnum);

    int IPropItemInfo.ItemId => Data?.Id ?? 0;
    int IPropItemInfo.UnlockLevel => Data?.UnlockLevel ?? 0;

    /// <summary>
    /// Adds <paramref name="delta"/> (which may be negative) to the item's count: a timed item's
    /// span, a regenerating item's value, or the plain amount. A change that would leave less
    /// than nothing is refused and changes nothing. True when the count changed.
    /// </summary>
    public virtual bool ChangeAmount(int delta) => ChangeAmount(delta, out _);

    /// <summary>
    /// <see cref="ChangeAmount(int)"/>, telling in <paramref name="applied"/> how much the count
    /// really changed by. A grant its cap cuts changes the count by less than
    /// <paramref name="delta"/> (logged); one its cap leaves no room for changes nothing and
    /// answers false. The caller tells a cut grant by <paramref name="applied"/> ≠ <paramref name="delta"/>.
    /// </summary>
    public virtual bool ChangeAmount(int delta, out int applied)
    {
        applied = 0;
        if (delta == 0) return false;
        if (IsAutoTiming && TimingAmount != null)
        {
            long remain = TimingAmount.RemainTime;
            if (remain + delta < 0)
            {
                Refused(delta, remain);
                return false;
            }
            if (!TimingAmount.ChangeValue(delta)) return false;
            applied = delta;
            return true;
        }
        if (IsAutoRestore && RestoreAmount != null)
        {
            int now = RestoreAmount.NowValue;
            if (!RestoreAmount.ChangeValue(delta))
            {
                Refused(delta, now);
                return false;
            }
            applied = (int)Math.Clamp((long)RestoreAmount.NowValue - now, int.MinValue, int.MaxValue);
            if (applied != delta) Clipped(delta, applied, RestoreAmount.MaxValue);
            return applied != 0;
        }
        long next = (long)Amount + delta;
        if (next < 0)
        {
            Refused(delta, Amount);
            return false;
        }
        int old = Amount;
        SetAmount((int)Math.Min(next, int.MaxValue));
        applied = Amount - old;
        if (applied != delta) Clipped(delta, applied, Data?.MaxAmount is > 0 and var max ? max : int.MaxValue);
        return applied != 0;
    }

    /// <summary>Stores the amount, raised to 0 and cut to the row's cap; listeners hear of a change.</summary>
    public virtual void SetAmount(int amount)
    {
        if (amount < 0) amount = 0;
        int max = Data?.MaxAmount ?? 0;
        if (max > 0 && amount > max) amount = max;
        Store(amount);
    }

    /// <summary>True when <paramref name="amount"/> is above 0 and that many are held; using less than nothing would be a grant.</summary>
    public bool CanUse(int amount) => amount > 0 && (long)Amount - amount >= 0;

    /// <summary>Takes <paramref name="amount"/>; <paramref name="onDone"/> hears whether it did. A negative use is refused.</summary>
    public virtual void Use(int amount, Action<bool>? onDone)
    {
        bool ok;
        if (amount < 0)
        {
            Client.LogError($"[Item] {EnumName}: using {amount} refused; a use takes, it never gives");
            ok = false;
        }
        else ok = ChangeAmount(-amount);
        if (onDone == null) return;
        try { onDone(ok); }
        catch (Exception e) { Client.LogError($"[Item] {EnumName}: the use callback failed: {e}"); }
    }

    /// <summary>The saved form; reading it clears a selection that no longer holds.</summary>
    public JObject ToJson()
    {
        var o = new JObject();
        o.Add("Amount", Amount);
        o.Add("Selected", IsSelected);
        o.Add("New", IsNew);
        o.Add("CostCount", CostCount);
        if (RestoreAmount != null) o.Merge(RestoreAmount.ToJson());
        if (TimingAmount != null) o.Merge(TimingAmount.ToJson());
        return o;
    }

    /// <summary>Creates the regenerating or timed value the row asks for.</summary>
    protected void InitInfo()
    {
        if (Data == null) return;
        if (IsAutoRestore)
        {
            RestoreAmount = new AutoRestoreValue(Data.MaxAmount, Data.RestoreTime, Data.CanOverflow);
            RestoreAmount.SetValue(Amount, 0);
        }
        if (IsAutoTiming) TimingAmount = new AutoTimingValue(Data.InitAmount);
    }

    /// <summary>Sets the amount as read from a save: never below 0, not cut to the cap; listeners hear of a change.</summary>
    internal void LoadAmount(int amount) => Store(Math.Max(0, amount));

    /// <summary>The regenerating and timed values from a saved record object; listeners stay attached.</summary>
    internal void LoadValues(JObject member, string owner)
    {
        // Each member read on its own, so one of the wrong kind costs only itself.
        RestoreAmount?.Init(new JObject
        {
            { "RestoreValue", SavedField.Count(member, "RestoreValue", 0, owner) },
            { "RestoreStart", SavedField.Stamp(member, "RestoreStart", 0, owner) },
            { "RestoreEnd", SavedField.Stamp(member, "RestoreEnd", 0, owner) },
        });
        TimingAmount?.Init(new JObject
        {
            { "TimingStart", SavedField.Stamp(member, "TimingStart", 0, owner) },
            { "TimingEnd", SavedField.Stamp(member, "TimingEnd", 0, owner) },
        });
    }

    /// <summary>Back to a new player's state, keeping the record and its listeners.</summary>
    internal void ResetToInitial()
    {
        if (Data == null) return;
        LoadAmount(Data.InitAmount);
        IsNew = true;
        isSelected = false;
        CostCount = 0;
        RestoreAmount?.Init(new JObject { { "RestoreValue", Amount } });
        if (TimingAmount != null)
        {
            long now = Utility.Stamp_NowDateTime;
            TimingAmount.Init(new JObject { { "TimingStart", now }, { "TimingEnd", now + Data.InitAmount } });
        }
    }

    /// <summary>The enumeration name of an id, or its number when it has none.</summary>
    public static string NameOf(ItemEnum itemEnum) => itemEnum.ToString();

    // The player asks the progress guarded, so a failing answer reads as level 1 here too.
    private static int UnlockLevelIndex => Client.Inst?.Player?.UnlockLevelIndex ?? 1;

    private static ItemData? FindRow(ItemEnum itemEnum) => Client.Inst?.Item?.GetItem(itemEnum);

    private void Store(int amount)
    {
        int old = Amount;
        Amount = amount;
        if (old == amount) return;
        var listeners = OnAmountChange;
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<int, int>)d)(old, amount); }
            catch (Exception e) { Client.LogError($"[Item] {EnumName}: an amount listener failed: {e}"); }
        }
    }

    private void Clipped(int delta, int applied, int cap) =>
        Client.Log($"[Item] {EnumName}: grant of {delta} cut to {applied} by its cap {cap}");

    private void Refused(int delta, long held) =>
        Client.LogError($"[Item] {EnumName}: taking {-(long)delta} refused, {held} held");
}
