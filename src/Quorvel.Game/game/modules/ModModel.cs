using System.Collections;
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The model catalogue and its unlocking; member "ModModel". Every row of the model table is a
/// model set; ordinary sets unlock one after another with the unlock level index, the special
/// sets are always at hand. Templates are loaded once and kept for the life of the module, so a
/// model id always stands for the same template object (the object pool and the match sets
/// compare templates by identity).
/// </summary>
public class ModModel : IModBase
{
    /// <summary>Progress steps the client reserves for the model warm-up.</summary>
    public const int PreLoadCount = 69;

    public const string ModelPathPrefix = "Models/";

    /// <summary>The special types in the order their templates join <see cref="ModelListSpecial"/>.</summary>
    public static readonly IReadOnlyList<ModelType> SpecialTypes = new[] { ModelType.Egg, ModelType.Character, ModelType.Butterfly, ModelType.Christmas };

    /// <summary>Every row by Id.</summary>
    public readonly Dictionary<int, ModelData> ModelDatas = new();
    /// <summary>One set per row, by Id.</summary>
    public readonly Dictionary<int, ModelInfo> ModelInfos = new();
    /// <summary>Templates of every unlocked ordinary set; grows as sets unlock.</summary>
    public readonly List<GameObject> ModelListUnlock = new();
    /// <summary>Templates of every special set: eggs, characters, butterflies, Christmas.</summary>
    public readonly List<GameObject> ModelListSpecial = new();

    /// <summary>The unlock progress as it stood just before the last level win.</summary>
    public float PreUnlockModelProgress;

    // Rows and sets in table order; the maps alone do not promise an order.
    private readonly List<ModelData> _rows = new();
    private readonly List<ModelInfo> _infos = new();
    private List<ModelData>? modelDatasList;
    private readonly Dictionary<int, GameObject?> _templates = new();
    private GameObject? _templateRoot;
    private static readonly Func<int> GameUnlockLevel = () => Client.Inst?.Game?.UnlockLevelIndex ?? 1;

    /// <summary>Where the unlock level index comes from: the game module unless a test gives its own.</summary>
    public Func<int> UnlockLevelSource { get; set; } = GameUnlockLevel;

    public int UnlockLevelIndex => UnlockLevelSource();

    /// <summary>Loads the template of a model id, or null when it has no asset; the resources of the running platform by default.</summary>
    public Func<int, GameObject?> TemplateLoader { get; set; }

    /// <summary>The pool the warm-up fills: the match board's, when there is one.</summary>
    public Func<Pool?> MatchPoolSource { get; set; } = () => Quorvel.Game.GameManager.Inst?.MatchPool;

    public ModModel()
    {
        TemplateLoader = LoadFromResources;
    }

