/*
 * Answers the service and board interfaces with one stateless object that serves as the default in
 * EconomyServices and GameFlowServices. Queries return fixed values such as false, 0 or null, and
 * commands do nothing or write a log line. Where a caller waits for an outcome, the callback
 * usually runs before the method returns, with false if it carries a result, so the caller's flow
 * goes on instead of hanging. ShowBanner and ShowLoading run none of theirs.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The neutral answer of every seam, for a piece used before the game was put together: nothing
/// shows, nothing is spent, nothing is granted, and asking the board to start logs an error.
/// </summary>
public sealed class Unwired : IAdvertising, IAnalyticsSink, IStore, IShopOffers, IPiggyBank, IThemes, IActivities,
    ILevelProgress, ISystemLinks, IPlayerFlow, IGameSettings, IArchiveCheck, INavigator,
    ILevelBoard, ILevelSource, IModelSource, IPropBag, IFeedback, IGuide
{
    /// <summary>
    /// One object can back all the properties because it has no instance fields: nothing done
    /// through one interface shows up in another.
    /// </summary>
    public static readonly Unwired Instance = new();

    private Unwired() { }

    // advertising
    public bool CanShowInter(string placement, bool isResume) => false;
    /// <summary>
    /// By the IAdvertising contract, start(false) means no finish will follow, so finish is left
    /// alone. A caller has to carry on from start in this case.
    /// </summary>
    public void ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck) => start?.Invoke(false);
    /// <summary>
    /// Only logs; start, finish and click are not invoked, so nothing may wait on them.
    /// </summary>
    public void ShowBanner(string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) =>
        Log.Info("[Unwired] No banner for " + placement);
    public void HideBanner() { }
    public void BlockInterAd() { }
    public void RemoveAd() => Log.Info("[Unwired] Advertising cannot be switched off");
    public bool IsRemoveAd => false;

    // analytics
    public void Report(string name, JObject parameters) { }
    public void ReportLevel(int level) { }
    public void ReportLevelSuccess(int level) { }
    public void ReportLeaderboard(string id, int score) { }

    // store, offers, bank, themes, activities
    public void BuyRemoveAds(Action<bool> done) => done(false);
    /// <summary>
    /// Runs done before returning and, unlike ShowInter, without a null check, so a callback is
    /// required.
    /// </summary>
    public void QueryNonConsumables(Action<bool> done) => done(false);
    public bool HasOffer => false;
    /// <summary>
    /// This member and MarkDailyShow each satisfy both IShopOffers and IPiggyBank, so changing the
    /// answer here changes it for the shop and the bank alike.
    /// </summary>
    public bool HasDailyShow => false;
    public void MarkDailyShow() { }
    public bool IsReady => false;
    public void SetTheme(bool isInGame, bool isChangePos) { }
    public bool WantsShow => false;
    public void CheckThemeUnlockShow() { }
    public bool CanGetActivityReward => false;
    public object? ActivityWindowMsg() => null;
    public void AddActivityProgress(int count) { }

    // progress, system, player, settings, archive
    public int UnlockLevelIndex => 1;
    /// <summary>
    /// The overload of ILevelProgress; it logs at info level, while the one without parameters
    /// further down logs an error.
    /// </summary>
    public void StartGame(bool isInGame, bool isRestart) => Log.Info("[Unwired] Level play is not available");
    public void OpenUrl(string url) => Log.Info("[Unwired] Cannot open " + url + " here");
    public string ProductName => "Quorvel";
    public void AddPlayGameCount() { }
    public bool IsNeedPraise => false;
    /// <summary>
    /// Continues at once, since the caller's next step sits in onDone and would be lost if it were
    /// dropped.
    /// </summary>
    public void Praise(Action onDone) => onDone();
    public int AdBreakLevel => 11;
    public bool IAPEnable => true;
    public void CheckArchive() { }

    // windows
    public bool ShowWindow(WindowEnum id, object? msg) => false;
    public void SendMessage(WindowEnum id, object msg) { }
    public void Navigate(ScreenViewEnum screen) { }
    public bool IsGameScreenOpen => false;
    public void ShowMainWindow() { }
    public void CloseAllWindows() { }
    /// <summary>
    /// Nothing can cover the screen here, so the callback runs immediately, as INavigator asks.
    /// </summary>
    public void ShowFade(Action onCovered) => onCovered();
    public void ShowWaitTip(string text, bool isAd = false, bool isPause = false) { }
    public void SetWaitInfo(string text) { }
    public void HideWaitTip() { }
    /// <summary>
    /// False tells the caller that neither callback will come and that it must go on by itself;
    /// invoking them here as well would run its work twice.
    /// </summary>
    public bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete) => false;
    public void HideLoading() { }

    // the board
    public void StartGame() => Log.Error("[ModGame] There is no match board to start the level on");
    public void ClearScene() { }
    public JObject RecordInfo() => new();
    public float PlayTimeTotal => 0f;
    public int StarCountTotal => 0;
    public int ActivityCountTotal => 0;
    public void SetBackGround(string spriteName, bool isInGame, bool isChangePos) { }

    // what the board asks
    public BoardLevel? CurrentBoardLevel() => null;
    /// <summary>
    /// Builds a new empty record on each read, so entries a caller adds to it are not seen by the
    /// next reader.
    /// </summary>
    public JObject StoredRecord => new();
    public void ClearStoredRecord() { }
    public void CountFreshStart() { }
    public bool IsStarClaimUnlock => false;
    public void OnGameFail(bool isTimeOut) { }
    public void OnGameMatch(int matchCount) { }
    public void OnGameWin() { }
    public GameObject? GetModel(string name) => null;
    public bool IsModeTypeByID(int modelType, int id) => false;
    public int? ActivityModelType() => null;
    public bool IsItemSelected(ItemEnum item) => false;
    public int ItemAmount(ItemEnum item) => 0;
    /// <summary>
    /// Reports failure, in line with ItemAmount, which is 0 for every item.
    /// </summary>
    public void UseItem(ItemEnum item, int count, Action<bool> done) => done(false);
    public void PlaySound(string path) => GameFeedback.LogSound(path);
    public void Vibrate(int milliseconds) { }
    public object? PlayEffect(string path, Vector3 at, Transform? parent) => GameFeedback.LogEffect(path, at);
    public void DespawnEffect(object handle) { }
    public void ShowGuide() { }
    public void CloseGuide(bool completed) { }
    public void HideGuide() { }
}
