/*
 * Starts the client with the main and backup files in different states and checks which one the
 * progress comes from. Lay writes each file with its own probe number and notes the ones that must
 * be set aside. The test then saves once more and waits for the backup, so that it also shows the
 * kept files surviving normal play and both regular files ending up the same.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Archives;

[Collection("Client")]
public class ArchiveFallbackTests
{
    private const int MainProbe = 1, BackUpProbe = 2;

    // main file, backup file → where the progress comes from: "main", "backup" or "fresh".
    [Theory]
    [InlineData("good", "good", "main")]
    [InlineData("good", "corrupt", "main")]
    [InlineData("empty", "good", "backup")]
    [InlineData("empty", "corrupt", "fresh")]
    [InlineData("corrupt", "good", "backup")]
    [InlineData("corrupt", "corrupt", "fresh")]
    [InlineData("missing", "good", "backup")]
    public void The_progress_comes_from_the_main_file_else_the_backup_and_unreadable_files_are_kept(string main, string backup, string expected)
    {
        var written = new Dictionary<string, string>();
        // A corrupt file is kept aside once it has been read; a backup behind a good main is only older.
        void Lay(string dir, string name, string kind, int probe, bool read)
        {
            var path = Path.Combine(dir, name);
            switch (kind)
            {
                case "good": ArchiveKit.WriteEncrypted(dir, name, ArchiveKit.Doc(3, probe)); break;
                case "empty": File.WriteAllText(path, ""); break;
                // The probe number at the end makes the two corrupt files differ, so mixing up
                // their kept copies would be noticed.
                case "corrupt": File.WriteAllText(path, "GLtkjXKUbPq4VB74155WMomeJPOFv5el52F4GYIZnSYyrWDF" + probe); break;
            }
            if (kind == "corrupt" && read) written[name] = File.ReadAllText(path);
        }
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            Lay(dir, ModArchive.ALL_MOD_INFO, main, MainProbe, read: true);
            Lay(dir, ModArchive.ALL_MOD_INFO_BACKUP, backup, BackUpProbe, read: main != "good");
        });

        int probe = ArchiveKit.Probe(h.ClientObj.AllModInfo);
        // A document without a probe gives -1, which is how a fresh start is recognised.
        Assert.Equal(expected switch { "main" => MainProbe, "backup" => BackUpProbe, _ => -1 }, probe);
        if (expected == "fresh") Assert.False(h.ClientObj.AllModInfo["ModGame"].IsValid);

        // Play on: a save and its backup must not touch what was kept aside.
        h.ClientObj.Config.IsVibrationOn = !h.ClientObj.Config.IsVibrationOn;
        h.ClientObj.SaveAllInfo();
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.5f);
        var aside = Directory.GetFiles(h.DataDir, "*" + ModArchive.UnreadableMark + "*");
        // With both files corrupt two are expected, and with a good main none. Empty files do not
        // count, as they hold nothing to keep.
        Assert.Equal(written.Count, aside.Length);
        foreach (var (name, content) in written)
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside, a => Path.GetFileName(a).StartsWith(name + ModArchive.UnreadableMark, StringComparison.Ordinal))));
        var mainNow = ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO);
        Assert.Equal(probe, ArchiveKit.Probe(mainNow));
        // The new backup replaces whatever lay there, including a corrupt one behind a good main.
        Assert.Equal(mainNow, ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO_BACKUP));
    }
}
