/*
 * Opens a Raylib window, clears and swaps it until the frame limit or a close request, and records
 * one FrameSample per pass. The summary is printed when a frame limit was given, and the report is
 * written when a file was named. The exit code is 0 after a run, 1 without a window and 2 for bad
 * arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor a frame cannot go below on this machine: the game's window, opened with the game's
// flags, that only clears and swaps. Same flags and figures as the game:
//   --frames N  --frame-stats FILE  --uncapped  --size WxH
int? frames = null;
string? statsPath = null;
bool uncapped = false;
int width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own increment then steps past it.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--frames": frames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--frame-stats": statsPath = Value(); break;
            case "--uncapped": uncapped = true; break;
            case "--size":
                var wh = Value().Split('x');
                width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                break;
            default: throw new ArgumentException($"unknown option \"{args[i]}\"");
        }
    }
    catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
    {
        Console.Error.WriteLine($"{args[i]}: {e.Message}");
        Console.Error.WriteLine("Usage: Quorvel.EmptyWindow [--frames N] [--frame-stats FILE] [--uncapped] [--size WxH]");
        return 2;
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib reads these flags when the window is created, so they must be set before InitWindow.
RL.SetConfigFlags(RaylibHost.WindowFlags(hidden: false, uncapped));
RL.InitWindow(width, height, "Quorvel empty window");
if (!RL.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
// Turns off Raylib's own frame limiter, leaving the pacing to WaitUntil.
RL.SetTargetFPS(0);
const int target = 60;

var stats = new FrameStats();
var background = new Raylib_cs.Color(164, 149, 255, 255);
long lastEnd = Stopwatch.GetTimestamp();
for (int n = 0; (frames is not { } f || n < f) && !RL.WindowShouldClose(); n++)
{
    long start = Stopwatch.GetTimestamp();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    RL.BeginDrawing();
    RL.ClearBackground(background);
    long drawn = Stopwatch.GetTimestamp();
    RL.EndDrawing();
    long end = Stopwatch.GetTimestamp();
    // The interval runs from end to end, so it includes the previous pass's wait. The allocation
    // figure is taken before Add runs, which keeps the statistics' own memory out of it.
    stats.Add(new FrameSample(Ms(end - lastEnd), 0, Ms(drawn - start), Ms(end - drawn),
        0, 1, 0, GC.GetAllocatedBytesForCurrentThread() - allocated));
    lastEnd = end;
    // The deadline counts from the frame's start: after 4 ms of work about 12.7 ms remain.
    if (!uncapped) WaitUntil(start + Stopwatch.Frequency / target);
}
RL.CloseWindow();

var summary = stats.Summarize();
if (frames != null) Console.WriteLine(FrameStats.Line(summary));
if (statsPath != null) File.WriteAllText(statsPath, FrameStats.Report(summary, stats.Samples));
return 0;

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

static void WaitUntil(long due)
{
    long oneMs = Stopwatch.Frequency / 1000;
    long left = due - Stopwatch.GetTimestamp();
    // Sleep can overrun, so at least the last millisecond is left to the yielding loop. With 12.7
    // ms left it sleeps 11; a deadline already past returns at once.
    if (left > 2 * oneMs) Thread.Sleep((int)((left - oneMs) / oneMs));
    while (Stopwatch.GetTimestamp() < due) Thread.Yield();
}
