/*
 * Runs a shop row for a single good whose look and button depend on the item type. Opening stores
 * the message and draws the row; for an item that restores itself it also registers a one-second
 * timer, which closing removes. The full refresh and the timer's method write the same button text
 * and state, so for restoring items the second has to run after the first. A tap hands over to the
 * shop item and redraws the row from its callback.
 */
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Shop_Normal
{
    [UIPath("Content/Item")] public Item_PropItem itemProp = new();
    [UIPath("Content/Name")] public string txtName = "";
    [UIPath("Content/Name")] public bool actName;
    [UIPath("Content/BtnGet/Text")] public string txtInfo = "";
    [UIPath("Content/BtnGet/Remain/Count")] public int txtRemainCount;
    [UIPath("Content/BtnGet/Remain")] public bool actRemain;
    [UIPath("Content/BtnGet/Ad")] public bool actAd;
    [UIPath("Content/BtnGet/Text")] public bool actInfo;
    [UIPath("Content/BtnGet")] public bool intGet = true;
}

public sealed record Msg_Component_Shop_Normal(ShopItemInfo info, string fromPath);

/// <summary>
/// A single item of the shop: coins for money, coins for a video (a daily count), or a free
/// gift that comes back after a while.
/// </summary>
public sealed class Component_Shop_Normal : UIComponent
{
    private const string Who = "Component_Shop_Normal";
    private readonly Props_Component_Shop_Normal props = new();
    public Msg_Component_Shop_Normal? Msg;
    /// <summary>
    /// The registered timer callback, null while none is registered. This keeps a repeated open
    /// from adding a second timer and gives closing the delegate to remove.
    /// </summary>
    public Action? OnRestoreCount;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_Shop_Normal m) Msg = m;
        RefreshUI();
        if (Msg?.info is { IsAutoRestore: true } && OnRestoreCount == null && C?.System is { } sys)
        {
            OnRestoreCount = RestoreCount;
            // Run at once, since the refresh above has just written the plain "Free" text and the
            // first tick is yet to come.
            RestoreCount();
            sys.AddUpdateTimer(1, OnRestoreCount);
        }
    }

    public override void Close()
    {
        base.Close();
        if (OnRestoreCount != null) C?.System?.RemoveUpdateTimer(1, OnRestoreCount);
        OnRestoreCount = null;
    }

    public void RefreshUI()
    {
        var info = Msg?.info;
        if (info == null) return;
        var first = info.Payload.Count > 0 ? info.Payload[0] : null;
        props.itemProp.Set(first, () => Commit(), ignoreIcon: true);
        // The row's own picture: a coin pile for coins, the prop for a free prop.
        if (info.Icon is { } icon) props.itemProp.sprIcon = icon;
        bool ad = info.Type == ShopItemType.Ad;
        // Video rows show the ad mark and counter in place of the button text; the switch below
        // may still hide the counter.
        props.actAd = props.actRemain = ad;
        props.actInfo = !ad;
        props.txtName = Kit_Local.Get(info.Name);
        props.actName = info.Type != ShopItemType.Free;
        switch (info.Type)
        {
            case ShopItemType.Normal:
                props.txtInfo = info.IAPInfo?.LocalPrice ?? "";
                break;
            case ShopItemType.Ad:
                // The row's limit follows the configured daily count.
                props.actRemain = !(C?.Player?.IsUnlimitedFreeCoin ?? false);
                // A count below zero is shown as 0, for example -2 becomes 0.
                props.txtRemainCount = Math.Max(0, info.RemainCount);
                break;
            case ShopItemType.Free:
                // Free rows hide the name node, so the name goes into the amount text, replacing
                // what the slot was given above.
                props.itemProp.txtAmount = Kit_Local.Get(info.Name);
                props.txtInfo = Kit_Local.Get("Free");
                break;
        }
        props.intGet = info.IsRemainCount;
        Commit();
    }

    /// <summary>Regenerating rows: the countdown while none is back, else "Get".</summary>
    public void RestoreCount()
    {
        var restore = Msg?.info?.RestoreCount;
        if (restore == null) return;
        int now = restore.NowValue;
        // Clamped before the cast, so a large value cannot overflow and a negative one counts as
        // 0. With no gift ready and 90 left, the text is the formatted 90 and the button state is
        // false.
        props.txtInfo = now <= 0 ? Utility.Kit_NumToTime((int)Math.Clamp(restore.RestoreNextTime, 0, int.MaxValue), false) : Kit_Local.Get("Get");
        props.intGet = now > 0;
        Commit();
    }

    [UIPath("Content/BtnGet")]
    public void BtnGet()
    {
        var info = Msg?.info;
        if (info == null) return;
        string from = Msg!.fromPath;
        bool ad = info.Type == ShopItemType.Ad;
        // Read once at the tap, so the click and finish reports carry the same level; 0 without a
        // game.
        int level = C?.Game?.CurrentLevelIndex ?? 0;
        if (ad)
        {
            LevelWindows.Report(Who, LogEvent.Ad_Reward_Any_Click.eventID, new JObject { { "scenes", "Free_10coin" }, { "local", "Shop" } });
            LevelWindows.Report(Who, LogEvent.Ad_Reward_Free_10coin_Click.eventID, new JObject { { "level", level }, { "scenes", "Shop" } });
        }
        SafeCall.Do(Who, "Taking a shop item", () => info.Get(ok =>
        {
            if (ok && ad)
            {
                LevelWindows.Report(Who, LogEvent.Ad_Reward_Any_Finish.eventID, new JObject { { "scenes", "Free_10coin" }, { "local", "Shop" } });
                LevelWindows.Report(Who, LogEvent.Ad_Reward_Free_10coin_Finish.eventID, new JObject { { "level", level }, { "scenes", "Shop" } });
            }
            // The result may arrive after the row was closed; the reports above are still sent,
            // but the row is left alone.
            if (!IsOpen) return;
            RefreshUI();
            // Must follow the refresh, which has put "Free" back into the button text.
            if (info.IsAutoRestore) RestoreCount();
        }, "Shop", from));
    }
}
