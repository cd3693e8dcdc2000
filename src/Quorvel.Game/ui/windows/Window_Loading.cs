using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>
/// The cover from process start until the start window opens: the theme picture and the logo
/// on the top layer. One instance; the start window hides it and nothing shows it again.
/// </summary>
public sealed class Window_Loading : Component
{
    public const string LayoutPath = "Windows/Window_Loading";
    public const string ObjectName = "Window_Loading";

    private static Window_Loading? _inst;
    private GameObject? _cover;

    /// <summary>The single instance, while it exists.</summary>
    public static Window_Loading? Inst => _inst is { IsDestroyed: false } l ? l : null;

    /// <summary>Whether the cover is showing.</summary>
    public bool IsShown => _cover is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>
    /// Makes the cover over the window manager's top layer and shows the start theme behind the
    /// board. A new boot (another host in the same process) replaces the instance.
    /// </summary>
    public static Window_Loading Create(UIManager ui, GameManager? board)
    {
        Inst?.Hide();
        var go = new GameObject(ObjectName) { DontDestroyOnLoad = true };
        var loading = go.AddComponent<Window_Loading>();
        _inst = loading;
        // The progress is not read yet: the picture remembered from the last run stands in.
        var picture = ModTheme.SavedSpriteName();
        if (board is { IsDestroyed: false }) board.SetBackGround(picture, true, false);
        var layout = ui.LoadLayout(LayoutPath);
        if (layout == null) return loading;
        var root = layout.Instantiate(ui.GetLayerRoot(UILayer.Top), ui.Style);
        root.GetComponent<RectTransform>()?.Stretch();
        root.Transform.SetSiblingIndex(0);
        if (root.GetComponent<UIImage>() is { } image && ui.Platform.Resources.FindFile(ModTheme.ThemeFolder + picture, ".svg", ".png") != null)
            image.Sprite = ModTheme.ThemeFolder + picture;
        loading._cover = root;
        return loading;
    }

    /// <summary>Hides the cover for good.</summary>
    public void Hide()
    {
        if (_cover is not { IsDestroyed: false } cover) return;
        GameObject.Destroy(cover);
        _cover = null;
    }

    protected override void OnDestroy()
    {
        Hide();
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
