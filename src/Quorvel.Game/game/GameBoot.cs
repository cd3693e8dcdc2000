using Quorvel.Engine;
using Quorvel.GameUI;

namespace Quorvel.Game;

/// <summary>Brings the game up on a platform: the scene root "Game" and what hangs off it.</summary>
public static class GameBoot
{
    public const string SceneRootPath = "Scenes/Game";

    /// <summary>Loads the scene root; null (with the loader's error line) if the scene file is missing or broken.</summary>
    public static GameObject? Start(Platform platform)
    {
        GameSceneTypes.Register();
        var root = SceneLoader.Load(platform.Resources, SceneRootPath);
        if (root == null) return null;
        var cam = root.Transform.Find("GameCamera")?.GameObject.GetComponent<Camera>();
        if (cam != null) platform.MainCamera = cam;
        return root;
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
