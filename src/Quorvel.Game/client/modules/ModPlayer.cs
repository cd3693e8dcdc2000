using Quorvel.Engine;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The player's own counters and the decisions around them: coin and life shortcuts, buying an
/// item with another, the daily free allowances, new-player protection, the rating prompt and
/// what pops up when the main screen is entered. Member "ModPlayer".
/// </summary>
public class ModPlayer : IModBase, IPlayerFlow
{
    public const float RestoreIAPDelay = 2f;

    /// <summary>Free continues used today.</summary>
    public int FreeRespawnCount;
    /// <summary>Free multiplied chest claims used today.</summary>
    public int freeMutliChestCount;
    public bool HasShowTodayPraise;
    /// <summary>Level number at which the rating prompt was last shown; 0 = never.</summary>
    public int LastShowPraiseLevel;
    public bool hasPraise;
    /// <summary>Time stamp of the first start of the game.</summary>
    public long OpenGameTime = Utility.Stamp_NowDateTime;
    /// <summary>Levels started in this run of the app; not saved.</summary>
    public int PlayGameCount;
    public bool HasShowFirstInterAd;
    public bool isNewPlayer = true;

    /// <summary>The modules built on their own, as handed over by <see cref="Use"/>; neutral until then.</summary>
    public EconomyServices Services { get; private set; } = new();

    // The tag of every failed call across the economy's seams.
    private const string Who = "[Economy]";

    private static readonly ModConfig DefaultConfig = new();

    private ModConfig Config => Client.Inst?.Config ?? DefaultConfig;

    /// <summary>The bag's coin record.</summary>
    public BagItemInfo? Coin => Client.Inst?.Bag?.GetItem(ItemEnum.Coin);

    /// <summary>The regenerating value of the bag's life record.</summary>
    public AutoRestoreValue? Live => Client.Inst?.Bag?.GetItem(ItemEnum.Live)?.RestoreAmount;

    /// <summary>The level chest and the star chest.</summary>
    public TaskInfo? LevelTask => Client.Inst?.Task?[TaskEnum.Level];
    public TaskInfo? StarTask => Client.Inst?.Task?[TaskEnum.Star];

    public int UnlockLevelIndex => SafeCall.Ask(Who, "Unlocked level", () => Services.Progress.UnlockLevelIndex, 1);

    public bool IsUnlimitedFreeRespawn => Config.respawn_free_count == -1;
    public bool CanFreeRespawn => IsUnlimitedFreeRespawn || FreeRespawnCount < Config.respawn_free_count;
    public bool IsUnlimitedFreeCoin => Config.coin_free_count == -1;
    public bool IsUnlimitedFreeMutliChest => Config.chest_mutli_count == -1;

    /// <summary>Free multiplied chest claims used today; writing saves at once.</summary>
    public int FreeMutliChestCount
    {
        get => freeMutliChestCount;
        set
        {
            freeMutliChestCount = value;
            SaveInfo(true);
        }
    }

    /// <summary>Negative when unlimited.</summary>
    public int RemainFreeMutliChestCount => Config.chest_mutli_count - freeMutliChestCount;
    public bool CanFreeMutliChest => IsUnlimitedFreeMutliChest || RemainFreeMutliChestCount > 0;
    public bool CanHardLevelSkip => Config.hard_level_skip == 1;

    /// <summary>The player chose to rate; writing saves at once.</summary>
    public bool HasPraise
    {
        get => hasPraise;
        set
        {
            hasPraise = value;
            SaveInfo(true);
        }
    }

    /// <summary>The rating prompt is due: enough levels since it was last shown, not today, not rated.</summary>
    public bool IsNeedPraise
    {
        get
        {
            var c = Config;
            if (hasPraise || HasShowTodayPraise || !c.ReviewEnable) return false;
            int gap = LastShowPraiseLevel == 0 ? c.rate_open : c.rate_open_frequency;
            return UnlockLevelIndex >= (long)LastShowPraiseLevel + gap;
        }
    }

    /// <summary>New-player protection: few levels this run and little time since the first start. Once over, over for good.</summary>
    public bool IsNewPlayer
    {
        get
        {
            if (!isNewPlayer) return false;
            var c = Config;
            isNewPlayer = PlayGameCount < c.is_safe_level && Utility.Stamp_NowDateTime - OpenGameTime < c.is_safe_time;
            return isNewPlayer;
        }
    }

