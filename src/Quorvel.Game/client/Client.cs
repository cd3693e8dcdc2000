using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The one long-lived client: hosts the 24 modules, drives their start-up stages, keeps the
/// progress document in memory and writes it through the archive with a save throttle, and
/// forwards the frame tick and the background and quit notifications to the modules.
/// </summary>
public sealed class Client : Behaviour
{
    /// <summary>Seconds of real time before a deferred save.</summary>
    public const float GAP_SAVE_INFO = 1.5f;

    public static Client? Inst { get; private set; }

    public static bool IsInited => Inst is { Inited: true };

    /// <summary>The running client if it lives on <paramref name="platform"/>; the client is one per process, and other hosts must not reach it.</summary>
    public static Client? On(Platform? platform) =>
        Inst is { } c && platform != null && ReferenceEquals(c._platform, platform) && !c.IsDestroyed ? c : null;

    /// <summary>How the log switch is applied after pre-load; tests keep logging on by replacing it.</summary>
    public static Action<bool> ApplyLogSwitch { get; set; } = on => Engine.Log.Enabled = on;

    /// <summary>True once the last start-up stage has finished; false again while the document is reloaded.</summary>
    public bool Inited;
    /// <summary>Progress steps completed since the last <see cref="InitStart"/>.</summary>
    public int InitProgress;
    /// <summary>Progress steps expected: modules × 3 + <see cref="TotalResourceCount"/>.</summary>
    public float TotalProgress;
    /// <summary>The progress document: one member per module, named by the module's class name.</summary>
    public JObject AllModInfo = new();
    /// <summary>Time stamp of the last throttled write.</summary>
    public long LastSaveInfoTime;
    /// <summary>The pending deferred save, if any.</summary>
    public Tween? TweenSaveInfo;
    /// <summary>The modules in registration order.</summary>
    public readonly List<IModBase> mods = new();
    /// <summary>True once the resource pre-load has run; it runs once per process.</summary>
    public bool IsResourceInited;

    private ModLocalization _localization = null!;
    private ModConfig _config = null!;
    private ModZOA _zoa = null!;
    private ModLogin _login = null!;
    private ModArchive _archive = null!;
    private ModNotification _notification = null!;
    private ModIAP _iap = null!;
    private ModAd _ad = null!;
    private ModEvent _event = null!;
    private ModSystem _system = null!;
    private ModAnalytics _analytics = null!;
    private ModIcon _icon = null!;
    private ModItem _item = null!;
    private ModPlayer _player = null!;
    private ModBag _bag = null!;
    private ModLevel _level = null!;
    private ModGame _game = null!;
    private ModActivity _activity = null!;
    private ModModel _model = null!;
    private ModTask _task = null!;
    private ModBank _bank = null!;
    private ModTheme _theme = null!;
    private ModShop _shop = null!;
    private ModGuide _guide = null!;

    private readonly Dictionary<Type, Type> _modTypes = new();
    private readonly HashSet<IModBase> _failedUpdates = new();
    private Platform _platform = null!;
    private bool _launched;

    public ModLocalization Localization => _localization;
    public ModConfig Config => _config;
    public ModZOA ZOA => _zoa;
    public ModLogin Login => _login;
    public ModArchive Archive => _archive;
    public ModNotification Notification => _notification;
    public ModIAP IAP => _iap;
    public ModAd Ad => _ad;
    public ModEvent Event => _event;
    public ModSystem System => _system;
    public ModAnalytics Analytics => _analytics;
    public ModIcon Icon => _icon;
    public ModItem Item => _item;
    public ModPlayer Player => _player;
    public ModBag Bag => _bag;
    public ModLevel Level => _level;
    public ModGame Game => _game;
    public ModActivity Activity => _activity;
    public ModModel Model => _model;
    public ModTask Task => _task;
    public ModBank Bank => _bank;
    public ModTheme Theme => _theme;
    public ModShop Shop => _shop;
    public ModGuide Guide => _guide;

    /// <summary>The window framework; without one the modules start directly and no window is loaded.</summary>
    public IClientUI? UI { get; set; }

