using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>
/// Plays the game's short effects: particle effects at a point, the butterfly of the special
/// objects, and the star and coin fly-ins of the interface. Every instance comes from one pool
/// and goes back to it; templates are loaded once by name ("Effect/Eff_Match") from the assets
/// and kept. A template file whose root node has a "rect" is a UI layout (an instance lives under
/// a window), any other is a scene prefab. Each instance's tweens, delayed calls and timers
/// belong to a <see cref="WorkScope"/> of its own that ends when it is given back, so nothing of
/// one use reaches the next.
/// </summary>
public sealed class EffectManager : Component
{
    public const string StarEffectName = "Effect/Eff_Star";
    public const string CoinEffectName = "Effect/Eff_Coin";
    public const string StarSound = "Audio/Get_Star";
    public const string CoinSound = "Audio/Get_Coin";

    private static readonly ConditionalWeakTable<Platform, EffectManager> ByPlatform = new();

    /// <summary>The manager of the platform running on this thread.</summary>
    public static EffectManager? Inst =>
        Platform.CurrentOrNull is { } p && ByPlatform.TryGetValue(p, out var m) && !m.IsDestroyed ? m : null;

    /// <summary>Creates the platform's manager on a scene object of its own, or answers the one there is.</summary>
    public static EffectManager Create(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (ByPlatform.TryGetValue(platform, out var existing) && !existing.IsDestroyed) return existing;
        platform.MakeCurrent();
        RegisterSceneTypes();
        var go = new GameObject("EffectManager") { DontDestroyOnLoad = true };
        var m = go.AddComponent<EffectManager>();
        m._platform = platform;
        ByPlatform.AddOrUpdate(platform, m);
        return m;
    }

    /// <summary>Effect components scene files can name.</summary>
    public sealed record AutoDespawnDef : ComponentDef
    {
        public float DestroyTime { get; init; } = 1f;
    }

    private static void RegisterSceneTypes()
    {
        if (SceneLoader.IsRegistered("AutoDespawn")) return;
        SceneLoader.Register<AutoDespawnDef>("AutoDespawn", (go, d) => go.AddComponent(new AutoDespawn { destroyTime = d.DestroyTime }));
    }

    private Platform _platform = null!;
    private GameObject _templateHolder = null!;
    private readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, WorkScope> _scopes = new();
    private readonly Dictionary<Transform, Tween> _pulses = new();
    private readonly HashSet<GameObject> _listed = new();

    /// <summary>The pool every effect instance comes from; on the manager's own object.</summary>
    public Pool effectPool = null!;

    /// <summary>Effects warmed up at start, so the first of each shows without a hitch.</summary>
    public string[] PreLoadEffects =
    {
        "Effect/Eff_Match", "Effect/Eff_Show_Star", StarEffectName, CoinEffectName,
        "Effect/Eff_Item_666", "Effect/Eff_Item_667", "Effect/Eff_Item_668",
    };

    /// <summary>Points of a star's flight path.</summary>
    public int bezierPointCount = 30;

    /// <summary>Every star and coin instance the fly-ins have used, in the order first used.</summary>
    public readonly List<GameObject> _goEffList = new();

    /// <summary>Where the fly-ins' sounds go; named in the log until wired.</summary>
    public IFeedback? Feedback { get; set; }

    /// <summary>Template files read so far (each name is read at most once).</summary>
    public int TemplatesLoaded { get; private set; }

