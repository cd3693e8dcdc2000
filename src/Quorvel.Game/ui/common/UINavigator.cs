using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>The modules' way to the windows, screens and shared tips of one window manager.</summary>
public sealed class UINavigator : INavigator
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
}
