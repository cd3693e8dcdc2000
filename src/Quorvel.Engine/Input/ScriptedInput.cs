using System.Globalization;
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Replays timed taps, drags and keys. One command a line, times in real seconds from the
/// start, coordinates in window pixels from the top left:
///   "0.5 tap 270 480", "1.0 down 100 500", "1.2 move 300 500", "1.4 up 300 500",
///   "2.0 drag 100 500 400 500 0.5", "3.0 key back", "+1.5 shot x.png" (a time with a '+' counts from
///   when the step before it ran; a script with such steps keeps its own order), "3.1 key enter", "3.2 key left 0.5" (an arrow
///   key held for that many seconds), "3.3 press Main/Content/BtnShop" (a tap on whatever the
///   name stands for, found through <see cref="Resolve"/> when the step comes; later steps wait
///   up to <see cref="PressWaitSeconds"/> for it to show; "maybe" in its place presses it only if it
///   shows within <see cref="MaybeWaitSeconds"/>), "3.5 shot level.png", "4.0 quit". Lines
/// starting with # are comments. A shot names a PNG file (letters, digits, '.', '_' and '-'; no
/// folder) that the window writes of the frame drawn at that moment.
/// Times and drag lengths run from 0 to a day and pixels from 0 to 16384; a line with any other
/// number is refused with its file and line.
/// </summary>
public sealed class ScriptedInput : IInputSource, IShotSource
{
    private readonly List<Step> _steps = new();
    private int _next;
    private Vector2 _pos;       // top-left pixels
    private bool _held;
    private bool _backPending;
    private Vector2 _arrow;
    private double _arrowUntil = -1;
    private bool _quit;
    private Drag? _drag;
    private double _tapRelease = -1;

    /// <summary>Latest time, and longest drag, a script may name: a day.</summary>
    public const double MaxSeconds = 86400;
    /// <summary>Largest coordinate a script may name; no window is wider or taller.</summary>
    public const float MaxPixel = 16384;

    private string? _pendingShot;
    private string? _pendingPress;
    private double _pressDeadline;
    private Vector2? _lastFound;
    private int _stillFrames;
    private const int StillFrames = 5;

    /// <summary>Seconds a "press" waits for its target before it is given up with an error line.</summary>
    public const double PressWaitSeconds = 60;

    /// <summary>Seconds a "maybe" waits: a pop-up that comes at all comes within them.</summary>
    public const double MaybeWaitSeconds = 4;

    private bool _pressOptional;

    /// <summary>
    /// Where a "press" name is on the screen now, in window pixels from the top left; null while
    /// it is not there (not open yet, still fading in, covered).
    /// </summary>
    public Func<string, Vector2?>? Resolve { get; set; }

    private static bool IsTargetName(string name) =>
        name.Length is > 0 and <= 200 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-');

    private readonly record struct Step(double Time, string Verb, float[] Args, string? Name = null)
    {
        /// <summary>The time counts from when the step before it ran, not from the start.</summary>
        public bool After { get; init; }
    }

    private double _lastStepAt;
    private sealed record Drag(Vector2 From, Vector2 To, double Start, double Duration);

    public static ScriptedInput Parse(string text, string sourceName = "script")
    {
        var s = new ScriptedInput();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            bool rel = parts.Length > 0 && parts[0].StartsWith('+');
            if (parts.Length < 2 || !double.TryParse(rel ? parts[0][1..] : parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                throw new FormatException($"{sourceName}:{lineNo}: expected \"<seconds> <command> ...\"");
            if (!(t >= 0 && t <= MaxSeconds))
                throw new FormatException($"{sourceName}:{lineNo}: the time \"{parts[0]}\" is not a number of seconds from 0 to {MaxSeconds}");
            var verb = parts[1].ToLowerInvariant();
            if (verb == "key")
            {
                if (parts.Length == 3 && parts[2] is "back" or "enter")
                {
                    s._steps.Add(new Step(t, parts[2], Array.Empty<float>()) { After = rel });
                    continue;
                }
                if (parts.Length == 4 && ArrowOf(parts[2]) is { } arrow
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var held) && held >= 0 && held <= MaxSeconds)
                {
                    s._steps.Add(new Step(t, "arrow", new[] { arrow.X, arrow.Y, held }) { After = rel });
                    continue;
                }
                throw new FormatException($"{sourceName}:{lineNo}: \"key\" takes back, enter, or left/right/up/down and the seconds it is held");
            }
            if (verb is "press" or "maybe")
            {
                if (parts.Length != 3 || !IsTargetName(parts[2]))
                    throw new FormatException($"{sourceName}:{lineNo}: \"{verb}\" takes one name of letters, digits, '/', '.', '_' and '-'");
                s._steps.Add(new Step(t, verb, Array.Empty<float>(), parts[2]) { After = rel });
                continue;
            }
            if (verb == "shot")
            {
                if (parts.Length != 3 || !IsShotName(parts[2]))
                    throw new FormatException($"{sourceName}:{lineNo}: \"shot\" takes a file name ending in .png, of letters, digits, '.', '_' and '-'");
                s._steps.Add(new Step(t, "shot", Array.Empty<float>(), parts[2]) { After = rel });
                continue;
            }
            int want = verb switch { "tap" or "down" or "move" or "up" => 2, "drag" => 5, "quit" => 0, _ => -1 };
            if (want < 0) throw new FormatException($"{sourceName}:{lineNo}: unknown command \"{parts[1]}\"");
            if (parts.Length - 2 != want) throw new FormatException($"{sourceName}:{lineNo}: \"{verb}\" takes {want} numbers");
            var args = new float[want];
            for (int i = 0; i < want; i++)
            {
                if (!float.TryParse(parts[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i]))
                    throw new FormatException($"{sourceName}:{lineNo}: \"{parts[i + 2]}\" is not a number");
                // The fifth number of a drag is its length in seconds; the others are pixels.
                bool seconds = verb == "drag" && i == 4;
                double max = seconds ? MaxSeconds : MaxPixel;
                if (!(args[i] >= 0 && args[i] <= max))
                    throw new FormatException(seconds
                        ? $"{sourceName}:{lineNo}: the drag length \"{parts[i + 2]}\" is not a number of seconds from 0 to {MaxSeconds}"
                        : $"{sourceName}:{lineNo}: the coordinate \"{parts[i + 2]}\" is not a pixel from 0 to {MaxPixel}");
            }
            s._steps.Add(new Step(t, verb, args) { After = rel });
        }
        // Steps timed from the one before keep the file's order; a script of start times alone is sorted.
        if (!s._steps.Any(st => st.After)) s._steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        return s;
    }