    /// <summary>Warms up the effects during the resource pre-load.</summary>
    public Action? PreLoadEffects { get; set; }

    /// <summary>The modules' way to the windows; nothing opens without one.</summary>
    public INavigator Navigator { get; set; } = Unwired.Instance;

    /// <summary>The match board the game module plays on, if the scene has one.</summary>
    public Quorvel.Game.GameManager? Board { get; set; }

    /// <summary>Runs once start-up has ended, before anything else of the first frame after it.</summary>
    public Action? AfterStart { get; set; }

    /// <summary>Progress steps of the resource pre-load: the windows plus the model warm-up.</summary>
    public int TotalResourceCount => (UI?.WindowIds.Count ?? 0) + ModModel.PreLoadCount;

    public override FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    public static void Log(string info) => Engine.Log.Info(info);

    public static void LogError(string info) => Engine.Log.Error(info);

    /// <summary>Forgets the client and the shared native library, for tests and tools that start another.</summary>
    public static void ResetInstance()
    {
        var c = Inst;
        if (c != null)
        {
            c.Unsubscribe();
            c.TweenSaveInfo?.Kill();
            c._platform.Routines.StopAll(c);
        }
        Inst = null;
        ModZOA.ResetShared();
    }

    /// <summary>Registers <typeparamref name="TImpl"/> in the place of <typeparamref name="TMod"/>; only before pre-load.</summary>
    public void UseModule<TMod, TImpl>() where TMod : IModBase where TImpl : TMod, new()
    {
        if (mods.Count > 0) { LogError($"[Client] {typeof(TImpl).Name} given after the modules were registered; ignored"); return; }
        _modTypes[typeof(TMod)] = typeof(TImpl);
    }

