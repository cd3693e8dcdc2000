using Quorvel.GameUI;

namespace Quorvel.GameClient;

/// <summary>
/// How modules open windows, change screens and show the shared tips, without knowing the
/// window classes. The window framework's side implements it; a failure answers false.
/// </summary>
public interface INavigator
{
    /// <summary>Opens a window; answers whether it is open afterwards.</summary>
    bool ShowWindow(WindowEnum id, object? msg);

    void SendMessage(WindowEnum id, object msg);

    void Navigate(ScreenViewEnum screen);

    bool IsGameScreenOpen { get; }

    /// <summary>The main window on the bottom layer, as after start-up.</summary>
    void ShowMainWindow();

    void CloseAllWindows();

    /// <summary>Covers the screen and calls back once covered; at once when nothing can cover it.</summary>
    void ShowFade(Action onCovered);

    /// <summary>The waiting tip, with the advertisement mark, pausing the board.</summary>
    void ShowWaitTip(string text, bool isAd = false, bool isPause = false);

    void SetWaitInfo(string text);

    void HideWaitTip();

    /// <summary>
    /// Shows the loading overlay; true when it is up and will call <paramref name="onCovered"/>
    /// and, after <see cref="HideLoading"/>, <paramref name="onComplete"/>. False when there is
    /// no overlay to show: the caller then goes on by itself.
    /// </summary>
    bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete);

    void HideLoading();
}
