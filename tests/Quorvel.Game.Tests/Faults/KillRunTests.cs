/*
 * Tests saving when the writing process dies, and the lock that keeps two processes out of one
 * data folder. KillRunTests starts the kill probe as a child process through the dotnet host and
 * judges it by exit code and output. UnfinishedWriteTests stays in this process: it plants
 * temporary files such as a killed write leaves, reads the progress, and checks which of them are
 * gone.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Faults;

/// <summary>The writer killed at random moments, and the data folder's lock between two processes (child processes only, so outside the client's collection).</summary>
public class KillRunTests
{
    [Fact]
    public void Fifty_kills_at_random_moments_of_saving_lose_no_finished_save_and_leave_every_copy_readable()
    {
        // The probe does the killing and the counting itself; this test only needs exit code 0 and
        // the summary line with both counts at zero.
        var (code, output) = RunProbe("--kills", "50", "--seed", "7", "--max-delay-ms", "300");
        Assert.True(code == 0, output);
        Assert.Contains("worst loss 0 finished saves, unreadable states 0", output);
    }

    [Fact]
    public void A_writer_holds_the_data_folder_against_a_second_copy_and_a_kill_frees_it()
    {
        var data = ClientHarness.NewTempDir();
        Directory.CreateDirectory(data);
        try
        {
            var start = new ProcessStartInfo(ArchiveKillTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(ArchiveKillTests.KillProbe.Dll);
            start.ArgumentList.Add(data);
            using var first = Process.Start(start)!;
            try
            {
                // Its first line comes once it holds the lock and has read the progress.
                Assert.StartsWith("loaded ", first.StandardError.ReadLine());
                // The lock is held by the child, so an attempt from this process must give null. A
                // second probe on the same folder must then exit with code 1 and name the reason.
                Assert.Null(DataFolderLock.TryAcquire(data));
                var (code, output) = RunProbe(data);
                Assert.Equal(1, code);
                Assert.Contains(DataFolderLock.InUseMessage(data), output);
            }
            finally
            {
                // Killed rather than closed, so the child gets no chance to release the lock
                // itself. Kill does not wait for the process to end, hence WaitForExit before the
                // lock is tried again.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
            // Disposed on leaving the try block, so the lock is released before the finally below
            // deletes the folder.
            using var after = DataFolderLock.TryAcquire(data);
            Assert.NotNull(after);
            Assert.True(after!.IsHeld);
        }
        finally
        {
            // A file that is still in use must not turn a passed test into a failed one, nor hide
            // the real failure.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (int Code, string Output) RunProbe(params string[] args)
    {
        var start = new ProcessStartInfo(ArchiveKillTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ArchiveKillTests.KillProbe.Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: the child blocks once the pipe nobody reads is
        // full.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }
}

/// <summary>What a killed write leaves behind, met by the next read of the progress.</summary>
[Collection("Client")]
public class UnfinishedWriteTests
{
    [Fact]
    public void Unfinished_writes_left_by_a_killed_run_are_removed_when_the_progress_is_read_and_nothing_else()
    {
        var data = ClientHarness.NewTempDir();
        Directory.CreateDirectory(data);
        try
        {
            Client.ResetInstance();
            using var host = new HeadlessHost(data);
            // Real progress with the value 9, which the read below must still return with the
            // leftovers lying beside it.
            ArchiveKit.WriteEncrypted(data, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(4, 9));
            // Builds a leftover's name: the target file, a dot, 32 hex digits from a Guid, and the
            // temporary suffix.
            string Leftover(string name) => Path.Combine(data, name + "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
            var mine = new[] { Leftover(ModArchive.ALL_MOD_INFO), Leftover(ModArchive.ALL_MOD_INFO), Leftover(ModArchive.ALL_MOD_INFO_BACKUP) };
            // Near misses that must stay: one belongs to another file, the other has the right
            // start and suffix but "notes" where the 32 digits belong.
            var others = new[] { Leftover("preferences.json"), Path.Combine(data, ModArchive.ALL_MOD_INFO + ".notes" + AtomicFile.TempSuffix) };
            foreach (var f in mine.Concat(others)) File.WriteAllText(f, "half a save");

            using var logs = new LogCapture();
            // Reading the progress is what triggers the removal, so the file checks have to come
            // after it.
            Assert.Equal(9, ArchiveKit.Probe(new ModArchive().GetArchive(false)));

            Assert.All(mine, f => Assert.False(File.Exists(f), f));
            Assert.All(others, f => Assert.True(File.Exists(f), f));
            Assert.Empty(logs.Errors);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
