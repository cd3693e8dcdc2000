using System.Numerics;
using Quorvel.Engine.Raylib;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Desktop;

/// <summary>
/// What a script's "press" names: "Main/Content/BtnShop" is the button at that path of the open
/// main window, "Dialog/Content/BtnOk" one of the desktop services' dialog. The answer is in window
/// pixels from the top left, or none while the button is not there to be pressed.
/// </summary>
internal static class ScriptTargets
{
    public static Vector2? Find(RaylibHost host, GameSession session, string name)
    {
        int slash = name.IndexOf('/');
        if (slash <= 0 || slash == name.Length - 1) return null;
        string owner = name[..slash], path = name[(slash + 1)..];
        if (owner.StartsWith("Window_", StringComparison.Ordinal)) owner = owner["Window_".Length..];
        var pilot = new WindowPilot(session.UI);
        Vector2 screen;
        if (owner == "Dialog")
        {
            if (ModZOA.ins is not DesktopNativeServices { Dialogs.Open: { } dialog } || !pilot.TryLocate(dialog.Transform, path, out screen)) return null;
        }
        else if (!Enum.TryParse<WindowEnum>(owner, out var window) || !pilot.TryLocate(window, path, out screen)) return null;
        return new Vector2(screen.X, host.Platform.Screen.Height - screen.Y);
    }
}
