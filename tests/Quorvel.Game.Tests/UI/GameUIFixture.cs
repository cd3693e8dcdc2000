using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// The UI tests run by themselves: destroying an object (every layout load does) reaches the
/// routine runners of hosts on other threads, which is not safe while those hosts run.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameUICollection
{
    public const string Name = "Game UI";
}

/// <summary>
/// A headless host whose assets folder holds the shipped layouts (minus any left out) plus the
/// layouts a test writes, with the game's UI started on it and level pauses recorded.
/// </summary>
internal sealed class GameUIFixture : IDisposable
{
    public readonly string Assets = Directory.CreateTempSubdirectory("quorvel-gameui-").FullName;
    public readonly HeadlessHost Host;
    public readonly UIManager UI;
    public readonly List<bool> Pauses = new();

    public GameUIFixture(IEnumerable<(string Name, string Json)>? layouts = null, IEnumerable<string>? leaveOut = null)
    {
        var windows = Path.Combine(Assets, "Windows");
        Directory.CreateDirectory(windows);
        var skip = new HashSet<string>(leaveOut ?? Array.Empty<string>());
        foreach (var f in Directory.GetFiles(Path.Combine(ResourceStore.DefaultRoot(), "Windows"), "*.json"))
            if (!skip.Contains(Path.GetFileNameWithoutExtension(f))) File.Copy(f, Path.Combine(windows, Path.GetFileName(f)));
        foreach (var (name, json) in layouts ?? Array.Empty<(string, string)>()) File.WriteAllText(Path.Combine(windows, name + ".json"), json);
        Host = new HeadlessHost(assetsPath: Assets);
        Host.Platform.Screen.Width = 540;
        Host.Platform.Screen.Height = 960;
        UI = UILauncher.Start(Host.Platform, beginMainScreen: false);
        GamePauseHook.Handler = Pauses.Add;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public float TimeScale
    {
        get => Host.Platform.Time.TimeScale;
        set => Host.Platform.Time.TimeScale = value;
    }

    public Transform Find(UIView view, string path) => (path.Length == 0 ? view.Root!.Transform : view.Root!.Transform.Find(path))
        ?? throw new InvalidOperationException($"no \"{path}\" in {view.GetType().Name}");

    /// <summary>Presses and releases the pointer on the middle of a node.</summary>
    public void Tap(Transform node)
    {
        Step();
        var c = Centre(node);
        var screen = UI.Canvas.CanvasToScreen(c);
        Host.Input.Down(screen.X, screen.Y); Step();
        Host.Input.Up(); Step();
    }

    public static Vector2 Centre(Transform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GameObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    public static float Scale(Transform t) => t.LocalScale.X;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}
