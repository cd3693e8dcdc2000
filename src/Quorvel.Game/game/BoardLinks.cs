using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>What the board needs of one level: its clock, its objects and the tutorial places.</summary>
public sealed class BoardLevel
{
    public int Index;
    /// <summary>Seconds allowed; -1 for a level without a clock.</summary>
    public int Countdown;
    /// <summary>One template per object, in spawn order.</summary>
    public IReadOnlyList<GameObject> MatchItems = Array.Empty<GameObject>();
    public bool IsTutorial;
    /// <summary>Local spawn places of the tutorial level's first objects.</summary>
    public IReadOnlyList<Vector3> TutorialModelsPos = Array.Empty<Vector3>();
}

/// <summary>
/// What the board tells the in-level window. The window arrives later; until then
/// <see cref="BoardHudStandIn"/> shows the clock as an overlay label and reports the win itself.
/// </summary>
public interface IBoardHud
{
    void InitUI();
    /// <param name="isShowCountDown">true once, when spawning ends; false every playing frame</param>
    void CountDown(bool isShowCountDown);
    /// <param name="starEffStartPos">where the stars fly from, in the window's coordinates</param>
    void StarClaim(int starClaimCount, Vector3 starEffStartPos);
    /// <summary>The board is won; the window presents it, then calls the game module's win.</summary>
    void GameWin();
    /// <summary>A start extra time: the window plays its animation, then calls <paramref name="onNext"/>.</summary>
    void ExtraTime(Action onNext);
}

/// <summary>
/// The board's ties to the modules, sounds, effects and the in-level window. Each defaults to
/// the running client's module (or a log line where the module does not exist yet); tests and
/// the bot replace them. A failing answer is logged and taken as the neutral one.
/// </summary>
public sealed class BoardLinks
{
    public Func<BoardLevel?> CurrentLevel = DefaultLevel;

    /// <summary>The stored record of an interrupted level (empty when none).</summary>
    public Func<JObject> RecordInfo = () => Client.Inst?.Game.RecordInfo ?? new JObject();
    public Action ClearRecordInfo = () => { if (Client.Inst?.Game is { } g) g.RecordInfo = new JObject(); };
    /// <summary>One more level started fresh.</summary>
    public Action AddStartCount = () => { if (Client.Inst?.Game is { } g) g.StartCount++; };
    public Func<bool> IsStarClaimUnlock = () => Client.Inst?.Game.IsStarClaimUnlock ?? false;
    public Func<int> UnlockLevelIndex = () => Client.Inst?.Game.UnlockLevelIndex ?? 1;
    public Action<bool> OnGameFail = isTimeOut => Client.Inst?.Game.OnGameFail(isTimeOut);
    public Action<int> OnGameMatch = count => Client.Inst?.Game.OnGameMatch(count);
    public Action OnGameWin = () => Client.Inst?.Game.OnGameWin();

    public Func<string, GameObject?> GetModel = name => Client.Inst?.Model.GetModel(name);
    /// <summary>The model type of the running activity, or null when none runs.</summary>
    public Func<int?> ActivityModelType = () => Client.Inst?.Level.ActivityModelType() is { } t ? (int)t : null;
    public Func<int, int, bool> IsModeTypeByID = (type, id) => Client.Inst?.Model.IsModeTypeByID((ModelType)type, id) ?? false;
    public Action CheckArchive = () => Client.Inst?.Archive.CheckArchive(false);

    public Action<int> Vibrate = ms => Client.Inst?.Player.Vibration(ms, -1);
    public Action ShowGuide = () => { };
    public Action<bool> CloseGuide = completed => { };

    // Props in the bag.
    public Func<ItemEnum, bool> IsItemSelected = item => Client.Inst?.Bag[item]?.IsSelected ?? false;
    public Func<ItemEnum, int> ItemAmount = item => Client.Inst?.Bag[item]?.Amount ?? 0;
    public Action<ItemEnum, int, Action<bool>> UseItem = (item, count, done) =>
    {
        if (Client.Inst?.Bag[item] is { } info) info.Use(count, ok => done(ok));
        else
        {
            Log.Error($"[GameManager] The bag holds no {item}");
            done(false);
        }
    };

