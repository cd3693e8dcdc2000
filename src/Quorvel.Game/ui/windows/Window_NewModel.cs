using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Prop_Window_NewModel
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

public sealed class Msg_Window_NewModel
{
    /// <summary>Model objects to show.</summary>
    public List<Quorvel.Engine.GameObject>? Models;
    public string Title = "NEW PACK OPENED";
    public string ButtonText = "CLAIM";
    public bool IsShowEffect = true;
    /// <summary>Run after the window has closed.</summary>
    public Action? OnNext;
}

/// <summary>The window of the new-model showcase; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_NewModel : UIWindow
{
    private readonly Prop_Window_NewModel props = new();
    public Msg_Window_NewModel? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_NewModel m) Msg = m;
        props.txtTitle = Kit_Local.Get("NEW PACK OPENED");
        Commit();
    }
}
