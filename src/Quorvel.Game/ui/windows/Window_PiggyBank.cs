using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_PiggyBank
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="fromPath">where the window was opened from ("Main", "AutoPop"); passed to the purchase</param>
public sealed record Msg_Window_PiggyBank(string fromPath);

/// <summary>The window of the piggy bank; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_PiggyBank : UIWindow
{
    private readonly Props_Window_PiggyBank props = new();
    public Msg_Window_PiggyBank? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_PiggyBank m) Msg = m;
        props.txtTitle = Kit_Local.Get("Piggy Bank");
        Commit();
    }

    [UIPath("Content/BtnClose")]
    public void BtnClose() => UIHub.Manager?.CloseWindow((int)WindowEnum.PiggyBank);
}
