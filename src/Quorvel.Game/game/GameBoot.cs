using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game;

/// <summary>Brings the game up on a platform: the scene root "Game" and what hangs off it.</summary>
public static class GameBoot
{
    public const string SceneRootPath = "Scenes/Game";

    /// <summary>
    /// Loads the scene root; null (with the loader's error line) if the scene file is missing or
    /// broken. With <paramref name="withClient"/>, the match board joins the root as soon as this
    /// platform's client exists (the board works for the client's modules), and the player's level
    /// starts once the client has started, until the screen flow takes that over.
    /// </summary>
    public static GameObject? Start(Platform platform, bool withClient = true)
    {
        GameSceneTypes.Register();
        var root = SceneLoader.Load(platform.Resources, SceneRootPath);
        if (root == null) return null;
        var cam = root.Transform.Find("GameCamera")?.GameObject.GetComponent<Camera>();
        if (cam != null) platform.MainCamera = cam;
        if (withClient) platform.Routines.Start(root, BoardForClient(platform, root));
        return root;
    }

    /// <summary>Puts the match board on a scene root loaded by <see cref="Start"/> (at most one; the one there is answered).</summary>
    public static GameManager AddBoard(GameObject root)
    {
        var board = root.GetComponent<GameManager>();
        if (board != null) return board;
        board = (GameManager)root.AddComponent(new GameManager());
        board.SetBackGround("theme_default", true, true);
        return board;
    }

    private static bool IsOwnClient(Platform platform, Client? client) =>
        client != null && !client.IsDestroyed && platform.Scene.Roots.Contains(client.GameObject);

    /// <summary>
    /// Adds the board once this platform's client exists, waits for it to finish starting, then
    /// starts the player's level through the game module, unless something started one first.
    /// </summary>
    private static System.Collections.IEnumerator BoardForClient(Platform platform, GameObject root)
    {
        // The client is one per process; only this platform's own counts.
        while (!IsOwnClient(platform, Client.Inst)) yield return null;
        var board = AddBoard(root);
        while (!(IsOwnClient(platform, Client.Inst) && Client.Inst!.Inited)) yield return null;
        if (board.IsDestroyed || board.State != GameState.End || board.Level != null) yield break;
        Log.Info("[GameBoot] Starting level " + Client.Inst!.Game.UnlockLevelIndex);
        Client.Inst.Game.StartGame(false, false);
    }

    /// <summary>Brings up the window framework and loads every window, one a frame; <paramref name="onLoaded"/> runs after the last.</summary>
    public static Engine.UI.UIManager StartUI(Platform platform, Action? onLoaded = null)
    {
        var ui = UILauncher.Start(platform);
        platform.Routines.Start(ui, LoadAll(ui, onLoaded));
        return ui;
    }

    private static System.Collections.IEnumerator LoadAll(Engine.UI.UIManager ui, Action? onLoaded)
    {
        yield return UILauncher.LoadWindows(ui);
        onLoaded?.Invoke();
    }
}
