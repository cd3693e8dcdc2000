/*
 * Plays a range of levels with a bot, once per seed, and turns the results into three report files
 * and a console summary. Run reads the options, adds up each play by level, then averages the sums
 * into one Row per level. Csv, Markdown, Peaks and Chart only read that finished list, which must
 * be in level order because the chart places bars by list index. Each play's figures have to be
 * taken from the board before the next level starts on the same scene.
 */
using System.Globalization;
using System.Text;
using Quorvel.Engine;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Bench;

/// <summary>
/// Lets a person-like bot (a pause of thought before each tap, a share of slips) play every level
/// with several seeds on the real board and tables, and writes what a designer needs to see the
/// curve: a CSV and a Markdown table per level, and a PNG chart of win rate, share of the clock
/// used and taps per object, with the hard tenth levels marked.
/// </summary>
public static class DifficultyReport
{
    /// <summary>
    /// One level's figures. <see cref="ClockUsedWon"/> is the share of the clock the won plays
    /// needed (NaN when none was won): a loss by a full tray ends early, so the share over all
    /// plays makes a level that beat the player look easy. <see cref="OwnRow"/> is false past the
    /// table, where a level borrows one of the cycled rows.
    /// </summary>
    public sealed record Row(int Level, int Kinds, int Objects, int Countdown, bool Hard, int Plays, int Wins, double ClockUsed, double TapsPerObject,
        double ClockUsedWon = double.NaN, bool OwnRow = true);

    /// <summary>
    /// Returns 0 once the files are written; a bad option or range throws ArgumentException before
    /// the first play, and text that is not a number throws from the parse. Progress and loss
    /// details go to the error stream, so standard output holds just the closing summary.
    /// </summary>
    public static int Run(string[] args)
    {
        string outBase = "docs/difficulty";
        int seeds = 6, first = 1, last = 214, think = 90;
        double slips = 0.05, misses = 0.1;
        bool why = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then steps past it. An option that
            // comes last with no value throws, naming that option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--out": outBase = Next(); break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--levels":
                    // A single number works too: "50" splits into one part, which is both range[0]
                    // and range[^1], so first and last are both 50.
                    var range = Next().Split('-');
                    first = int.Parse(range[0], CultureInfo.InvariantCulture);
                    last = int.Parse(range[^1], CultureInfo.InvariantCulture);
                    break;
                case "--think-frames": think = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--slips": slips = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--why": why = true; break;
                case "--misses": misses = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (seeds < 1 || first < 1 || last < first) throw new ArgumentException("need --seeds >= 1 and --levels A-B with 1 <= A <= B");

        var rows = new List<Row>();
        // Holds sums over the seeds, not averages. Wins, Clock, WonClock and Taps grow with each
        // play; the other fields describe the level and are overwritten, so the last seed's values
        // stay.
        var perLevel = new Dictionary<int, (int Wins, double Clock, double WonClock, double Taps, int Kinds, int Objects, int Countdown, bool Hard, bool Own)>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            // One scene serves all levels of a seed and is disposed before the next seed builds
            // its own.
            using var scene = new BoardScene(seed);
            for (int level = first; level <= last; level++)
            {
                // A fresh player each level, so its tap count is the level's own.
                scene.Bot = new GameBot(scene.Host, scene.Board) { ThinkFrames = think, MistakeRate = (float)slips, MissRate = (float)misses, Random = new Random(seed * 7919 + level) };
                // Has to be set before BotWins: the scene's model and level tables read Unlock
                // through a callback when the level is drawn, so a late change would draw it for
                // the previous level's unlock.
                scene.Unlock = level;
                bool won = scene.BotWins(level);
                var b = scene.Board;
                if (!won && why)
                    Console.Error.WriteLine($"\nlevel {level} seed {seed} lost; left: " + string.Join(" ", b.AllMatchItems.Where(m => m.State == MatchState.Normal).GroupBy(m => m.TypeID).Select(g => $"{g.Key}x{g.Count()}")) + " tray: " + string.Join(" ", b.TableMatchItems.Select(m => m.TypeID)));
                // At least 1, because the tap count is divided by it below.
                int objects = Math.Max(1, b.Level?.MatchItems.Count ?? 1);
                int countdown = b.Level?.Countdown ?? 0;
                // A clock run down to 0 gives 1, and one that went below 0 is clamped to 1. A
                // level with no countdown counts as 0 instead of dividing by zero.
                double used = countdown > 0 ? Math.Clamp((countdown - b.CountDownTime) / countdown, 0, 1) : 0;
                double taps = scene.Bot.Taps;
                var row = scene.RowFor(level);
                // For the first seed there is no entry yet, and the default tuple of zeros serves
                // as the starting sum.
                var acc = perLevel.GetValueOrDefault(level);
                perLevel[level] = (acc.Wins + (won ? 1 : 0), acc.Clock + used, acc.WonClock + (won ? used : 0), acc.Taps + taps / objects,
                    row.TypeCount, objects, countdown, level % 10 == 0, row.Id == level);
                Console.Error.Write($"\rseed {seed}/{seeds} level {level}/{last}   ");
            }
        }
        Console.Error.WriteLine();
        // Clock and taps are divided by all seeds, but the won clock by the wins alone: 4 wins in
        // 6 plays with a won sum of 2.4 give 0.6. Without a win the result is NaN, which the
        // writers below each handle.
        foreach (var (level, a) in perLevel.OrderBy(p => p.Key))
            rows.Add(new Row(level, a.Kinds, a.Objects, a.Countdown, a.Hard, seeds, a.Wins, a.Clock / seeds, a.Taps / seeds,
                a.Wins > 0 ? a.WonClock / a.Wins : double.NaN, a.Own));

