using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// The main screen. Its first begin starts the modules: registration and pre-load, the start
/// window, then the stage pipeline, whose end asks the start window to close; the start
/// window's final close runs the client's after-start steps. Later begins (back from a level)
/// decide on the interstitial and then run the player's entry check.
/// </summary>
public sealed class ScreenView_Main : IUIScreen
{
    private const string Who = "[ScreenView_Main]";
    private readonly UIManager _ui;

    public ScreenView_Main(UIManager ui) => _ui = ui ?? throw new ArgumentNullException(nameof(ui));

    /// <summary>False until the first begin.</summary>
    public bool IsLoad { get; private set; }

    /// <summary>The start window closes as soon as start-up ends, without its least time on screen.</summary>
    public bool NoStartMinimum { get; init; }

    public void Begin()
    {
        Log.Info("[ScreenView_Main] Begin");
        var client = Client.On(Platform.CurrentOrNull);
        if (IsLoad)
        {
            if (client != null) LaterBegin(client);
            return;
        }
        IsLoad = true;
        if (client == null)
        {
            // A window framework on its own (tools, window tests) has nothing to start.
            Log.Info("[ScreenView_Main] No client on this platform; nothing to start");
            return;
        }
        client.PreLoad();
        var msg = new Msg_Window_Start(() => client.AfterStart?.Invoke()) { NoMinimumTime = NoStartMinimum };
        _ui.ShowWindow((int)WindowEnum.Start, msg, true, UILayer.Top, true);
        var start = _ui.GetWindow((int)WindowEnum.Start) as Window_Start;
        client.InitStart(() => StartUpEnded(start, msg), p => start?.SetProgress(p));
    }

    private static void StartUpEnded(Window_Start? start, Msg_Window_Start msg)
    {
        // Called on the window itself: its close is a timed one that the window finishes.
        if (start is { IsOpen: true })
        {
            // Some steps are counted generously (the model warm-up reserves more than it loads).
            start.SetProgress(1);
            start.Close();
        }
        else
        {
            // Without a start window on screen nothing would carry the player on.
            Log.Error("[ScreenView_Main] The start window is not open; the after-start steps run now");
            msg.OnDone?.Invoke();
        }
    }

    private static void LaterBegin(Client client)
    {
        var ad = client.Ad;
        if (SafeCall.Ask(Who, "The back-to-main interstitial check", () => ad.CanShowInter("BackMain", false), false))
        {
            var analytics = client.Analytics;
            SafeCall.Do(Who, "Reporting the interstitial", () => analytics.Report("Ad_Is_Play", new JObject { { "scenes", "BackMain" }, { "local", "GamePause" } }));
            SafeCall.Do(Who, "Reporting the back-to-main interstitial", () => analytics.Report("As_Is_BackMain_Play", new JObject { { "level", client.Game.CurrentLevelIndex } }));
            SafeCall.Do(Who, "The back-to-main interstitial", () => ad.ShowInter("BackMain", null, null, null, false, false));
        }
        SafeCall.Do(Who, "The entry check", () => client.Player.CheckEnterMain(false));
    }

    public void Exit()
    {
        Log.Info("[ScreenView_Main] Exit");
        _ui.CloseWindows(UIRegistry.MainScreenWindows.Select(w => (int)w));
    }
}

/// <summary>
/// The level screen: its begin puts the theme on the game scene and shows the head-up display;
/// its exit closes the level's windows and clears the match scene.
/// </summary>
public sealed class ScreenView_Game : IUIScreen
{
    private const string Who = "[ScreenView_Game]";
    private readonly UIManager _ui;

    public ScreenView_Game(UIManager ui)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        // One game screen per window manager; a new one starts closed.
        IsOpen = false;
    }

    /// <summary>True while the game screen is the current one.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>False until the first begin.</summary>
    public bool IsLoad { get; private set; }

    public void Begin()
    {
        Log.Info("[ScreenView_Game] Begin");
        IsOpen = true;
        if (Client.On(Platform.CurrentOrNull) is { } client)
        {
            var theme = client.Theme;
            SafeCall.Do(Who, "The game theme", () => theme.SetTheme(true, true));
        }
        IsLoad = true;
        _ui.ShowWindow((int)WindowEnum.Game, null, true, UILayer.Bottom, true);
    }

    public void Exit()
    {
        Log.Info("[ScreenView_Game] Exit");
        IsOpen = false;
        _ui.CloseWindows(UIRegistry.GameScreenWindows.Select(w => (int)w));
        // A tutorial never outlives its level (it is left not completed).
        if (Client.On(Platform.CurrentOrNull)?.Guide is { } guide) SafeCall.Do(Who, "Hiding the tutorial", guide.HideGuide);
        if (Client.On(Platform.CurrentOrNull)?.Board is { IsDestroyed: false } board)
            SafeCall.Do(Who, "Clearing the match scene", board.ClearScene);
    }
}
