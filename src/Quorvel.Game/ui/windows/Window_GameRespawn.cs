using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameRespawn
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="isTimeOut">the countdown ran out; false when the tray filled up</param>
public sealed record Msg_Window_GameRespawn(bool isTimeOut);

/// <summary>The window of the continue offer; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_GameRespawn : UIWindow
{
    private readonly Props_Window_GameRespawn props = new();
    public Msg_Window_GameRespawn? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_GameRespawn m) Msg = m;
        props.txtTitle = Kit_Local.Get("Continue?");
        Commit();
    }
}
