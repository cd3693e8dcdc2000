using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The player's inventory: one record for every item-table row. The one place where items are
/// granted or spent; it saves itself whenever one of its records changes. Member "ModBag": one
/// object per record, named by the decimal item id. Saved members the tables do not know (a row
/// missing or broken in this build) are written back as they were read, so a table fault never
/// costs the player what was saved.
/// </summary>
public class ModBag : IModBase
{
    public Dictionary<ItemEnum, BagItemInfo> ItemInfos = new();

    // Records of the document before a reload: the next load fills these same objects, so
    // whoever listens to a record keeps hearing it.
    private readonly Dictionary<ItemEnum, BagItemInfo> kept = new();

    // Saved members without a record, in document order, carried through every save untouched.
    private readonly List<JToken> unknown = new();

    public BagItemInfo? this[ItemEnum itemEnum] => GetItem(itemEnum);

    public BagItemInfo? GetItem(ItemEnum itemEnum) => ItemInfos.GetValueOrDefault(itemEnum);

    /// <summary>The records of a kind, by ascending item id.</summary>
    public List<BagItemInfo> GetItems(ItemType itemType)
    {
        var list = ItemInfos.Values.Where(r => r.ItemType == itemType).ToList();
        list.Sort((a, b) => ((int)a.ItemEnum).CompareTo((int)b.ItemEnum));
        return list;
    }

    /// <summary>
    /// Changes an item by <paramref name="amount"/> (negative to spend): a plain amount within its
    /// cap, a regenerating value, or a timed item's seconds. False, with a log line and nothing
    /// changed, for an id without a row, a spend of more than is held, or a grant its cap leaves
    /// no room for.
    /// </summary>
    public bool AddItem(ItemEnum itemEnum, int amount) => AddItem(itemEnum, amount, out _);

    /// <summary>
    /// <see cref="AddItem(ItemEnum,int)"/>, telling how much the count really changed by: less than
    /// <paramref name="amount"/> when a cap cut the grant (see <see cref="ItemInfo.ChangeAmount(int,out int)"/>).
    /// </summary>
    public bool AddItem(ItemEnum itemEnum, int amount, out int applied)
    {
        applied = 0;
        if (!ItemInfos.TryGetValue(itemEnum, out var record))
        {
            if (Client.Inst?.Item?.GetItem(itemEnum) == null)
            {
                string name = ItemInfo.NameOf(itemEnum);
                Client.LogError("Item " + name + " not exist! ItemEnum: " + name);
                return false;
            }
            record = new BagItemInfo(itemEnum);
            ItemInfos[itemEnum] = record;
        }
        return record.ChangeAmount(amount, out applied);
    }

    /// <summary>Grants one reward; a reward of less than nothing is refused with a log line.</summary>
    public bool AddReward(RewardItemInfo? reward) => AddReward(reward, out _);

    /// <summary>
    /// <see cref="AddReward(RewardItemInfo)"/>, telling how much was really granted: less than the
    /// reward's amount when a cap cut it.
    /// </summary>
    public bool AddReward(RewardItemInfo? reward, out int applied)
    {
        applied = 0;
        if (reward?.Data == null)
        {
            Client.LogError("[ModBag] A reward without an item is not granted");
            return false;
        }
        if (reward.Amount < 0)
        {
            Client.LogError($"[ModBag] A reward of {reward.Amount} {reward.EnumName} is not granted");
            return false;
        }
        var services = Client.Inst?.Player?.Services;
        if (reward.ItemEnum == ItemEnum.NoAd && services != null) SafeCall.Do("[Economy]", "Removing ads", () => services.Ads.RemoveAd());
        if (reward.ItemEnum == ItemEnum.Coin && services != null)
        {
            var analytics = services.Analytics;
            SafeCall.Do("[Economy]", "Reporting earned coins", () => analytics.Report(LogEvent.earn_virtual_currency.eventID, new JObject { { "value", reward.Amount } }));
        }
        return AddItem(reward.ItemEnum, reward.Amount, out applied);
    }

    /// <summary>Grants every reward in list order; the single results are not kept.</summary>
    public void AddRewards(IEnumerable<RewardItemInfo>? rewards)
    {
        if (rewards == null) return;
        foreach (var r in rewards.ToList()) AddReward(r);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        var items = Client.Inst?.Item;
        var seen = new HashSet<ItemEnum>();
        unknown.Clear();
        foreach (var entry in member)
        {
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                Client.LogError($"[ModBag] Saved member \"{entry.Name}\" is not an item id; kept as saved");
                unknown.Add(entry.Copy());
                continue;
            }
            var itemEnum = (ItemEnum)id;
            var row = items?.GetItem(itemEnum);
            if (row == null)
            {
                Client.Log($"[ModBag] Saved item {id} has no table row; kept as saved, unused");
                unknown.Add(entry.Copy());
                continue;
            }
            if (entry is not JObject saved)
            {
                Client.LogError($"[ModBag] Saved item {id} is not an object; it starts anew");
                continue;
            }
            string owner = "ModBag " + id;
            int amount = SavedField.Count(saved, "Amount", 0, owner);
            BagItemInfo record;
            if (seen.Contains(itemEnum))
            {
                // The same id written twice ("1001" and "01001"): the amount only.
                record = ItemInfos[itemEnum];
                record.SetAmount(amount);
            }
            else
            {
                if (kept.Remove(itemEnum, out var old))
                {
                    record = old;
                    record.LoadAmount(amount);
                }
                else
                {
                    record = new BagItemInfo(row, amount);
                }
                record.LoadValues(saved, owner);
                ItemInfos[itemEnum] = record;
                seen.Add(itemEnum);
            }
            // The unlock test is left to reading: the unlocked level is not known yet.
            record.isSelected = SavedField.Bool(saved, "Selected", false, owner) && record.Amount > 0;
            record.IsNew = SavedField.Bool(saved, "New", true, owner);
            record.CostCount = SavedField.Count(saved, "CostCount", 0, owner);
        }
        foreach (var row in items?.Rows ?? Array.Empty<ItemData>())
        {
            var itemEnum = (ItemEnum)row.Id;
            if (ItemInfos.ContainsKey(itemEnum)) continue;
            if (kept.Remove(itemEnum, out var old))
            {
                old.ResetToInitial();
                ItemInfos[itemEnum] = old;
            }
            else
            {
                ItemInfos[itemEnum] = new BagItemInfo(row, row.InitAmount);
            }
        }
        kept.Clear();
        base.InitInfo(info, cb);
    }

    /// <summary>Empties the bag before another document is read; its records wait to be filled again.</summary>
    public override void ResetInfo()
    {
        foreach (var (id, record) in ItemInfos) kept[id] = record;
        ItemInfos.Clear();
        unknown.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        foreach (var (id, record) in ItemInfos) o.Add(((int)id).ToString(CultureInfo.InvariantCulture), record.ToJson());
        // No record has the name of one of these: a record needs a row, and these have none.
        foreach (var entry in unknown) o.Add(entry.Name, entry.Copy());
        return o;
    }

    /// <summary>Nothing is saved while a document is being read, so a saved selection is not judged before the unlocked level is known.</summary>
    public override void SaveInfo(bool save)
    {
        if (!Client.IsInited) return;
        base.SaveInfo(save);
    }
}
