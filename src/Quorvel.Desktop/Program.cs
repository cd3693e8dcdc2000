using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Game;
using Quorvel.GameClient;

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
if (GameBoot.Start(host.Platform) == null) Log.Error("The scene root could not be loaded; showing an empty window");
ClientBoot.Start(host.Platform);
return host.Run(cl.Frames, cl.Screenshot);
