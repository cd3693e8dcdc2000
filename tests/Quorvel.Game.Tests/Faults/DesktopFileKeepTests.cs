/*
 * Feeds unreadable JSON files to the desktop services and checks that the damaged text still
 * exists afterwards, in a file whose name carries a mark. One test starts a whole game on a folder
 * that already holds the damaged file, plays, saves, and searches the folder once the game is
 * disposed. The other calls DesktopFiles directly, reading and then writing one path. Both compare
 * file contents as well as names.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Faults;

/// <summary>A desktop service's file that does not read is kept aside, never replaced by the next write.</summary>
[Collection("Client")]
public class DesktopFileKeepTests
{
    [Theory]
    [InlineData("native/purchases.json")]
    [InlineData("native/notifications.json")]
    [InlineData("native/settings.json")]
    [InlineData("remote_config.json")]
    public void A_damaged_file_of_the_desktop_services_survives_a_start_and_play(string file)
    {
        // Cut off before the array and the object close, so it cannot be read as a whole document.
        const string damaged = "{\"UserID\":\"u77\",\"Owned\":[\"remove_ads\"";
        var dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(Path.Combine(dir, "native"));
        File.WriteAllText(Path.Combine(dir, file), damaged);
        using (var h = new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dir, clock: new ManualClock(1_782_907_200), keepData: true))
        {
            h.StartUp();
            h.Host.Step(120);
            h.Client.SaveAllInfo();
            // One second past the backup delay, so work held back by that delay still falls inside
            // the run.
            h.Host.StepSeconds(ModArchive.BackUpDelay + 1);
            Assert.Single(h.Logs.Errors, l => l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        }
        try
        {
            // The trailing star matches the plain name and any suffixed one; the content filter
            // then leaves only files holding the damaged text. Exactly one may remain, and its
            // name must carry the mark.
            var holders = Directory.GetFiles(Path.GetDirectoryName(Path.Combine(dir, file))!, Path.GetFileName(file) + "*")
                .Where(f => File.ReadAllText(f) == damaged).ToArray();
            Assert.Single(holders);
            Assert.Contains(ModArchive.UnreadableMark, Path.GetFileName(holders[0]));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("{\"Owned\":[\"remove_ads\"")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void Reading_an_unreadable_file_keeps_it_aside_so_the_next_write_replaces_nothing(string text)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-files-").FullName;
        try
        {
            var path = Path.Combine(dir, "purchases.json");
            File.WriteAllText(path, text);
            // The read has to come first, as it is the step that moves the text aside. Two of the
            // three cases are valid JSON but no object, so null is expected for the wrong kind of
            // value too.
            Assert.Null(DesktopFiles.ReadObject(path));
            Assert.True(DesktopFiles.WriteObject(path, new JObject { ["Owned"] = new JArray() }));
            var kept = Assert.Single(Directory.GetFiles(dir, "purchases.json" + ModArchive.UnreadableMark + "*"));
            Assert.Equal(text, File.ReadAllText(kept));
            Assert.Equal("{\"Owned\":[]}", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