        // The full path is taken first because a bare name such as "report" has no directory part,
        // and CreateDirectory rejects an empty path. The chart writer also relies on this folder
        // being there.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outBase))!);
        File.WriteAllText(outBase + ".csv", Csv(rows));
        File.WriteAllText(outBase + ".md", Markdown(rows, seeds, think, slips, misses));
        Chart(rows, outBase + ".png");
        var unwinnable = rows.Where(r => !r.Hard && r.Wins == 0).Select(r => r.Level).ToList();
        Console.WriteLine($"{rows.Count} levels x {seeds} seeds: {outBase}.csv, .md, .png; ordinary levels never won: {(unwinnable.Count == 0 ? "none" : string.Join(" ", unwinnable))}");
        Console.WriteLine(Peaks(rows));
        return 0;
    }

    /// <summary>
    /// One line per level under a fixed header; the values must stay in the header's order. The
    /// invariant culture keeps the decimal point from becoming a comma, which would split a cell. A
    /// level never won leaves clock_used_won empty.
    /// </summary>
    private static string Csv(List<Row> rows)
    {
        var sb = new StringBuilder("level,kinds,objects,countdown_s,hard,plays,wins,win_rate,clock_used,clock_used_won,taps_per_object,own_row\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Level},{r.Kinds},{r.Objects},{r.Countdown},{(r.Hard ? 1 : 0)},{r.Plays},{r.Wins},{(double)r.Wins / r.Plays:0.00},{r.ClockUsed:0.00},{(double.IsNaN(r.ClockUsedWon) ? "" : r.ClockUsedWon.ToString("0.00", CultureInfo.InvariantCulture))},{r.TapsPerObject:0.00},{(r.OwnRow ? 1 : 0)}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The settings are passed in only to be quoted in the introduction; think is turned into
    /// seconds at 60 frames a second, so 90 frames read as 1.5 s. A tenth level past the table gets
    /// both marks.
    /// </summary>
    private static string Markdown(List<Row> rows, int seeds, int think, double slips, double misses)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"# Difficulty by level\n\nThe built-in player on the real board, {seeds} seeds a level, a pause of {think / 60.0:0.0} s (±50 %) before each tap {slips:P0} of taps slipping to any object in sight and {misses:P0} landing beside the object aimed at. Clock used is the share of the level's countdown spent when it ended (a loss by time is 100 %), over all plays and over the won plays only (a loss by a full tray ends early and would make a level that beat the player look easy); taps per object counts every press on the board. Hard levels (every tenth) are marked ★; past the table a level borrows one of the cycled rows (marked ↻), so a tenth level there is hard in name only.\n\n");
        sb.Append(Peaks(rows)).Append("\n\n");
        sb.Append("![chart](difficulty.png)\n\n| level | kinds | objects | clock s | won | clock used | clock used (wins) | taps/object |\n|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Level}{(r.Hard ? " ★" : "")}{(r.OwnRow ? "" : " ↻")} | {r.Kinds} | {r.Objects} | {r.Countdown} | {r.Wins}/{r.Plays} | {r.ClockUsed:P0} | {(double.IsNaN(r.ClockUsedWon) ? "–" : r.ClockUsedWon.ToString("P0", CultureInfo.InvariantCulture))} | {r.TapsPerObject:0.00} |\n");
        return sb.ToString();
    }

    /// <summary>
    /// How the hard levels of the table's own tenth rows stand against the level before: harder
    /// when fewer of their plays are won or their won plays need more of the clock (a single
    /// slip that loses one play of the level before is chance, not design).
    /// </summary>
    public static string Peaks(List<Row> rows)
    {
        var byLevel = rows.ToDictionary(r => r.Level);
        // A hard level is left out when the level before it was not played, so a run of levels
        // 10-20 judges only level 20, provided it has its own row.
        var hard = rows.Where(r => r.Hard && r.OwnRow && byLevel.ContainsKey(r.Level - 1)).ToList();
        var flat = new List<int>();
        foreach (var r in hard)
        {
            var before = byLevel[r.Level - 1];
            double rate = (double)r.Wins / r.Plays, beforeRate = (double)before.Wins / before.Plays;
            // Winning 4 of 6 after 5 of 6 is harder; so is 6 of 6 after 6 of 6 if the won clock
            // rose from 0.64 to 0.71. Comparing with NaN is false, so when either level was never
            // won only the win rate decides, and two levels with no wins count as not harder.
            bool harder = rate < beforeRate || r.ClockUsedWon > before.ClockUsedWon;
            if (!harder) flat.Add(r.Level);
        }
        return $"Hard levels harder than the level before (fewer wins, or wins needing more of the clock): {hard.Count - flat.Count} of {hard.Count}"
            + (flat.Count == 0 ? "." : "; not: " + string.Join(", ", flat) + ".");
    }

    /// <summary>
    /// Draws three bar panels under each other, one slot per row. Needs at least one row, since the
    /// slot width divides by the count and Max throws on an empty list; Run's range check ensures
    /// that.
    /// </summary>
    private static void Chart(List<Row> rows, string path)
    {
        const int W = 1800, PanelH = 260, Left = 70, Right = 20, Top = 40, Gap = 50;
        int H = Top + 3 * PanelH + 2 * Gap + 50;
        using var bmp = new SKBitmap(W, H);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColor.Parse("#FFF7EC"));
        using var text = new SKPaint { Color = SKColor.Parse("#5A3E2B"), IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 18);
        using var grid = new SKPaint { Color = SKColor.Parse("#E8D9C4"), StrokeWidth = 1 };
        int n = rows.Count;
        // The middle of slot i. The plot is 1710 pixels wide, so 10 rows give slots of 171 and the
        // first middle lies at 155.5.
        float X(int i) => Left + (W - Left - Right) * (i + 0.5f) / n;
        // One pixel of each slot is left as a gap, but a bar never gets thinner than one pixel.
        float bw = Math.Max(1f, (W - Left - Right) / (float)n - 1);
        // The first two scales end at 1. The taps scale is the highest value rounded up, and at
        // least 2: a peak of 2.3 gives 3. NaN becomes 0 here, so a level never won shows no bar in
        // the middle panel.
        var panels = new (string Title, Func<Row, double> Value, double Max, string Format)[]
        {
            ("win rate", r => (double)r.Wins / r.Plays, 1.0, "P0"),
            ("share of the clock the won plays used", r => double.IsNaN(r.ClockUsedWon) ? 0 : r.ClockUsedWon, 1.0, "P0"),
            ("taps per object", r => r.TapsPerObject, Math.Max(2, Math.Ceiling(rows.Max(r => r.TapsPerObject))), "0.0"),
        };
        for (int p = 0; p < panels.Length; p++)
        {
            var (title, value, max, format) = panels[p];
            float top = Top + p * (PanelH + Gap), bottom = top + PanelH;
            c.DrawText(title, Left, top - 10, SKTextAlign.Left, font, text);
            for (int g = 0; g <= 4; g++)
            {
                // Canvas y grows downwards, so heights are subtracted from the panel's bottom. The
                // five lines mark quarters of the scale: 0, 0.5, 1, 1.5 and 2 for a maximum of 2.
                float y = bottom - PanelH * g / 4f;
                c.DrawLine(Left, y, W - Right, y, grid);
                c.DrawText((max * g / 4).ToString(format, CultureInfo.InvariantCulture), 4, y + 6, SKTextAlign.Left, font, text);
            }
            for (int i = 0; i < n; i++)
            {
                var r = rows[i];
                float h = (float)(Math.Clamp(value(r) / max, 0, 1) * PanelH);
                using var bar = new SKPaint { Color = r.Hard ? SKColor.Parse("#FF5A5F") : SKColor.Parse("#6A5AE0") };
                c.DrawRect(X(i) - bw / 2, bottom - h, bw, h, bar);
            }
        }
        // Lies at 945 of the image's 970 pixels, and the caption 22 below it; the 50 pixels added
        // to H make room for both.
        float axis = Top + 3 * PanelH + 2 * Gap + 25;
        for (int i = 0; i < n; i++)
            if (rows[i].Level % 10 == 0) c.DrawText(rows[i].Level.ToString(CultureInfo.InvariantCulture), X(i) - 12, axis, SKTextAlign.Left, font, text);
        c.DrawText("level (red: the hard tenth levels)", W / 2f - 150, axis + 22, SKTextAlign.Left, font, text);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
