using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Board;

/// <summary>What the board told its window, kept for the test to read.</summary>
internal sealed class FakeHud : IBoardHud
{
    public int InitUI, ShownCountDown, Wins;
    public readonly List<(int Count, double At)> StarClaims = new();
    public Action? PendingExtraTime;
    public bool HoldExtraTime;
    public Func<double> Now = () => 0;

    void IBoardHud.InitUI() => InitUI++;
    void IBoardHud.CountDown(bool isShowCountDown) { if (isShowCountDown) ShownCountDown++; }
    void IBoardHud.StarClaim(int starClaimCount, Vector3 starEffStartPos) => StarClaims.Add((starClaimCount, Now()));
    void IBoardHud.GameWin() => Wins++;
    void IBoardHud.ExtraTime(Action onNext)
    {
        if (HoldExtraTime) PendingExtraTime = onNext;
        else onNext();
    }
}

/// <summary>
/// A headless host with the real scene root and board, whose ties to the modules are fakes the
/// test sets and reads. A level is written as letters, one per object ("AAABBB"): each letter a
/// kind. Objects are laid out apart from each other in the sphere's front plane, so each can be
/// tapped where it shows.
/// </summary>
internal sealed class BoardHarness : IDisposable, ILevelSource, IModelSource, IPropBag, IFeedback, IGuide, IAnalyticsSink
{
    public static readonly IReadOnlyDictionary<char, int> KindIds = new Dictionary<char, int>
    {
        ['A'] = 1101, ['B'] = 1105, ['C'] = 1106, ['D'] = 1201, ['E'] = 1202, ['F'] = 1203, ['G'] = 1204, ['H'] = 1301,
        ['X'] = 5001, ['Y'] = 666, ['Z'] = 1901,
    };

    public readonly HeadlessHost Host;
    public readonly GameManager Board;
    public readonly FakeHud Hud = new();
    public readonly LogCapture Logs = new();
    public readonly List<(string Path, double At)> Sounds = new();
    public readonly List<(string Name, JObject Params)> Reports = new();
    public readonly List<(bool IsTimeOut, double At)> Fails = new();
    public readonly List<int> Matches = new();
    public readonly List<string> Effects = new();
    public readonly Dictionary<ItemEnum, int> Bag = new();
    public readonly HashSet<ItemEnum> Selected = new();
    public readonly Dictionary<string, GameObject> Templates = new();
    public JObject StoredRecord = new();
    public int StartCount, Unlock = 5, GameWins;
    public bool Stars;
    public BoardLevel Level = new();

    public BoardHarness(string objects = "AAABBBCCC", int countdown = 60, bool layout = true, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        Host.Platform.MakeCurrent();
        var root = GameBoot.LoadRoot(Host.Platform)!;
        Board = GameBoot.AddBoard(root);
        Hud.Now = () => Host.Platform.Time.Time;
        Board.Use(new BoardServices { Levels = this, Models = this, Props = this, Feedback = this, Guide = this, Analytics = this, Hud = Hud });
        SetLevel(objects, countdown, layout);
    }

    // ---- the game around the board, recorded ----

    BoardLevel? ILevelSource.CurrentBoardLevel() => Level;
    JObject ILevelSource.StoredRecord => StoredRecord;
    void ILevelSource.ClearStoredRecord() => StoredRecord = new JObject();
    void ILevelSource.CountFreshStart() => StartCount++;
    bool ILevelSource.IsStarClaimUnlock => Stars;
    int ILevelSource.UnlockLevelIndex => Unlock;
    void ILevelSource.OnGameFail(bool isTimeOut) => Fails.Add((isTimeOut, Now));
    void ILevelSource.OnGameMatch(int matchCount) => Matches.Add(matchCount);
    void ILevelSource.OnGameWin() => GameWins++;
    void ILevelSource.CheckArchive() { }
    GameObject? IModelSource.GetModel(string name) => Templates.GetValueOrDefault(name);
    bool IModelSource.IsModeTypeByID(int modelType, int id) => modelType == 5000 && id / 1000 == 5;
    int? IModelSource.ActivityModelType() => null;
    bool IPropBag.IsItemSelected(ItemEnum item) => Selected.Contains(item) && Bag.GetValueOrDefault(item) > 0;
    int IPropBag.ItemAmount(ItemEnum item) => Bag.GetValueOrDefault(item);
    void IPropBag.UseItem(ItemEnum item, int count, Action<bool> done)
    {
        bool ok = Bag.GetValueOrDefault(item) >= count;
        if (ok) Bag[item] -= count;
        done(ok);
    }
    void IFeedback.PlaySound(string path) => Sounds.Add((path, Now));
    void IFeedback.Vibrate(int milliseconds) { }
    object? IFeedback.PlayEffect(string path, Vector3 at, Transform? parent) { Effects.Add(path); return null; }
    void IFeedback.DespawnEffect(object handle) { }
    void IGuide.ShowGuide() { }
    void IGuide.CloseGuide(bool completed) { }
    void IGuide.HideGuide() { }
    void IAnalyticsSink.Report(string name, JObject parameters) => Reports.Add((name, parameters));
    void IAnalyticsSink.ReportLevel(int level) { }
    void IAnalyticsSink.ReportLevelSuccess(int level) { }
    void IAnalyticsSink.ReportLeaderboard(string id, int score) { }