    /// <summary>Takes the modules the economy talks to; the bag and the item records reach them through here too.</summary>
    public void Use(EconomyServices services) =>
        Services = services ?? throw new ArgumentNullException(nameof(services));

    public override void InitInfo(JObject info, Action? cb)
    {
        var m = GetModInfo(info);
        const string owner = "ModPlayer";
        FreeRespawnCount = SavedField.Count(m, "FreeRespawnCount", 0, owner);
        freeMutliChestCount = SavedField.Count(m, "FreeMutliChestCount", 0, owner);
        HasShowTodayPraise = SavedField.Bool(m, "HasShowTodayPraise", false, owner);
        LastShowPraiseLevel = SavedField.Count(m, "LastShowPraiseLevel", 0, owner);
        hasPraise = SavedField.Bool(m, "HasPraise", false, owner);
        OpenGameTime = SavedField.Stamp(m, "OpenGameTime", Utility.Stamp_NowDateTime, owner);
        HasShowFirstInterAd = SavedField.Bool(m, "HasShowFirstInterAd", false, owner);
        isNewPlayer = SavedField.Bool(m, "IsNewPlayer", true, owner);
        var events = Client.Inst?.Event;
        if (events != null)
        {
            // Once only, however often the document is read.
            events.RemoveEvent(EventEnum.DailyRefresh, OnDailyRefresh);
            events.AddEvent(EventEnum.DailyRefresh, OnDailyRefresh);
        }
        base.InitInfo(info, cb);
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("FreeRespawnCount", FreeRespawnCount);
        o.Add("FreeMutliChestCount", freeMutliChestCount);
        o.Add("HasShowTodayPraise", HasShowTodayPraise);
        o.Add("LastShowPraiseLevel", LastShowPraiseLevel);
        o.Add("HasPraise", hasPraise);
        o.Add("OpenGameTime", OpenGameTime);
        o.Add("HasShowFirstInterAd", HasShowFirstInterAd);
        o.Add("IsNewPlayer", IsNewPlayer);
        return o;
    }

    public void OnDailyRefresh(EventEnum eventType, object[] args)
    {
        HasShowTodayPraise = false;
        FreeRespawnCount = 0;
        freeMutliChestCount = 0;
        SaveInfo(true);
    }

    // ---- buying with items ----

    /// <summary>
    /// The player holds the price of <paramref name="count"/> units and the bag has room for them
    /// (a purchase never pays for goods a cap would cut).
    /// </summary>
    public bool CanBuyItem(ItemEnum itemEnum, int count) =>
        PriceOf(itemEnum, count, out var item, out var payer, out int price) && HasRoom(item!, count) && Holding(payer!) >= price;

    /// <summary>
    /// Buys <paramref name="count"/> units at the row's price. Refused without paying when the
    /// goods would not fit; when the price is not held, a tip says so and, for coins with
    /// purchases enabled, the shop opens.
    /// </summary>
    public bool BuyItem(ItemEnum itemEnum, int count)
    {
        if (!PriceOf(itemEnum, count, out var item, out var payer, out int price)) return false;
        if (!HasRoom(item!, count))
        {
            Client.Log($"[ModPlayer] No room for {count} more {item!.EnumName}; nothing bought");
            Component_CommonTip.Show(Kit_Local.Format("{0} is full", Kit_Local.Get(item.Data!.Name)));
            return false;
        }
        if (Holding(payer!) < price)
        {
            Component_CommonTip.Show(Kit_Local.Format("{0} not Enough", Kit_Local.Get(payer!.Data!.Name)));
            if (payer.ItemEnum == ItemEnum.Coin && Config.IAPEnable)
                Services.Windows.ShowWindow(WindowEnum.Shop, new Msg_Window_Shop("BuyProp"));
            return false;
        }
        var bag = Client.Inst!.Bag;
        if (payer!.ItemEnum == ItemEnum.Coin)
        {
            var analytics = Services.Analytics;
            string name = item!.EnumName;
            SafeCall.Do(Who, "Reporting spent coins", () => analytics.Report(LogEvent.spend_virtual_currency.eventID, new JObject { { "value", price }, { "item_name", name } }));
        }
        if (!bag.AddItem(payer.ItemEnum, -price)) return false;
        // Room was checked before paying, so the goods arrive whole.
        return bag.AddItem(item!.ItemEnum, count);
    }

