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
internal sealed class GameRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public LevelWorld World { get; }
    public ModGame Game { get; } = new() { DirectLevelFlow = false };

    public readonly List<string> Steps = new();
    public readonly List<(WindowEnum Id, object? Msg)> Windows = new();
    public readonly List<(string Name, JObject Params)> Reports = new();
    public readonly List<(string Id, int Score)> Leaderboard = new();
    public readonly List<int> ActivityProgress = new();
    public int BoardStarts;
    public int PlayGameCount;
    public JObject LiveRecord = new();
    public float PlayTime;
    public int Stars;
    public int ActivityCount;
    public bool NeedPraise;
    public bool InterAllowed;
    public bool IAP = true;
    public bool WindowsOpen = true;
    public Action? PendingFade, PendingPraise, InterStartFail, InterFinish;

    public GameRig(IEnumerable<ModelData>? sets = null)
    {
        World = new LevelWorld(sets ?? new[]
        {
            Set(1, 1, ModelType.Normal, Ids(1101, 6)),
            Set(2, 3, ModelType.Normal, Ids(1201, 4)),
            Set(3, 10, ModelType.Normal, Ids(1301, 4)),
        }, Rows(64, 3));
        World.Models.UnlockLevelSource = () => Game.UnlockLevelIndex;
        World.Levels.UnlockLevelSource = () => Game.UnlockLevelIndex;
        Game.Levels = World.Levels;
        Game.Models = World.Models;
        var l = Game.Links;
        l.StartBoard = () => { BoardStarts++; Steps.Add("board"); };
        l.BoardRecord = () => LiveRecord;
        l.PlayTimeTotal = () => PlayTime;
        l.StarCountTotal = () => Stars;
        l.ActivityCountTotal = () => ActivityCount;
        l.ShowWindow = (id, msg) => { Windows.Add((id, msg)); Steps.Add("window " + id); return WindowsOpen; };
        l.SendMessage = (id, msg) => Steps.Add("message " + id);
        l.ShowFade = onCovered => { PendingFade = onCovered; Steps.Add("fade"); };
        l.Navigate = screen => Steps.Add("navigate " + screen);
        l.ShowWaitTip = (text, isAd, isPause) => Steps.Add($"tip {text} ad={isAd} pause={isPause}");
        l.HideWaitTip = () => Steps.Add("tip hidden");
        l.AddPlayGameCount = () => PlayGameCount++;
        l.IsNeedPraise = () => NeedPraise;
        l.Praise = onDone => { PendingPraise = onDone; Steps.Add("praise"); };
        l.AdBreakLevel = () => 11;
        l.IAPEnable = () => IAP;
        l.CheckArchive = () => Steps.Add("archive");
        l.CanShowInter = placement => InterAllowed;
        l.ShowInter = (placement, onStartFail, onFinish) =>
        {
            Steps.Add("inter " + placement);
            InterStartFail = onStartFail;
            InterFinish = onFinish;
        };
        l.Report = (name, p) => Reports.Add((name, p));
        l.ReportLevel = level => Steps.Add("report level " + level);
        l.ReportLevelSuccess = level => Steps.Add("report success " + level);
        l.ReportLeaderboard = (id, score) => Leaderboard.Add((id, score));
        l.CheckThemeUnlockShow = () => Steps.Add("theme");
        l.AddActivityProgress = count => ActivityProgress.Add(count);
        l.PlaySound = path => Steps.Add("sound " + path);
        Game.InitInfo(new JObject(), null);
    }

    /// <summary>Reads a saved member as at start-up.</summary>
    public void Load(string member) => Game.InitInfo(JObject.OptParse("{\"ModGame\":" + member + "}"), null);

    public IEnumerable<string> ReportNames => Reports.Select(r => r.Name);

    public JObject Report(string name) => Reports.Last(r => r.Name == name).Params;

    /// <summary>Starts the level from inside the game and wins it, as the board and the in-level window would.</summary>
    public void PlayAndWin()
    {
        int shown = Windows.Count;
        Game.StartGame(true, false);
        if (Windows.Count > shown && Windows[^1].Msg is Msg_Window_GameStart start) start.OnDone!();
        Game.StartCount++;
        Game.OnGameWin();
    }

    public void Dispose() => Host.Dispose();
}
