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
if (DataFolderCheck.Problem(cl.DataDir ?? Platform.DefaultDataPath()) is { } badFolder)
{
    // A folder named on the command line is the caller's mistake; the usual folder failing
    // is the machine's, and the game plays on and tells the player that progress is not kept.
    if (cl.DataDir != null)
    {
        Console.Error.WriteLine("--data-dir: " + badFolder);
        return 2;
    }
    Console.Error.WriteLine("data folder: " + badFolder + "; playing on without keeping progress");
}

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

// One running copy per data folder: two would write the same files.
using var dataLock = DataFolderLock.TryAcquire(cl.DataDir ?? Platform.DefaultDataPath());
if (dataLock == null)
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(cl.DataDir ?? Platform.DefaultDataPath()));
    return 1;
}

var options = new PlatformOptions { DataPath = cl.DataDir, Seed = cl.Seed };
using var host = new RaylibHost(options, new RaylibHostOptions { Script = script });
// The host has said why in one line; there is nothing to play in.
if (!host.WindowReady) return 1;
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
