using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>The modules' way to the windows, screens and shared tips of one window manager.</summary>
public sealed class UINavigator : INavigator, ILanguageFollower
{
    private readonly UIManager _ui;

    public UINavigator(UIManager ui) => _ui = ui ?? throw new ArgumentNullException(nameof(ui));

    public bool ShowWindow(WindowEnum id, object? msg)
    {
        _ui.ShowWindow((int)id, msg);
        return _ui.IsOpen((int)id);
    }

    public void SendMessage(WindowEnum id, object msg) => _ui.SendMessage((int)id, msg);

    public void Navigate(ScreenViewEnum screen) => _ui.Navigate((int)screen);

    public bool IsGameScreenOpen => _ui.CurrentScreen == (int)ScreenViewEnum.Game;

    public void ShowMainWindow() => _ui.ShowWindow((int)WindowEnum.Main, null, true, UILayer.Bottom, true);

    public void CloseAllWindows() => _ui.CloseAll();

    public void ShowFade(Action onCovered) => Component_FadeBG.Show(onCovered);

    public void ShowWaitTip(string text, bool isAd = false, bool isPause = false) => Component_WaitTip.Show(text, isAd, isPause);

    public void SetWaitInfo(string text) => Component_WaitTip.SetInfo(text);

    public void HideWaitTip() => Component_WaitTip.Hide();

    public bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete)
    {
        bool covered = false;
        Component_LoadingTip.Show(() =>
        {
            covered = true;
            onCovered();
        }, info, delayTime, onComplete);
        return covered;
    }

    public void HideLoading() => Component_LoadingTip.Hide();

    /// <summary>
    /// After a language change every open window runs its <c>Open</c> again with no message (as
    /// when it gets the focus back), so the texts it computes come out in the new language. They
    /// go in drawing order, so the topmost window is the last and keeps the backdrop behind it.
    /// </summary>
    public void OnLanguageChanged()
    {
        var open = new List<(int Layer, int Index, UIWindow Window)>();
        foreach (var id in _ui.RegisteredWindows)
        {
            if (_ui.GetWindow(id) is not { IsOpen: true, Root: { } root } w) continue;
            int layer = Array.FindIndex(Enum.GetValues<UILayer>(), l => ReferenceEquals(root.Transform.Parent, _ui.GetLayerRoot(l)));
            open.Add((layer, root.Transform.GetSiblingIndex(), w));
        }
        open.Sort((a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, w) in open)
        {
            try { w.Open(null); }
            catch (Exception e) { Log.Error($"{w.GetType().Name}.Open after a language change failed: {e}"); }
        }
    }
}
