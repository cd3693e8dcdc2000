using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_Setting
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>The window of the settings; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_Setting : UIWindow
{
    private readonly Props_Window_Setting props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Settings");
        Commit();
    }
}
