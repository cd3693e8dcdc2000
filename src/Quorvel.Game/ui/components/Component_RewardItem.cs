using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_RewardItem
{
    [UIPath("Content/Title")] public string txtTitle = "";
}

/// <summary>The component of a reward entry; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Component_RewardItem : UIComponent
{
    private readonly Props_Component_RewardItem props = new();

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        props.txtTitle = Kit_Local.Get("Reward");
        Commit();
    }
}
