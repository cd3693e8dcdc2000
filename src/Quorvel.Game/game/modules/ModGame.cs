using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Game progress and level outcomes; member "ModGame". Keeps the highest level reached, the
/// level being played with its stored match set and the record of an interrupted level; runs
/// what comes before the board starts (pre-level window, rating prompt, interstitial, fade), the
/// one mid-level advertising break, and turns a win or a failure into statistics, reports,
/// unlock progress and the next window.
/// </summary>
public class ModGame : IModBase, ILevelSource, ILevelProgress
{
    private const string Tag = "[ModGame]";

    /// <summary>Real seconds between the waiting tip and its interstitial.</summary>
    public const float InterDelay = 1f;
    /// <summary>Real seconds the fade may take to cover the screen before the level starts anyway.</summary>
    public const float FadeTimeout = 3f;

    /// <summary>The record of an interrupted level as the board wrote it; empty when there is none.</summary>
    public JObject RecordInfo = new();
    /// <summary>The stored level record of the current level: index, match set, countdown.</summary>
    public JObject CurrentLevelInfo = new();
    /// <summary>The level being played.</summary>
    public int CurrentLevelIndex = 1;
    /// <summary>A level the next begin plays instead of <see cref="UnlockLevelIndex"/>, once; the unlocked level is left as it is.</summary>
    public int? ChosenLevelIndex;
    /// <summary>Levels started fresh (the board counts them).</summary>
    public int StartCount;
    public int WinCount;
    /// <summary>Wins since the last failure.</summary>
    public int WinStreakCount;
    /// <summary>The mid-level advertising break has been offered since the last <see cref="StartGame"/>.</summary>
    public bool HasShowInter;

    /// <summary>
    /// While set, the begin step goes on without the rating prompt when it is due (for tools
    /// that must not be held by it); the prompt's turn is logged.
    /// </summary>
    public bool SkipRatingPrompt;

    private int unlockLevelIndex = 1;
    private LevelInfo? currentLevel;
    private ModLevel? _levels;
    private ModLevel? _ownLevels;
    private ModModel? _models;
    private WorkScope? _levelStart;
    private bool _winCounted;

    /// <summary>The board, the windows and the modules around a level.</summary>
    public GameFlowServices Services { get; private set; } = new();

    /// <summary>Connects level play to the board, the windows and the modules around it.</summary>
    public void Use(GameFlowServices services) => Services = services ?? throw new ArgumentNullException(nameof(services));

    // Owns the delayed steps of one level start: a later start cancels them all.
    private WorkScope LevelStart => _levelStart ??= new WorkScope(Platform.Current, "level start");

    /// <summary>The level module; the client's unless a test gives its own.</summary>
    public ModLevel Levels
    {
        get => _levels ?? Client.Inst?.Level ?? (_ownLevels ??= new ModLevel());
        set => _levels = value;
    }

    /// <summary>The model module; the client's unless a test gives its own.</summary>
    public ModModel? Models
    {
        get => _models ?? Client.Inst?.Model;
        set => _models = value;
    }

    /// <summary>The highest level the player may play; starts at 1 and grows by one per win.</summary>
    public int UnlockLevelIndex
    {
        get => unlockLevelIndex;
        set => unlockLevelIndex = Math.Max(1, value);
    }

    public bool IsPlayRecord => RecordInfo.Count > 0;
    public bool IsUnlockLevelHard => UnlockLevelIndex % 10 == 0;
    /// <summary>Stars, combos and the star claim are active.</summary>
    public bool IsStarClaimUnlock => UnlockLevelIndex > 2;
    /// <summary>The pre-level window is used.</summary>
    public bool IsShowStartUnlock => UnlockLevelIndex > 3;
    public double WinRate => StartCount == 0 ? 0 : (double)WinCount / StartCount;