    protected override void Awake()
    {
        _platform = Platform.Current;
        GameObject.DontDestroyOnLoad = true;
        // Vertical sync and screen sleep have no switch on the desktop host; the frame rate does.
        _platform.TargetFrameRate = 60;
        if (Inst != null)
        {
            LogError("[Client] A second client was created; it stays idle");
            return;
        }
        Inst = this;
        Inited = false;
        Utility.Texts = LocalizedTexts.Instance;
        _platform.AppPause += OnAppPause;
        _platform.AppFocus += OnAppFocus;
        _platform.AppQuit += OnAppQuit;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Inst, this)) return;
        Unsubscribe();
        Inst = null;
    }

    private void Unsubscribe()
    {
        _platform.AppPause -= OnAppPause;
        _platform.AppFocus -= OnAppFocus;
        _platform.AppQuit -= OnAppQuit;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Inst, this)) return;
        if (!_launched)
        {
            _launched = true;
            Launch();
        }
        if (!Inited) return;
        for (int i = 0; i < mods.Count; i++)
        {
            var m = mods[i];
            try { m.OnUpdate(); }
            catch (Exception e)
            {
                // Once per module, or a broken tick would fill the log at 60 lines a second.
                if (_failedUpdates.Add(m)) LogError($"[Client] {m.ToName()}.OnUpdate failed (later failures not logged): {e}");
            }
        }
    }

    private void Launch()
    {
        if (UI != null)
        {
            try { UI.StartLauncher(typeof(Client).Assembly.GetTypes()); }
            catch (Exception e) { LogError($"[Client] The launcher failed: {e}"); }
            return;
        }
        Log("[Client] No window framework; starting the modules directly");
        PreLoad();
        InitStart(null, null);
    }

    // ---- start-up ----

    /// <summary>Registers the modules and runs every pre-load; all of them finish before this returns.</summary>
    public void PreLoad()
    {
        if (mods.Count > 0) { LogError("[Client] PreLoad called twice; ignored"); return; }
        AddMods();
        AsyncKit.ForEachAsync(mods.ToArray(), (m, next) => RunStage(m, "PreLoad", cb => m.PreLoad(cb), next), () => ApplyLogSwitch(Config.LogEnable));
    }

    private void AddMods()
    {
        AddMod(ref _localization);
        AddMod(ref _config);
        AddMod(ref _zoa);
        AddMod(ref _login);
        AddMod(ref _archive);
        AddMod(ref _notification);
        AddMod(ref _iap);
        AddMod(ref _ad);
        AddMod(ref _event);
        AddMod(ref _system);
        AddMod(ref _analytics);
        AddMod(ref _icon);
        AddMod(ref _item);
        AddMod(ref _player);
        AddMod(ref _bag);
        AddMod(ref _level);
        AddMod(ref _game);
        AddMod(ref _activity);
        AddMod(ref _model);
        AddMod(ref _task);
        AddMod(ref _bank);
        AddMod(ref _theme);
        AddMod(ref _shop);
        AddMod(ref _guide);
        Quorvel.Game.GameWiring.Wire(this);
    }

    /// <summary>Creates the module of the reference's type (or the type registered in its place) and appends it.</summary>
    public void AddMod<T>(ref T mod) where T : IModBase, new()
    {
        if (_modTypes.TryGetValue(typeof(T), out var type))
        {
            AddMod(ref mod, type);
            return;
        }
        mod = new T();
        mod.UseName(typeof(T).Name);
        mods.Add(mod);
    }

    /// <summary>Creates a module of <paramref name="type"/> (which must derive from <typeparamref name="T"/>) and appends it.</summary>
    public void AddMod<T>(ref T mod, Type type) where T : IModBase
    {
        if (!typeof(T).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a {typeof(T).Name}", nameof(type));
        mod = (T)Activator.CreateInstance(type)!;
        mod.UseName(typeof(T).Name);
        mods.Add(mod);
    }

    /// <summary>Runs the stage pipeline: data, info (with the document), resources, end.</summary>
    /// <param name="onProgress">receives InitProgress / TotalProgress after each step; may be absent</param>
    public void InitStart(Action? onDone, Action<float>? onProgress)
    {
        Log("[Client] Init Start");
        InitProgress = 0;
        TotalProgress = mods.Count * 3 + TotalResourceCount;
        StartRoutine(DataStage(onProgress, () =>
            StartRoutine(InfoStage(onProgress, () =>
                InitResource(() => StartRoutine(EndStage(onProgress, onDone)), onProgress)))));
    }

    /// <summary>Reruns the document stages from a freshly read document; no data stage, no resources, no progress.</summary>
    public void ReloadInfo(Action? onDone)
    {
        // Off first, so nothing a reset does can be saved over the document about to be read.
        Inited = false;
        foreach (var m in mods)
        {
            try { m.ResetInfo(); }
            catch (Exception e) { LogError($"[Client] {m.ToName()}.ResetInfo failed: {e}"); }
        }
        StartRoutine(InfoStage(null, () => InitResource(() => StartRoutine(EndStage(null, onDone)), null)));
    }

    /// <summary>Runs the resource pre-load once; later calls only call <paramref name="onDone"/>.</summary>
    public void InitResource(Action? onDone, Action<float>? onProgress)
    {
        if (IsResourceInited)
        {
            onDone?.Invoke();
            return;
        }
        Log("[Client] Init Resource");
        StartRoutine(ResourceStage(onProgress, onDone));
    }

    private IEnumerator DataStage(Action<float>? onProgress, Action next)
    {
        yield return null;
        AsyncKit.ForEachAsync(mods.ToArray(), (m, go) =>
        {
            RunStage(m, "InitData", cb => m.InitData(cb), go);
            Step(onProgress);
        }, next);
    }

    private IEnumerator InfoStage(Action<float>? onProgress, Action next)
    {
        yield return null;
        LoadAllInfo();
        yield return null;
        AsyncKit.ForEachAsync(mods.ToArray(), (m, go) =>
        {
            RunStage(m, "InitInfo", cb => m.InitInfo(AllModInfo, cb), go);
            Step(onProgress);
        }, next);
    }

    private IEnumerator EndStage(Action<float>? onProgress, Action? onDone)
    {
        yield return null;
        foreach (var m in mods)
        {
            try { m.InitEnd(); }
            catch (Exception e) { LogError($"[Client] {m.ToName()}.InitEnd failed: {e}"); }
            Step(onProgress);
        }
        Inited = true;
        Log("[Client] Init End");
        try { onDone?.Invoke(); }
        catch (Exception e) { LogError($"[Client] Start-up completion failed: {e}"); }
    }

    private IEnumerator ResourceStage(Action<float>? onProgress, Action? onDone)
    {
        Log("[Client] Load Resource Start");
        yield return null;
        _platform.Input.MultiTouchEnabled = false;
        yield return null;
        try { PreLoadEffects?.Invoke(); }
        catch (Exception e) { LogError($"[Client] Effect pre-load failed: {e}"); }
        yield return null;
        if (UI != null)
        {
            var ids = UI.WindowIds.ToArray();
            IEnumerator? load = null;
            try { load = UI.LoadWindows(ids, _ => Step(onProgress)); }
            catch (Exception e) { LogError($"[Client] Window loading failed: {e}"); }
            if (load != null) yield return Guarded(load, "Window loading");
        }
        yield return Guarded(Model.PreLoadRoutine(() => Step(onProgress)), "Model warm-up");
        IsResourceInited = true;
        Log("[Client] Load Resource End");
        onDone?.Invoke();
    }

    // A failing loader ends its own part of the pre-load, not the whole start-up.
    private static IEnumerator Guarded(IEnumerator inner, string what)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                LogError($"[Client] {what} failed: {e}");
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>
    /// Calls one module's stage with a completion that counts once: a stage that throws is
    /// logged and counted as complete, and a second completion is ignored, so start-up
    /// neither stalls on a broken module nor runs the rest of a stage twice.
    /// </summary>
    private static void RunStage(IModBase m, string stage, Action<Action> call, Action next)
    {
        bool done = false;
        void Complete()
        {
            if (done)
            {
                LogError($"[Client] {m.ToName()} completed {stage} twice; the second is ignored");
                return;
            }
            done = true;
            next();
        }
        try { call(Complete); }
        catch (Exception e)
        {
            LogError($"[Client] {m.ToName()}.{stage} failed: {e}");
            if (!done)
            {
                done = true;
                next();
            }
        }
    }

    private void Step(Action<float>? onProgress)
    {
        InitProgress++;
        if (onProgress == null) return;
        try { onProgress(TotalProgress > 0 ? InitProgress / TotalProgress : 1f); }
        catch (Exception e) { LogError($"[Client] Progress callback failed: {e}"); }
    }

    private void StartRoutine(IEnumerator routine) => _platform.Routines.Start(this, routine);

    // ---- the document ----

    /// <summary>
    /// Reads the document: the main text, else the backup, else an empty document. An empty
    /// main document is not taken over a backup that holds members, since a real document is
    /// never empty and a file cut short by a crash reads as empty. The archive then keeps aside
    /// whatever file the progress did not come from, so no later save can replace it.
    /// </summary>
    public void LoadAllInfo()
    {
        var main = ReadArchive(false);
        var source = ModArchive.LoadSource.Main;
        if (main is { Count: > 0 }) AllModInfo = main;
        else
        {
            var backup = ReadArchive(true);
            if (backup is { Count: > 0 })
            {
                LogError("[Client] The main archive is missing or unreadable; the backup is used");
                AllModInfo = backup;
                source = ModArchive.LoadSource.BackUp;
            }
            else
            {
                AllModInfo = main ?? backup ?? new JObject();
                source = main != null ? ModArchive.LoadSource.Main : backup != null ? ModArchive.LoadSource.BackUp : ModArchive.LoadSource.None;
            }
        }
        IReadOnlyList<string> unreadable = [];
        try { unreadable = Archive.FinishLoad(source); }
        catch (Exception e) { LogError($"[Client] Finishing the archive read failed: {e.Message}"); }
        if (source == ModArchive.LoadSource.None && unreadable.Count > 0)
            LogError($"[Client] Neither progress file could be read, so progress starts afresh; the unreadable files are in \"{CacheFile.RootDir}\": {string.Join(", ", unreadable)}");
    }

    private JObject? ReadArchive(bool backup)
    {
        try { return JObject.OptParse(Archive.GetArchive(backup), null); }
        catch (Exception e)
        {
            LogError($"[Client] Reading the {(backup ? "backup" : "main")} archive failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces one module's member and, with <paramref name="save"/>, writes the document subject to the throttle.</summary>
    public void Put(string modName, JObject member, bool save)
    {
        if (!Inited) return;
        // A copy, so the document and the module never share tokens.
        AllModInfo[modName] = member.Copy();
        if (save) ThrottledWrite();
    }

    /// <summary>Replaces one module's member from an object holding it as its one member, then saves like <see cref="Put"/>.</summary>
    public void SaveInfo(string modName, JObject modInfo, bool save)
    {
        if (!Inited) return;
        AllModInfo.Remove(modName);
        AllModInfo.Merge(modInfo);
        if (save) ThrottledWrite();
    }

    private int _writeHold;
    private bool _writeHeld;

    /// <summary>
    /// Runs <paramref name="work"/> with every write it asks for held back, then writes the
    /// document once, at once: changes that belong together (a claim and its grant) reach the
    /// file in the same write or not at all.
    /// </summary>
    public void SaveTogether(Action work)
    {
        _writeHold++;
        try { work(); }
        finally
        {
            if (--_writeHold == 0 && _writeHeld)
            {
                _writeHeld = false;
                LastSaveInfoTime = Utility.Stamp_NowDateTime;
                WriteArchive();
            }
        }
    }

    private void ThrottledWrite()
    {
        if (_writeHold > 0)
        {
            _writeHeld = true;
            return;
        }
        long now = Utility.Stamp_NowDateTime;
        if (now - LastSaveInfoTime > 1)
        {
            LastSaveInfoTime = now;
            WriteArchive();
            return;
        }
        // A pending deferred save carries this change: it refreshes every member first.
        if (TweenSaveInfo is { IsActive: true, IsComplete: false }) return;
        TweenSaveInfo = _platform.Tweens.DelayedCall(GAP_SAVE_INFO, OnDeferredSave, unscaled: true, target: this);
    }

    private void OnDeferredSave()
    {
        SaveAllInfo();
        LastSaveInfoTime = Utility.Stamp_NowDateTime;
        TweenSaveInfo = null;
    }

    /// <summary>Drops a pending deferred save (before the storage changes under the document).</summary>
    public void CancelDeferredSave()
    {
        TweenSaveInfo?.Kill();
        TweenSaveInfo = null;
    }

    /// <summary>Refreshes every module's member, then writes the document at once.</summary>
    public void SaveAllInfo()
    {
        if (!Inited) return;
        foreach (var m in mods)
        {
            try { m.SaveInfo(false); }
            catch (Exception e) { LogError($"[Client] {m.ToName()}.SaveInfo failed: {e}"); }
        }
        WriteArchive();
    }

    private void WriteArchive()
    {
        try { Archive.SaveArchive(AllModInfo.ToString(), false); }
        catch (Exception e) { LogError($"[Client] Writing the archive failed: {e.Message}"); }
    }

    // ---- background and quit ----

    private void OnAppPause(bool pauseState)
    {
        if (!Inited) return;
        foreach (var m in mods)
        {
            try { m.OnAppPause(pauseState); }
            catch (Exception e) { LogError($"[Client] {m.ToName()}.OnAppPause failed: {e}"); }
        }
        if (pauseState) SaveAllInfo();
    }

    private void OnAppFocus(bool hasFocus)
    {
        if (!Inited) return;
        foreach (var m in mods)
        {
            try { m.OnAppFocus(hasFocus); }
            catch (Exception e) { LogError($"[Client] {m.ToName()}.OnAppFocus failed: {e}"); }
        }
    }

    private void OnAppQuit()
    {
        if (Inited) SaveAllInfo();
    }
}
