using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_Top
{
    [UIPath("Content/Title")] public string txtTitle = "";
}

/// <summary>The component of the top bar; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Component_Top : UIComponent
{
    private readonly Props_Component_Top props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Top Bar");
        Commit();
    }
}