    /// <summary>
    /// The level being played. Made on first use for <see cref="CurrentLevelIndex"/> from the
    /// stored level record, so its stored match set comes back and another level draws a new one.
    /// </summary>
    public LevelInfo CurrentLevel
    {
        get
        {
            if (currentLevel != null && currentLevel.Index == CurrentLevelIndex) return currentLevel;
            var level = Levels.GetLevel(CurrentLevelIndex);
            currentLevel = level;
            level.InitInfo(CurrentLevelInfo);
            CurrentLevelInfo = level.ToJson();
            return level;
        }
    }

    // ---- stages ----

    public override void InitInfo(JObject info, Action? cb)
    {
        const string owner = "ModGame";
        var m = GetModInfo(info);
        UnlockLevelIndex = SavedField.Int(m, "UnlockLevelIndex", 1, 1, int.MaxValue, owner);
        CurrentLevelInfo = ReadObject(m, "CurrentLevelInfo");
        RecordInfo = ReadObject(m, "RecordInfo");
        StartCount = SavedField.Count(m, "StartCount", 0, owner);
        WinCount = SavedField.Count(m, "WinCount", 0, owner);
        WinStreakCount = SavedField.Count(m, "WinStreakCount", 0, owner);
        CurrentLevelIndex = UnlockLevelIndex;
        base.InitInfo(info, cb);
    }

    private static JObject ReadObject(JObject m, string key)
    {
        var t = m[key];
        if (t is JObject o) return o;
        if (t.IsValid) Client.LogError($"[ModGame] Saved \"{key}\" is not an object ({t}); read as empty");
        return new JObject();
    }

    public override void ResetInfo()
    {
        currentLevel = null;
        base.ResetInfo();
    }

