using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_Guide
{
    [UIPath("Content/Title")] public string txtTitle = "";
}

/// <summary>The component of the tutorial overlay; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Component_Guide : UIComponent
{
    private readonly Props_Component_Guide props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Tutorial");
        Commit();
    }
}
