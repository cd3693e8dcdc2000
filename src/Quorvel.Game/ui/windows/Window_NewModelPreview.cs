using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_NewModelPreview
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>The window of the model progress; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_NewModelPreview : UIWindow
{
    private readonly Props_Window_NewModelPreview props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Next Pack");
        Commit();
    }
}
