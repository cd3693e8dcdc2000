/*
 * Shows one shop package and starts its purchase. Open stores the message and calls RefreshUI,
 * which copies the package's texts, icon and price into the props and commits them. BtnGet asks
 * the package to buy itself, and a successful answer runs the message's refresh callback.
 */
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_Shop_Once
{
    [UIPath("Content/Title")] public string txtTitle = "";
    [UIPath("Content/Icon")] public string? sprIcon;
    [UIPath("Content/BtnGet/Text")] public string txtPrice = "";
    [UIPath("Content/Desc")] public string txtDesc = "";
}

/// <param name="onRefresh">rebuilds the shop list</param>
public sealed record Msg_Component_Shop_Once(ShopItemInfo info, Action? onRefresh, string fromPath);

/// <summary>A package sold once; bought, it leaves the shop.</summary>
public sealed class Component_Shop_Once : UIComponent
{
    private const string Who = "Component_Shop_Once";
    private readonly Props_Component_Shop_Once props = new();
    public Msg_Component_Shop_Once? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        // A null or foreign message leaves the earlier one in place, so such an opening redraws
        // the package already held.
        if (msg is Msg_Component_Shop_Once m) Msg = m;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var info = Msg?.info;
        if (info == null) return;
        props.txtTitle = Kit_Local.Get(info.Name);
        props.sprIcon = info.Icon;
        props.txtPrice = info.IAPInfo?.LocalPrice ?? "";
        props.txtDesc = Kit_Local.Get(info.Data.Desc ?? "");
        Commit();
    }

    [UIPath("Content/BtnGet")]
    public void BtnGet()
    {
        var info = Msg?.info;
        if (info == null) return;
        // Held in a local so that the purchase answer refreshes through the message tapped, even
        // if Msg has been replaced meanwhile.
        var msg = Msg!;
        SafeCall.Do(Who, "Buying a one-time pack", () => info.Get(ok => { if (ok) msg.onRefresh?.Invoke(); }, "Shop", msg.fromPath));
    }
}
