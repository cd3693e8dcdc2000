using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_Shop
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="fromPath">where the shop was opened from ("Main", "Top", "BuyProp")</param>
public sealed record Msg_Window_Shop(string fromPath);

/// <summary>The window of the shop list; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_Shop : UIWindow
{
    private readonly Props_Window_Shop props = new();
    public Msg_Window_Shop? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Shop m) Msg = m;
        if (Root != null) Component_CoinTop.Show(Root.Transform);
        props.txtTitle = Kit_Local.Get("Shop");
        Commit();
    }

    public override void Close()
    {
        // Before the window goes, so the main window taking the focus back finds the coin bar gone.
        Component_CoinTop.Hide();
        base.Close();
    }
}
