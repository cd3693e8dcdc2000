using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_Shop
{
    [UIPath("Content/Items/Viewport/Content/BtnMore")] public bool actBtnMore;
}

/// <param name="fromPath">where the shop was opened from ("Main", "Top", "BuyProp")</param>
public sealed record Msg_Window_Shop(string fromPath);

/// <summary>
/// The shop: a scrolling column of entries, the short list first and the full one after
/// "more". It covers the screen (and so pauses a level) and closes at once, without animation.
/// </summary>
public sealed class Window_Shop : UIWindow
{
    private const string Who = "Window_Shop";
    public const string BtnMoreName = "BtnMore";

    private readonly Props_Window_Shop props = new();
    [UIPath("Content/Items/Viewport/Content/BtnMore")] private Transform? trmBtnMore = null;
    [UIPath("Content/Items/Viewport/Content")] private Transform? trmItemsContent = null;
    [UIPath("Content/Items")] private UIScrollView? scroll = null;

    public readonly List<UIComponent> comItems = new();
    public bool isAll;
    public Msg_Window_Shop? Msg;

    protected override object? Props => props;

    private string FromPath => Msg?.fromPath ?? "";

    public override void Open(object? msg)
    {
        bool again = IsOpen;
        base.Open(msg);
        if (msg is Msg_Window_Shop m) Msg = m;
        if (Root != null)
        {
            Component_AlphaBG.Show(Root.Transform, 1f);
            Component_CoinTop.Show(Root.Transform);
        }
        // A focus return keeps the list the player was looking at.
        RefreshUI(again && isAll);
        if (!again && scroll != null) scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    public override void Close()
    {
        // Before the window goes, so the main window taking the focus back finds the coin bar gone.
        Component_CoinTop.Hide();
        BackdropRelease.IfHeldBy(this);
        base.Close();
        ClearUI();
        isAll = false;
    }

    public void RefreshUI(bool isAll = false)
    {
        ClearUI();
        this.isAll = isAll;
        var ui = Manager;
        var shop = Client.Inst?.Shop;
        if (ui != null && shop != null && trmItemsContent != null)
        {
            var list = SafeCall.Ask(Who, "The shop list", () => shop.GetShowItems(isAll), new List<ShopItemInfo>());
            foreach (var info in list) AddEntry(ui, info);
        }
        props.actBtnMore = !isAll;
        Commit();
        trmBtnMore?.SetSiblingIndex(int.MaxValue);
        ArrangeList();
    }

    private void AddEntry(UIManager ui, ShopItemInfo info)
    {
        UIComponent? item;
        object message;
        switch (info.Type)
        {
            case ShopItemType.Normal:
            case ShopItemType.Ad:
            case ShopItemType.Free:
                item = ui.CreateComponent<Component_Shop_Normal>(trmItemsContent);
                message = new Msg_Component_Shop_Normal(info, FromPath);
                break;
            case ShopItemType.Bundle:
                item = ui.CreateComponent<Component_Shop_Bundle>(trmItemsContent);
                message = new Msg_Component_Shop_Bundle(info, FromPath);
                break;
            case ShopItemType.Offer:
                item = ui.CreateComponent<Component_Shop_Offer>(trmItemsContent);
                message = new Msg_Component_Shop_Offer(info, OnRefresh, FromPath);
                break;
            case ShopItemType.Once:
                item = ui.CreateComponent<Component_Shop_Once>(trmItemsContent);
                message = new Msg_Component_Shop_Once(info, OnRefresh, FromPath);
                break;
            default:
                return;
        }
        // An entry whose layout did not load is not shown, but it is kept so it closes with the rest.
        comItems.Add(item);
        if (!item.IsLoaded) return;
        UITextToLocal.AttachUnder(item.Root);
        try { item.Open(message); }
        catch (Exception e) { Log.Error($"{Who}: opening the entry of shop row {info.Index} failed: {e.Message}"); }
    }

    /// <summary>Rebuilds the list as it is shown; an answer arriving after the shop closed changes nothing.</summary>
    private void OnRefresh()
    {
        if (!IsOpen) return;
        RefreshUI(isAll);
    }

    public void ClearUI()
    {
        foreach (var item in comItems)
        {
            try { item.Destroy(); }
            catch (Exception e) { Log.Error($"{Who}: closing an entry failed: {e.Message}"); }
        }
        comItems.Clear();
        if (trmItemsContent == null) return;
        foreach (var child in trmItemsContent.Children.ToList())
            if (child.Name != BtnMoreName) GameObject.Destroy(child.GameObject);
    }

    private void ArrangeList()
    {
        trmItemsContent?.GameObject.GetComponent<UILayoutGroup>()?.Arrange();
        scroll?.Place();
    }

    [UIPath("Content/Items/Viewport/Content/BtnMore")]
    public void BtnMore() => RefreshUI(true);

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose()
    {
        Component_AlphaBG.Hide();
        Component_CoinTop.Hide();
        Manager?.CloseWindow(Id);
    }
}
