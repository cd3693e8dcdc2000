using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.GameClient;

/// <summary>
/// What the archive needs from the rest of the game around a cloud check and a reload: the
/// tips, the windows and screens, the level count, the theme, the guide and the match scene.
/// Modules that do not exist yet are no-ops here; tests replace the whole host.
/// </summary>
public class ArchiveHost
{
    /// <summary>The highest unlocked level; until the game module offers one, the saved "UnlockLevelIndex" of "ModGame".</summary>
    public virtual int UnlockLevelIndex() =>
        Client.Inst?.AllModInfo["ModGame"].OptObject()["UnlockLevelIndex"].OptInt(1) ?? 1;

    /// <summary>Applies the theme for the game scene (<paramref name="isInGame"/>) or the main scene.</summary>
    public virtual void SetTheme(bool isInGame, bool isChangePos) { }

    public virtual void HideGuide() { }

    public virtual void ClearMatchScene() { }

    public virtual void StopAllRoutines() => Platform.Current.Routines.StopEverything();

    public virtual void CloseAllWindows() => UIHub.Manager?.CloseAll();

    public virtual bool IsGameScreenOpen() => UIHub.Manager?.CurrentScreen == (int)ScreenViewEnum.Game;

    public virtual void GoToMainScreen() => UIHub.Manager?.Navigate((int)ScreenViewEnum.Main);

    public virtual void ShowMainWindow() => UIHub.Manager?.ShowWindow((int)WindowEnum.Main, null, true, UILayer.Bottom, true);

    public virtual void ShowWait(string text) => Component_WaitTip.Show(text);

    public virtual void SetWaitInfo(string text) => Component_WaitTip.SetInfo(text);

    public virtual void HideWait() => Component_WaitTip.Hide();

    /// <summary>
    /// Shows the loading overlay; true when it is up and will call <paramref name="onCovered"/>
    /// and, after <see cref="HideLoading"/>, <paramref name="onComplete"/>. False when there is
    /// no overlay to show (no UI): the caller then goes on by itself.
    /// </summary>
    public virtual bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete)
    {
        if (UIHub.Manager == null) return false;
        bool covered = false;
        Component_LoadingTip.Show(() =>
        {
            covered = true;
            onCovered();
        }, info, delayTime, onComplete);
        return covered;
    }

    public virtual void HideLoading() => Component_LoadingTip.Hide();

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