    /// <summary>The member; a save taken during play carries the board's live record, otherwise the stored one.</summary>
    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("UnlockLevelIndex", UnlockLevelIndex);
        o.Add("CurrentLevelInfo", CurrentLevel.ToJson());
        var live = SafeCall.Ask(Tag, "The board's record", Services.Board.RecordInfo, new JObject());
        o.Add("RecordInfo", live is { Count: > 0 } ? live : RecordInfo.Copy());
        o.Add("StartCount", StartCount);
        o.Add("WinCount", WinCount);
        o.Add("WinStreakCount", WinStreakCount);
        return o;
    }

    // ---- starting a level ----

    /// <summary>
    /// Starts the level <see cref="UnlockLevelIndex"/>: through the pre-level window from level 4
    /// on unless an interrupted level is resumed, then the begin step.
    /// </summary>
    /// <param name="isInGame">the call comes from a window over the game screen (next, restart, skip)</param>
    /// <param name="isRestart">a restart button; only changes the reports</param>
    public void StartGame(bool isInGame, bool isRestart)
    {
        HasShowInter = false;
        if (RecordInfo.Count == 0 && UnlockLevelIndex > 3)
        {
            var msg = new Msg_Window_GameStart(isInGame, LevelStart.Guard(() => BeginGame(isInGame, isRestart)));
            if (SafeCall.Ask(Tag, "Opening the pre-level window", () => Services.Windows.ShowWindow(WindowEnum.GameStart, msg), false)) return;
            Client.LogError("[ModGame] The pre-level window did not open; the level starts without it");
        }
        BeginGame(isInGame, isRestart);
    }

    private void BeginGame(bool isInGame, bool isRestart)
    {
        var s = Services;
        SafeCall.Do(Tag, "Counting the level start", s.Player.AddPlayGameCount);
        CurrentLevelIndex = ChosenLevelIndex is int chosen and >= 1 ? chosen : UnlockLevelIndex;
        ChosenLevelIndex = null;
        LevelStart.Cancel();
        _winCounted = false;
        var level = CurrentLevel;
        Report(LogEvent.Level_Start.eventID, new JObject { { "level", CurrentLevelIndex }, { "leveltime", level.Countdown } });
        Report(LogEvent.level_start.eventID, new JObject { { "level_name", CurrentLevelIndex } });

        if (!isInGame)
        {
            var enter = LevelStart.Once(() =>
            {
                SafeCall.Do(Tag, "Starting the board", s.Board.StartGame);
                SafeCall.Do(Tag, "Going to the game screen", () => s.Windows.Navigate(ScreenViewEnum.Game));
            });
            SafeCall.Do(Tag, "The screen fade", () => s.Windows.ShowFade(enter));
            // A fade that never covers must not keep the player out of the level.
            After(FadeTimeout, enter);
            return;
        }
        bool praise = SafeCall.Ask(Tag, "The rating check", () => s.Player.IsNeedPraise, false);
        if (praise && SkipRatingPrompt)
        {
            Client.Log("[ModGame] The rating prompt is due but is not shown");
            praise = false;
        }
        if (praise)
        {
            var go = LevelStart.Once(StartBoardAndRefresh);
            SafeCall.Do(Tag, "The rating prompt", () => s.Player.Praise(go));
            return;
        }
        if (SafeCall.Ask(Tag, "The interstitial check", () => s.Ads.CanShowInter("StartGame", false), false))
        {
            SafeCall.Do(Tag, "The waiting tip", () => s.Windows.ShowWaitTip(Kit_Local.Get("Loading") + "...", false, true));
            After(InterDelay, () =>
            {
                Report(LogEvent.Ad_Is_Play.eventID, new JObject { { "scenes", "Start" }, { "local", isRestart ? "Restart" : "NextLevel" } });
                Report(isRestart ? LogEvent.Ad_Is_Restart_Play.eventID : LogEvent.As_Is_Start_Play.eventID, new JObject { { "level", CurrentLevelIndex } });
                var go = LevelStart.Once(() =>
                {
                    SafeCall.Do(Tag, "Hiding the waiting tip", s.Windows.HideWaitTip);
                    StartBoardAndRefresh();
                });
                SafeCall.Do(Tag, "The start interstitial", () => s.Ads.ShowInter("StartGame", started => { if (!started) go(); }, _ => go(), null, false, false));
            });
            return;
        }
        StartBoardAndRefresh();
    }

    private void StartBoardAndRefresh()
    {
        var s = Services;
        SafeCall.Do(Tag, "Starting the board", s.Board.StartGame);
        SafeCall.Do(Tag, "Refreshing the in-level window", () => s.Windows.SendMessage(WindowEnum.Game, new Msg_Window_Game()));
    }

    // ---- during the level ----

    /// <summary>After each triple while stars are active: offers the advertising break once per level start.</summary>
    /// <param name="matchCount">objects cleared so far in the level</param>
    public void OnGameMatch(int matchCount)
    {
        var s = Services;
        if (CurrentLevelIndex < SafeCall.Ask(Tag, "The advertising break level", () => s.Settings.AdBreakLevel, 11)) return;
        if (HasShowInter) return;
        if (matchCount < CurrentLevel.ShowInterMatchCount * 3) return;
        if (!SafeCall.Ask(Tag, "The interstitial check", () => s.Ads.CanShowInter("AdBreak", false), false)) return;
        HasShowInter = true;
        SafeCall.Do(Tag, "The waiting tip", () => s.Windows.ShowWaitTip(Kit_Local.Get("Ad Break"), true, true));
        After(InterDelay, () =>
        {
            Report(LogEvent.Ad_Is_Play.eventID, new JObject { { "scenes", "AdBreak" }, { "local", "AdBreak" } });
            Report(LogEvent.As_Is_AdBreak_Play.eventID, new JObject { { "level", CurrentLevelIndex } });
            var hide = LevelStart.Once(() => SafeCall.Do(Tag, "Hiding the waiting tip", s.Windows.HideWaitTip));
            SafeCall.Do(Tag, "The advertising break", () => s.Ads.ShowInter("AdBreak", started => { if (!started) hide(); }, _ => hide(), null, false, false));
        });
    }

    // ---- outcomes ----

    /// <summary>Once the win has been presented: statistics, reports, the unlock advance, the save and the next window.</summary>
    public void OnGameWin()
    {
        if (_winCounted)
        {
            Client.LogError($"[ModGame] Level {CurrentLevelIndex} was reported won twice; the second is ignored");
            return;
        }
        _winCounted = true;
        WinCount++;
        WinStreakCount++;
        int level = CurrentLevelIndex;
        Report(LogEvent.UserProperty.eventID, new JObject { { "level", level } });
        Report(LogEvent.UserProperty.eventID, new JObject { { "win_rate", WinRate } });
        Report(LogEvent.UserProperty.eventID, new JObject { { "win_series_count", WinStreakCount } });
        var s = Services;
        float time = SafeCall.Ask(Tag, "The play time", () => s.Board.PlayTimeTotal, 0f);
        int stars = SafeCall.Ask(Tag, "The stars", () => s.Board.StarCountTotal, 0);
        Report(LogEvent.Level_Success.eventID, new JObject { { "level", level }, { "time", time }, { "star", stars } });
        Report(LogEvent.level_end.eventID, new JObject { { "level_name", level } });
        SafeCall.Do(Tag, "The level report", () => s.Analytics.ReportLevel(level));
        SafeCall.Do(Tag, "The level success report", () => s.Analytics.ReportLevelSuccess(level));

        var models = Models;
        if (models != null) models.PreUnlockModelProgress = models.UnlockModelProgress;
        UnlockLevelIndex++;
        models?.UpdateModelListUnlock();
        // The progress-bar start value goes out with this module's save below.
        models?.SaveInfo(false);

        SafeCall.Do(Tag, "The theme unlock check", s.Themes.CheckThemeUnlockShow);
        int activity = SafeCall.Ask(Tag, "The activity count", () => s.Board.ActivityCountTotal, 0);
        SafeCall.Do(Tag, "The activity progress", () => s.Activities.AddActivityProgress(activity));
        SaveInfo(true);
        SafeCall.Do(Tag, "The archive check", s.Archive.CheckArchive);

        var next = WinWindow();
        Client.Log($"[ModGame] Level {level} won; {next} opens");
        if (!SafeCall.Ask(Tag, "Opening " + next, () => s.Windows.ShowWindow(next, null), false))
            Client.LogError($"[ModGame] The window {next} did not open after the win of level {level}");

        SafeCall.Do(Tag, "The leaderboard report", () => s.Analytics.ReportLeaderboard(ConstDefine.LeaderboardID, UnlockLevelIndex));
    }

    /// <summary>The first window after a win, once <see cref="UnlockLevelIndex"/> has moved past the level won.</summary>
    public WindowEnum WinWindow()
    {
        int won = UnlockLevelIndex - 1;
        if (won >= 5 && SafeCall.Ask(Tag, "The purchase switch", () => Services.Settings.IAPEnable, true)) return WindowEnum.CoinClaim;
        if (won >= 3) return WindowEnum.StarClaim;
        var models = Models;
        if (models != null && models.NextUnlockModelLevel != -1 && models.UnlockModelProgress >= 1) return WindowEnum.NewModelPreview;
        return WindowEnum.GameWin;
    }

    /// <summary>The board lost the level: the streak ends, reports, the sound, the continue offer.</summary>
    /// <param name="isOutTime">the countdown ran out; false for a full tray</param>
    public void OnGameFail(bool isOutTime)
    {
        WinStreakCount = 0;
        int level = CurrentLevelIndex;
        var s = Services;
        SafeCall.Do(Tag, "The level report", () => s.Analytics.ReportLevel(level));
        float time = SafeCall.Ask(Tag, "The play time", () => s.Board.PlayTimeTotal, 0f);
        Report(LogEvent.Level_Failed.eventID, new JObject { { "level", level }, { "time", time }, { "model", isOutTime ? "notime" : "nogird" } });
        SafeCall.Do(Tag, "The failure sound", () => s.Feedback.PlaySound("Audio/Game_Fail_Pre"));
        Client.Log($"[ModGame] Level {level} lost; {WindowEnum.GameRespawn} opens");
        if (!SafeCall.Ask(Tag, "Opening the continue window", () => s.Windows.ShowWindow(WindowEnum.GameRespawn, new Msg_Window_GameRespawn(isOutTime)), false))
            Client.LogError($"[ModGame] The continue window did not open after level {level} was lost");
    }

    // ---- away from the window ----

    private bool _inBackground, _unfocused, _pausedAway;

    public override void OnAppPause(bool pauseState)
    {
        _inBackground = pauseState;
        AwayOrBack();
    }

    public override void OnAppFocus(bool hasFocus)
    {
        _unfocused = !hasFocus;
        AwayOrBack();
    }

    /// <summary>
    /// The level's clock stops the moment the player leaves the window (minimised, or another
    /// window in front); when they come back the pause window waits for them. A level that is
    /// not running (the main screen, a decided level, the win presentation) is left alone.
    /// </summary>
    private void AwayOrBack()
    {
        var s = Services;
        if (_inBackground || _unfocused)
        {
            if (_pausedAway) return;
            var state = SafeCall.Ask(Tag, "The board state", () => s.Board.State, GameState.End);
            if (state is not (GameState.Spawning or GameState.StartProp or GameState.Playing)) return;
            if (!SafeCall.Ask(Tag, "The game screen check", () => s.Windows.IsGameScreenOpen, false)) return;
            SafeCall.Do(Tag, "Pausing the level", () => s.Board.GamePause(true));
            _pausedAway = SafeCall.Ask(Tag, "The board state", () => s.Board.State, GameState.End) == GameState.Pause;
            return;
        }
        if (!_pausedAway) return;
        _pausedAway = false;
        // Something else resumed or ended the level meanwhile.
        if (SafeCall.Ask(Tag, "The board state", () => s.Board.State, GameState.End) != GameState.Pause) return;
        if (SafeCall.Ask(Tag, "Opening the pause window", () => s.Windows.ShowWindow(WindowEnum.GamePause, null), false)) return;
        Client.LogError("[ModGame] The pause window did not open on coming back; the level goes on");
        SafeCall.Do(Tag, "Resuming the level", () => s.Board.GamePause(false));
    }

    // ---- helpers ----

    private void Report(string name, JObject parameters) => SafeCall.Do(Tag, "Reporting " + name, () => Services.Analytics.Report(name, parameters));

    /// <summary>Runs <paramref name="action"/> after <paramref name="realSeconds"/> of real time, unless another level start came first.</summary>
    private void After(float realSeconds, Action action) =>
        LevelStart.DelayedCall(realSeconds, () => SafeCall.Do(Tag, "A delayed step", action), unscaled: true);

    // ---- what the board asks ----

    BoardLevel? ILevelSource.CurrentBoardLevel()
    {
        var level = CurrentLevel;
        return new BoardLevel
        {
            Index = level.Index,
            Countdown = level.Countdown,
            MatchItems = level.MatchItems.ToArray(),
            IsTutorial = level.IsTutorial,
            TutorialModelsPos = level.TutorialModelsPos,
        };
    }

    JObject ILevelSource.StoredRecord => RecordInfo;

    void ILevelSource.ClearStoredRecord() => RecordInfo = new JObject();

    // Saved at once: a level that ends in a crash still counts as started.
    void ILevelSource.CountFreshStart()
    {
        StartCount++;
        SaveInfo(true);
    }

    void ILevelSource.CheckArchive() => SafeCall.Do(Tag, "The archive check", Services.Archive.CheckArchive);
}
