using Quorvel.Engine;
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
public class ModGame : IModBase
{
    /// <summary>Real seconds between the waiting tip and its interstitial.</summary>
    public const float InterDelay = 1f;
    /// <summary>Real seconds from a win to the next level when the level flow runs without its windows.</summary>
    public const float DirectNextLevelDelay = 0.5f;
    /// <summary>Real seconds from a failure to the restart when the level flow runs without its windows.</summary>
    public const float DirectRestartDelay = 1.5f;
    /// <summary>Real seconds the fade may take to cover the screen before the level starts anyway.</summary>
    public const float FadeTimeout = 3f;

    /// <summary>The record of an interrupted level as the board wrote it; empty when there is none.</summary>
    public JObject RecordInfo = new();
    /// <summary>The stored level record of the current level: index, match set, countdown.</summary>
    public JObject CurrentLevelInfo = new();
    /// <summary>The level being played.</summary>
    public int CurrentLevelIndex = 1;
    /// <summary>Levels started fresh (the board counts them).</summary>
    public int StartCount;
    public int WinCount;
    /// <summary>Wins since the last failure.</summary>
    public int WinStreakCount;
    /// <summary>The mid-level advertising break has been offered since the last <see cref="StartGame"/>.</summary>
    public bool HasShowInter;

    /// <summary>
    /// While the level-flow windows (pre-level, rating, results, continue) cannot carry the player
    /// on, the flow goes without them: a level starts at once, a win starts the next level and a
    /// failure restarts the level. The windows the flow would open are logged.
    /// </summary>
    public bool DirectLevelFlow = true;

    private int unlockLevelIndex = 1;
    private LevelInfo? currentLevel;
    private ModLevel? _levels;
    private ModLevel? _ownLevels;
    private ModModel? _models;
    // Bumped by every level start, so a delayed step of an earlier start does nothing.
    private int _attempt;
    private bool _winCounted;

    /// <summary>The board, the windows and the modules around a level.</summary>
    public GameLinks Links { get; } = new();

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

