using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game;

/// <summary>What the host hands the game when it brings it up; the window, the disk and the clock come with the platform.</summary>
public sealed record GameBootOptions
{
    /// <summary>The native library; the desktop services when absent.</summary>
    public Func<INativeLibrary?>? NativeLibrary { get; init; }

    /// <summary>Settings of the desktop services when they are used.</summary>
    public DesktopNativeOptions? Desktop { get; init; }

    /// <summary>Runs once the start window has gone and the after-start steps have run (a tool's look at a window, say).</summary>
    public Action? AfterStart { get; init; }

    /// <summary>
    /// The level the after-start steps play instead of the player's first screen (for looking at
    /// a later level and measuring it); the unlocked level stays as it is.
    /// </summary>
    public int? StartLevel { get; init; }

    /// <summary>
    /// The start window closes as soon as start-up ends instead of staying its least time on
    /// screen (with a chosen level, for looking and measuring).
    /// </summary>
    public bool NoStartMinimum { get; init; }
}

/// <summary>The running game as boot left it.</summary>
public sealed record GameSession(GameObject? Root, GameManager? Board, UIManager UI, Client Client);

/// <summary>
/// Brings the game up on a platform, the same way for the desktop and for headless tests: the
/// scene root "Game" with its board, the window framework, and the client, which on its first
/// frame starts the launcher; the main screen's first begin starts the modules, and the windows
/// load inside the resource stage.
/// </summary>
public static class GameBoot
{
    public const string SceneRootPath = "Scenes/Game";

    public static GameSession Boot(Platform platform, GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();
        platform.MakeCurrent();
        var root = LoadRoot(platform);
        if (root == null) Log.Error("The scene root could not be loaded; the game runs without a board");
        var board = root != null ? AddBoard(root) : null;
        var ui = UILauncher.CreateManager(platform);
        var effects = EffectManager.Create(platform);
        KeyboardConfirm.Attach(ui);
        var audio = Quorvel.Audio.AudioManager.Create(platform, () => ui.CurrentScreen == (int)ScreenViewEnum.Game);
        Window_Loading.Create(ui, board);
        var clientUi = new ClientUI(ui, UIRegistry.WindowIds, types => UILauncher.Launch(ui, types, noStartMinimum: options.NoStartMinimum));
        Client? client = null;
        client = ClientBoot.Start(platform, new ClientBootOptions
        {
            UI = clientUi,
            Navigator = new UINavigator(ui),
            Board = board,
            NativeLibrary = options.NativeLibrary,
            PreLoadEffects = () =>
            {
                try { effects.PreLoad(); }
                finally { audio.LoadAll(); }
            },
            Desktop = options.Desktop,
            AfterStart = () =>
            {
                AfterStartSteps.Run(client!, board, options.StartLevel);
                options.AfterStart?.Invoke();
            },
        });
        return new GameSession(root, board, ui, client);
    }

    /// <summary>Loads the scene root and its camera; null (with the loader's error line) if the scene file is missing or broken.</summary>
    public static GameObject? LoadRoot(Platform platform)
    {
        GameSceneTypes.Register();
        var root = SceneLoader.Load(platform.Resources, SceneRootPath);
        if (root == null) return null;
        var cam = root.Transform.Find("GameCamera")?.GameObject.GetComponent<Camera>();
        if (cam != null) platform.MainCamera = cam;
        return root;
    }

    /// <summary>Puts the match board on a scene root (at most one; the one there is answered).</summary>
    public static GameManager AddBoard(GameObject root)
    {
        var board = root.GetComponent<GameManager>();
        if (board != null) return board;
        board = (GameManager)root.AddComponent(new GameManager());
        board.SetBackGround(Quorvel.GameClient.ModTheme.SavedSpriteName(), true, true);
        return board;
    }
}
