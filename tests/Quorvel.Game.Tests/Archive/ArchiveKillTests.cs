/*
 * Starts a separate writer program on a temporary data folder, kills it after a given number of
 * reported saves, then loads the folder through ModArchive and compares the probe numbers in its
 * documents. RunAndKill returns the last save number the writer printed, which sets the bounds for
 * the main document. KillProbe supplies the writer's dll and builds it first when the copy on disk
 * is absent or carries different game code. The writer must have exited before the archive is
 * read, or the files could change under the assertions.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Archives;

/// <summary>The real writer in a child process, killed while it saves as fast as it can.</summary>
[Collection("Client")]
public class ArchiveKillTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(40)]
    public void A_writer_killed_mid_save_leaves_a_whole_document_no_older_than_its_last_finished_save(int killAfter)
    {
        var data = ClientHarness.NewTempDir();
        Directory.CreateDirectory(data);
        try
        {
            long finished = RunAndKill(data, killAfter);
            Assert.True(finished >= killAfter, $"the writer stopped after {finished} saves");

            Client.ResetInstance();
            using var host = new HeadlessHost(data);
            using var logs = new LogCapture();
            var archive = new ModArchive();
            string main = archive.GetArchive(false), backup = archive.GetArchive(true);

            Assert.Empty(Directory.GetFiles(data, "*" + ModArchive.UnreadableMark + "*"));
            // If the last reported save was 17, this must be 17 or 18. A document without a probe
            // reads as -1 and fails the range.
            int saved = ArchiveKit.Probe(main);
            // The save being written when the kill came may or may not have landed; nothing older is lost.
            Assert.InRange(saved, finished, finished + 1);
            // The backup is checked only from the fourth save on, and then it may trail the main
            // document but not be newer.
            if (finished >= 4) Assert.InRange(ArchiveKit.Probe(backup), 3, saved);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Starts the writer, kills it once it has reported <paramref name="killAfter"/> saves, and answers the last one it reported.</summary>
    private static long RunAndKill(string data, int killAfter)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(KillProbe.Dll);
        start.ArgumentList.Add(data);
        using var p = Process.Start(start)!;
        long finished = 0;
        try
        {
            // The count is tested before the read, so once killAfter is reached the kill does not
            // wait for another line. The loop also ends when the writer closes its output.
            string? line;
            while (finished < killAfter && (line = p.StandardOutput.ReadLine()) != null) finished = long.Parse(line);
        }
        finally
        {
            // In the finally block, so a line that fails to parse does not leave the writer
            // running.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // Saves reported before the kill count as finished too.
        string? rest;
        while ((rest = p.StandardOutput.ReadLine()) != null)
            if (long.TryParse(rest, out var n)) finished = n;
        return finished;
    }

    /// <summary>
    /// Prefers the host path from the environment if that file exists, then this process if it is
    /// dotnet itself, and last the bare name, which is looked up on the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The writer's build beside the tests' configuration, rebuilt when it runs older game code than the tests.</summary>
    internal static class KillProbe
    {
        private const string Name = "Quorvel.ArchiveKillProbe";
        /// <summary>
        /// Shared by the theory's cases, so the check and build run once per test process; a failed
        /// build is remembered and thrown again.
        /// </summary>
        private static readonly Lazy<string> Built = new(Build);

        public static string Dll => Built.Value;

        private static string Build()
        {
            // The output folder ends in configuration and framework: bin/Debug/net8.0 gives
            // "Debug" and "net8.0".
            var testDir = new DirectoryInfo(AppContext.BaseDirectory);
            string framework = testDir.Name, configuration = testDir.Parent!.Name;
            var root = testDir;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Quorvel.sln"))) root = root.Parent;
            Assert.NotNull(root);
            var project = Path.Combine(root!.FullName, "tests", Name);
            var output = Path.Combine(project, "bin", configuration, framework);
            var dll = Path.Combine(output, Name + ".dll");
            if (File.Exists(dll) && SameGame(output)) return dll;

            var build = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "build", Path.Combine(project, Name + ".csproj"), "-c", configuration, "--nologo", "-v", "q", "-nodeReuse:false" })
                build.ArgumentList.Add(a);
            using var p = Process.Start(build)!;
            // Both pipes are drained while the build runs; a full one would block the build and
            // WaitForExit with it.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0 && File.Exists(dll), "the writer did not build: " + stdout.Result + stderr.Result);
            return dll;
        }

        private static bool SameGame(string output)
        {
            var mine = Path.Combine(AppContext.BaseDirectory, "Quorvel.Game.dll");
            var theirs = Path.Combine(output, "Quorvel.Game.dll");
            return File.Exists(theirs) && File.ReadAllBytes(mine).AsSpan().SequenceEqual(File.ReadAllBytes(theirs));
        }
    }
}
