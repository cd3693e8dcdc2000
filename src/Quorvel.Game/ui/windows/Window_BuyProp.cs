using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_BuyProp
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="itemEnum">the prop to sell</param>
/// <param name="uiMsg">the message of the window whose prop button opened this one; carried along</param>
public sealed record Msg_Window_BuyProp(int itemEnum, object? uiMsg);

/// <summary>The window of the purchase; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_BuyProp : UIWindow
{
    private readonly Props_Window_BuyProp props = new();
    public Msg_Window_BuyProp? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_BuyProp m) Msg = m;
        props.txtTitle = Kit_Local.Get("Get More");
        Commit();
    }
}
