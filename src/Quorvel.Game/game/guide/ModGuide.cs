using Quorvel.Game;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The one-time tutorials; member "ModGuide": one boolean per guide row, named by its id, true
/// once that tutorial was completed. A tutorial shows on its row's level when a fresh level
/// starts playing and counts as done only when completed (a win, or the prop it points at
/// used); leaving the level or quitting keeps it due for the next attempt.
/// </summary>
public class ModGuide : IModBase, IGuide
{
    private const string Who = "[ModGuide]";

    /// <summary>Guide rows by id.</summary>
    public Dictionary<int, GuideData> GuideDatas = new();

    /// <summary>The tutorials, in table order.</summary>
    public Dictionary<GuideEnum, GuideInfo> GuideInfos = new();

    // Table order, kept apart from the map so the order never depends on how a map enumerates.
    private readonly List<GuideData> _rows = new();
    private readonly List<GuideInfo> _ordered = new();

    /// <summary>The tutorials in table order.</summary>
    public IReadOnlyList<GuideInfo> Ordered => _ordered;

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        GuideDatas = new Dictionary<int, GuideData>();
        _rows.Clear();
        foreach (var row in TableKit.LoadAll<GuideData>())
        {
            if (!Enum.IsDefined((GuideEnum)row.Id))
            {
                Client.LogError($"{Who} Guide row {row.Id} names no tutorial; it is left out");
                continue;
            }
            if (!GuideDatas.TryAdd(row.Id, row))
            {
                Client.LogError($"{Who} Guide row {row.Id} is listed twice; the first row is used");
                continue;
            }
            _rows.Add(row);
        }
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        GuideInfos = new Dictionary<GuideEnum, GuideInfo>();
        _ordered.Clear();
        foreach (var row in _rows)
        {
            var g = new GuideInfo(row, SavedField.Bool(member, Key(row.Id), false, nameof(ModGuide)));
            GuideInfos[g.GuideEnum] = g;
            _ordered.Add(g);
        }
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        GuideInfos = new Dictionary<GuideEnum, GuideInfo>();
        _ordered.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        foreach (var g in _ordered) o.Add(Key(g.Data.Id), g.IsComplete);
        return o;
    }

    private static string Key(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- the tutorials ----

    /// <summary>The first tutorial, in table order, due on the level being played and not done yet; none otherwise.</summary>
    public GuideInfo? DueGuide()
    {
        foreach (var g in _ordered)
            if (g.IsUnlock && !g.IsComplete) return g;
        return null;
    }

    /// <summary>A fresh level has started playing: the tutorial due now, if any, shows (one at most).</summary>
    public void ShowGuide()
    {
        // A tutorial still up from an earlier level is put away first, not completed.
        if (Component_Guide.Current != null) Component_Guide.Hide(false);
        var g = DueGuide();
        if (g == null) return;
        Client.Log($"{Who} Showing tutorial {g.Data.Id} on level {g.Data.Level}");
        LogEvent.tutorial_begin.Report();
        Component_Guide.Show(g);
    }

    /// <summary>
    /// Closes the open tutorial: as completed (a win, or its prop used), which is kept in the
    /// save, or not (the level left or restarted), so it shows again next time.
    /// </summary>
    public void CloseGuide(bool completed)
    {
        var open = Component_Guide.Current?.Msg?.Info;
        if (completed && Component_Guide.IsShow) LogEvent.tutorial_complete.Report();
        Component_Guide.Hide(completed);
        if (open != null)
        {
            Client.Log($"{Who} Tutorial {open.Data.Id} closed, {(completed ? "completed" : "not completed")}");
            SaveInfo(true);
        }
    }

    /// <summary>Takes any tutorial off the screen without completing it (a reload is coming, or the level screen ends).</summary>
    public void HideGuide()
    {
        if (!Component_Guide.IsShow) return;
        Component_Guide.Hide(false);
    }

    /// <summary>A tutorial is up.</summary>
    public bool IsShowing => Component_Guide.IsShow;
}
