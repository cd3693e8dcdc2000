using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>The window of the theme list; its behaviour arrives with it. Until then it shows the title of its layout and closes.</summary>
public sealed class Window_Theme : UIWindow
{
    public override void Open(object? msg)
    {
        base.Open(msg);
        // Opened counts as shown: the main screen stops asking for it.
        if (Client.Inst?.Theme is { } themes) SafeCall.Do("[Window_Theme]", "Marking the themes shown", themes.OnWindowEnter);
    }

    [UIPath("Content/BtnClose")]
    public void BtnClose() => UIHub.Manager?.CloseWindow((int)WindowEnum.Theme);
}