    public override void InitData(Action? cb)
    {
        // The player module asks for these before this module starts.
        if (Client.Inst?.Player is { } player)
        {
            player.Links.UnlockLevelIndex = () => UnlockLevelIndex;
            player.Links.StartGame = StartGame;
        }
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        const string owner = "ModGame";
        var m = GetModInfo(info);
        int unlock = SavedField.Int(m, "UnlockLevelIndex", 1, owner);
        if (unlock < 1) Client.LogError($"[ModGame] Saved \"UnlockLevelIndex\" is {unlock}; read as 1");
        UnlockLevelIndex = unlock;
        CurrentLevelInfo = ReadObject(m, "CurrentLevelInfo");
        RecordInfo = ReadObject(m, "RecordInfo");
        StartCount = SavedField.Int(m, "StartCount", 0, owner);
        WinCount = SavedField.Int(m, "WinCount", 0, owner);
        WinStreakCount = SavedField.Int(m, "WinStreakCount", 0, owner);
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
        var live = GameLinks.Ask(Links.BoardRecord, new JObject(), "The board's record");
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
            if (DirectLevelFlow) Client.Log($"[ModGame] Level {UnlockLevelIndex} starts without the pre-level window");
            else
            {
                int attempt = _attempt;
                var msg = new Msg_Window_GameStart(isInGame, () =>
                {
                    if (attempt == _attempt) BeginGame(isInGame, isRestart);
                });
                if (GameLinks.Ask(() => Links.ShowWindow(WindowEnum.GameStart, msg), false, "Opening the pre-level window")) return;
                Client.LogError("[ModGame] The pre-level window did not open; the level starts without it");
            }
        }
        BeginGame(isInGame, isRestart);
    }

    private void BeginGame(bool isInGame, bool isRestart)
    {
        GameLinks.Do(Links.AddPlayGameCount, "Counting the level start");
        CurrentLevelIndex = UnlockLevelIndex;
        int attempt = ++_attempt;
        _winCounted = false;
        var level = CurrentLevel;
        Report("Level_Start", new JObject { { "level", CurrentLevelIndex }, { "leveltime", level.Countdown } });
        Report("level_start", new JObject { { "level_name", CurrentLevelIndex } });

        if (!isInGame)
        {
            var enter = Once(attempt, () =>
            {
                GameLinks.Do(Links.StartBoard, "Starting the board");
                GameLinks.Do(() => Links.Navigate(ScreenViewEnum.Game), "Going to the game screen");
            });
            GameLinks.Do(() => Links.ShowFade(enter), "The screen fade");
            // A fade that never covers must not keep the player out of the level.
            After(FadeTimeout, attempt, enter);
            return;
        }
        if (!DirectLevelFlow && GameLinks.Ask(Links.IsNeedPraise, false, "The rating check"))
        {
            var go = Once(attempt, StartBoardAndRefresh);
            GameLinks.Do(() => Links.Praise(go), "The rating prompt");
            return;
        }
        if (GameLinks.Ask(() => Links.CanShowInter("StartGame"), false, "The interstitial check"))
        {
            GameLinks.Do(() => Links.ShowWaitTip(Kit_Local.Get("Loading") + "...", false, true), "The waiting tip");
            After(InterDelay, attempt, () =>
            {
                Report("Ad_Is_Play", new JObject { { "scenes", "Start" }, { "local", isRestart ? "Restart" : "NextLevel" } });
                Report(isRestart ? "Ad_Is_Restart_Play" : "As_Is_Start_Play", new JObject { { "level", CurrentLevelIndex } });
                var go = Once(attempt, () =>
                {
                    GameLinks.Do(Links.HideWaitTip, "Hiding the waiting tip");
                    StartBoardAndRefresh();
                });
                GameLinks.Do(() => Links.ShowInter("StartGame", go, go), "The start interstitial");
            });
            return;
        }
        StartBoardAndRefresh();
    }

    private void StartBoardAndRefresh()
    {
        GameLinks.Do(Links.StartBoard, "Starting the board");
        GameLinks.Do(() => Links.SendMessage(WindowEnum.Game, new Msg_Window_Game()), "Refreshing the in-level window");
    }

    // ---- during the level ----

    /// <summary>After each triple while stars are active: offers the advertising break once per level start.</summary>
    /// <param name="matchCount">objects cleared so far in the level</param>
    public void OnGameMatch(int matchCount)
    {
        if (CurrentLevelIndex < GameLinks.Ask(Links.AdBreakLevel, 11, "The advertising break level")) return;
        if (HasShowInter) return;
        if (matchCount < CurrentLevel.ShowInterMatchCount * 3) return;
        if (!GameLinks.Ask(() => Links.CanShowInter("AdBreak"), false, "The interstitial check")) return;
        HasShowInter = true;
        GameLinks.Do(() => Links.ShowWaitTip(Kit_Local.Get("Ad Break"), true, true), "The waiting tip");
        After(InterDelay, _attempt, () =>
        {
            Report("Ad_Is_Play", new JObject { { "scenes", "AdBreak" }, { "local", "AdBreak" } });
            Report("As_Is_AdBreak_Play", new JObject { { "level", CurrentLevelIndex } });
            var hide = Once(_attempt, () => GameLinks.Do(Links.HideWaitTip, "Hiding the waiting tip"));
            GameLinks.Do(() => Links.ShowInter("AdBreak", hide, hide), "The advertising break");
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
        Report("UserProperty", new JObject { { "level", level } });
        Report("UserProperty", new JObject { { "win_rate", WinRate } });
        Report("UserProperty", new JObject { { "win_series_count", WinStreakCount } });
        float time = GameLinks.Ask(Links.PlayTimeTotal, 0f, "The play time");
        int stars = GameLinks.Ask(Links.StarCountTotal, 0, "The stars");
        Report("Level_Success", new JObject { { "level", level }, { "time", time }, { "star", stars } });
        Report("level_end", new JObject { { "level_name", level } });
        GameLinks.Do(() => Links.ReportLevel(level), "The level report");
        GameLinks.Do(() => Links.ReportLevelSuccess(level), "The level success report");

        var models = Models;
        if (models != null) models.PreUnlockModelProgress = models.UnlockModelProgress;
        UnlockLevelIndex++;
        models?.UpdateModelListUnlock();
        // The progress-bar start value goes out with this module's save below.
        models?.SaveInfo(false);

        GameLinks.Do(Links.CheckThemeUnlockShow, "The theme unlock check");
        int activity = GameLinks.Ask(Links.ActivityCountTotal, 0, "The activity count");
        GameLinks.Do(() => Links.AddActivityProgress(activity), "The activity progress");
        SaveInfo(true);
        GameLinks.Do(Links.CheckArchive, "The archive check");

        var next = WinWindow();
        if (DirectLevelFlow)
        {
            Client.Log($"[ModGame] Level {level} won; {next} is not shown, level {UnlockLevelIndex} follows");
            After(DirectNextLevelDelay, _attempt, () => StartGame(true, false));
        }
        else if (!GameLinks.Ask(() => Links.ShowWindow(next, null), false, "Opening " + next))
            Client.LogError($"[ModGame] The window {next} did not open after the win of level {level}");

        GameLinks.Do(() => Links.ReportLeaderboard(ConstDefine.LeaderboardID, UnlockLevelIndex), "The leaderboard report");
    }

    /// <summary>The first window after a win, once <see cref="UnlockLevelIndex"/> has moved past the level won.</summary>
    public WindowEnum WinWindow()
    {
        int won = UnlockLevelIndex - 1;
        if (won >= 5 && GameLinks.Ask(Links.IAPEnable, true, "The purchase switch")) return WindowEnum.CoinClaim;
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
        GameLinks.Do(() => Links.ReportLevel(level), "The level report");
        float time = GameLinks.Ask(Links.PlayTimeTotal, 0f, "The play time");
        Report("Level_Failed", new JObject { { "level", level }, { "time", time }, { "model", isOutTime ? "notime" : "nogird" } });
        GameLinks.Do(() => Links.PlaySound("Audio/Game_Fail_Pre"), "The failure sound");
        if (DirectLevelFlow)
        {
            Client.Log($"[ModGame] Level {level} lost; {WindowEnum.GameRespawn} is not shown, the level starts again");
            After(DirectRestartDelay, _attempt, () => StartGame(true, true));
            return;
        }
        if (!GameLinks.Ask(() => Links.ShowWindow(WindowEnum.GameRespawn, new Msg_Window_GameRespawn(isOutTime)), false, "Opening the continue window"))
            Client.LogError($"[ModGame] The continue window did not open after level {level} was lost");
    }

    // ---- helpers ----

    private void Report(string name, JObject parameters) => GameLinks.Do(() => Links.Report(name, parameters), "Reporting " + name);

    /// <summary>Runs <paramref name="action"/> the first time only, and only while the level start that made it is the latest.</summary>
    private Action Once(int attempt, Action action)
    {
        bool done = false;
        return () =>
        {
            if (done || attempt != _attempt) return;
            done = true;
            action();
        };
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="realSeconds"/> of real time, unless another level start came first.</summary>
    private void After(float realSeconds, int attempt, Action action)
    {
        void Run()
        {
            if (attempt != _attempt) return;
            GameLinks.Do(action, "A delayed step");
        }
        var platform = Platform.CurrentOrNull;
        if (platform == null) Run();
        else platform.Tweens.DelayedCall(realSeconds, Run, unscaled: true, target: this);
    }
}
