using System.Globalization;

namespace Quorvel.Desktop;

/// <summary>The options people and test scripts start the game with.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    public int? Seed { get; init; }
    public bool Help { get; init; }
    public string? Show { get; init; }
    public string? Tip { get; init; }

    public const string Usage = """
        Usage: Quorvel [options]
          --data-dir DIR     keep progress and settings in DIR (default: $XDG_DATA_HOME/quorvel)
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame to FILE
          --script FILE      replay timed taps, drags and keys from FILE
          --seed N           seed the random source
          --show WINDOW      open a window once the windows are loaded (e.g. Setting, Shop)
          --tip TEXT         show a short tip once the windows are loaded
          --help             show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for people.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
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
                case "--seed": c = c with { Seed = Number("--seed") }; break;
                case "--show": c = c with { Show = Value() }; break;
                case "--tip": c = c with { Tip = Value() }; break;
                case "--help" or "-h": c = c with { Help = true }; break;
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return c;
    }
}
