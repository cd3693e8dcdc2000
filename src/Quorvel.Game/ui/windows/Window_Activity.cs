using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_Activity
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <summary>Which activity the window shows.</summary>
public sealed class Msg_Window_Activity
{
    /// <summary>The activity shown; none opens the window empty.</summary>
    public ActivityInfo? Info;
}

/// <summary>The window of the activity track; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_Activity : UIWindow
{
    private readonly Props_Window_Activity props = new();
    public Msg_Window_Activity? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Activity m) Msg = m;
        props.txtTitle = Kit_Local.Get("Activity");
        Commit();
    }
}
