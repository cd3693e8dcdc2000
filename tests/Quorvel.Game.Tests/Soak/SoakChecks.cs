using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Plugin;

namespace Quorvel.Soak;

/// <summary>
/// The invariants a soak step must keep. Faults: an exception out of a frame; an error log line
/// (every one, but a dialog declined under a confirmation the player has up, see
/// <see cref="DeclinedUnderAnother"/>, and the machine's own lacks, see <see cref="Machine"/>); a negative amount in the bag; an object lost or made (in the sphere, on the
/// tray and matched must add up to the spawned, less what a magnet took); an object outside the
/// sphere; a document that differs between memory and disk at a quit, or that a second client
/// reads differently; an interrupted level that comes back with other counts; a stuck board.
/// </summary>
public sealed class SoakChecks
{
    /// <summary>
    /// An advert or purchase the game asks for while the player has the exit question up is
    /// declined, rightly; the same line with any other dialog up means the game asked twice.
    /// </summary>
    public const string DeclinedUnderAnother = "dialog was asked for while another is up; declined";

    /// <summary>Error lines about the machine, not the game: a link with no program to open it (a server without a desktop).</summary>
    public static readonly string[] Machine =
    {
        "No xdg-open on the path",
    };

    private readonly SoakSession _s;
    private int _spawned;
    private bool _played;
    private (int Level, int InPlay, int Matched)? _resume, _resumeNow;
    private readonly OutsideWatch _outside = new();

    /// <summary>Game frames an object may spend outside the sphere in the normal state (a return from the tray takes half a second).</summary>
    public const int OutsideFrames = OutsideWatch.OutsideFrames;

    internal SoakChecks(SoakSession session) => _s = session;

    /// <summary>The fault kind of an error line, or null when the line is no fault.</summary>
    /// <param name="confirmUp">whether a confirmation (the exit's, a purchase's) was on screen as the line was written</param>
    public static string? FaultKindOf(string line, bool confirmUp)
    {
        if (confirmUp && line.Contains(DeclinedUnderAnother, StringComparison.Ordinal)) return null;
        if (Machine.Any(m => line.Contains(m, StringComparison.Ordinal))) return null;
        return line.Contains("Exception", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal) ? "exception" : "error log";
    }

    internal void OnAttempt(GameManager board)
    {
        _spawned = board.Level?.MatchItems.Count ?? 0;
        _played = false;
        // The record is read by the first start after the reload, and by no later one.
        _resumeNow = _resume;
        _resume = null;
    }

    internal void OnPlaying(GameManager board)
    {
        _played = true;
        int taken = _spawned - board.AllMatchCount;
        if (taken < 0 || taken % 3 != 0 || taken > 9)
            _s.Fault("conservation", $"level {board.LevelIndex} spawned {_spawned} objects but plays with {board.AllMatchCount} (a magnet takes 0, 3, 6 or 9)");
        if (_resumeNow is { } r)
        {
            _resumeNow = null;
            if (r.Level == board.LevelIndex) _s.Report.Resumes++;
            if (r.Level == board.LevelIndex && (board.AllMatchItems.Count != r.InPlay || board.HasMatchCount != r.Matched))
                _s.Fault("resume", $"level {r.Level} was left with {r.InPlay} objects in play and {r.Matched} matched but came back with {board.AllMatchItems.Count} and {board.HasMatchCount}");
        }
    }

    internal void ExpectResume((int Level, int InPlay, int Matched)? resume) => _resume = resume;

    /// <summary>After every frame: how long each object has been outside, in frames of running play.</summary>
    internal void AfterFrame() => _outside.Frame(_s.Game.Board, _s.Host.Platform.Time.TimeScale);

    internal void AfterStep()
    {
        var client = _s.Game.Client;
        if (client.Inited && client.Bag != null)
            foreach (var (item, info) in client.Bag.ItemInfos)
            {
                if (info.Amount < 0) _s.Fault("amount", $"{item} has {info.Amount}");
                if (info.RestoreAmount is { } restore && restore.NowValue < 0) _s.Fault("amount", $"{item} restores to {restore.NowValue}");
            }
        var board = _s.Game.Board;
        if (board?.Level != null && _played && board.State is GameState.Playing or GameState.Pause) Board(board);
    }

