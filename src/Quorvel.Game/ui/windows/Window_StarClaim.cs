using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_StarClaim
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>The window of the star claim; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_StarClaim : UIWindow
{
    private readonly Props_Window_StarClaim props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Stars Earned");
        Commit();
    }
}