    public ModelInfo? this[int level] => GetModelInfo(level);

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        var resources = Platform.CurrentOrNull?.Resources;
        if (resources == null) Client.LogError("[ModModel] No resources; the model catalogue is empty");
        else SetDatas(TableLoader.For(resources).LoadAll<ModelData>());
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        PreUnlockModelProgress = ReadProgress(member["PreUnlockModelProgress"]);
        BuildInfos();
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        modelDatasList = null;
        ModelListUnlock.Clear();
        ModelListSpecial.Clear();
        ModelInfos.Clear();
        _infos.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("PreUnlockModelProgress", PreUnlockModelProgress);
        return o;
    }

    /// <summary>Replaces the rows; a row whose Id is taken is left out and logged. The sets follow at the next <see cref="InitInfo"/>.</summary>
    public void SetDatas(IEnumerable<ModelData>? rows)
    {
        ModelDatas.Clear();
        _rows.Clear();
        modelDatasList = null;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (row == null) continue;
                if (!ModelDatas.TryAdd(row.Id, row))
                {
                    Client.LogError($"[ModModel] Model set {row.Id} appears twice in the table; the later row is left out");
                    continue;
                }
                if (!Enum.IsDefined(typeof(ModelType), row.Type))
                    Client.LogError($"[ModModel] Model set {row.Id} has the unknown type {row.Type}; no level draws from it");
                _rows.Add(row);
            }
        }
        if (_rows.Count > 0 && !_rows.Any(r => r.Level == 1))
            Client.LogError("[ModModel] No model set unlocks at level 1; the warm-up has nothing to load");
    }

    /// <summary>One set per row in table order, then the template lists as they stand at the current unlock level index.</summary>
    private void BuildInfos()
    {
        ModelInfos.Clear();
        _infos.Clear();
        ModelListUnlock.Clear();
        ModelListSpecial.Clear();
        modelDatasList = null;
        foreach (var row in _rows)
        {
            var mi = new ModelInfo(this, row);
            ModelInfos[row.Id] = mi;
            _infos.Add(mi);
        }
        foreach (var mi in _infos)
            if (mi.Type == ModelType.Normal && mi.IsUnlock) ModelListUnlock.AddRange(mi.ModelList);
        foreach (var type in SpecialTypes)
            foreach (var mi in _infos)
                if (mi.Type == type) ModelListSpecial.AddRange(mi.ModelList);
    }

    private static float ReadProgress(JToken t)
    {
        if (!t.IsValid) return 0;
        float v = t.OptFloat(float.NaN);
        if (float.IsFinite(v)) return Math.Clamp(v, 0f, 1f);
        Client.LogError($"[ModModel] Saved \"PreUnlockModelProgress\" is not a number ({t}); read as 0");
        return 0;
    }

    // ---- queries ----

    /// <summary>The first set in table order that unlocks exactly at <paramref name="level"/>, or null.</summary>
    public ModelInfo? GetModelInfo(int level)
    {
        foreach (var mi in _infos)
            if (mi.Data.Level == level) return mi;
        return null;
    }

    /// <summary>Every set of <paramref name="type"/>, in table order.</summary>
    public List<ModelInfo> GetModelInfos(ModelType type)
    {
        var list = new List<ModelInfo>();
        foreach (var mi in _infos)
            if (mi.Type == type) list.Add(mi);
        return list;
    }

    /// <summary>The templates of every set of <paramref name="type"/>, in table order; empty when the type has no set.</summary>
    public List<GameObject> GetModels(ModelType type)
    {
        var list = new List<GameObject>();
        foreach (var mi in _infos)
            if (mi.Type == type) list.AddRange(mi.ModelList);
        return list;
    }

    /// <summary>
    /// The template named <paramref name="name"/>: among the unlocked ordinary models, then the set
    /// unlocking at the current index, then the special models; null when none has that name.
    /// </summary>
    public GameObject? GetModel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var found = Find(ModelListUnlock, name);
        if (found != null) return found;
        var unlock = UnlockModelList;
        if (unlock is { Count: > 0 })
        {
            found = Find(unlock, name);
            if (found != null) return found;
        }
        return Find(ModelListSpecial, name);
    }

    private static GameObject? Find(List<GameObject> list, string name)
    {
        foreach (var go in list)
            if (string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        return null;
    }

    /// <summary>True when a set of <paramref name="type"/> lists <paramref name="modelID"/>.</summary>
    public bool IsModeTypeByID(ModelType type, int modelID)
    {
        foreach (var mi in _infos)
            if (mi.Type == type && Array.IndexOf(mi.Data.Payload, modelID) >= 0) return true;
        return false;
    }

    /// <summary>The model id of a template or of an instance: its name up to the first "(", as an integer; null when that is no number.</summary>
    public static int? ModelIdOf(string? objectName)
    {
        if (string.IsNullOrEmpty(objectName)) return null;
        int cut = objectName.IndexOf('(');
        var text = (cut >= 0 ? objectName[..cut] : objectName).Trim();
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : null;
    }

    /// <summary>The templates of the set that unlocks exactly at the current unlock level index, or null.</summary>
    public List<GameObject>? UnlockModelList => GetModelInfo(UnlockLevelIndex)?.ModelList;

    /// <summary>Every row sorted by unlock level (table order among equals), built once.</summary>
    public List<ModelData> ModelDataList => modelDatasList ??= _rows.OrderBy(r => r.Level).ToList();

    /// <summary>The unlock level of the next set still to come, of any type; −1 when none is left.</summary>
    public int NextUnlockModelLevel
    {
        get
        {
            int index = UnlockLevelIndex;
            foreach (var row in ModelDataList)
                if (row.Level > index) return row.Level;
            return -1;
        }
    }

    /// <summary>The unlock level of the set before the next one; −1 when the next is the first of all.</summary>
    public int PreUnlockModelLevel
    {
        get
        {
            var list = ModelDataList;
            int next = NextUnlockModelLevel;
            if (next == -1) return list.Count > 0 ? list[^1].Level : -1;
            for (int p = 1; p < list.Count; p++)
                if (list[p].Level == next) return list[p - 1].Level;
            return -1;
        }
    }

    /// <summary>How far the player is from the previous set to the next, 0 to 1; 1 when all are unlocked or one has just been.</summary>
    public float UnlockModelProgress
    {
        get
        {
            int next = NextUnlockModelLevel;
            if (next == -1) return 1;
            int index = UnlockLevelIndex;
            int pre = PreUnlockModelLevel;
            if (index == pre) return 1;
            return Math.Clamp((float)(index - pre) / (next - pre), 0f, 1f);
        }
    }

    /// <summary>"MAX" when every set is unlocked, else the progress as a whole percentage such as "50%".</summary>
    public string UnlockModelProgressStr
    {
        get
        {
            if (NextUnlockModelLevel == -1) return "MAX";
            var text = string.Format(CultureInfo.InvariantCulture, "{0:P0}", UnlockModelProgress);
            return string.Concat(text.Where(ch => !char.IsWhiteSpace(ch)));
        }
    }

    /// <summary>After a win has advanced the unlock level index: adds the set that unlocks there, once.</summary>
    public void UpdateModelListUnlock()
    {
        var list = UnlockModelList;
        if (list == null || list.Count == 0) return;
        if (ModelListUnlock.Contains(list[0])) return;
        ModelListUnlock.AddRange(list);
    }

    // ---- warm-up ----

    /// <summary>
    /// The warm-up step routine of the start-up resource pre-load: each template of the set that
    /// unlocks at level 1 is taken from the match pool and given straight back, with one
    /// <paramref name="onProgress"/> per template and a frame after every third.
    /// </summary>
    public virtual IEnumerator PreLoadRoutine(Action onProgress)
    {
        var templates = GetModelInfo(1)?.ModelList ?? new List<GameObject>();
        yield return null;
        var pool = MatchPoolSource();
        if (pool == null && templates.Count > 0) Client.Log("[ModModel] No match pool yet; the warm-up only loads the templates");
        for (int i = 0; i < templates.Count; i++)
        {
            if (pool != null)
            {
                try { pool.Despawn(pool.Spawn(templates[i])); }
                catch (Exception e) { Client.LogError($"[ModModel] Warming up model {templates[i].Name} failed: {e.Message}"); }
            }
            onProgress();
            if ((i + 1) % 3 == 0) yield return null;
        }
        yield return null;
    }

    // ---- templates ----

    /// <summary>The templates of a set's payload in order, each id loaded once for the life of the module.</summary>
    internal List<GameObject> LoadTemplates(ModelData data)
    {
        var list = new List<GameObject>(data.Payload.Length);
        foreach (int id in data.Payload)
        {
            if (!_templates.TryGetValue(id, out var template))
            {
                try { template = TemplateLoader(id); }
                catch (Exception e)
                {
                    Client.LogError($"[ModModel] Loading model {id} failed: {e.Message}");
                    template = null;
                }
                if (template == null) Client.LogError($"[ModModel] Model {id} of set {data.Id} has no asset {ModelPathPrefix}{id}; the set goes without it");
                _templates[id] = template;
            }
            if (template != null) list.Add(template);
        }
        return list;
    }

    /// <summary>Instantiates the asset under a hidden holder, so templates never take part in the scene.</summary>
    private GameObject? LoadFromResources(int id)
    {
        var platform = Platform.CurrentOrNull;
        if (platform == null) return null;
        Quorvel.Game.GameSceneTypes.Register();
        var asset = SceneLoader.LoadAsset(platform.Resources, ModelPathPrefix + id.ToString(CultureInfo.InvariantCulture));
        if (asset == null) return null;
        if (_templateRoot == null || _templateRoot.IsDestroyed)
        {
            _templateRoot = new GameObject("Model Templates") { DontDestroyOnLoad = true };
            _templateRoot.SetActive(false);
        }
        var go = asset.Instantiate(_templateRoot.Transform);
        // The name is the model id, whatever the file's root calls itself.
        go.Name = id.ToString(CultureInfo.InvariantCulture);
        return go;
    }
}
