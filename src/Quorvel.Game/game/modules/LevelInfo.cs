using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// One level at run time: its countdown and its match set, the templates the board spawns
/// (each kind three times, or a multiple of three). The set is drawn once and then carried in
/// the stored level record, so an unfinished level shows the same objects after a restart.
/// </summary>
public sealed class LevelInfo
{
    public const int ShowInterMatchMin = 18;
    public const int ShowInterMatchMax = 23;

    /// <summary>Spawn places of the tutorial level's first nine objects.</summary>
    public static readonly IReadOnlyList<Vector3> TutorialPositions = new[]
    {
        new Vector3(-1, 1.7f, 0), new Vector3(0, 0, 0), new Vector3(1, -1.7f, 0),
        new Vector3(2, 0.8f, 0), new Vector3(1, 2.4f, 0), new Vector3(2.8f, -1.2f, 0),
        new Vector3(-2.5f, 0.7f, 0), new Vector3(-2, -1.7f, 0), new Vector3(-0.8f, -3, 0),
    };

    private readonly ModLevel _owner;

    public LevelInfo(ModLevel owner, int index, LevelData data)
    {
        _owner = owner;
        Index = index;
        Data = data;
    }

    public int Index { get; }

    /// <summary>The level's row; past the table, the borrowed row of the cycle.</summary>
    public LevelData Data { get; }

    /// <summary>Seconds allowed; −1 for a level without a clock.</summary>
    public int Countdown { get; set; }

    /// <summary>Triples after which the mid-level advertising break is offered; drawn at every <see cref="InitInfo"/>.</summary>
    public int ShowInterMatchCount { get; set; }

    public IReadOnlyList<Vector3> TutorialModelsPos => TutorialPositions;

    /// <summary>The match set: one template entry per object.</summary>
    public List<GameObject> MatchItems { get; set; } = new();

    public bool IsTutorial => Index == 1;

    /// <summary>The model set that unlocks at this level, if any.</summary>
    public ModelInfo? UnlockModel => _owner.Models?.GetModelInfo(Index);

    public ModelType ItemType => (ModelType)Data.ModelType;

    /// <summary>
    /// Takes the countdown and match set from a stored level record when it is this level's,
    /// otherwise the row's countdown; draws a new set when none could be restored.
    /// </summary>
    public void InitInfo(JObject? info)
    {
        info ??= new JObject();
        if (info["Index"].OptInt(0) == Index)
        {
            var countdown = info["Countdown"];
            if (countdown.IsValid) Countdown = countdown.OptInt(0);
            else
            {
                // Zero would fail the level on its first frame.
                Client.LogError($"[ModLevel] The record of level {Index} has no countdown; the row's {Data.Countdown} s is used");
                Countdown = Data.Countdown;
            }
            if (info["MatchItems"] is JArray names && names.Count > 0 && names.Count % 3 == 0)
            {
                var restored = Restore(names);
                if (restored != null) MatchItems = restored;
            }
        }
        else Countdown = Data.Countdown;
        if (MatchItems.Count == 0) MatchItems = GetRandomMatchItems();
        ShowInterMatchCount = ModLevel.Range(_owner.Rng, ShowInterMatchMin, ShowInterMatchMax + 1);
    }

    private List<GameObject>? Restore(JArray names)
    {
        var models = _owner.Models;
        var list = new List<GameObject>(names.Count);
        var counts = new Dictionary<GameObject, int>();
        foreach (var entry in names)
        {
            var name = entry.OptString(null);
            var template = models?.GetModel(name);
            if (template == null)
            {
                Client.LogError($"[ModLevel] The stored set of level {Index} names \"{name}\", which is no model; left out");
                continue;
            }
            list.Add(template);
            counts[template] = counts.GetValueOrDefault(template) + 1;
        }
        // A kind short of a triple could never be cleared, and the level never won.
        if (counts.Values.Any(c => c % 3 != 0))
        {
            Client.LogError($"[ModLevel] The stored set of level {Index} has a kind that is not in threes; a new set is drawn");
            return null;
        }
        return list;
    }

    /// <summary>The stored level record: "Index", "MatchItems" (the template names, when whole triples) and "Countdown".</summary>
    public JObject ToJson()
    {
        var o = new JObject();
        o.Add("Index", Index);
        if (MatchItems.Count > 0 && MatchItems.Count % 3 == 0)
        {
            var names = new JArray();
            foreach (var t in MatchItems) names.Add(t.Name);
            o.Add("MatchItems", names);
        }
        o.Add("Countdown", Countdown);
        return o;
    }

