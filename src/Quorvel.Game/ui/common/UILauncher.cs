using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// Brings the game's UI up on a platform: the window manager, the layout widgets, every window
/// and both screens; then the main screen begins.
/// </summary>
public static class UILauncher
{
    /// <summary>Creates the window manager and registers everything, then begins the main screen.</summary>
    public static UIManager Start(Platform platform, bool beginMainScreen = true)
    {
        var manager = CreateManager(platform);
        Launch(manager, beginMainScreen: beginMainScreen);
        return manager;
    }

    /// <summary>
    /// The window manager of <paramref name="platform"/>, made on the first call and shared
    /// through <see cref="UIHub.Manager"/>; layouts can name the game's widgets from here on.
    /// </summary>
    public static UIManager CreateManager(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        UIWidgetTypes.Register();
        if (UIHub.ManagerOf(platform) is { } existing) return existing;
        var manager = new UIManager(platform);
        UIHub.Use(manager);
        return manager;
    }

    /// <summary>
    /// Registers every window and both screens on <paramref name="manager"/> and begins the
    /// main screen. The windows are listed explicitly, so <paramref name="gameTypes"/> is accepted
    /// for callers that pass the game's types and is not searched.
    /// </summary>
    /// <param name="noStartMinimum">the start window closes as soon as start-up ends, without its least time on screen</param>
    public static void Launch(UIManager manager, IReadOnlyList<Type>? gameTypes = null, bool beginMainScreen = true, bool noStartMinimum = false)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _ = gameTypes;
        if (manager.RegisteredWindows.Contains((int)WindowEnum.Start))
        {
            Log.Error("UILauncher: the UI was launched already");
            return;
        }
        UIWidgetTypes.Register();
        UIHub.Use(manager);
        UIRegistry.RegisterWindows(manager);
        manager.RegisterScreen((int)ScreenViewEnum.Main, new ScreenView_Main(manager) { NoStartMinimum = noStartMinimum });
        manager.RegisterScreen((int)ScreenViewEnum.Game, new ScreenView_Game(manager));
        if (beginMainScreen) manager.Navigate((int)ScreenViewEnum.Main);
    }

    /// <summary>A step routine loading every window, one a frame, calling back with the count loaded so far.</summary>
    public static IEnumerator LoadWindows(UIManager manager, Action<int>? progress = null) =>
        manager.LoadWindows(UIRegistry.WindowIds, progress);
}