    public bool Finished => _next >= _steps.Count && _drag == null && _tapRelease < 0 && _arrowUntil < 0 && _pendingPress == null;

    private static Vector2? ArrowOf(string key) => key switch
    {
        "left" => new Vector2(-1, 0),
        "right" => new Vector2(1, 0),
        "up" => new Vector2(0, 1),
        "down" => new Vector2(0, -1),
        _ => null,
    };

    /// <summary>The file name of a shot the script asked for since the last call, once; null when none.</summary>
    public string? TakeShot()
    {
        var name = _pendingShot;
        _pendingShot = null;
        return name;
    }

    // A bare file name, so a script cannot write outside the folder it is given.
    private static bool IsShotName(string name) =>
        name.Length is > 4 and <= 128 && name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        double now = time.UnscaledTime;
        bool back = false, enter = false;
        if (_backPending) { _backPending = false; }
        if (_arrowUntil >= 0 && now >= _arrowUntil) { _arrow = Vector2.Zero; _arrowUntil = -1; }

        if (_tapRelease >= 0 && now >= _tapRelease) { _held = false; _tapRelease = -1; }
        else if (_pendingPress != null)
        {
            // Pressed once it has stood still a few frames: a window still popping in moves its buttons.
            var found = Resolve?.Invoke(_pendingPress);
            _stillFrames = found is { } f && _lastFound is { } l && Vector2.Distance(f, l) < 0.5f ? _stillFrames + 1 : 0;
            _lastFound = found;
            if (found is { } at && _stillFrames >= StillFrames)
            {
                _pos = at; _held = true; _tapRelease = now + 0.05;
                _pendingPress = null;
                _lastFound = null;
                _lastStepAt = now;
            }
            else if (now >= _pressDeadline)
            {
                // A "maybe" is for what may or may not come (a pop-up of the day); its absence is no fault.
                if (_pressOptional) Log.Info($"[Script] \"{_pendingPress}\" did not show; going on");
                else Log.Error($"[Script] \"{_pendingPress}\" did not show within {PressWaitSeconds} s; not pressed");
                _pendingPress = null;
                _lastStepAt = now;
            }
        }
        else if (_drag is { } d)
        {
            double k = d.Duration <= 0 ? 1 : Math.Clamp((now - d.Start) / d.Duration, 0, 1);
            _pos = Vector2.Lerp(d.From, d.To, (float)k);
            if (k >= 1) { _drag = null; _held = false; }
        }
        // A step fires at most once per frame, so a down and its up are always seen as two frames.
        else if (_next < _steps.Count && (_steps[_next].After ? _lastStepAt + _steps[_next].Time : _steps[_next].Time) <= now)
        {
            var st = _steps[_next++];
            _lastStepAt = now;
            var a = st.Args;
            switch (st.Verb)
            {
                case "tap": _pos = new(a[0], a[1]); _held = true; _tapRelease = now + 0.05; break;
                case "down": _pos = new(a[0], a[1]); _held = true; break;
                case "move": _pos = new(a[0], a[1]); break;
                case "up": _pos = new(a[0], a[1]); _held = false; break;
                case "drag":
                    _pos = new(a[0], a[1]); _held = true;
                    _drag = new Drag(new(a[0], a[1]), new(a[2], a[3]), now, a[4]);
                    break;
                case "back": back = true; break;
                case "enter": enter = true; break;
                case "arrow": _arrow = new(a[0], a[1]); _arrowUntil = now + a[2]; break;
                case "shot": _pendingShot = st.Name; break;
                case "press":
                case "maybe":
                    _pendingPress = st.Name;
                    _pressOptional = st.Verb == "maybe";
                    _pressDeadline = now + (_pressOptional ? MaybeWaitSeconds : PressWaitSeconds);
                    break;
                case "quit": _quit = true; break;
            }
        }
        return new InputFrame
        {
            PointerPosition = new Vector2(_pos.X, screen.Height - _pos.Y),
            PointerHeld = _held,
            BackKey = back,
            ConfirmKey = enter,
            TurnKeys = _arrow,
            QuitRequested = _quit,
        };
    }
}
