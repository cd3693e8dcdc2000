using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>
/// One headless frame of the board playing the largest level of the table (the most kinds):
/// the board's step, every object's step, the tray's spin, the flights and the physics of the
/// sphere. Measured mid-level, with the objects spread, a few on the tray and one in flight.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BoardFrameBench
{
    private BoardScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BoardScene();
        _scene.Play(_scene.LargestLevel);
        var board = _scene.Board;
        // Millions of frames are measured: without a clock the level never ends under them.
        board.CountDownTime = -1;
        _scene.Host.StepSeconds(3);
        // Two pairs resting on the tray, spinning.
        foreach (var kind in board.AllMatchItems.Select(m => m.TypeID).Distinct().Take(2).ToList())
            foreach (var m in board.AllMatchItems.Where(m => m.TypeID == kind).Take(2).ToList()) board.AddMatchToTable(m);
        _scene.Host.StepSeconds(1);
    }

    [Benchmark]
    public void Frame()
    {
        var board = _scene.Board;
        // Keep one flight going and the tray from filling: a flight every twenty frames, sent back once landed.
        if (_scene.Host.Platform.Time.FrameCount % 20 == 0)
        {
            if (board.TableMatchItems.Count > 4) board.RevertLastOpt();
            else if (board.AllMatchItems.FirstOrDefault(m => m.State == MatchState.Normal && board.TableMatchItems.All(t => t.TypeID != m.TypeID)) is { } next)
                board.AddMatchToTable(next);
        }
        _scene.Host.Step();
        if (!board.IsPlaying) throw new InvalidOperationException("the level ended under the benchmark");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>
/// The same frame in the busiest second of the largest level: its first second, while its
/// objects are spawned two a frame through the sphere. The spawn is run a few hundred times
/// first: its code runs 30 frames a level, so without that the measured frames would mostly
/// show the runtime still compiling it.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(60, 1)]
public class BoardFrameSpawnSecondBench
{
    private BoardScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BoardScene();
        for (int i = 0; i < 300; i++)
        {
            _scene.Begin(_scene.LargestLevel);
            _scene.Host.Step(60);
        }
    }

    [IterationSetup]
    public void Spawn() => _scene.Begin(_scene.LargestLevel);

    [Benchmark]
    public void Frame() => _scene.Host.Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}

/// <summary>
/// The headless bot playing levels 1 to 30 of the table through taps on the screen, from each
/// level's start to its win. <see cref="BoardScene.PlayedSeconds"/> over the measured time gives
/// how many times faster than real time the board runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BotBench
{
    private BoardScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new BoardScene();

    [Benchmark(Description = "Levels 1-30")]
    public int Levels1To30()
    {
        int won = 0;
        for (int level = 1; level <= 30; level++)
            if (_scene.BotWins(level)) won++;
        if (won != 30) throw new InvalidOperationException($"the bot won {won} of 30 levels");
        return won;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bot: {_scene.LevelsPlayed} levels, {_scene.PlayedSeconds:0.0} s of play, {_scene.PlayedSeconds / _scene.LevelsPlayed:0.00} s a level");
        _scene.Dispose();
    }
}

