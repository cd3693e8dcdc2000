using Quorvel.Engine;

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
}
