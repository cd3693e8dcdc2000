using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// What the archive needs from the rest of the game around a cloud check and a reload: the
/// tips, the windows and screens, the level count, the theme, the guide and the match scene.
/// The game hands it the pieces when it is put together.
/// </summary>
public class ArchiveHost
{
    /// <summary>Game progress; until one is given, the saved "UnlockLevelIndex" of "ModGame".</summary>
    public ILevelProgress? Progress { get; set; }
    public IThemes Themes { get; set; } = Unwired.Instance;
    public IGuide Guide { get; set; } = Unwired.Instance;
    public ILevelBoard Board { get; set; } = Unwired.Instance;
    public INavigator Windows { get; set; } = Unwired.Instance;

    public virtual int UnlockLevelIndex() =>
        Progress?.UnlockLevelIndex ?? Client.Inst?.AllModInfo["ModGame"].OptObject()["UnlockLevelIndex"].OptInt(1) ?? 1;

    /// <summary>Applies the theme for the game scene (<paramref name="isInGame"/>) or the main scene.</summary>
    public virtual void SetTheme(bool isInGame, bool isChangePos) => Themes.SetTheme(isInGame, isChangePos);

    public virtual void HideGuide() => Guide.HideGuide();

    /// <summary>Ends the level being played, so nothing of it runs under the reloaded modules.</summary>
    public virtual void ClearMatchScene() => Board.ClearScene();

    public virtual void StopAllRoutines() => Platform.Current.Routines.StopEverything();

    public virtual void CloseAllWindows() => Windows.CloseAllWindows();

    public virtual bool IsGameScreenOpen() => Windows.IsGameScreenOpen;

    public virtual void GoToMainScreen() => Windows.Navigate(GameUI.ScreenViewEnum.Main);

    public virtual void ShowMainWindow() => Windows.ShowMainWindow();

    public virtual void ShowWait(string text) => Windows.ShowWaitTip(text);

    public virtual void SetWaitInfo(string text) => Windows.SetWaitInfo(text);

    public virtual void HideWait() => Windows.HideWaitTip();

    /// <summary>
    /// Shows the loading overlay; true when it is up and will call <paramref name="onCovered"/>
    /// and, after <see cref="HideLoading"/>, <paramref name="onComplete"/>. False when there is
    /// no overlay to show: the caller then goes on by itself.
    /// </summary>
    public virtual bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete) =>
        Windows.ShowLoading(onCovered, info, delayTime, onComplete);

    public virtual void HideLoading() => Windows.HideLoading();

    public virtual void Quit() => Platform.Current.QuitRequested = true;

    /// <summary>
    /// True only when the cloud is known to hold no file of that name, which the desktop cloud,
    /// a local folder, can tell; elsewhere a call without answer proves nothing.
    /// </summary>
    public virtual bool IsCloudFileSurelyMissing(string fileName)
    {
        if (ModZOA.ins is not DesktopNativeServices desktop) return false;
        var (file, _) = desktop.Cloud.Resolve(fileName, "getCloudFileMetadata");
        return file != null && !File.Exists(file);
    }

    /// <summary>The one folder a file:// cloud address may point into: the desktop cloud's; null elsewhere.</summary>
    public virtual string? LocalCloudRoot() => ModZOA.ins is DesktopNativeServices desktop ? desktop.Cloud.CloudRoot : null;
}
