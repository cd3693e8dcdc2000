using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_Game
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>What the board and the level flow tell the head-up display; its fields join with it.</summary>
public sealed class Msg_Window_Game
{
}

/// <summary>The window of the head-up display; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_Game : UIWindow
{
    private readonly Props_Window_Game props = new();
    public Msg_Window_Game? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Game m) Msg = m;
        props.txtTitle = Kit_Local.Get("Level");
        Commit();
    }
}
