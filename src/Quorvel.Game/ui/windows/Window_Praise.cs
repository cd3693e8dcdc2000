using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <param name="OnNext">run after the window has closed</param>
public sealed record Msg_Window_Praise(Action? OnNext);

/// <summary>The window of the rating prompt; its behaviour arrives with it. Until then it shows the title of its layout.</summary>
public sealed class Window_Praise : UIWindow
{
    public Msg_Window_Praise? Msg;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_Praise m) Msg = m;
    }
}
