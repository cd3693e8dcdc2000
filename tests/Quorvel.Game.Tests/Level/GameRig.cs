/*
 * Runs ModGame in tests without a real board, screen or ad provider. The constructor builds a
 * LevelWorld, links it to the game and passes the rig itself as every service the game calls. A
 * test sets the public fields to choose what those services answer, drives Game, and then reads
 * Steps, Windows, Reports and the other records. Callbacks for fades, praise and interstitials are
 * held rather than run, so the test decides when they happen. Records only grow and are not reset
 * by Load.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Level.LevelWorld;

namespace Quorvel.Game.Tests.Level;

/// <summary>
/// The game module on a headless host with every tie recorded: the board, the windows, the
/// advertising and the reports. Model sets unlock at 1, 3 and 10; every level has 3 kinds.
/// </summary>
internal sealed class GameRig : IDisposable, ILevelBoard, INavigator, IPlayerFlow, IGameSettings, IAdvertising,
    IAnalyticsSink, IThemes, IActivities, IFeedback, IArchiveCheck
{
    /// <summary>
    /// Initialisers run from top to bottom and before the constructor body, so the host exists by
    /// the time ModGame is created. Keep it above Game.
    /// </summary>
    public HeadlessHost Host { get; } = new();
    public LevelWorld World { get; }
    public ModGame Game { get; } = new() { SkipRatingPrompt = false };

    /// <summary>
    /// One log shared by several services, which lets a test compare the order of, say, a board
    /// start and a window. Reports, leaderboard scores and activity progress go to their own lists
    /// instead, and some calls leave no trace.
    /// </summary>
    public readonly List<string> Steps = new();
    public readonly List<(WindowEnum Id, object? Msg)> Windows = new();
    public readonly List<(string Name, JObject Params)> Reports = new();
    public readonly List<(string Id, int Score)> Leaderboard = new();
    public readonly List<int> ActivityProgress = new();
    public int BoardStarts;
    public int PlayGameCount;
    /// <summary>
    /// The board returns this same object on each call, not a copy; replace or fill it before the
    /// game asks for the record.
    /// </summary>
    public JObject LiveRecord = new();
    public float PlayTime;
    public int Stars;
    public int ActivityCount;
    public bool NeedPraise;
    public bool InterAllowed;
    public bool IAP = true;
    /// <summary>
    /// The answer ShowWindow gives. The attempt is recorded even when this is false.
    /// </summary>
    public bool WindowsOpen = true;
    /// <summary>
    /// Each stays null until the game makes the matching call, and a later call overwrites the
    /// earlier callback.
    /// </summary>
    public Action? PendingFade, PendingPraise, InterStartFail, InterFinish;

    public GameRig(IEnumerable<ModelData>? sets = null)
    {
        World = new LevelWorld(sets ?? new[]
        {
            Set(1, 1, ModelType.Normal, Ids(1101, 6)),
            Set(2, 3, ModelType.Normal, Ids(1201, 4)),
            Set(3, 10, ModelType.Normal, Ids(1301, 4)),
        }, Rows(64, 3));
        // The sources are delegates, so the unlock level is read from the game at each use and
        // follows its progress.
        World.Models.UnlockLevelSource = () => Game.UnlockLevelIndex;
        World.Levels.UnlockLevelSource = () => Game.UnlockLevelIndex;
        Game.Levels = World.Levels;
        Game.Models = World.Models;
        Game.Use(new GameFlowServices
        {
            Board = this, Windows = this, Player = this, Settings = this, Ads = this, Analytics = this,
            Themes = this, Activities = this, Feedback = this, Archive = this,
        });
        // Starts from an empty save, once the levels, models and services are in place.
        Game.InitInfo(new JObject(), null);
    }

    /// <summary>Reads a saved member as at start-up.</summary>
    public void Load(string member) => Game.InitInfo(JObject.OptParse("{\"ModGame\":" + member + "}"), null);

    public IEnumerable<string> ReportNames => Reports.Select(r => r.Name);

    /// <summary>
    /// Takes the latest report of that name and throws if there is none.
    /// </summary>
    public JObject Report(string name) => Reports.Last(r => r.Name == name).Params;

    /// <summary>Starts the level from inside the game and wins it, as the board and the in-level window would.</summary>
    public void PlayAndWin()
    {
        // Remembering the count ensures that only a window opened by this start is answered; a
        // start message left from an earlier level would otherwise have its OnDone run again.
        int shown = Windows.Count;
        Game.StartGame(true, false);
        if (Windows.Count > shown && Windows[^1].Msg is Msg_Window_GameStart start) start.OnDone!();
        // The rig's own board start only records the call, so the start is counted here, before
        // the win is reported.
        Game.StartCount++;
        Game.OnGameWin();
    }

    public void Dispose() => Host.Dispose();

    // ---- the board ----
    void ILevelBoard.StartGame() { BoardStarts++; Steps.Add("board"); }
    void ILevelBoard.ClearScene() => Steps.Add("clear");
    JObject ILevelBoard.RecordInfo() => LiveRecord;
    float ILevelBoard.PlayTimeTotal => PlayTime;
    int ILevelBoard.StarCountTotal => Stars;
    int ILevelBoard.ActivityCountTotal => ActivityCount;
    void ILevelBoard.SetBackGround(string spriteName, bool isInGame, bool isChangePos) { }

    // ---- windows ----
    bool INavigator.ShowWindow(WindowEnum id, object? msg) { Windows.Add((id, msg)); Steps.Add("window " + id); return WindowsOpen; }
    void INavigator.SendMessage(WindowEnum id, object msg) => Steps.Add("message " + id);
    void INavigator.Navigate(ScreenViewEnum screen) => Steps.Add("navigate " + screen);
    /// <summary>
    /// Fixed answer: the game is told that its screen is not open, even after a recorded
    /// navigation.
    /// </summary>
    bool INavigator.IsGameScreenOpen => false;
    void INavigator.ShowMainWindow() => Steps.Add("main window");
    void INavigator.CloseAllWindows() => Steps.Add("close windows");
    /// <summary>
    /// The covered action waits in PendingFade. Whatever the game does behind the fade has not
    /// happened until the test invokes it.
    /// </summary>
    void INavigator.ShowFade(Action onCovered) { PendingFade = onCovered; Steps.Add("fade"); }
    void INavigator.ShowWaitTip(string text, bool isAd, bool isPause) => Steps.Add($"tip {text} ad={isAd} pause={isPause}");
    void INavigator.SetWaitInfo(string text) => Steps.Add("tip info " + text);
    void INavigator.HideWaitTip() => Steps.Add("tip hidden");
    /// <summary>
    /// Refuses the loading screen and runs neither callback.
    /// </summary>
    bool INavigator.ShowLoading(Action onCovered, string info, float delayTime, Action onComplete) => false;
    void INavigator.HideLoading() { }

    // ---- player, configuration, archive ----
    void IPlayerFlow.AddPlayGameCount() => PlayGameCount++;
    bool IPlayerFlow.IsNeedPraise => NeedPraise;
    void IPlayerFlow.Praise(Action onDone) { PendingPraise = onDone; Steps.Add("praise"); }
    int IGameSettings.AdBreakLevel => 11;
    bool IGameSettings.IAPEnable => IAP;
    void IArchiveCheck.CheckArchive() => Steps.Add("archive");

    // ---- advertising (outside the game) ----
    bool IAdvertising.CanShowInter(string placement, bool isResume) => InterAllowed;
    /// <summary>
    /// Showing the ad only stores two outcomes: InterStartFail reports a failed start, InterFinish
    /// a successful finish. Both are set even if the game passed no callback, in which case
    /// invoking them does nothing. The click callback is dropped.
    /// </summary>
    void IAdvertising.ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck)
    {
        Steps.Add("inter " + placement);
        InterStartFail = () => start?.Invoke(false);
        InterFinish = () => finish?.Invoke(true);
    }
    void IAdvertising.ShowBanner(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click) { }
    void IAdvertising.HideBanner() { }
    void IAdvertising.BlockInterAd() { }
    void IAdvertising.RemoveAd() { }
    /// <summary>
    /// Ads are not reported as removed, so a test blocks interstitials through InterAllowed.
    /// </summary>
    bool IAdvertising.IsRemoveAd => false;

    // ---- reports, themes, activities, sound ----
    void IAnalyticsSink.Report(string name, JObject parameters) => Reports.Add((name, parameters));
    void IAnalyticsSink.ReportLevel(int level) => Steps.Add("report level " + level);
    void IAnalyticsSink.ReportLevelSuccess(int level) => Steps.Add("report success " + level);
    void IAnalyticsSink.ReportLeaderboard(string id, int score) => Leaderboard.Add((id, score));
    void IThemes.SetTheme(bool isInGame, bool isChangePos) { }
    bool IThemes.WantsShow => false;
    void IThemes.CheckThemeUnlockShow() => Steps.Add("theme");
    bool IActivities.CanGetActivityReward => false;
    object? IActivities.ActivityWindowMsg() => null;
    void IActivities.AddActivityProgress(int count) => ActivityProgress.Add(count);
    void IFeedback.PlaySound(string path) => Steps.Add("sound " + path);
    void IFeedback.Vibrate(int milliseconds) { }
    /// <summary>
    /// No effect is created, so the caller gets null instead of a handle.
    /// </summary>
    object? IFeedback.PlayEffect(string path, System.Numerics.Vector3 at, Transform? parent) => null;
    void IFeedback.DespawnEffect(object handle) { }
}
