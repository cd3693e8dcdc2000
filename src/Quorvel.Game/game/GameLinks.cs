using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// What the game module asks of the match board, the windows and the modules around a level.
/// Each answer defaults to the running client's module, or to a neutral answer where that
/// module cannot give one yet (no interstitials, no level reports, no theme or activity
/// progress); tests replace them. A failing answer is logged and taken as the neutral one.
/// </summary>
public sealed class GameLinks
{
    // ---- the match board ----

    public Action StartBoard = () =>
    {
        if (GameManager.Inst is { } board) board.StartGame();
        else Client.LogError("[ModGame] There is no match board to start the level on");
    };
    /// <summary>The board's live record of the level being played (empty when none is).</summary>
    public Func<JObject> BoardRecord = () => GameManager.Inst?.RecordInfo() ?? new JObject();
    public Func<float> PlayTimeTotal = () => GameManager.Inst?.PlayTimeTotal ?? 0f;
    public Func<int> StarCountTotal = () => GameManager.Inst?.StarCountTotal ?? 0;
    public Func<int> ActivityCountTotal = () => GameManager.Inst?.ActivityCountTotal ?? 0;

    // ---- windows ----

    /// <summary>Opens a window; answers whether it is open afterwards.</summary>
    public Func<WindowEnum, object?, bool> ShowWindow = (id, msg) =>
    {
        var ui = UIHub.Manager;
        if (ui == null) return false;
        ui.ShowWindow((int)id, msg);
        return ui.IsOpen((int)id);
    };
    public Action<WindowEnum, object> SendMessage = (id, msg) => UIHub.Manager?.SendMessage((int)id, msg);
    /// <summary>Covers the screen and calls back once covered; without a window framework at once.</summary>
    public Action<Action> ShowFade = onCovered =>
    {
        if (UIHub.Manager == null) onCovered();
        else Component_FadeBG.Show(onCovered);
    };
    public Action<ScreenViewEnum> Navigate = screen => UIHub.Manager?.Navigate((int)screen);
    /// <summary>Text, with the advertisement mark, pausing the board.</summary>
    public Action<string, bool, bool> ShowWaitTip = (text, isAd, isPause) => Component_WaitTip.Show(text, isAd, isPause);
    public Action HideWaitTip = () => Component_WaitTip.Hide();

    // ---- player and configuration ----

    public Action AddPlayGameCount = () => { if (Client.Inst?.Player is { } p) p.PlayGameCount++; };
    public Func<bool> IsNeedPraise = () => Client.Inst?.Player?.IsNeedPraise ?? false;
    /// <summary>Shows the rating prompt and calls back once it is done.</summary>
    public Action<Action> Praise = onDone =>
    {
        if (Client.Inst?.Player is { } p) p.Praise(onDone);
        else onDone();
    };
    public Func<int> AdBreakLevel = () => Client.Inst?.Config?.is_adbreak_level ?? 11;
    public Func<bool> IAPEnable = () => Client.Inst?.Config?.IAPEnable ?? true;
    public Action CheckArchive = () => Client.Inst?.Archive?.CheckArchive(false);

    // ---- advertising: the advertising module offers no interstitial yet ----

    public Func<string, bool> CanShowInter = placement => false;
    /// <summary>Shows an interstitial: the first callback when it did not start, the second when it has finished.</summary>
    public Action<string, Action, Action> ShowInter = (placement, onStartFail, onFinish) => onStartFail();

    // ---- analytics ----

    public Action<string, JObject> Report = (name, parameters) => Client.Inst?.Analytics?.Report(name, parameters);
    /// <summary>The analytics module's level report; it has none yet.</summary>
    public Action<int> ReportLevel = level => { };
    /// <summary>The analytics module's level success report; it has none yet.</summary>
    public Action<int> ReportLevelSuccess = level => { };
    public Action<string, int> ReportLeaderboard = (id, score) => Client.Inst?.ZOA?.ReportLeaderboard(id, score);

    // ---- themes, activities, sound: none of them can answer yet ----

    /// <summary>Whether a theme unlock is to be shown after a win.</summary>
    public Action CheckThemeUnlockShow = () => { };
    /// <summary>Adds matched activity objects to the running activity.</summary>
    public Action<int> AddActivityProgress = count => { };
    public Action<string> PlaySound = path => Log.Info("[Audio] " + path);

    /// <summary>Runs an answer; a failure is logged and gives <paramref name="def"/>.</summary>
    public static T Ask<T>(Func<T> answer, T def, string what)
    {
        try { return answer(); }
        catch (Exception e)
        {
            Client.LogError($"[ModGame] {what} failed: {e.Message}");
            return def;
        }
    }

    /// <summary>Runs an action; a failure is logged.</summary>
    public static void Do(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Client.LogError($"[ModGame] {what} failed: {e.Message}"); }
    }
}