    /// <summary>
    /// Draws a new match set of <c>TypeCount</c> kinds: the running activity's kinds first, then the
    /// scripted kinds, or the kinds of the level's special type, or for ordinary levels the newly
    /// unlocked set, butterflies on every sixth level, eggs or characters on every tenth, and
    /// unlocked ordinary kinds to fill. Kinds come from the unused rest of a pool, so a pool that
    /// runs short hands over to the next step instead of drawing for ever.
    /// </summary>
    public List<GameObject> GetRandomMatchItems()
    {
        var set = new MatchSet();
        var models = _owner.Models;
        if (models == null)
        {
            Client.LogError($"[ModLevel] No model catalogue; level {Index} has no objects");
            return set.Items;
        }
        var rng = _owner.Rng;
        int T = Math.Max(1, Data.TypeCount);
        int n = Index;

        // 1. Activity kinds, once the player is past the first levels (a level played out of
        // turn, chosen for looking, counts as reached).
        if (_owner.ActivityModelType() is { } activity && Math.Max(_owner.UnlockLevelIndex, n) >= 3)
        {
            foreach (var t in models.GetModels(activity))
            {
                if (!set.Contains(t)) set.Add(t);
                if (set.K >= T) return set.Items;
            }
        }

        // 2. Scripted kinds, repeats and all.
        if (Data.Tutorials.Length > 0)
        {
            int before = set.K;
            foreach (int id in Data.Tutorials)
            {
                if (set.K >= T) break;
                var t = models.GetModel(id.ToString(CultureInfo.InvariantCulture));
                if (t == null)
                {
                    Client.LogError($"[ModLevel] Level {n} scripts model {id}, which is not in the catalogue; left out");
                    continue;
                }
                set.Add(t);
            }
            if (set.K > before) return set.Items;
            Client.LogError($"[ModLevel] None of the scripted models of level {n} exist; it is drawn like any other");
        }

        // 3. A level of a special type: distinct kinds while they last, then repeats.
        if (ItemType != ModelType.Normal)
        {
            var pool = models.GetModels(ItemType);
            if (pool.Count > 0)
            {
                var rest = set.Unused(pool);
                while (set.K < T)
                {
                    if (set.K < pool.Count && rest.Count > 0) set.Add(Take(rest, rng));
                    else set.Add(pool[ModLevel.Range(rng, 0, pool.Count)]);
                }
                return set.Items;
            }
            Client.LogError($"[ModLevel] Level {n} is of type {Data.ModelType}, which has no models; it is drawn from the ordinary ones");
        }

        // 4. Ordinary levels.
        var unlock = UnlockModel?.ModelList;
        if (unlock != null && unlock.Count >= T)
        {
            // 4.1 The set that unlocks here, alone when it is big enough.
            if (DrawDistinct(set, unlock, T, rng)) return set.Items;
        }
        else
        {
            // 4.2 A smaller new set leads.
            if (unlock != null && Walk(set, unlock, T)) return set.Items;
            // 4.3 Butterflies.
            if (n % 6 == 0 && Walk(set, models.GetModels(ModelType.Butterfly), T)) return set.Items;
            // 4.4 Eggs, or characters on every twentieth level.
            if (n % 10 == 0)
            {
                int c = ModLevel.Range(rng, T / 3, T / 2);
                var pool = models.GetModels(n % 20 == 0 ? ModelType.Character : ModelType.Egg);
                if (DrawDistinct(set, pool, Math.Min(T, set.K + c), rng) && set.K >= T) return set.Items;
            }
        }

        // 4.5 Fill from every unlocked ordinary kind; repeats only once they are all in.
        var fill = models.ModelListUnlock;
        if (DrawDistinct(set, fill, T, rng)) return set.Items;
        if (fill.Count == 0)
        {
            Client.LogError($"[ModLevel] No ordinary model is unlocked; level {n} has {set.K} of its {T} kinds");
            return set.Items;
        }
        Client.LogError($"[ModLevel] Level {n} needs {T} kinds but only {set.K} are available; some kinds come twice");
        while (set.K < T) set.Add(fill[ModLevel.Range(rng, 0, fill.Count)]);
        return set.Items;
    }

    /// <summary>Adds, in order, each template not yet in the set; true once it holds <paramref name="target"/> kinds.</summary>
    private static bool Walk(MatchSet set, List<GameObject> pool, int target)
    {
        foreach (var t in pool)
        {
            if (set.K >= target) return true;
            if (!set.Contains(t)) set.Add(t);
        }
        return set.K >= target;
    }

    /// <summary>Adds random templates not yet in the set until it holds <paramref name="target"/> kinds; false when the pool runs out first.</summary>
    private static bool DrawDistinct(MatchSet set, List<GameObject> pool, int target, Random rng)
    {
        if (set.K >= target) return true;
        var rest = set.Unused(pool);
        while (set.K < target)
        {
            if (rest.Count == 0) return false;
            set.Add(Take(rest, rng));
        }
        return true;
    }

    private static GameObject Take(List<GameObject> rest, Random rng)
    {
        int r = ModLevel.Range(rng, 0, rest.Count);
        var t = rest[r];
        // Order among the rest does not matter, so the last one fills the gap.
        rest[r] = rest[^1];
        rest.RemoveAt(rest.Count - 1);
        return t;
    }

    /// <summary>The set being drawn: each kind added as three entries.</summary>
    private sealed class MatchSet
    {
        private readonly HashSet<GameObject> _kinds = new();

        public List<GameObject> Items { get; } = new();

        /// <summary>Kinds added so far (a repeated kind counts each time).</summary>
        public int K => Items.Count / 3;

        public bool Contains(GameObject t) => _kinds.Contains(t);

        public void Add(GameObject t)
        {
            Items.Add(t);
            Items.Add(t);
            Items.Add(t);
            _kinds.Add(t);
        }

        /// <summary>The distinct templates of <paramref name="pool"/> not yet in the set.</summary>
        public List<GameObject> Unused(List<GameObject> pool)
        {
            var seen = new HashSet<GameObject>(_kinds);
            var rest = new List<GameObject>(pool.Count);
            foreach (var t in pool)
                if (seen.Add(t)) rest.Add(t);
            return rest;
        }
    }
}
