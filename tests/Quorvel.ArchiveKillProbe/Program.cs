using Quorvel.ArchiveKillProbe;
using Quorvel.Engine;
using Quorvel.GameClient;

// Two uses:
//   Quorvel.ArchiveKillProbe DATA             a writer: takes the data folder's lock, reads the
//       progress as the game does (main file, else backup), then saves a ~16 KB document through
//       the real archive as fast as it can, backups included, numbering on from what it read and
//       printing each number once its save has returned (and "loaded N" on the error stream first).
//   Quorvel.ArchiveKillProbe --kills N [--seed S] [--max-delay-ms M] [--data DIR]
//       the kill run: starts the writer, kills it (SIGKILL) at a random moment, checks the files,
//       starts it again, N times; prints the figures and exits 1 when progress was lost.
if (args.Length >= 1 && args[0] == "--kills") return KillRun.Start(args);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorvel.ArchiveKillProbe DATA | --kills N [--seed S] [--max-delay-ms M] [--data DIR]");
    return 2;
}
Log.WriteToConsole = false;
using var dataLock = DataFolderLock.TryAcquire(args[0]);
if (dataLock == null)
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(args[0]));
    return 1;
}
// One-second frames, so a backup falls due within a few steps.
using var host = new HeadlessHost(dataPath: args[0], timeStep: 1f);
host.Platform.Time.MaxDeltaTime = 1f;
var archive = new ModArchive();
long start = ProbeDoc.Recovered(archive);
// On the error stream: the output carries save numbers only.
Console.Error.WriteLine("loaded " + start);
Console.Error.Flush();
for (long n = start + 1; ; n++)
{
    archive.SaveArchive(ProbeDoc.Make(n), false);
    Console.Out.WriteLine(n);
    Console.Out.Flush();
    if (n % 3 == 0) host.Step(6);
}