    /// <summary>The bag has room for <paramref name="count"/> more of the item: no cap, overflow allowed, or under the cap.</summary>
    public static bool HasRoom(ItemInfo item, int count)
    {
        if (item.IsAutoTiming) return true;
        if (item.IsAutoRestore && item.RestoreAmount is { } r) return r.CanOverflow || (long)r.NowValue + count <= r.MaxValue;
        int max = item.Data?.MaxAmount ?? 0;
        return max <= 0 || (long)item.Amount + count <= max;
    }

    private static long Holding(ItemInfo payer) =>
        payer.IsAutoRestore && payer.RestoreAmount != null ? payer.RestoreAmount.NowValue : payer.Amount;

    // The bag's records of the item and its paying item, and the whole price; false (logged) when any is missing.
    private static bool PriceOf(ItemEnum itemEnum, int count, out BagItemInfo? item, out BagItemInfo? payer, out int price)
    {
        item = null;
        payer = null;
        price = 0;
        var bag = Client.Inst?.Bag;
        string name = ItemInfo.NameOf(itemEnum);
        if (count <= 0)
        {
            Client.LogError($"[ModPlayer] Buying {count} {name} is refused");
            return false;
        }
        item = bag?.GetItem(itemEnum);
        if (item == null)
        {
            Client.LogError($"[ModPlayer] {name} is not in the bag and cannot be bought");
            return false;
        }
        var cost = item.Cost;
        if (cost == null) return false;
        payer = bag!.GetItem(cost.ItemEnum);
        long total = (long)count * cost.Amount;
        if (payer == null || cost.Amount <= 0 || total > int.MaxValue)
        {
            Client.LogError($"[ModPlayer] {name} has no usable price ({cost.Amount} {cost.EnumName} × {count})");
            return false;
        }
        price = (int)total;
        return true;
    }

    // ---- daily allowances ----

    /// <summary>Spends one free continue, or says with a tip that none is left.</summary>
    public bool FreeRespawn()
    {
        if (CanFreeRespawn)
        {
            FreeRespawnCount++;
            SaveInfo(true);
            return true;
        }
        Component_CommonTip.Show(Kit_Local.Get("Can not Free Respawn"));
        return false;
    }

    // ---- rating ----

    /// <summary>Level play counts each level started this run.</summary>
    public void AddPlayGameCount() => PlayGameCount++;

    /// <summary>Opens the rating prompt when it is due, running <paramref name="onDone"/> when it closes; otherwise runs it at once.</summary>
    public void Praise(Action? onDone)
    {
        if (!IsNeedPraise)
        {
            Run(onDone, "The rating follow-up");
            return;
        }
        HasShowTodayPraise = true;
        LastShowPraiseLevel = UnlockLevelIndex;
        bool open = Services.Windows.ShowWindow(WindowEnum.Praise, new Msg_Window_Praise(onDone));
        SaveInfo(true);
        if (!open)
        {
            // No window to close, so nothing else would go on.
            Client.LogError("[ModPlayer] The rating window did not open; going on");
            Run(onDone, "The rating follow-up");
        }
    }

    // ---- entering the main screen ----

    /// <summary>
    /// What the player sees on entering the main screen: a new player goes straight into level 1;
    /// everyone else gets the main window and at most one pop-up. The banner shows in every case.
    /// </summary>
    public void CheckEnterMain(bool isFirstEnter)
    {
        var s = Services;
        var windows = s.Windows;
        if (isFirstEnter && UnlockLevelIndex == 1)
        {
            if (Config.FirstInterEnable && !HasShowFirstInterAd)
            {
                SafeCall.Do(Who, "The first interstitial", () => s.Ads.ShowInter("FirstInter", null, null, null, false, false));
                // Written with the next save.
                HasShowFirstInterAd = true;
            }
            SafeCall.Do(Who, "Starting level play", () => s.Progress.StartGame(false, false));
        }
        else
        {
            SafeCall.Do(Who, "Applying the theme", () => s.Themes.SetTheme(false, true));
            windows.ShowMainWindow();
            if (SafeCall.Ask(Who, "Activity reward", () => s.Activities.CanGetActivityReward, false))
            {
                windows.ShowWindow(WindowEnum.Activity, SafeCall.Ask(Who, "Activity message", () => s.Activities.ActivityWindowMsg(), null));
            }
            else if (SafeCall.Ask(Who, "Special offer", () => s.Shop.HasOffer, false) && !SafeCall.Ask(Who, "Offer shown today", () => s.Shop.HasDailyShow, true))
            {
                SafeCall.Do(Who, "Marking the offer shown", () => s.Shop.MarkDailyShow());
                windows.ShowWindow(WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("AutoPop"));
            }
            else if (SafeCall.Ask(Who, "Piggy bank", () => s.Bank.IsReady, false) && !SafeCall.Ask(Who, "Bank shown today", () => s.Bank.HasDailyShow, true))
            {
                SafeCall.Do(Who, "Marking the bank shown", () => s.Bank.MarkDailyShow());
                windows.ShowWindow(WindowEnum.PiggyBank, new Msg_Window_PiggyBank("AutoPop"));
            }
            else if (SafeCall.Ask(Who, "Theme unlock", () => s.Themes.WantsShow, false))
            {
                windows.ShowWindow(WindowEnum.Theme, null);
            }
        }
        SafeCall.Do(Who, "The main banner", () => s.Ads.ShowBanner("Main"));
    }