    private void Board(GameManager board)
    {
        var all = board.AllMatchItems;
        var set = new HashSet<MatchThing>(all);
        if (set.Count != all.Count) _s.Fault("conservation", $"an object is listed twice in play ({all.Count} entries, {set.Count} objects)");
        foreach (var m in all)
            if (m.IsReleased) { _s.Fault("conservation", $"a released object (model {m.TypeID}) is still in play"); break; }
        int tray = 0;
        foreach (var m in board.TableMatchItems)
        {
            tray++;
            if (!set.Contains(m)) _s.Fault("conservation", $"a tray object (model {m.TypeID}) is not in play");
        }
        if (tray > GameManager.MAX_STORE_NUM) _s.Fault("conservation", $"the tray holds {tray}");
        if (all.Count + board.HasMatchCount != board.AllMatchCount)
            _s.Fault("conservation", string.Create(CultureInfo.InvariantCulture,
                $"in the sphere {all.Count - tray} + on the tray {tray} + matched {board.HasMatchCount} != {board.AllMatchCount} in the level"));
        if (board.HasMatchCount % 3 != 0) _s.Fault("conservation", $"{board.HasMatchCount} matched, not a multiple of three");
        // One on its way back from the tray (the second chance) is outside for a moment; one that
        // stays out while the level runs has escaped. The time is kept frame by frame (AfterFrame).
        if (board.State != GameState.Playing || _s.Host.Platform.Time.TimeScale <= 0) return;
        float shell = OutsideWatch.Shell(board);
        foreach (var (m, frames, distance) in _outside.Escaped(board))
            _s.Fault("conservation", string.Create(CultureInfo.InvariantCulture,
                $"model {m.TypeID} has been outside the sphere for {frames / 60f:0.0} s of play ({distance:0.00} from its centre, shell {shell:0.00})"));
    }

    /// <summary>Members that a start rightly rewrites, compared no further: the login it counts.</summary>
    public static readonly string[] RewrittenAtStart =
    {
        "/ModAnalytics/LastLoginTime", "/ModAnalytics/LoginCount",
    };

    /// <summary>
    /// The level in hand: a start makes it the unlocked level, so after a win it moves on to the
    /// next one; of the same level every object must come back.
    /// </summary>
    public const string LevelInHand = "/ModGame/CurrentLevelInfo";

    internal void CompareDocuments(string what, JObject before, JObject after, bool afterBoot = false)
    {
        var diffs = DocumentDiffs(before, after, afterBoot);
        if (diffs.Count > 0) _s.Fault("save", $"{what}: the document differs: {string.Join("; ", diffs.Take(6))}{(diffs.Count > 6 ? $" (+{diffs.Count - 6} more)" : "")}");
    }

    /// <summary>Every path where the two documents differ, with both values.</summary>
    public static List<string> DocumentDiffs(JObject before, JObject after, bool afterBoot = false)
    {
        var diffs = new List<string>();
        Diff("", before, after, diffs, afterBoot);
        return diffs;
    }

    private static void Diff(string path, JToken a, JToken b, List<string> diffs, bool afterBoot)
    {
        if (afterBoot && RewrittenAtStart.Contains(path)) return;
        if (afterBoot && path == LevelInHand && a["Index"].OptInt(0) != b["Index"].OptInt(0)) return;
        if (a is JObject oa && b is JObject ob)
        {
            foreach (var c in oa)
                if (ob[c.Name].IsNone) diffs.Add(path + "/" + c.Name + " is gone");
                else Diff(path + "/" + c.Name, c, ob[c.Name], diffs, afterBoot);
            foreach (var c in ob)
                if (oa[c.Name].IsNone) diffs.Add(path + "/" + c.Name + " is new (" + Cut(c.ToString()) + ")");
            return;
        }
        if (a is JArray aa && b is JArray ab && aa.Count == ab.Count)
        {
            for (int i = 0; i < aa.Count; i++) Diff(path + "/" + i, aa[i], ab[i], diffs, afterBoot);
            return;
        }
        string ta = a.ToString(), tb = b.ToString();
        if (ta != tb) diffs.Add(path + ": " + Cut(ta) + " -> " + Cut(tb));
    }

    private static string Cut(string s) => s.Length > 80 ? s[..80] + "…" : s;
}
