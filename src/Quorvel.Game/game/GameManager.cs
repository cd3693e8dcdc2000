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
/// sphere, turns taps into tray moves, keeps equal kinds together on the tray, clears triples,
/// runs the clock, the freeze and the combo window, decides win and failure, and writes and
/// reads the record that lets an interrupted level resume. Lives on the scene root "Game" and
/// is driven by the root's event relay.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, IBoardControl
{
    public const int MAX_STORE_NUM = 7;
    public const float MATCH_ITME_ROTATE_SPEED = 50f;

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

    // ---- state ----
    public Vector3 AllAngle;
    public GameState State { get; private set; } = GameState.End;
    public readonly List<MatchThing> AllMatchItems = new();
    public readonly LinkedList<MatchThing> TableMatchItems = new();
    public readonly List<LinkedListNode<MatchThing>> SameMatchItems = new();
    public int HasMatchCount;
    public int AllMatchCount;
    public MatchThing? currentSelectedObj;
    private bool selectEnable = true;
    public float CountDownTime = -1;
    public float CountDownTipTime;
    public float FreezeTime;
    public int ComboCount = 1;
    public float ComboCountdownTotal;
    public float ComboCountdown;
    public int StarCountTotal;
    public float AddTimeTotal;
    public int ActivityCountTotal;

    /// <summary>Ties to the modules, sounds, effects and the in-level window.</summary>
    public BoardLinks Links { get; private set; } = new();

    /// <summary>The level being played, as it was when it started.</summary>
    public BoardLevel? Level { get; private set; }

    /// <summary>
    /// Bumped by every start and clear; a delayed step of an earlier attempt finds it changed and
    /// does nothing, so nothing of a cleared level can reach the next one.
    /// </summary>
    public int Attempt { get; private set; }

    private Platform _platform = null!;
    private GameState _stateBeforePause = GameState.Playing;
    private RoutineHandle? _spawnRoutine;
    private readonly List<RaycastHit> _rayHits = new();

    // ---- derived ----
    public bool SelectEnable { get => selectEnable; set => selectEnable = value; }
    public bool IsPlaying => State == GameState.Playing;
    public bool IsTableFull => TableMatchItems.Count > MAX_STORE_NUM - 1;
    public float GameProgress => AllMatchCount == 0 ? 0 : (float)HasMatchCount / AllMatchCount;
    public float ComboCountdownProgress => ComboCountdownTotal == 0 ? 0 : ComboCountdown / ComboCountdownTotal;
    public float PlayTimeTotal => AddTimeTotal + ((Level?.Countdown ?? -1) - CountDownTime);
    public bool HasItemOnFly
    {
        get
        {
            foreach (var m in TableMatchItems) if (m.State == MatchState.OnFly) return true;
            return false;
        }
    }

    public bool HasItemOnDrag
    {
        get
        {
            foreach (var m in AllMatchItems) if (m.State == MatchState.OnDrag) return true;
            return false;
        }
    }
    public bool IsTimed => CountDownTime != -1f;
    public int LevelIndex => Level?.Index ?? 0;
    /// <summary>Scaled seconds of this frame.</summary>
    public float FrameTime => _platform.Time.DeltaTime;

    /// <summary>Replaces the board's ties (tests, the bot); the stand-in window is told its board.</summary>
    public void UseLinks(BoardLinks links)
    {
        Links = links ?? throw new ArgumentNullException(nameof(links));
        if (links.Hud is BoardHudStandIn s) s.Board = this;
    }

    // ---- construction ----

    protected override void Awake()
    {
        base.Awake();
        _platform = Platform.Current;
        Boards.AddOrUpdate(_platform, this);
        if (Links.Hud is BoardHudStandIn s) s.Board = this;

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
        relay.UpdatePhase = FramePhase.Board;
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

    internal bool AnyGone()
    {
        foreach (var m in AllMatchItems) if (m.State == MatchState.Gone) return true;
        return false;
    }

    public void DeselectCurrent() => currentSelectedObj?.SetSelected(false);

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
        BoardLinks.Do(Links.CheckArchive, "CheckArchive");
        ClearScene();
        var level = BoardLinks.Ask(Links.CurrentLevel, null, "CurrentLevel");
        if (level == null)
        {
            Log.Error("[GameManager] There is no current level to start");
            return;
        }
        Level = level;
        PlayPlane.SetActive(true);

        HasMatchCount = 0;
        State = GameState.Spawning;
        StarCountTotal = 0;
        AddTimeTotal = 0;
        ComboCountdownTotal = 0;
        ComboCountdown = 0;
        ComboCount = 1;
        CountDownTime = level.Countdown;
        CountDownTipTime = 1;
        FreezeTime = 0;
        ActivityCountTotal = 0;
        AllMatchCount = 0;
        SphereTransform.LocalRotation = Quaternion.Identity;
        SphereArea?.StopMotion();

        BoardLinks.Do(Links.Hud.InitUI, "InitUI");

        var record = BoardLinks.Ask(Links.RecordInfo, new JObject(), "RecordInfo") ?? new JObject();
        var items = RecoverInfo(record);
        // Read once, used or not: a stale record must not come back at every later start.
        if (record.Count > 0) BoardLinks.Do(Links.ClearRecordInfo, "ClearRecordInfo");
        _spawnRoutine = _platform.Routines.Start(this, SpawnAllMatchObjects(items));
    }

    public IEnumerator SpawnAllMatchObjects(List<KeyValuePair<RecordModelInfo, GameObject>>? RecordItems)
    {
        int attempt = Attempt;
        var level = Level!;
        if (level.Index != 1) Sound("Audio/Model_Spawn");
        if (RecordItems is { Count: > 0 })
        {
            yield return null;
            if (attempt != Attempt) yield break;
            foreach (var (record, template) in RecordItems)
            {
                var mt = SpawnMatchObject(template);
                if (mt == null) continue;
                var t = mt.mTransform;
                t.Position = record.Position;
                t.EulerAngles = record.Euler;
                mt.State = record.State;
                t.SetParent(SpawnPoint, true);
                mt.gameObject.SetActive(true);
                switch (record.State)
                {
                    case MatchState.OnFly or MatchState.Table:
                        mt.SetState_Table();
                        if (AddMatchToTable(mt)) break;
                        // A record with more tray objects than slots: the rest go back to the sphere.
                        mt.SetState_Normal();
                        mt.Appear();
                        break;
                    default:
                        // An object caught growing for a hint comes back as an ordinary one.
                        mt.SetState_Normal();
                        mt.Appear();
                        break;
                }
            }
            AllMatchCount = HasMatchCount + AllMatchItems.Count;
            EnterState(GameState.Playing);
        }
        else
        {
            BoardLinks.Do(Links.AddStartCount, "StartCount");
            var items = level.MatchItems;
            for (int i = 0; i < items.Count; i++)
            {
                var mt = SpawnMatchObject(items[i]);
                if (mt != null)
                {
                    var t = mt.mTransform;
                    t.SetParent(SpawnPoint, true);
                    if (level.IsTutorial && i < level.TutorialModelsPos.Count) t.LocalPosition = level.TutorialModelsPos[i];
                    else t.Position = SpawnPoint.Position + SpawnNudge(i);
                    t.LocalRotation = Quaternion.Identity;
                    mt.SetState_Normal();
                    mt.gameObject.SetActive(true);
                }
                if (i % 2 == 1)
                {
                    yield return null;
                    if (attempt != Attempt) yield break;
                }
            }
            UseStartProp();
        }
        if (IsTimed) BoardLinks.Do(() => Links.Hud.CountDown(true), "CountDown");
    }

    /// <summary>
    /// A hair off the spawn point, different for every object: bodies born on one point have no
    /// direction to part in, so they would sit inside each other.
    /// </summary>
    private static Vector3 SpawnNudge(int i)
    {
        // Golden-angle spiral on a tiny sphere: evenly spread and the same on every run.
        float y = 1 - 2 * ((i % 64) + 0.5f) / 64f;
        float r = MathF.Sqrt(1 - y * y);
        float phi = i * 2.39996323f;
        return new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r) * 0.05f;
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
        var activity = BoardLinks.Ask(Links.ActivityModelType, null, "ActivityModelType");
        bool marker = activity is { } type && BoardLinks.Ask(() => Links.IsModeTypeByID(type, id), false, "IsModeTypeByID");
        var mt = new MatchThing(this, go, id, marker);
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
        if (ReferenceEquals(currentSelectedObj, matchThing)) currentSelectedObj = null;
        if (matchThing.mEffect is { } effect)
        {
            BoardLinks.Do(() => Links.DespawnEffect(effect), "DespawnEffect");
            matchThing.mEffect = null;
        }
        var go = matchThing.gameObject;
        if (go.IsDestroyed) return;
        var relay = go.GetComponent<IMonoBehavior>();
        if (relay != null && ReferenceEquals(relay.Owner, matchThing)) relay.SetHandlers(null, null, null, null, null, null);
        matchThing.mTransform.KillTweens();
        MatchPool.Despawn(go);
    }

    // ---- the frame ----

    /// <summary>The board's per-frame step, called by the root's relay.</summary>
    public void Step()
    {
        float dt = FrameTime;
        AllAngle.Y += MATCH_ITME_ROTATE_SPEED * dt;
        if (State != GameState.Playing) return;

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
                int attempt = Attempt;
                _platform.Tweens.DelayedCall(0.05f, () => { if (attempt == Attempt) DoSelectObject(); }, target: this);
            }
        }

        if (FreezeTime > 0) FreezeTime -= dt;
        else if (IsTimed)
        {
            CountDownTime -= dt;
            if (CountDownTime <= 0)
            {
                CountDownTime = 0;
                GameFail(true);
            }
            else if (CountDownTime < 6)
            {
                if (CountDownTipTime >= 1)
                {
                    Sound(CountDownTime >= 1 ? "Audio/Game_Countdown" : "Audio/Game_CountdownEnd");
                    CountDownTipTime = 0;
                }
                CountDownTipTime += dt;
            }
        }

        if (ComboCountdown >= 0) ComboCountdown -= dt;
        else ComboCount = 1;

        BoardLinks.Do(_countDownEveryFrame ??= () => Links.Hud.CountDown(false), "CountDown");
    }

    // Made once: the step runs every frame and should not allocate.
    private Action? _countDownEveryFrame;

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
        if (TableMatchItems.Contains(matchObject))
        {
            Log.Error("Add Same MatchObject!!!");
            return false;
        }
        if (IsTableFull)
        {
            Log.Error(string.Format("Table Full. Max Table MatchObject Count Is {0}.", MAX_STORE_NUM));
            return false;
        }

        if (TableMatchItems.Count < 2) TableMatchItems.AddLast(matchObject);
        else
        {
            LinkedListNode<MatchThing>? after = null;
            for (var n = TableMatchItems.Last; n != null; n = n.Previous)
                if (n.Value.TypeID == matchObject.TypeID) { after = n; break; }
            if (after != null) TableMatchItems.AddAfter(after, matchObject);
            else TableMatchItems.AddLast(matchObject);
        }

        int index = 0, i = 0;
        foreach (var m in TableMatchItems)
        {
            if (m.State == MatchState.Table) m.ChangeTablePos(i);
            if (ReferenceEquals(m, matchObject)) index = i;
            i++;
        }
        int attempt = Attempt;
        matchObject.MoveToTable(index, () => { if (attempt == Attempt) OnLanded(matchObject); });
        return true;
    }

    private void OnLanded(MatchThing landed)
    {
        if (landed.IsReleased || !TableMatchItems.Contains(landed)) return;
        SameMatchItems.Clear();
        for (var n = TableMatchItems.First; n != null; n = n.Next)
        {
            if (n.Value.State != MatchState.Table || n.Value.TypeID != landed.TypeID) continue;
            SameMatchItems.Add(n);
            if (SameMatchItems.Count == 3)
            {
                DisappearSameMatchObject();
                return;
            }
        }
        UpdateTablePos();
        CheckMatchResult();
    }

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
        var starPos = BoardLinks.Ask(() => Links.ViewportToUi(GameCamera.WorldToViewportPoint(m.mTransform.Position)), Vector3.Zero, "ViewportToUi");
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

        if (!BoardLinks.Ask(Links.IsStarClaimUnlock, false, "IsStarClaimUnlock")) return;
        if (BoardLinks.Ask(() => Links.IsModeTypeByID(ChristmasModelType, m.TypeID), false, "IsModeTypeByID")) ActivityCountTotal += 3;
        int earned = ComboCount;
        StarCountTotal += earned;
        // 10 s after the first triple of a combo, 9.5 after the second, 9.025 after the third...
        float window = 10f * MathF.Pow(0.95f, ComboCount - 1);
        ComboCount++;
        ComboCountdownTotal = window;
        ComboCountdown = window;
        int attempt = Attempt;
        _platform.Tweens.DelayedCall(MatchThing.DISAPPEAR_TIME, () =>
        {
            if (attempt != Attempt) return;
            BoardLinks.Do(() => Links.Hud.StarClaim(earned, starPos), "StarClaim");
            BoardLinks.Do(() => Links.OnGameMatch(HasMatchCount), "OnGameMatch");
        }, target: this);
    }

    /// <summary>The model type whose matched objects count for the seasonal activity.</summary>
    public const int ChristmasModelType = 5000;

    // ---- outcomes ----

    public void GameWin()
    {
        BoardLinks.Do(() => Links.CloseGuide(true), "CloseGuide");
        State = GameState.End;
        BoardLinks.Do(Links.Hud.GameWin, "GameWin");
    }

    public void GameFail(bool isTimeOut)
    {
        _platform.Time.TimeScale = 0;
        State = GameState.End;
        BoardLinks.Do(() => Links.OnGameFail(isTimeOut), "OnGameFail");
    }

    /// <summary>The second chance: 60 s more after a timeout, the last seven tray moves undone after a full tray.</summary>
    public bool GameRespawn(bool isTimeOut)
    {
        _platform.Time.TimeScale = 1;
        if (isTimeOut)
        {
            int attempt = Attempt;
            AddExtraTime(() =>
            {
                if (attempt != Attempt) return;
                EnterState(GameState.Playing);
                // Anything that landed while the level stood decided is weighed now.
                CheckMatchResult();
            });
            return true;
        }
        bool all = true;
        for (int i = 0; i < MAX_STORE_NUM; i++) all &= RevertLastOpt();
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
        if (AllMatchItems.Count == 0 || State == GameState.End || state == GameState.Spawning
            || BoardLinks.Ask(Links.UnlockLevelIndex, 1, "UnlockLevelIndex") == 1)
            return new JObject();

        var sorted = AllMatchItems.OrderBy(m => m.mTransform.Position.X).ToList();
        AllMatchItems.Clear();
        AllMatchItems.AddRange(sorted);

        var info = new JObject();
        info.Add("CountDownTime", CountDownTime);
        info.Add("ComboCount", ComboCount);
        info.Add("ComboCountdown", ComboCountdown);
        info.Add("ComboCountdownTotal", ComboCountdownTotal);
        info.Add("StarCountTotal", StarCountTotal);
        info.Add("ActivityCountTotal", ActivityCountTotal);
        var objects = new JArray();
        foreach (var m in AllMatchItems)
        {
            var o = new JObject();
            o.Add("ID", m.TypeID);
            o.Add("State", (int)m.State);
            o.Add("Position", Vec(m.mTransform.Position));
            o.Add("EulerAngles", Vec(m.mTransform.EulerAngles));
            objects.Add(o);
        }
        info.Add("MatchObjects", objects);
        // Kept too, so a resumed level reports its true play time and keeps a running freeze.
        info.Add("HasMatchCount", HasMatchCount);
        info.Add("AddTimeTotal", AddTimeTotal);
        info.Add("FreezeTime", FreezeTime);
        return info;
    }

    private static JArray Vec(Vector3 v)
    {
        var a = new JArray();
        a.Add(v.X);
        a.Add(v.Y);
        a.Add(v.Z);
        return a;
    }

    private static Vector3 ReadVec(JToken t)
    {
        var a = t.OptArray(null);
        if (a == null) return Vector3.Zero;
        float At(int i) => i < a.Count ? a[i].OptFloat(0) : 0;
        return new Vector3(At(0), At(1), At(2));
    }

    /// <summary>
    /// Reads a record: the objects to restore with their templates, in record order, or none when
    /// there is nothing to resume. The clock, combo and counters are taken only when at least
    /// one object comes back.
    /// </summary>
    public List<KeyValuePair<RecordModelInfo, GameObject>>? RecoverInfo(JObject? info)
    {
        if (info == null || info.Count == 0 || BoardLinks.Ask(Links.UnlockLevelIndex, 1, "UnlockLevelIndex") == 1) return null;
        var result = new List<KeyValuePair<RecordModelInfo, GameObject>>();
        foreach (var entry in info["MatchObjects"].OptArray())
        {
            var rec = new RecordModelInfo
            {
                ModelID = entry["ID"].OptInt(0),
                State = (MatchState)entry["State"].OptInt((int)MatchState.Normal),
                Position = ReadVec(entry["Position"]),
                Euler = ReadVec(entry["EulerAngles"]),
            };
            if (!Enum.IsDefined(rec.State))
            {
                Log.Error($"[GameManager] Record entry of model {rec.ModelID} has an unknown state {(int)rec.State}; taken as in the sphere");
                rec.State = MatchState.Normal;
            }
            if (rec.State == MatchState.Gone) continue;
            var template = BoardLinks.Ask(() => Links.GetModel(rec.ModelID.ToString(System.Globalization.CultureInfo.InvariantCulture)), null, "GetModel");
            if (template == null)
            {
                Log.Error($"[GameManager] Model {rec.ModelID} of the record is not in the catalogue; left out");
                continue;
            }
            result.Add(new KeyValuePair<RecordModelInfo, GameObject>(rec, template));
        }
        if (result.Count == 0) return null;

        CountDownTime = info["CountDownTime"].OptFloat(0);
        ComboCount = info["ComboCount"].OptInt(1);
        ComboCountdown = info["ComboCountdown"].OptFloat(0);
        ComboCountdownTotal = info["ComboCountdownTotal"].OptFloat(0);
        StarCountTotal = info["StarCountTotal"].OptInt(0);
        ActivityCountTotal = info["ActivityCountTotal"].OptInt(0);
        HasMatchCount = info["HasMatchCount"].OptInt(0);
        AddTimeTotal = info["AddTimeTotal"].OptFloat(0);
        FreezeTime = info["FreezeTime"].OptFloat(0);
        return result;
    }

    // ---- clearing ----

    /// <summary>Ends whatever runs and gives every object back; the board is left hidden in <see cref="GameState.End"/>.</summary>
    public void ClearScene()
    {
        Attempt++;
        if (_spawnRoutine != null) _platform.Routines.Stop(_spawnRoutine);
        _spawnRoutine = null;
        _platform.Tweens.Kill(this);
        PlayPlane.SetActive(false);
        State = GameState.End;
        _platform.Time.TimeScale = 1;
        SameMatchItems.Clear();
        TableMatchItems.Clear();
        foreach (var m in AllMatchItems.ToArray())
            if (m.gameObject.ActiveSelf && !m.IsReleased) m.ResetMatch();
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
        if (BackGround != null)
        {
            BackGround.SetActive(true);
            BackGround.Transform.LocalPosition = isInGame && isChangePos ? new Vector3(0, 3.6f, 10.9f) : new Vector3(0, 1.6f, 8.9f);
        }
        var path = "Image/Theme/" + spriteName + (isInGame ? "" : "_h");
        if (_platform.Resources.FindFile(path, ".svg", ".png") == null)
            Log.Info($"[GameManager] No background picture \"{path}\"; the theme's colours are used");
        var (top, bottom) = ThemeGradient(spriteName);
        GameCamera.BackgroundTop = top;
        GameCamera.BackgroundBottom = bottom;
    }

    // The top and bottom colours of each theme picture's sky.
    private static (Color Top, Color Bottom) ThemeGradient(string name) => name switch
    {
        "theme_candy" => (Color.FromHex("#FFE3F0"), Color.FromHex("#FFB0CF")),
        "theme_christmas" => (Color.FromHex("#15205E"), Color.FromHex("#5A78C6")),
        "theme_meadow" => (Color.FromHex("#6EC3FF"), Color.FromHex("#EAF8FF")),
        "theme_night" => (Color.FromHex("#0B1245"), Color.FromHex("#3E3F9E")),
        "theme_ocean" => (Color.FromHex("#62D4F5"), Color.FromHex("#145A9E")),
        _ => (Color.FromHex("#6A5AE0"), Color.FromHex("#A495FF")),
    };

    // ---- small ties ----

    private void Sound(string path) => BoardLinks.Do(() => Links.PlaySound(path), "PlaySound");

    private void Vibrate(int ms) => BoardLinks.Do(() => Links.Vibrate(ms), "Vibrate");
}