    protected override void Awake()
    {
        effectPool = (Pool)GameObject.AddComponent(new Pool());
        _templateHolder = new GameObject("Templates", Transform);
        // Templates are kept hidden; only their copies are shown.
        _templateHolder.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var s in _scopes.Values) s.Cancel();
        _scopes.Clear();
    }

    // ---- templates and instances ----

    /// <summary>Plays each of <see cref="PreLoadEffects"/> far away and gives it straight back.</summary>
    public void PreLoad()
    {
        foreach (var name in PreLoadEffects)
        {
            var go = PlayEffect(name, new Vector3(1000, 1000, 1000), null);
            if (go != null) DeSpawn(go);
        }
    }

    /// <summary>The template of an effect name, loaded on first use; null (logged once) when there is none.</summary>
    public GameObject? Template(string effectName)
    {
        if (_templates.TryGetValue(effectName, out var t)) return t;
        t = LoadTemplate(effectName);
        _templates[effectName] = t;
        return t;
    }

    private GameObject? LoadTemplate(string name)
    {
        var file = _platform.Resources.FindFile(name, ".json");
        if (file == null)
        {
            Log.Error($"[EffectManager] No effect \"{name}\"; it is not played");
            return null;
        }
        TemplatesLoaded++;
        try
        {
            var text = File.ReadAllText(file);
            var shown = Path.GetRelativePath(_platform.Resources.Root, file);
            GameObject go;
            if (IsLayout(text))
            {
                var style = (_platform.Ui as UICanvas)?.Style ?? new UIStyle();
                go = UILayoutLoader.Parse(text, shown, style).Instantiate(_templateHolder.Transform, style);
            }
            else go = SceneLoader.Parse(text, shown).Instantiate(_templateHolder.Transform);
            go.Name = name[(name.LastIndexOf('/') + 1)..];
            return go;
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"[EffectManager] Effect \"{name}\" could not be read; it is not played: {e.Message}");
            return null;
        }
    }

    private static bool IsLayout(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("rect", out _);
    }

    /// <summary>Plays an effect by name at a world point, under <paramref name="parent"/> if given; null when it has no template.</summary>
    public GameObject? PlayEffect(string effectName, Vector3 pos, Transform? parent)
    {
        var template = Template(effectName);
        return template == null ? null : PlayEffect(template, pos, parent);
    }

    public GameObject? PlayEffect(GameObject template, Vector3 pos, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        AskForFrames();
        var ins = effectPool.Spawn(template);
        ScopeOf(ins);
        if (ins.GetComponent<AutoDespawn>() is { } auto) auto.Play(auto.destroyTime);
        if (parent != null)
        {
            ins.Transform.SetParent(parent, true);
            ins.Transform.LocalRotation = Quaternion.Identity;
        }
        Place(ins, pos);
        return ins;
    }

    /// <summary>Gives an effect instance back to the pool; its pending work ends now. An instance already back is left alone.</summary>
    public void DeSpawn(GameObject effect)
    {
        if (effect == null) return;
        if (_scopes.TryGetValue(effect, out var scope)) scope.Cancel();
        if (!effectPool._insToList.TryGetValue(effect, out var list)) return;
        if (effect.IsDestroyed)
        {
            // Destroyed with something it was parented to: forget it rather than reuse it.
            list.Spawned.Remove(effect);
            effectPool._insToList.Remove(effect);
            _scopes.Remove(effect);
            _listed.Remove(effect);
            return;
        }
        effectPool.Despawn(effect);
    }

    /// <summary>True while the instance is out of the pool.</summary>
    public bool IsOut(GameObject effect) => effectPool._insToList.ContainsKey(effect);

    /// <summary>The owner of an instance's deferred work for its current use.</summary>
    internal WorkScope ScopeOf(GameObject instance)
    {
        if (!_scopes.TryGetValue(instance, out var s)) _scopes[instance] = s = new WorkScope(_platform, "effect " + instance.Name);
        return s;
    }

    /// <summary>Takes an instance at a world point, as a child of <paramref name="parent"/> keeping that point, at scale one.</summary>
    private GameObject? Take(string effectName, Vector3 pos, Transform? parent)
    {
        var template = Template(effectName);
        if (template == null) return null;
        AskForFrames();
        var ins = effectPool.Spawn(template);
        ScopeOf(ins);
        if (parent != null) ins.Transform.SetParent(parent, true);
        Place(ins, pos);
        ins.Transform.LocalScale = Vector3.One;
        ins.SetActive(true);
        if (!_listed.Contains(ins)) { _listed.Add(ins); _goEffList.Add(ins); }
        return ins;
    }

    private static void Place(GameObject ins, Vector3 pos)
    {
        // A UI node takes its new parent's anchors first, so the layout keeps the point set here.
        ins.GetComponent<RectTransform>()?.Apply();
        ins.Transform.Position = pos;
    }

    private void AskForFrames() =>
        SafeCall.Do("[EffectManager]", "ResetDemandRendering", () => Client.On(_platform)?.System?.ResetDemandRendering(1, 5));

    private void Sound(string path)
    {
        if (Feedback is { } f) SafeCall.Do("[EffectManager]", "PlaySound", () => f.PlaySound(path));
        else GameFeedback.LogSound(path);
    }

    private float Range(float a, float b) => a + (b - a) * (float)_platform.Random.NextDouble();

    private TweenEngine Tweens => _platform.Tweens;

    // ---- fly-ins ----

    /// <summary>One star from a point to a target along a curve that bends out to the left.</summary>
    public void StarEffect(Vector3 startPos, Transform target, Transform parent, float moveTime, Action? cb, bool enableSfx)
    {
        var star = Take(StarEffectName, startPos, parent);
        if (star == null) { cb?.Invoke(); return; }
        var e = target.Position;
        var c = startPos - new Vector3(MathF.Abs(startPos.X + 2), 0, 0);
        int n = Math.Max(1, bezierPointCount);
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = BezierMath2(startPos, c, e, (i + 1) / (float)n);
        var scope = ScopeOf(star);
        scope.Own(Tweens.Path(star.Transform, points, moveTime, PathKind.Linear)).SetUnscaled().OnComplete(() =>
        {
            if (enableSfx) Sound(StarSound);
            DeSpawn(star);
            cb?.Invoke();
        });
    }

    /// <summary>Stars that scatter round a point, then fly one after another to a target, which pulses as each lands when <paramref name="DoScale"/>.</summary>
    public void StarCollect(int count, Vector3 startPos, Transform target, Transform parent, float moveTime, bool DoScale, float randomDelayTime, float rx, float ry)
    {
        for (int i = 0; i < count; i++)
        {
            var star = Fly(StarEffectName, i, startPos, target, parent, moveTime, randomDelayTime, rx, ry, arrived: s =>
            {
                DeSpawn(s);
                if (!DoScale) return;
                Sound(StarSound);
                Pulse(target);
            });
            if (star == null) return;
        }
    }

    /// <summary>Coins as <see cref="StarCollect"/> without the pulse; <paramref name="cb"/> is called once per coin as it lands.</summary>
    public void CoinCollect(int count, Vector3 startPos, Transform target, Transform parent, float moveTime, Action? cb, float randomDelayTime, float rx, float ry)
    {
        Sound(CoinSound);
        for (int i = 0; i < count; i++)
        {
            var coin = Fly(CoinEffectName, i, startPos, target, parent, moveTime, randomDelayTime, rx, ry, arrived: c =>
            {
                cb?.Invoke();
                DeSpawn(c);
            });
            if (coin == null)
            {
                // Without a picture the counter still gets every coin.
                for (int k = i; k < count; k++) cb?.Invoke();
                return;
            }
        }
    }

    private GameObject? Fly(string name, int index, Vector3 startPos, Transform target, Transform parent, float moveTime, float randomDelayTime, float rx, float ry, Action<GameObject> arrived)
    {
        var ins = Take(name, startPos, parent);
        if (ins == null) return null;
        float dx = Range(-rx, rx), dy = Range(-ry, ry);
        var scope = ScopeOf(ins);
        var t = ins.Transform;
        scope.DelayedCall(index * 0.05f, () =>
        {
            scope.Own(Tweens.Move(t, new Vector3(startPos.X + dx, startPos.Y + dy, 0), randomDelayTime)).SetUnscaled().OnComplete(() =>
            {
                var end = target.Position;
                scope.Own(Tweens.Move(t, end, moveTime)).SetEase(Ease.InQuad).SetUnscaled().OnComplete(() => arrived(ins));
            });
        }, unscaled: true);
        return ins;
    }

    /// <summary>Up to 1.4 and back to 1 in 0.4 s of real time, the whole eased out-quart; a new pulse replaces one still running.</summary>
    private void Pulse(Transform target)
    {
        if (target.GameObject.IsDestroyed) return;
        if (_pulses.TryGetValue(target, out var old)) old.Kill();
        float from = target.LocalScale.X;
        var pulse = Tweens.Value(0f, 1f, 0.4f, u =>
        {
            float s = u < 0.5f ? MathEx.Lerp(from, 1.4f, u / 0.5f) : MathEx.Lerp(1.4f, 1f, (u - 0.5f) / 0.5f);
            target.LocalScale = new Vector3(s, s, s);
        }).SetEase(Ease.OutQuart).SetUnscaled().SetTarget(target);
        pulse.OnKill(() => { if (_pulses.TryGetValue(target, out var p) && ReferenceEquals(p, pulse)) _pulses.Remove(target); });
        _pulses[target] = pulse;
    }

    /// <summary>The quadratic Bézier point (1 − t)² p0 + 2 (1 − t) t p1 + t² p2.</summary>
    public static Vector3 BezierMath2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    // ---- butterfly ----

    /// <summary>The five flight paths, in world points.</summary>
    public static readonly Vector3[][] ButterflyPaths =
    {
        new[] { new Vector3(3.2684f, 6.2832f, 3.332f), new Vector3(3.0286f, 9.667f, 9.2793f), new Vector3(-4.0326f, 10.29f, 6.4062f), new Vector3(-10.5071f, 5.9619f, 3.8125f) },
        new[]
        {
            new Vector3(3.094f, 4.65f, 2.7829f), new Vector3(2.5644f, 6.2597f, 3.958f), new Vector3(-3.4637f, 7.0313f, 4.5436f), new Vector3(-3.6834f, 9.0976f, 6.08f),
            new Vector3(2.1179f, 10.6103f, 7.3476f), new Vector3(2.4948f, 12.5532f, 8.9596f), new Vector3(-0.7237f, 14.1316f, 10.2335f), new Vector3(-0.3005f, 17.8508f, 13.0637f),
        },
        new[]
        {
            new Vector3(-2.6114f, 4.65f, 2.6077f), new Vector3(-2.7769f, 5.7727f, 3.7888f), new Vector3(1.2272f, 6.9861f, 4.9463f), new Vector3(1.719f, 8.228f, 6.1111f),
            new Vector3(-2.1686f, 10.6103f, 7.9402f), new Vector3(-2.4714f, 12.5532f, 9.3799f), new Vector3(-1.0475f, 14.1316f, 10.6538f), new Vector3(2.9111f, 17.8508f, 13.0637f),
        },
        new[] { new Vector3(-3.6396f, 5.5453f, 3.8125f), new Vector3(-3.4046f, 8.2293f, 7.6056f), new Vector3(1.5247f, 10.708f, 9.7537f), new Vector3(12.3747f, 14.2121f, 12.8249f) },
        new[] { new Vector3(-3.89f, 5.3341f, 3.8125f), new Vector3(-4.2439f, 7.9716f, 7.6056f), new Vector3(-0.5341f, 9.5565f, 9.7537f), new Vector3(12.3747f, 7.8251f, 12.8249f) },
    };

    /// <summary>The path the last butterfly took (for looking at it in tests and tools).</summary>
    public int LastButterflyPath { get; private set; } = -1;

    /// <summary>Plays a butterfly at a point and flies it off along one of five paths in 5 s of real time, its wings always facing the camera.</summary>
    public void ButterflyEffect(string effectName, Vector3 pos, Transform? parent)
    {
        var ins = PlayEffect(effectName, pos, parent);
        if (ins == null) return;
        int path = _platform.Random.Next(5);
        LastButterflyPath = path;
        var body = ins.Transform.Find("Butterfly");
        var wings = ins.Transform.Find("Butterfly/Butterfly");
        if (wings != null) wings.LocalEulerAngles = path < 2 ? new Vector3(0, 180, -90) : new Vector3(0, 180, 90);
        if (body != null) body.LocalEulerAngles = Vector3.Zero;
        var scope = ScopeOf(ins);
        if (wings != null)
        {
            // Wings spread along the wing node's y; squeezing it reads as a flap.
            wings.LocalScale = Vector3.One;
            scope.Own(Tweens.Scale(wings, new Vector3(1, 0.25f, 1), 0.11f))
                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        }
        var t = ins.Transform;
        var last = t.Position;
        scope.Own(Tweens.Path(t, ButterflyPaths[path], 5f, PathKind.CatmullRom)).SetEase(Ease.Linear).SetUnscaled().OnUpdate(() =>
        {
            var now = t.Position;
            var along = now - last;
            last = now;
            if (along.LengthSquared() > 1e-10f) t.Rotation = LookRotation(along, Vector3.UnitY);
            if (body != null && _platform.MainCamera is { IsDestroyed: false } cam)
            {
                var toCamera = cam.Orthographic ? -cam.Transform.Forward : cam.Transform.Position - body.Position;
                if (toCamera.LengthSquared() > 1e-10f) body.Rotation = LookRotation(toCamera, body.Up);
            }
        });
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
