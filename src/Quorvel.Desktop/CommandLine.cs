/*
 * Turns the argument list into an immutable CommandLine record. Parse walks the arguments once and
 * replaces its record with a changed copy for each option, so a repeated option keeps its last
 * value. Its local functions Value and Number share the loop index and consume the argument after
 * the option. The first argument that does not fit ends the parse with an ArgumentException, so a
 * caller gets either a complete record or a message to show.
 */
using System.Globalization;

namespace Quorvel.Desktop;

/// <summary>The options people and test scripts start the game with.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null in a nullable property means the option was not given; Parse fills in no defaults, so
    /// that choice is left to the reader of the record.
    /// </summary>
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    public int? Seed { get; init; }
    public bool Help { get; init; }
    public string? Show { get; init; }
    public string? Tip { get; init; }
    public string? FrameStats { get; init; }
    public int? Level { get; init; }
    /// <summary>
    /// Width and Height come from the same --size option, so they are either both set or both null.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Uncapped { get; init; }
    public int? Supersample { get; init; }
    public bool Bot { get; init; }
    public bool BotLoses { get; init; }
    public string? WindowShots { get; init; }
    public DateOnly? Date { get; init; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option has to be added in both places. The
    /// string is not interpolated, which leaves $XDG_DATA_HOME as literal text.
    /// </summary>
    public const string Usage = """
        Usage: Quorvel [options]
          --data-dir DIR     keep progress and settings in DIR (default: $XDG_DATA_HOME/quorvel)
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame to FILE
          --script FILE      replay timed taps, drags and keys from FILE
          --seed N           seed the random source
          --show WINDOW      open a window once the windows are loaded (e.g. Setting, Shop)
          --tip TEXT         show a short tip once the windows are loaded
          --level N          start level N instead of the player's level (use a throw-away --data-dir)
          --size WxH         open the window at W by H pixels (default 540x960; 1080x1920 is the design size)
          --frame-stats FILE write frame-time percentiles, the update/draw split, triangles, draws,
                             allocation and collections to FILE (a summary line at exit with --frames)
          --uncapped         no frame cap and no vertical sync (for measuring)
          --supersample N    draw the scene at N pixels per window pixel (1-4) instead of choosing by measurement
          --bot              let the built-in player play (a --script then gives only keys, shots and quit)
          --bot-loses        the same, but it plays to lose (one of every kind until the tray is full)
          --window-shots DIR keep a picture of every window the first time it opens, in DIR
          --date YYYY-MM-DD  run as if today were that date (the clock keeps going from there)
          --help             show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for people.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            // Steps i onto the value, so the loop's increment then passes it by. The value is
            // taken as it stands, even with a leading dash, which is how "--seed -5" works. On
            // failure i has not moved yet, so the message names the option.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            // Takes the option's name as a parameter because args[i] is already the value once
            // Value has run. A sign is accepted; a fraction, a thousands separator or a number
            // outside the int range is refused. Limits such as "at least 1" are left to each case.
            int Number(string name)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    throw new ArgumentException($"{name} wants a whole number, not \"{v}\"");
                return n;
            }
            switch (args[i])
            {
                case "--data-dir": c = c with { DataDir = Value() }; break;
                case "--frames":
                    var f = Number("--frames");
                    if (f < 1) throw new ArgumentException("--frames must be at least 1");
                    c = c with { Frames = f };
                    break;
                case "--screenshot": c = c with { Screenshot = Value() }; break;
                case "--script": c = c with { Script = Value() }; break;
                // Every int is a valid seed, zero and negative ones included, so there is no range
                // check.
                case "--seed": c = c with { Seed = Number("--seed") }; break;
                case "--show": c = c with { Show = Value() }; break;
                case "--tip": c = c with { Tip = Value() }; break;
                case "--frame-stats": c = c with { FrameStats = Value() }; break;
                case "--level":
                    var l = Number("--level");
                    if (l < 1) throw new ArgumentException("--level must be at least 1");
                    c = c with { Level = l };
                    break;
                case "--size":
                    var (w, h) = Size(Value());
                    c = c with { Width = w, Height = h };
                    break;
                case "--uncapped": c = c with { Uncapped = true }; break;
                case "--supersample":
                    var ss = Number("--supersample");
                    if (ss is < 1 or > 4) throw new ArgumentException("--supersample must be 1 to 4");
                    c = c with { Supersample = ss };
                    break;
                case "--bot": c = c with { Bot = true }; break;
                // Sets Bot as well, so code that asks only whether the bot plays need not look at
                // BotLoses.
                case "--bot-loses": c = c with { Bot = true, BotLoses = true }; break;
                case "--window-shots": c = c with { WindowShots = Value() }; break;
                case "--date":
                    var d = Value();
                    // The exact format wants two-digit months and days and a real date: "2026-2-3"
                    // and "2026-02-30" are both refused.
                    if (!DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        throw new ArgumentException($"--date wants YYYY-MM-DD, such as 2026-12-20, not \"{d}\"");
                    c = c with { Date = date };
                    break;
                // Only sets the flag and goes on parsing, so a bad option after --help still
                // throws.
                case "--help" or "-h": c = c with { Help = true }; break;
                // Also catches plain words without dashes, since there are no positional
                // arguments, and options in another letter case.
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return c;
    }

    /// <summary>"WxH" in pixels, each side 90 to 8192.</summary>
    private static (int W, int H) Size(string v)
    {
        // Both letter cases separate the sides, so "1080X1920" works too. "540x" gives an empty
        // second part and "1x2x3" gives three parts, and both end in the exception below.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 8192 && h is >= 90 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT in pixels (90 to 8192 each), such as 1080x1920, not \"{v}\"");
    }
}
