using Quorvel.Engine;
using Quorvel.GameClient;

// Saves a ~16 KB document through the real archive as fast as it can, backups included, and
// prints the number of each save once it has returned. The test kills it at some moment.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Quorvel.ArchiveKillProbe <data folder>");
    return 2;
}
Log.WriteToConsole = false;
// One-second frames, so a backup falls due within a few steps.
using var host = new HeadlessHost(dataPath: args[0], timeStep: 1f);
host.Platform.Time.MaxDeltaTime = 1f;
var archive = new ModArchive();
var pad = new string('x', 16 * 1024);
for (long n = 1; ; n++)
{
    archive.SaveArchive("{\"Probe\":{\"V\":" + n + ",\"Pad\":\"" + pad + "\"}}", false);
    Console.Out.WriteLine(n);
    Console.Out.Flush();
    if (n % 3 == 0) host.Step(6);
}
