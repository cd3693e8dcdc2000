using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameStart
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="IsInGame">the level is started from the game screen</param>
/// <param name="OnDone">continues starting the level</param>
public sealed record Msg_Window_GameStart(bool IsInGame, Action? OnDone);

/// <summary>The window of the start props; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_GameStart : UIWindow
{
    private readonly Props_Window_GameStart props = new();
    public Msg_Window_GameStart? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_GameStart m) Msg = m;
        props.txtTitle = Kit_Local.Get("Level Start");
        Commit();
    }
}