    public Action<string, JObject> Report = (name, parameters) => Client.Inst?.Analytics?.Report(name, parameters);

    /// <summary>Plays a sound clip by path ("Audio/Model_Tap").</summary>
    public Action<string> PlaySound = path => Log.Info("[Audio] " + path);

    /// <summary>Plays an effect by path at a world point, under <c>parent</c> if given; answers its handle.</summary>
    public Func<string, Vector3, Transform?, object?> PlayEffect = (path, at, parent) =>
    {
        Log.Info($"[Effect] {path} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##})");
        return null;
    };
    /// <summary>Gives an effect back to its pool.</summary>
    public Action<object> DespawnEffect = handle => { };

    /// <summary>The in-level window; the stand-in until the window exists.</summary>
    public IBoardHud Hud = new BoardHudStandIn();

    /// <summary>A viewport point of the game camera in the window's coordinates (design pixels from the top left).</summary>
    public Func<Vector3, Vector3> ViewportToUi = v => new Vector3(v.X * 1080f, (1 - v.Y) * 1920f, 0);

    private static BoardLevel? DefaultLevel()
    {
        var level = Client.Inst?.Game.CurrentLevel;
        if (level == null) return null;
        return new BoardLevel
        {
            Index = level.Index,
            Countdown = level.Countdown,
            MatchItems = level.MatchItems.ToArray(),
            IsTutorial = level.IsTutorial,
            TutorialModelsPos = level.TutorialModelsPos,
        };
    }

    /// <summary>Runs an answer; a failure is logged and gives <paramref name="def"/>.</summary>
    public static T Ask<T>(Func<T> answer, T def, string what)
    {
        try { return answer(); }
        catch (Exception e)
        {
            Log.Error($"[GameManager] {what} failed: {e.Message}");
            return def;
        }
    }

    /// <summary>Runs an action; a failure is logged.</summary>
    public static void Do(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"[GameManager] {what} failed: {e.Message}"); }
    }
}

/// <summary>
/// Stands in for the in-level window until it exists: the level and the clock as overlay
/// labels, and the win reported to the game module a moment after the last triple.
/// </summary>
public sealed class BoardHudStandIn : IBoardHud
{
    /// <summary>Real seconds between the last triple and the game module hearing of the win.</summary>
    public float WinDelay = 1f;

    public GameManager? Board;

    public void InitUI() { }

    private string _text = "";
    private (int Level, int Seconds) _shown = (-1, int.MinValue);

    public void CountDown(bool isShowCountDown)
    {
        if (Board == null || Platform.CurrentOrNull is not { } p) return;
        var now = (Board.LevelIndex, Board.CountDownTime < 0 ? -1 : (int)MathF.Ceiling(Board.CountDownTime));
        // The text changes once a second; it is made only then.
        if (now != _shown)
        {
            _shown = now;
            _text = now.Item2 < 0 ? $"Level {now.Item1}" : $"Level {now.Item1}   {now.Item2}s";
        }
        // Labels are drawn from their left edge; about half a font size a character keeps this one centred.
        const int size = 30;
        float width = _text.Length * size * 0.52f;
        p.Overlay.Add(new OverlayLabel((p.Screen.Width - width) / 2, 28, width, 40, _text, size, Color.White));
    }

    public void StarClaim(int starClaimCount, Vector3 starEffStartPos) => Log.Info($"[GameManager] {starClaimCount} star(s)");

    public void GameWin()
    {
        var board = Board;
        if (board == null || Platform.CurrentOrNull is not { } p) return;
        int attempt = board.Attempt;
        p.Tweens.DelayedCall(WinDelay, () =>
        {
            if (attempt == board.Attempt) BoardLinks.Do(board.Links.OnGameWin, "OnGameWin");
        }, unscaled: true, target: board);
    }

    public void ExtraTime(Action onNext) => onNext();
}
