using System.Globalization;
using Quorvel.Soak;

// A long soak of the shipped game, headless; prints a line per level, the faults and a summary:
//   dotnet run -c Release --project tools/Quorvel.Soak -- [--levels N] [--seed N] [--season in|out|both] [--reload-every N]
// Exits 1 when a fault was found; rerun with the printed seed to replay it.
int levels = 500, seed = 1, reloadEvery = 10;
string season = "both";
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--levels": levels = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--season": season = Next(); break;
        case "--reload-every": reloadEvery = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Quorvel.Soak [--levels N] [--seed N] [--season in|out|both] [--reload-every N]");
            return 2;
    }
}
if (levels < 1 || season is not ("in" or "out" or "both")) { Console.Error.WriteLine("--levels must be at least 1 and --season in, out or both"); return 2; }

Quorvel.Engine.Log.WriteToConsole = false;
var runs = season == "both"
    ? new[] { (SoakOptions.InSeason, (levels + 1) / 2), (SoakOptions.OutOfSeason, levels / 2) }
    : new[] { (season == "in" ? SoakOptions.InSeason : SoakOptions.OutOfSeason, levels) };
var reports = new List<SoakReport>();
foreach (var (clock, count) in runs)
{
    if (count == 0) continue;
    Console.WriteLine($"== seed {seed}, {count} levels, clock {clock} ({(clock == SoakOptions.InSeason ? "in" : "out of")} season)");
    using var session = new SoakSession(new SoakOptions
    {
        Seed = seed, Levels = count, ClockStart = clock, ReloadEvery = reloadEvery, Out = Console.WriteLine,
    });
    reports.Add(session.Run());
}
int faults = reports.Sum(r => r.Faults.Count);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"== total: {reports.Sum(r => r.Levels.Count)} levels ({reports.Sum(r => r.Wins)} won, {reports.Sum(r => r.Losses)} lost, {reports.Sum(r => r.Left)} left), {reports.Sum(r => r.Steps)} steps, {reports.Sum(r => r.Reloads)} reloads, {reports.Sum(r => r.Seconds):0} s, {faults} faults"));
return faults == 0 ? 0 : 1;
