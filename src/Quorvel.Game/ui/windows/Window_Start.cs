using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed class Props_Window_Start
{
    [UIPath("Version")] public string txtVersion = "";
}

/// <param name="OnDone">run when the start window begins its final close</param>
public sealed record Msg_Window_Start(Action? OnDone);

/// <summary>The start window that covers start-up; its timing arrives with the screen flow.</summary>
public sealed class Window_Start : UIWindow
{
    private readonly Props_Window_Start props = new();
    public Msg_Window_Start? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Start m) Msg = m;
        Commit();
    }
}
