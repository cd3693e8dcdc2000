using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_Common
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="Info">text shown; rich text allowed</param>
public sealed record Msg_Window_Common(string Info, Action? OnYes, Action? OnNo);

/// <summary>The window of the confirmation; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_Common : UIWindow
{
    private readonly Props_Window_Common props = new();
    public Msg_Window_Common? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Common m) Msg = m;
        props.txtTitle = Kit_Local.Get("Notice");
        Commit();
    }
}