/// <summary>
/// The scene root with its board on a headless host, fed by the shipped level and model tables
/// with every ordinary set unlocked; sounds, effects and the in-level window are silent.
/// </summary>
internal sealed class BoardScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Board;
    public readonly int LargestLevel;
    private readonly ModLevel _levels;
    private GameBot _bot;
    private LevelInfo? _current;
    public int LevelsPlayed;
    public double PlayedSeconds;

    private sealed class SilentHud : IBoardHud
    {
        public void InitUI() { }
        public void CountDown(bool isShowCountDown) { }
        public void StarClaim(int starClaimCount, System.Numerics.Vector3 starEffStartPos) { }
        public void GameWin() { }
        public void ExtraTime(Action onNext) => onNext();
    }

    /// <summary>The unlocked level the model sets and levels are drawn for.</summary>
    public int Unlock = 30;

    /// <summary>The player the scene plays with; a careful one that taps at once unless replaced.</summary>
    public GameBot Bot { get => _bot; set => _bot = value; }

    public BoardScene(int seed = 1)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        var models = new ModModel { UnlockLevelSource = () => Unlock, MatchPoolSource = () => null };
        models.InitData(null);
        models.InitInfo(new JObject(), null);
        _levels = new ModLevel { Models = models, UnlockLevelSource = () => Unlock, Random = new Random(seed) };
        _levels.InitData(null);
        LargestLevel = _levels.LevelDatas.Values.OrderByDescending(r => r.TypeCount).First().Id;

        var root = GameBoot.LoadRoot(Host.Platform)!;
        Board = GameBoot.AddBoard(root);
        var game = new BenchLevels(this, models);
        Board.Use(new BoardServices { Levels = game, Models = game, Props = game, Feedback = game, Guide = game, Analytics = game, Hud = new SilentHud() });
        _bot = new GameBot(Host, Board);
    }

    /// <summary>The table row level <paramref name="index"/> plays.</summary>
    public LevelData RowFor(int index) => _levels.RowFor(index);

    /// <summary>Starts a level: its first objects are out, the rest follow on the next frames.</summary>
    public void Begin(int index)
    {
        var level = _levels.GetLevel(index);
        if (level.MatchItems.Count == 0) level.InitInfo(null);
        _current = level;
        Board.StartGame();
    }

    /// <summary>Starts a level and steps until it can be played.</summary>
    public void Play(int index)
    {
        Begin(index);
        for (int i = 0; i < 600 && !Board.IsPlaying; i++) Host.Step();
        if (!Board.IsPlaying) throw new InvalidOperationException($"level {index} did not start");
    }

    /// <summary>Plays a level from its start to its end with the bot; answers whether it was won.</summary>
    public bool BotWins(int index)
    {
        double start = Host.Platform.Time.Time;
        Play(index);
        bool won = _bot.PlayLevel();
        PlayedSeconds += Host.Platform.Time.Time - start;
        LevelsPlayed++;
        return won;
    }

    public void Dispose() => Host.Dispose();

    // The game around the board: the shipped tables, nothing spent, nothing heard.
    private sealed class BenchLevels(BoardScene scene, ModModel models) : ILevelSource, IModelSource, IPropBag, IFeedback, IGuide, IAnalyticsSink
    {
        public BoardLevel? CurrentBoardLevel() => scene._current is { } l ? new BoardLevel
        {
            Index = l.Index, Countdown = l.Countdown, MatchItems = l.MatchItems, IsTutorial = l.IsTutorial, TutorialModelsPos = l.TutorialModelsPos,
        } : null;
        public JObject StoredRecord => new();
        public void ClearStoredRecord() { }
        public void CountFreshStart() { }
        public bool IsStarClaimUnlock => (scene._current?.Index ?? 1) > 2;
        public int UnlockLevelIndex => scene._current?.Index ?? 1;
        public void OnGameFail(bool isTimeOut) { }
        public void OnGameMatch(int matchCount) { }
        public void OnGameWin() { }
        public void CheckArchive() { }
        public GameObject? GetModel(string name) => models.GetModel(name);
        public bool IsModeTypeByID(int modelType, int id) => models.IsModeTypeByID((ModelType)modelType, id);
        public int? ActivityModelType() => null;
        public bool IsItemSelected(ItemEnum item) => false;
        public int ItemAmount(ItemEnum item) => 0;
        public void UseItem(ItemEnum item, int count, Action<bool> done) => done(false);
        public void PlaySound(string path) { }
        public void Vibrate(int milliseconds) { }
        public object? PlayEffect(string path, System.Numerics.Vector3 at, Transform? parent) => null;
        public void DespawnEffect(object handle) { }
        public void ShowGuide() { }
        public void CloseGuide(bool completed) { }
        public void HideGuide() { }
        public void Report(string name, JObject parameters) { }
        public void ReportLevel(int level) { }
        public void ReportLevelSuccess(int level) { }
        public void ReportLeaderboard(string id, int score) { }
    }
}
