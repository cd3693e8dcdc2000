using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>
/// The match board: runs one level on the game screen. Spawns the level's objects into the
/// sphere, turns taps into tray moves, clears triples, decides win and failure, and keeps the
/// record that lets an interrupted level resume. The tray, the clock, the combo and the record
/// are parts of their own; this class puts them together. Lives on the scene root "Game".
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, IBoardControl, ILevelBoard, IMatchScene
{
    public const int MAX_STORE_NUM = 7;
    public const float MATCH_ITME_ROTATE_SPEED = 50f;
    private const string Tag = "[GameManager]";

    // One board per platform, so headless hosts side by side never share one.
    private static readonly ConditionalWeakTable<Platform, GameManager> Boards = new();

    /// <summary>The board of the current platform, or null before the scene root has one.</summary>
    public static new GameManager? Inst =>
        Platform.CurrentOrNull is { } p && Boards.TryGetValue(p, out var b) && !b.IsDestroyed ? b : null;

    // ---- scene ----
    public Pool MatchPool = null!;
    public GameObject PlayPlane = null!;
    public Camera GameCamera = null!;
    public Transform Table = null!;
    public readonly List<Transform> TransPositions = new();
    public Transform PropPos = null!;
    public Transform SpawnPoint = null!;
    public Transform MagnetPos = null!;
    public GameObject? BackGround;
    public RotateWithMouse? SphereArea;
    public Transform SphereTransform = null!;

    // ---- parts ----
    public readonly Tray<MatchThing> Tray = new(MAX_STORE_NUM);
    public readonly LevelClock Clock = new();
    public readonly ComboCounter Combo = new();

    // ---- state ----
    public Vector3 AllAngle;
    public GameState State { get; private set; } = GameState.End;
    public readonly List<MatchThing> AllMatchItems = new();
    public LinkedList<MatchThing> TableMatchItems => Tray.Items;
    public readonly List<LinkedListNode<MatchThing>> SameMatchItems = new();
    public int HasMatchCount;
    public int AllMatchCount;
    public MatchThing? currentSelectedObj;
    private bool selectEnable = true;
    public int ActivityCountTotal { get; set; }

    public float CountDownTime { get => Clock.CountDownTime; set => Clock.CountDownTime = value; }
    public float CountDownTipTime { get => Clock.CountDownTipTime; set => Clock.CountDownTipTime = value; }
    public float FreezeTime { get => Clock.FreezeTime; set => Clock.FreezeTime = value; }
    public float AddTimeTotal { get => Clock.AddTimeTotal; set => Clock.AddTimeTotal = value; }
    public int ComboCount { get => Combo.ComboCount; set => Combo.ComboCount = value; }
    public float ComboCountdownTotal { get => Combo.ComboCountdownTotal; set => Combo.ComboCountdownTotal = value; }
    public float ComboCountdown { get => Combo.ComboCountdown; set => Combo.ComboCountdown = value; }
    public int StarCountTotal { get => Combo.StarCountTotal; set => Combo.StarCountTotal = value; }

    /// <summary>What the board talks to: game progress, models, props, feedback, the guide, analytics and its window.</summary>
    public BoardServices Services { get; private set; } = new();

    /// <summary>The level being played, as it was when it started.</summary>
    public BoardLevel? Level { get; private set; }

    /// <summary>
    /// Owns every delayed step, tween and routine of the level attempt; a start, a clear or a
    /// reload cancels it, so nothing of a cleared level can reach the next one.
    /// </summary>
    public WorkScope AttemptScope { get; private set; } = null!;

    private Platform _platform = null!;
    private GameState _stateBeforePause = GameState.Playing;
    private Action<MatchThing, MatchNews> _onNews = null!;
    private Action _countDownEveryFrame = null!;

    // ---- derived ----
    public bool SelectEnable { get => selectEnable; set => selectEnable = value; }
    public bool IsPlaying => State == GameState.Playing;
    public bool IsTableFull => Tray.IsFull;
    public float GameProgress => AllMatchCount == 0 ? 0 : (float)HasMatchCount / AllMatchCount;
    public float ComboCountdownProgress => Combo.Progress;
    public float PlayTimeTotal => AddTimeTotal + ((Level?.Countdown ?? -1) - CountDownTime);
    public bool HasItemOnFly => Tray.HasFlying;

    public bool HasItemOnDrag
    {
        get
        {
            foreach (var m in AllMatchItems) if (m.State == MatchState.OnDrag) return true;
            return false;
        }
    }
    public bool IsTimed => Clock.IsTimed;
    public int LevelIndex => Level?.Index ?? 0;
    /// <summary>Scaled seconds of this frame.</summary>
    public float FrameTime => _platform.Time.DeltaTime;

    /// <summary>Connects the board to the game around it.</summary>
    public void Use(BoardServices services) => Services = services ?? throw new ArgumentNullException(nameof(services));

    // ---- construction ----

    protected override void Awake()
    {
        base.Awake();
        _platform = Platform.Current;
        Boards.AddOrUpdate(_platform, this);
        AttemptScope = new WorkScope(_platform, "level attempt");
        _onNews = OnNews;
        _countDownEveryFrame = () => Services.Hud.CountDown(false);

        var root = Transform;
        var poolObject = new GameObject("Match Pool", root);
        MatchPool = (Pool)poolObject.AddComponent(new Pool());

        PlayPlane = Need(root, "Play").GameObject;
        var cameraObject = Need(root, "GameCamera").GameObject;
        GameCamera = cameraObject.GetComponent<Camera>() ?? (Camera)cameraObject.AddComponent(new Camera { Orthographic = true, OrthographicSize = 9.6f });
        Table = Need(root, "Play/Table");
        for (int i = 0; i < Table.ChildCount; i++) TransPositions.Add(Table.GetChild(i));
        if (TransPositions.Count < MAX_STORE_NUM) Log.Error($"[GameManager] The tray has {TransPositions.Count} slots; {MAX_STORE_NUM} are needed");
        PropPos = Need(root, "Play/PropPos");
        SphereTransform = Need(root, "Play/SphereArea");
        SpawnPoint = Need(root, "Play/SphereArea/SpawnPoint");
        MagnetPos = Need(root, "Play/MagnetPos");
        BackGround = root.Find("Back")?.GameObject;
        SphereArea = SphereTransform.GameObject.GetComponent<RotateWithMouse>();
        if (SphereArea != null) SphereArea.Board = this;
        PlayPlane.SetActive(false);

        var relay = IMonoBehavior.Get(GameObject);
        relay.UpdatePhase = GamePhases.Board;
        relay.SetHandlers(this, Step, null, null, null, null);

        GamePauseHook.Handler = GamePause;
        State = GameState.End;
        ComboCount = 1;
        selectEnable = true;
        AllAngle = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AttemptScope?.Cancel();
        if (Boards.TryGetValue(_platform, out var b) && ReferenceEquals(b, this)) Boards.Remove(_platform);
    }

    // A missing node is logged once and stood in for, so the board still runs.
    private static Transform Need(Transform root, string path)
    {
        var t = root.Find(path);
        if (t != null) return t;
        Log.Error($"[GameManager] The scene root has no \"{path}\"; an empty stand-in is used");
        int slash = path.LastIndexOf('/');
        var parent = slash < 0 ? root : Need(root, path[..slash]);
        return new GameObject(path[(slash + 1)..], parent).Transform;
    }

    /// <summary>World position of tray slot <paramref name="index"/>; past the last slot, the last one.</summary>
    public Vector3 SlotPosition(int index)
    {
        if (TransPositions.Count == 0) return Table.Position;
        return TransPositions[Math.Clamp(index, 0, TransPositions.Count - 1)].Position;
    }

    public bool AnyGone()
    {
        foreach (var m in AllMatchItems) if (m.State == MatchState.Gone) return true;
        return false;
    }

    public void DeselectCurrent() => currentSelectedObj?.SetSelected(false);

    // What the objects read of the board.
    Transform IMatchScene.Table => Table;
    Transform IMatchScene.SpawnPoint => SpawnPoint;
    float IMatchScene.SpinAngle => AllAngle.Y;
    bool IMatchScene.AcceptsSelection => !IsTableFull && IsPlaying && SelectEnable;
    bool IMatchScene.IsCurrentSelection(MatchThing thing) => ReferenceEquals(currentSelectedObj, thing);
    IFeedback IMatchScene.Feedback => Services.Feedback;

    /// <summary>State changes of delayed steps: while paused they take effect on resuming.</summary>
    private void EnterState(GameState s)
    {
        if (State == GameState.Pause && s != GameState.End) _stateBeforePause = s;
        else State = s;
    }

    // ---- a level ----

    /// <summary>Starts the current level of the game module, fresh or from its stored record.</summary>
    public void StartGame()
    {
        var levels = Services.Levels;
        SafeCall.Do(Tag, "CheckArchive", levels.CheckArchive);
        ClearScene();
        var level = SafeCall.Ask(Tag, "CurrentLevel", levels.CurrentBoardLevel, null);
        if (level == null)
        {
            Log.Error("[GameManager] There is no current level to start");
            return;
        }
        Level = level;
        PlayPlane.SetActive(true);

        HasMatchCount = 0;
        State = GameState.Spawning;
        Combo.Reset();
        Clock.Start(level.Countdown);
        ActivityCountTotal = 0;
        AllMatchCount = 0;
        SphereTransform.LocalRotation = Quaternion.Identity;
        SphereArea?.StopMotion();
        // A drag cut short by the end of the last attempt never saw its release.
        selectEnable = true;

        SafeCall.Do(Tag, "InitUI", Services.Hud.InitUI);

        var record = SafeCall.Ask(Tag, "RecordInfo", () => levels.StoredRecord, new JObject()) ?? new JObject();
        var items = RecoverInfo(record);
        // Read once, used or not: a stale record must not come back at every later start.
        if (record.Count > 0) SafeCall.Do(Tag, "ClearRecordInfo", levels.ClearStoredRecord);
        AttemptScope.Start(SpawnAllMatchObjects(items));
    }

    public IEnumerator SpawnAllMatchObjects(List<KeyValuePair<RecordModelInfo, GameObject>>? RecordItems)
    {
        var level = Level!;
        if (level.Index != 1) Sound("Audio/Model_Spawn");
        if (RecordItems is { Count: > 0 })
        {
            yield return null;
            foreach (var (record, template) in RecordItems) Restore(record, template);
            AllMatchCount = HasMatchCount + AllMatchItems.Count;
            EnterState(GameState.Playing);
        }
        else
        {
            SafeCall.Do(Tag, "StartCount", Services.Levels.CountFreshStart);
            var items = level.MatchItems;
            for (int i = 0; i < items.Count; i++)
            {
                var mt = SpawnMatchObject(items[i]);
                if (mt != null)
                {
                    var t = mt.mTransform;
                    t.SetParent(SpawnPoint, true);
                    if (level.IsTutorial && i < level.TutorialModelsPos.Count) t.LocalPosition = level.TutorialModelsPos[i];
                    else t.Position = SphereTransform.TransformPoint(SpawnNudge(i, items.Count));
                    t.LocalRotation = Quaternion.Identity;
                    mt.SetState_Normal();
                    mt.gameObject.SetActive(true);
                }
                if (i % 2 == 1) yield return null;
            }
            UseStartProp();
        }
        if (IsTimed) SafeCall.Do(Tag, "CountDown", () => Services.Hud.CountDown(true));
    }

    private void Restore(RecordModelInfo record, GameObject template)
    {
        var mt = SpawnMatchObject(template);
        if (mt == null) return;
        var t = mt.mTransform;
        t.Position = record.Position;
        t.EulerAngles = record.Euler;
        mt.State = record.State;
        t.SetParent(SpawnPoint, true);
        mt.gameObject.SetActive(true);
        if (record.State is MatchState.OnFly or MatchState.Table)
        {
            mt.SetState_Table();
            if (AddMatchToTable(mt)) return;
            // A record with more tray objects than slots: the rest go back to the sphere.
        }
        // An object caught growing for a hint comes back as an ordinary one.
        mt.SetState_Normal();
        mt.Appear();
    }

    /// <summary>
    /// Where the i-th of n fresh objects starts, in the sphere's frame: one at the centre and the
    /// rest on concentric shells, each holding the share of the objects that its slice of the
    /// volume stands for, spread over it by a golden-angle spiral. The shells are as many as still
    /// leave a body's width and a tenth between neighbours, so nothing starts inside anything and
    /// the middle is filled too. The same on every run.
    /// </summary>
    private Vector3 SpawnNudge(int i, int n)
    {
        if (n <= 1) return Vector3.Zero;
        float shell = SphereTransform.GameObject.GetComponent<PhysicsSpace>()?.ShellRadius ?? MatchThing.POSITION_MAX;
        // The models' colliders reach at most about 0.8 of their scale from their centre.
        float fill = MathF.Max(0f, shell - 0.8f * MatchThing.NORMAL_SCALE);
        float apart = 1.1f * MatchThing.NORMAL_SCALE;

        const int MaxShells = 8;
        int shells = 1;
        float best = -1f;
        bool met = false;
        for (int k = 1; k <= MaxShells; k++)
        {
            // No gap is wider than the step between shells: past this, no more shells can do.
            if (met && fill / k < apart) break;
            float gap = Gap(k);
            if (gap >= apart) { shells = k; met = true; }
            else if (!met && gap > best + 1e-6f) { shells = k; best = gap; }
        }

        // Three of a kind come one after another: a stride near the golden share of n sends
        // them to different shells and sides.
        int stride = Math.Max(1, (int)MathF.Round(n * 0.618034f));
        while (Gcd(stride, n) != 1) stride++;
        int j = (int)((long)i * stride % n);

        if (j == 0) return Vector3.Zero;
        j--;
        for (int k = 1; k <= shells; k++)
        {
            int count = Count(shells, k);
            if (j >= count) { j -= count; continue; }
            float y = 1f - 2f * (j + 0.5f) / count;
            // Alternate shells run their spirals from opposite poles, so they do not line up.
            if (k % 2 == 0) y = -y;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float phi = j * 2.39996323f + k;
            return new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r) * (fill * k / shells);
        }
        return Vector3.Zero;

        // Objects on shell k of that many: all but the centre's one, shared by the volume each shell stands for.
        int Count(int of, int k)
        {
            static float Upto(int k) => k * (k + 1) * (2 * k + 1) / 2f + k / 4f;
            float total = Upto(of);
            return (int)MathF.Round((n - 1) * Upto(k) / total) - (int)MathF.Round((n - 1) * Upto(k - 1) / total);
        }

        // How close two objects come on that many shells: the step between shells, or the
        // spiral's spacing on the most crowded one (m points on radius r keep about 3.09 r / sqrt(m) apart).
        float Gap(int of)
        {
            float step = fill / of;
            float gap = step;
            for (int k = 1; k <= of; k++)
            {
                int count = Count(of, k);
                if (count >= 2) gap = MathF.Min(gap, 3.09f * k * step / MathF.Sqrt(count));
            }
            return gap;
        }

        static int Gcd(int a, int b)
        {
            while (b != 0) (a, b) = (b, a % b);
            return a;
        }
    }

    public MatchThing? SpawnMatchObject(GameObject? template)
    {
        if (template == null)
        {
            Log.Error("[GameManager] SpawnMatchObject: no template");
            return null;
        }
        var go = MatchPool.Spawn(template);
        int id = ModelIdOf(go.Name);
        var models = Services.Models;
        var activity = SafeCall.Ask(Tag, "ActivityModelType", models.ActivityModelType, null);
        bool marker = activity is { } type && SafeCall.Ask(Tag, "IsModeTypeByID", () => models.IsModeTypeByID(type, id), false);
        var mt = new MatchThing(this, go, id, marker);
        mt.News += _onNews;
        AllMatchItems.Add(mt);
        return mt;
    }

    /// <summary>The model id of an instance: its name before the first "(".</summary>
    public static int ModelIdOf(string name)
    {
        int cut = name.IndexOf('(');
        var head = cut < 0 ? name : name[..cut];
        if (int.TryParse(head.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) return id;
        Log.Error($"[GameManager] \"{name}\" does not name a model id");
        return 0;
    }

    public void DeSpawnMatchObject(MatchThing matchThing)
    {
        if (matchThing.IsReleased) return;
        matchThing.IsReleased = true;
        matchThing.News -= _onNews;
        if (ReferenceEquals(currentSelectedObj, matchThing)) currentSelectedObj = null;
        if (matchThing.mEffect is { } effect)
        {
            SafeCall.Do(Tag, "DespawnEffect", () => Services.Feedback.DespawnEffect(effect));
            matchThing.mEffect = null;
        }
        var go = matchThing.gameObject;
        if (go.IsDestroyed) return;
        var relay = go.GetComponent<IMonoBehavior>();
        if (relay != null && ReferenceEquals(relay.Owner, matchThing)) relay.SetHandlers(null, null, null, null, null, null);
        matchThing.mTransform.KillTweens();
        MatchPool.Despawn(go);
    }

    // ---- what the objects report ----

    private void OnNews(MatchThing m, MatchNews news)
    {
        if (m.IsReleased) return;
        switch (news)
        {
            case MatchNews.Selected:
                currentSelectedObj = m;
                break;
            case MatchNews.Deselected:
                currentSelectedObj = null;
                break;
            case MatchNews.Landed:
                // A flight can end in the very frame the level pauses (that frame's game time
                // was already counted); its match waits for play to go on, or the level could be
                // won or lost under the pause window.
                if (State == GameState.Pause) { if (!_landedWhilePaused.Contains(m)) _landedWhilePaused.Add(m); }
                else
                {
                    if (_landedWhilePaused.Count > 0 && State == GameState.Playing) TakeHeldLandings();
                    OnLanded(m);
                }
                break;
            case MatchNews.HintPicked:
                OnHintPicked(m);
                break;
            case MatchNews.Finished:
                DeSpawnMatchObject(m);
                break;
        }
    }

    // ---- the frame ----

    /// <summary>The board's per-frame step, called by the root's relay.</summary>
    public void Step()
    {
        float dt = FrameTime;
        AllAngle.Y += MATCH_ITME_ROTATE_SPEED * dt;
        if (State != GameState.Playing) return;
        if (_landedWhilePaused.Count > 0) TakeHeldLandings();

        var input = _platform.Input;
        if (currentSelectedObj != null)
        {
            if (input.PointerUp) DoSelectObject();
        }
        else if (input.PointerUp)
        {
            var picked = ChooseSelectObject();
            if (picked != null)
            {
                picked.SetSelected(true);
                Vibrate(10);
                AttemptScope.DelayedCall(0.05f, DoSelectObject);
            }
        }

        switch (Clock.Step(dt))
        {
            case ClockTick.TimeOut:
                GameFail(true);
                break;
            case ClockTick.Tick:
                Sound("Audio/Game_Countdown");
                break;
            case ClockTick.FinalTick:
                Sound("Audio/Game_CountdownEnd");
                break;
        }
        Combo.Step(dt);

        SafeCall.Do(Tag, "CountDown", _countDownEveryFrame);
    }

    private readonly List<MatchThing> _landedWhilePaused = new();

    // Weighed in landing order; once one of them decides the level the rest no longer count.
    private void TakeHeldLandings()
    {
        var held = _landedWhilePaused.ToArray();
        _landedWhilePaused.Clear();
        foreach (var m in held)
            if (!m.IsReleased && State == GameState.Playing) OnLanded(m);
    }

    public void DoSelectObject()
    {
        var obj = currentSelectedObj;
        if (obj == null || obj.CheckGuiRaycast() || obj.CheckMatchState()) return;
        Sound("Audio/Model_Tap");
        obj.mTransform.TweenScale(MatchThing.NORMAL_SCALE, 0.1f);
        AddMatchToTable(obj);
        currentSelectedObj = null;
    }

    private static readonly Vector2[] RingOffsets = MakeRing();

    private static Vector2[] MakeRing()
    {
        var ring = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * MathEx.Deg2Rad;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 30f;
        }
        return ring;
    }

    /// <summary>
    /// The ring pick around the release point: six rays against the "Default" layer; the one
    /// object most of them hit, if exactly one leads.
    /// </summary>
    public MatchThing? ChooseSelectObject()
    {
        var p = _platform.Input.PointerPosition;
        int mask = Layers.GetMask("Default");
        var counts = new Dictionary<MatchObject, int>();
        foreach (var off in RingOffsets)
        {
            var ray = GameCamera.ScreenPointToRay(p + off);
            if (!_platform.Physics.Raycast(ray, float.PositiveInfinity, mask, out var hit)) continue;
            var mo = hit.GameObject.GetComponentInParent<MatchObject>();
            if (mo == null) continue;
            counts[mo] = counts.GetValueOrDefault(mo) + 1;
        }
        if (counts.Count == 0) return null;
        int best = counts.Values.Max();
        MatchObject? winner = null;
        foreach (var (mo, n) in counts)
        {
            if (n != best) continue;
            if (winner != null) return null;
            winner = mo;
        }
        foreach (var m in AllMatchItems)
            if (ReferenceEquals(m.mMatchObject, winner) && m.State == MatchState.Normal) return m;
        return null;
    }

    // ---- the tray ----

    /// <summary>Puts an object on the tray after the rearmost of its kind; false (logged, nothing changed) when refused.</summary>
    public bool AddMatchToTable(MatchThing matchObject)
    {
        int slot = Tray.Insert(matchObject);
        if (slot < 0) return false;
        UpdateTablePos();
        matchObject.MoveToTable(slot);
        return true;
    }

    private void OnLanded(MatchThing landed)
    {
        if (!TableMatchItems.Contains(landed)) return;
        if (Tray.FindTriple(landed.TypeID, SameMatchItems))
        {
            DisappearSameMatchObject();
            return;
        }
        UpdateTablePos();
        CheckMatchResult();
    }

    /// <summary>Sends every resting tray object to its slot.</summary>
    public void UpdateTablePos()
    {
        int i = 0;
        foreach (var m in TableMatchItems)
        {
            if (m.State == MatchState.Table) m.ChangeTablePos(i);
            i++;
        }
    }

    public void CheckMatchResult()
    {
        // A level already decided (a timeout in the frame a flight lands) is not decided again.
        if (State == GameState.End) return;
        if (HasItemOnFly) return;
        if (IsTableFull) GameFail(false);
        if (AllMatchItems.Count == 0) GameWin();
    }

    public void DisappearSameMatchObject()
    {
        Vibrate(15);
        Sound("Audio/Model_Disapper");
        var m = SameMatchItems[1].Value;
        var hud = Services.Hud;
        var viewport = GameCamera.WorldToViewportPoint(m.mTransform.Position);
        var starPos = SafeCall.Ask(Tag, "ViewportToUi", () => hud.ViewportToUi(viewport), Vector3.Zero);
        foreach (var node in SameMatchItems.ToArray())
        {
            var obj = node.Value;
            obj.Disappear(m.mTransform);
            if (node.List == TableMatchItems) TableMatchItems.Remove(node);
            AllMatchItems.Remove(obj);
            HasMatchCount++;
        }
        UpdateTablePos();
        CheckMatchResult();

        var levels = Services.Levels;
        if (!SafeCall.Ask(Tag, "IsStarClaimUnlock", () => levels.IsStarClaimUnlock, false)) return;
        if (SafeCall.Ask(Tag, "IsModeTypeByID", () => Services.Models.IsModeTypeByID(ChristmasModelType, m.TypeID), false)) ActivityCountTotal += 3;
        int earned = Combo.Match();
        AttemptScope.DelayedCall(MatchThing.DISAPPEAR_TIME, () =>
        {
            SafeCall.Do(Tag, "StarClaim", () => hud.StarClaim(earned, starPos));
            SafeCall.Do(Tag, "OnGameMatch", () => levels.OnGameMatch(HasMatchCount));
        });
    }

    /// <summary>The model type whose matched objects count for the seasonal activity.</summary>
    public const int ChristmasModelType = 5000;

    // ---- outcomes ----

    public void GameWin()
    {
        SafeCall.Do(Tag, "CloseGuide", () => Services.Guide.CloseGuide(true));
        State = GameState.End;
        SafeCall.Do(Tag, "GameWin", Services.Hud.GameWin);
    }

    public void GameFail(bool isTimeOut)
    {
        _platform.Time.TimeScale = 0;
        State = GameState.End;
        SafeCall.Do(Tag, "OnGameFail", () => Services.Levels.OnGameFail(isTimeOut));
    }

    /// <summary>The second chance: 60 s more after a timeout, the last seven tray moves undone after a full tray.</summary>
    public bool GameRespawn(bool isTimeOut)
    {
        _platform.Time.TimeScale = 1;
        SphereArea?.StopMotion();
        selectEnable = true;
        if (isTimeOut)
        {
            AddExtraTime(() =>
            {
                EnterState(GameState.Playing);
                // Anything that landed while the level stood decided is weighed now.
                CheckMatchResult();
            });
            return true;
        }
        bool all = true;
        for (int i = 0; i < MAX_STORE_NUM; i++) all &= RevertLastOpt();
        // One still growing for a hint would land on the emptied tray once the clock runs again.
        CancelHintPicks();
        State = GameState.Playing;
        return all;
    }

    /// <summary>Pauses (time stands) or resumes the level; resuming goes back to what was interrupted.</summary>
    public void GamePause(bool pause)
    {
        if (State == GameState.End) return;
        if (pause)
        {
            if (State == GameState.Pause) return;
            _stateBeforePause = State;
            State = GameState.Pause;
            _platform.Time.TimeScale = 0;
        }
        else
        {
            if (State != GameState.Pause) return;
            State = _stateBeforePause;
            _platform.Time.TimeScale = 1;
        }
    }

    // ---- the interrupted-level record ----

    /// <summary>The live record of the level, or an empty object when there is nothing to resume.</summary>
    public JObject RecordInfo()
    {
        var state = State == GameState.Pause ? _stateBeforePause : State;
        // Half a spawn is not a level: kinds would come back with one or two objects.
        if (AllMatchItems.Count == 0 || State == GameState.End || state == GameState.Spawning || IsFirstLevel())
            return new JObject();
        // A level left during its tutorial starts fresh next time, so the tutorial shows again.
        if (SafeCall.Ask(Tag, "IsShowing", () => Services.Guide.IsShowing, false)) return new JObject();

        var sorted = AllMatchItems.OrderBy(m => m.mTransform.Position.X).ToList();
        AllMatchItems.Clear();
        AllMatchItems.AddRange(sorted);
        return LevelRecord.Write(Clock, Combo, ActivityCountTotal, HasMatchCount, AllMatchItems);
    }

    /// <summary>
    /// Reads a record: the objects to restore with their templates, in record order, or none when
    /// there is nothing to resume. The clock, combo and counters are taken only when at least
    /// one object comes back.
    /// </summary>
    public List<KeyValuePair<RecordModelInfo, GameObject>>? RecoverInfo(JObject? info)
    {
        if (info == null || info.Count == 0 || IsFirstLevel()) return null;
        var models = Services.Models;
        var read = LevelRecord.Read(info, id => SafeCall.Ask(Tag, "GetModel", () => models.GetModel(LevelRecord.IdText(id)), null));
        if (read == null) return null;
        CountDownTime = read.CountDownTime;
        ComboCount = read.ComboCount;
        ComboCountdown = read.ComboCountdown;
        ComboCountdownTotal = read.ComboCountdownTotal;
        StarCountTotal = read.StarCountTotal;
        ActivityCountTotal = read.ActivityCountTotal;
        HasMatchCount = read.HasMatchCount;
        AddTimeTotal = read.AddTimeTotal;
        FreezeTime = read.FreezeTime;
        return read.Objects;
    }

    // The first level is the tutorial; it never resumes.
    private bool IsFirstLevel() => SafeCall.Ask(Tag, "UnlockLevelIndex", () => Services.Levels.UnlockLevelIndex, 1) == 1;

    // ---- clearing ----

    /// <summary>Ends whatever runs and gives every object back; the board is left hidden in <see cref="GameState.End"/>.</summary>
    public void ClearScene()
    {
        AttemptScope.Cancel();
        PlayPlane.SetActive(false);
        State = GameState.End;
        _platform.Time.TimeScale = 1;
        SameMatchItems.Clear();
        _landedWhilePaused.Clear();
        Tray.Clear();
        foreach (var m in AllMatchItems.ToArray())
        {
            if (!m.gameObject.ActiveSelf || m.IsReleased) continue;
            m.ResetMatch();
            DeSpawnMatchObject(m);
        }
        AllMatchItems.Clear();
        currentSelectedObj = null;
        DropMagnet();
    }

    // ---- background ----

    /// <summary>
    /// Shows the level background. Themes bring their pictures later; until then the picture
    /// is looked up and, found or not, the camera's gradient gives the theme's colours.
    /// </summary>
    public void SetBackGround(string spriteName, bool isInGame, bool isChangePos)
    {
        BackGroundSprite = spriteName;
        if (BackGround != null)
        {
            BackGround.SetActive(true);
            BackGround.Transform.LocalPosition = isInGame && isChangePos ? new Vector3(0, 3.6f, 10.9f) : new Vector3(0, 1.6f, 8.9f);
        }
        var path = "Image/Theme/" + spriteName + (isInGame ? "" : "_h");
        if (_platform.Resources.FindFile(path, ".svg", ".png") == null)
            Log.Info($"[GameManager] No background picture \"{path}\"; the theme's colours are used");
        var (top, bottom) = ThemePalette.Gradient(spriteName);
        GameCamera.BackgroundTop = top;
        GameCamera.BackgroundBottom = bottom;
    }

    /// <summary>The effect over the background, while one shows.</summary>
    public GameObject? BackGroundEffect { get; private set; }

    /// <summary>The picture name the background was last asked for.</summary>
    public string? BackGroundSprite { get; private set; }

    /// <summary>Gives the previous background effect back and plays <paramref name="effectPath"/> under the background, at its centre.</summary>
    public object? SetBackGroundEffect(string? effectPath)
    {
        if (BackGroundEffect is { } old)
        {
            BackGroundEffect = null;
            if (EffectManager.Inst is { } fx) fx.DeSpawn(old);
            else if (!old.IsDestroyed) GameObject.Destroy(old);
        }
        if (string.IsNullOrEmpty(effectPath) || BackGround == null) return null;
        var effects = EffectManager.Inst;
        if (effects == null)
        {
            Log.Info($"[GameManager] No effects here; \"{effectPath}\" is not shown");
            return null;
        }
        var go = effects.PlayEffect(effectPath, BackGround.Transform.Position, BackGround.Transform);
        if (go == null) return null;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        BackGroundEffect = go;
        return go;
    }

    // ---- small ties ----

    private void Sound(string path) => SafeCall.Do(Tag, "PlaySound", () => Services.Feedback.PlaySound(path));

    private void Vibrate(int ms) => SafeCall.Do(Tag, "Vibrate", () => Services.Feedback.Vibrate(ms));
}
