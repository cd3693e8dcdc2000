/*
 * Checks that DataFolderLock lets one owner at a time hold a data folder. TryAcquire has three
 * outcomes: null when another owner has the folder, an object with IsHeld true when the lock was
 * taken, and an object with IsHeld false when no lock could be made. Disposing the object frees
 * the folder for the next caller.
 */
namespace Quorvel.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never made the root also
        // ends quietly here.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_data_folder_is_held_by_one_owner_at_a_time_until_it_lets_go()
    {
        var data = Path.Combine(_root, "data");
        using (var first = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(first);
            Assert.True(first!.IsHeld);
            Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
            Assert.Null(DataFolderLock.TryAcquire(data));
            // The same folder spelled another way must meet the same lock, so the path has to be
            // resolved before it is compared or opened.
            Assert.Null(DataFolderLock.TryAcquire(Path.Combine(_root, "x", "..", "data")));
            using var other = DataFolderLock.TryAcquire(Path.Combine(_root, "other"));
            Assert.True(other!.IsHeld);
        }
        // The first owner was disposed at the end of the block above, so the folder can be taken
        // again.
        using var again = DataFolderLock.TryAcquire(data);
        Assert.True(again!.IsHeld);
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_is_logged_and_not_refused()
    {
        var data = Path.Combine(_root, "data");
        // The lock file's place is taken by a folder, so no lock file can be opened there.
        Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
        using var logs = new LogCapture();
        using var held = DataFolderLock.TryAcquire(data);
        Assert.NotNull(held);
        // Not null, so the caller may go on, but IsHeld says that nothing guards the folder.
        Assert.False(held!.IsHeld);
        Assert.Contains(logs.Errors, e => e.Contains("cannot be locked", StringComparison.Ordinal) && e.Contains(data, StringComparison.Ordinal));
    }

    [Fact]
    public void The_line_for_a_second_copy_names_the_folder()
    {
        var data = Path.Combine(_root, "data");
        var line = DataFolderLock.InUseMessage(data);
        Assert.Contains("already running", line);
        Assert.Contains(Path.GetFullPath(data), line);
        Assert.DoesNotContain('\n', line);
    }
}
