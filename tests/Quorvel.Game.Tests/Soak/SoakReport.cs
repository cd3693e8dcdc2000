/*
 * Keeps the tally of one soak session and turns it into text. The session fills a single
 * SoakReport as it runs, adding a SoakLevel when an attempt closes and a SoakFault when a check
 * fails. Wins, losses and attempts left are counted from that list on demand, so they can't drift
 * from it. Summary reads whatever has been gathered so far, so Steps and Seconds must be set
 * before it is called.
 */
using System.Globalization;

namespace Quorvel.Soak;

public enum SoakOutcome { Won, Lost, Left }

/// <summary>One level attempt of a session.</summary>
public sealed record SoakLevel(int Number, int Level, SoakOutcome Outcome, int Steps, long Frames, int Matched, int Spawned);

/// <summary>A broken invariant, with what replays it.</summary>
public sealed record SoakFault(int Seed, int Step, long Frame, int Level, string Kind, string Detail)
{
    /// <summary>
    /// Invariant formatting keeps the line the same on every machine; seed and step come first
    /// because they are what a replay needs.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"seed {Seed} step {Step} frame {Frame} level {Level} [{Kind}] {Detail}");
}

/// <summary>What a session did and found.</summary>
public sealed class SoakReport
{
    public int Seed { get; init; }
    public long ClockStart { get; init; }
    public List<SoakLevel> Levels { get; } = new();
    public List<SoakFault> Faults { get; } = new();
    /// <summary>Faults seen again after their first report, by kind and text.</summary>
    public Dictionary<string, int> Repeats { get; } = new();
    public int Steps { get; set; }
    public long Frames { get; set; }
    public int Reloads { get; set; }
    /// <summary>Interrupted levels whose counts were compared on their return.</summary>
    public int Resumes { get; set; }
    public double Seconds { get; set; }
    public Dictionary<string, int> Actions { get; } = new();

    public int Wins => Levels.Count(l => l.Outcome == SoakOutcome.Won);
    public int Losses => Levels.Count(l => l.Outcome == SoakOutcome.Lost);
    public int Left => Levels.Count(l => l.Outcome == SoakOutcome.Left);

    public string Summary()
    {
        // Frames become game seconds at 60 to the second: 5400 frames print as 90.
        var head = string.Create(CultureInfo.InvariantCulture,
            $"soak seed {Seed} clock {ClockStart}: {Levels.Count} levels ({Wins} won, {Losses} lost, {Left} left), {Steps} steps, {Frames} frames ({Frames / 60.0:0} game s), {Reloads} reloads ({Resumes} levels resumed), {Seconds:0.0} s, {Faults.Count} faults");
        var repeats = Repeats.Count > 0 ? $" ({Repeats.Values.Sum()} repeats)" : "";
        // Sorted by name, so the summaries of two runs can be compared side by side.
        return head + repeats + "; actions " + string.Join(" ", Actions.OrderBy(a => a.Key).Select(a => a.Key + "=" + a.Value));
    }
}
