using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>
/// A prop button: icon and amount when unlocked, a lock with its level otherwise, a plus when
/// none is left, and a selection mark for props picked before a level.
/// </summary>
public sealed class Item_Prop : UIItem
{
    [UIPath("Icon")] public bool actIcon;
    [UIPath("Amount")] public bool actAmount;
    [UIPath("Select")] public bool actSelect;
    [UIPath("Lock")] public bool actLock;
    [UIPath("Add")] public bool actAdd;
    [UIPath("CD")] public bool actCD;
    [UIPath("CD/Text")] public string txtCD = "";
    [UIPath("Icon")] public string? sprIcon;
    [UIPath("Amount/Text")] public int txtAmount;
    [UIPath("Lock/Text")] public string txtUnlock = "";
    [UIPath("")] public Action? btnClick;

    /// <summary>The owner may switch clicks off, for example while a prop's effect runs.</summary>
    public bool ClickEnable;
    public IPropItemInfo? info;
    /// <summary>True when a click uses the prop; false when it selects it for the next level.</summary>
    public bool isUse;
    /// <summary>Asked before a prop is used; answers through the callback whether to go on.</summary>
    public Action<Action<bool>>? OnUseProp;
    /// <summary>Passed on to the purchase window.</summary>
    public object? Msg;

    public void Set(IPropItemInfo info, Action? onCommit = null, bool isUse = false, Action<Action<bool>>? onUseProp = null, object? uiMsg = null)
    {
        this.info = info;
        OnCommit = onCommit;
        this.isUse = isUse;
        OnUseProp = onUseProp;
        Msg = uiMsg;
        ClickEnable = true;
        btnClick = OnClick;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var i = info;
        if (i == null) { Log.Error("Item_Prop.RefreshUI: no prop set"); return; }
        bool unlock = i.IsUnlock;
        actIcon = unlock;
        actAmount = unlock;
        actSelect = !isUse && i.IsSelected && unlock;
        actLock = !unlock;
        actAdd = i.Amount <= 0 && unlock;
        actCD = false;
        sprIcon = i.Icon;
        txtAmount = i.Amount;
        txtUnlock = Kit_Local.Format("LVL {0}", i.UnlockLevel);
        OnCommit?.Invoke();
    }

    public void OnClick()
    {
        var i = info;
        if (i == null || !i.IsUnlock || !ClickEnable) return;
        if (i.CanUse(1))
        {
            if (!isUse)
            {
                i.IsSelected = !i.IsSelected;
                RefreshUI();
                return;
            }
            OnUseProp?.Invoke(ok =>
            {
                if (!ok) return;
                i.Use(1, done => { if (done) RefreshUI(); });
            });
            return;
        }
        var ui = UIHub.Require(nameof(Item_Prop));
        ui?.ShowWindow((int)WindowEnum.BuyProp, new Msg_Window_BuyProp(i.ItemId, Msg));
    }
}