    public double Now => Host.Platform.Time.Time;

    /// <summary>The template of a model id, loaded once and kept hidden.</summary>
    public GameObject Template(int id)
    {
        var name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Templates.TryGetValue(name, out var t)) return t;
        t = SceneLoader.LoadAsset(Host.Platform.Resources, "Models/" + name)!.Instantiate();
        t.SetActive(false);
        Templates[name] = t;
        return t;
    }

    public void SetLevel(string objects, int countdown = 60, bool layout = true, int index = 7)
    {
        var items = objects.Select(c => Template(KindIds[c])).ToList();
        Level = new BoardLevel
        {
            Index = index,
            Countdown = countdown,
            MatchItems = items,
            IsTutorial = layout,
            TutorialModelsPos = layout ? Layout(items.Count) : Array.Empty<Vector3>(),
        };
    }

    /// <summary>Places on a hexagonal grid in the sphere's front plane, nearest the centre first.</summary>
    public static Vector3[] Layout(int n)
    {
        const float step = 1.3f;
        var places = new List<Vector3>();
        for (int row = -4; row <= 4; row++)
            for (int col = -4; col <= 4; col++)
            {
                var p = new Vector3(col * step + (row & 1) * step / 2, row * step * 0.866f, -1.2f);
                if (new Vector2(p.X, p.Y).Length() <= 2.9f) places.Add(p);
            }
        var sorted = places.OrderBy(p => p.LengthSquared()).ThenBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (n > sorted.Length) throw new ArgumentException($"only {sorted.Length} places");
        return sorted.Take(n).ToArray();
    }

    /// <summary>Starts the level and steps until it can be played.</summary>
    public BoardHarness Start(int maxFrames = 300)
    {
        Board.StartGame();
        StepUntil(() => Board.IsPlaying, maxFrames);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float s) => Host.StepSeconds(s);

    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step();
        Assert.True(condition(), "not reached within " + maxFrames + " frames; errors: " + string.Join(" | ", Logs.Errors));
    }

    public static char Letter(int id) => KindIds.First(p => p.Value == id).Key;

    /// <summary>The sphere objects of a kind, in list order.</summary>
    public List<MatchThing> Normal(char kind) =>
        Board.AllMatchItems.Where(m => m.State == MatchState.Normal && m.TypeID == KindIds[kind]).ToList();

    public MatchThing First(char kind) => Normal(kind)[0];

    /// <summary>The tray as letters, in slot order.</summary>
    public string Tray => new(Board.TableMatchItems.Select(m => Letter(m.TypeID)).ToArray());

    /// <summary>Where an object shows on the screen.</summary>
    public Vector2 ScreenOf(MatchThing m)
    {
        var s = Board.GameCamera.WorldToScreenPoint(m.mTransform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A press and a release over the object, one frame each.</summary>
    public void Tap(MatchThing m)
    {
        var p = ScreenOf(m);
        Host.Input.Down(p.X, p.Y);
        Step();
        Host.Input.Up();
        Step();
    }

    /// <summary>Taps the objects one after another and waits until none is in flight.</summary>
    public void TapAndLand(params MatchThing[] objects)
    {
        foreach (var m in objects) Tap(m);
        StepUntil(() => !Board.HasItemOnFly && !Board.HasItemOnDrag, 120);
        Step(20);
    }

    /// <summary>Puts objects on the tray without taps (tray set-up) and lets them land.</summary>
    public void PutOnTray(string kinds)
    {
        foreach (var c in kinds)
        {
            Assert.True(Board.AddMatchToTable(First(c)));
            StepUntil(() => !Board.HasItemOnFly, 60);
        }
        Step(20);
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
