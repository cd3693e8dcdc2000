using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Game;
using Quorvel.GameUI;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

IInputSource? script = null;
if (cl.Script != null)
{
    try { script = ScriptedInput.Parse(File.ReadAllText(cl.Script), Path.GetFileName(cl.Script)); }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot use script: {e.Message}");
        return 2;
    }
}

var options = new PlatformOptions { DataPath = cl.DataDir, Seed = cl.Seed };
using var host = new RaylibHost(options, new RaylibHostOptions { Script = script });
GameBoot.Boot(host.Platform, new GameBootOptions { AfterStart = () => ShowRequested(cl) });
return host.Run(cl.Frames, cl.Screenshot);

// Lets people and scripted checks look at a window or a tip without playing up to it.
static void ShowRequested(CommandLine cl)
{
    if (cl.Show is { } name)
    {
        var id = name.StartsWith("Window_", StringComparison.Ordinal) ? name["Window_".Length..] : name;
        if (Enum.TryParse<WindowEnum>(id, ignoreCase: true, out var w) && Enum.IsDefined(w)) UIHub.Manager?.ShowWindow((int)w);
        else Log.Error($"--show: no window named \"{name}\" (known: {string.Join(", ", Enum.GetNames<WindowEnum>())})");
    }
    if (cl.Tip is { } tip) Component_CommonTip.Show(tip);
}