    // ---- service actions ----

    /// <summary>Vibrates when vibration is enabled and the player's switch is on.</summary>
    public void Vibration(int duration, int amplitude)
    {
        var c = Config;
        if (c.VibrationEnable && c.IsVibrationOn) Client.Inst?.ZOA?.Vibrator(duration, amplitude);
    }

    /// <summary>Buys the remove-ads shop row unless advertising is already off.</summary>
    public void RemoveAds()
    {
        var s = Services;
        if (SafeCall.Ask(Who, "Ads removed", () => s.Ads.IsRemoveAd, false))
        {
            Component_CommonTip.Show(Kit_Local.Get("Ad has been removed"));
            return;
        }
        // The row's goods reach the bag, whose NoAd already switches adverts off; this covers a row without it.
        SafeCall.Do(Who, "Buying the removal of ads", () => s.Shop.BuyRemoveAds(ok =>
        {
            if (ok && !SafeCall.Ask(Who, "Ads removed", () => Services.Ads.IsRemoveAd, false))
                SafeCall.Do(Who, "Removing ads", () => Services.Ads.RemoveAd());
        }));
    }

    /// <summary>Asks the store, 2 s of real time later, for owned non-consumable products; with <paramref name="isWaiting"/> a waiting tip shows meanwhile.</summary>
    public void RestoreIAP(bool isWaiting)
    {
        if (isWaiting) Component_WaitTip.Show(Kit_Local.Get("Loading") + "...");
        void Query() => SafeCall.Do(Who, "Restoring purchases", () => Services.Store.QueryNonConsumables(ok =>
        {
            if (!isWaiting) return;
            Component_WaitTip.Hide();
            if (!ok) Component_CommonTip.Show(Kit_Local.Get("Nothing to Restore"));
        }));
        if (Platform.CurrentOrNull is { } p) p.Tweens.DelayedCall(RestoreIAPDelay, Query, unscaled: true, target: this);
        else Query();
    }

    public void ShowLeaderboard()
    {
        SafeCall.Do(Who, "Blocking the interstitial", () => Services.Ads.BlockInterAd());
        Client.Inst?.ZOA?.ShowLeaderboard(ConstDefine.LeaderboardID);
    }

    /// <summary>Opens a support e-mail whose subject names the game, its version and the channel.</summary>
    public void Contact()
    {
        var s = Services;
        SafeCall.Do(Who, "Blocking the interstitial", () => s.Ads.BlockInterAd());
        var url = ContactAddress(Config.EmailURL, SafeCall.Ask(Who, "Product name", () => s.System.ProductName, ""),
            Config.VersionCode, Client.Inst?.ZOA?.GetChannelName() ?? "");
        if (url == null) return;
        SafeCall.Do(Who, "Opening the e-mail", () => s.System.OpenUrl(url));
    }

    /// <summary>The "mailto:" address of a support e-mail, each part escaped; null (logged) when it is not a mail address.</summary>
    public static string? ContactAddress(string email, string productName, int versionCode, string channel)
    {
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "mailto:{0}?subject={1}({2},{3})",
            email, Uri.EscapeDataString(productName ?? ""), versionCode, Uri.EscapeDataString(channel ?? ""));
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeMailto)
        {
            Client.LogError("[ModPlayer] The support address \"" + email + "\" is not an e-mail address");
            return null;
        }
        return uri.AbsoluteUri;
    }

    private static void Run(Action? action, string what)
    {
        if (action != null) SafeCall.Do(Who, what, action);
    }
}
