using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// What the pop-ups around a level share: the close that runs a follow-up once the window has
/// gone, going home through the screen fade, the box advert over the panel, sounds and reports.
/// </summary>
internal static class LevelWindows
{
    public static Client? C => Client.Inst;

    /// <summary>
    /// Pops the panel out, then hides the backdrop, closes the window and runs
    /// <paramref name="followUp"/>, in that order, so the follow-up sees the window gone.
    /// </summary>
    public static void CloseThen(UIWindow window, Transform? content, Action? followUp)
    {
        content!.DoWindowClose(() =>
        {
            Component_AlphaBG.Hide();
            window.Manager?.CloseWindow(window.Id);
            if (followUp != null) SafeCall.Do(window.GetType().Name, "The follow-up after closing", followUp);
        });
    }

    /// <summary>
    /// Covers the screen, then goes to the main screen. The level stays stopped under the fade:
    /// hiding the backdrop just resumed it, and a countdown must not run while nobody sees it.
    /// </summary>
    public static void GoHome()
    {
        GamePauseHook.GamePause(true);
        Component_FadeBG.Show(() => UIHub.Manager?.Navigate((int)ScreenViewEnum.Main));
    }

    /// <summary>The box advert over the panel.</summary>
    public static void ShowBox(string who, Transform? content)
    {
        if (C?.Ad is not { } ad) return;
        var rect = content?.GameObject.GetComponent<RectTransform>();
        SafeCall.Do(who, "The box advert", () => ad.ShowBox(rect, Platform.CurrentOrNull?.MainCamera, ""));
    }

    public static void PlaySound(string who, string path)
    {
        if (C?.Game is not { } game) return;
        SafeCall.Do(who, "The sound " + path, () => game.Services.Feedback.PlaySound(path));
    }

    public static void Report(string who, string name, JObject parameters)
    {
        if (C?.Analytics is not { } analytics) return;
        SafeCall.Do(who, "Reporting " + name, () => analytics.Report(name, parameters));
    }

    public static void CloseGuide(string who)
    {
        if (C?.Guide is not { } guide) return;
        SafeCall.Do(who, "Closing the guide", () => guide.CloseGuide(false));
    }

    /// <summary>Starts a level from a window over the game screen.</summary>
    public static void StartGame(string who, bool isRestart)
    {
        if (C?.Game is not { } game) { Log.Error(who + ": no game module to start the level"); return; }
        SafeCall.Do(who, "Starting the level", () => game.StartGame(true, isRestart));
    }
}
