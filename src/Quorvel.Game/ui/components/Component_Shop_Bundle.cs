using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_Shop_Bundle
{
    [UIPath("Content/Title")] public string txtTitle = "";
}

/// <summary>The component of a bundle of the shop; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Component_Shop_Bundle : UIComponent
{
    private readonly Props_Component_Shop_Bundle props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Bundle");
        Commit();
    }
}
