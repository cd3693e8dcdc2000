/*
 * Checks DataFolderCheck.Problem, which returns null for a folder that can hold the game's data
 * and otherwise one line of text saying why not. The tests run against a temporary root that holds
 * one ordinary file, a-file, to stand in the way of folders. The check has side effects, making a
 * missing folder and trying a write in it, so the tests also look at what it leaves behind.
 */
namespace Quorvel.Engine.Tests;

public sealed class DataFolderCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-folder-check-" + Guid.NewGuid().ToString("N"));

    public DataFolderCheckTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "a-file"), "x");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Attribute arguments must be constants, so the rows write {root} and the real path is put in
    /// here; rows without it pass through unchanged.
    /// </summary>
    private string Under(string name) => name.Replace("{root}", _root, StringComparison.Ordinal);

    // A folder the game cannot keep data in → the words of its one line.
    [Theory]
    [InlineData("", "the folder name is empty")]
    [InlineData("   ", "the folder name is empty")]
    [InlineData("{root}/a-file", "it is a file, not a folder")]
    [InlineData("{root}/a-file/inner/data", "a-file\" is a file, so no folder can be made under it")]
    [InlineData("{root}/bad\0name", "not a usable path")]
    [InlineData("/proc/quorvel-no-such-folder", "the folder cannot be made")]
    [InlineData("/proc/self", "the folder cannot be written")]
    public void A_folder_that_cannot_hold_the_data_gets_one_line_saying_why(string folder, string words)
    {
        // The /proc rows rely on Linux refusing new entries there; elsewhere they return early and
        // count as passed.
        if (folder.StartsWith("/proc/", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) return;
        var problem = DataFolderCheck.Problem(Under(folder));
        Assert.NotNull(problem);
        Assert.Contains(words, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
        // The bad\0name row has a null character in its path, which must not be carried into the
        // message.
        Assert.DoesNotContain('\0', problem);
    }

    [Fact]
    public void A_missing_folder_is_made_and_left_without_the_scratch_file()
    {
        var folder = Path.Combine(_root, "new", "data");
        Assert.Null(DataFolderCheck.Problem(folder));
        Assert.True(Directory.Exists(folder));
        // Lists folders as well as files, so nothing at all may remain from the write trial.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_folder_that_holds_data_keeps_it_untouched()
    {
        var folder = Path.Combine(_root, "kept");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "save.dat"), "progress");
        Assert.Null(DataFolderCheck.Problem(folder));
        Assert.Equal(new[] { "save.dat" }, Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).ToArray());
        Assert.Equal("progress", File.ReadAllText(Path.Combine(folder, "save.dat")));
    }
}
