/*
 * Deletes the account with progress files of several kinds on disk and checks what is left, what
 * the player is shown and whether the game quits. Signed in, the cloud copy goes first, and only
 * an answer with a true Status lets the local files go. After a success isDeleting stays set,
 * which keeps later saves from bringing the files back.
 */
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Archives;

[Collection("Client")]
public class ArchiveDeletionTests
{
    // Signed in or not, and the cloud deletion's answer → whether everything local is gone and the game quits.
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, "{\"Status\":true}", true)]
    [InlineData(true, "{\"Status\":false}", false)]
    [InlineData(true, "", false)]
    public void Account_deletion_removes_every_progress_file_and_quits_and_nothing_is_written_after(bool signedIn, string? answer, bool deleted)
    {
        using var h = ArchiveKit.Boot(out var lib, out var host, dir =>
        {
            if (signedIn) ArchiveKit.SignInStored("u1");
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(2, 20));
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO_BACKUP, ArchiveKit.Doc(2, 20));
            // A file set aside as unreadable may still hold the player's progress, so deletion has
            // to remove it as well.
            File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO + ModArchive.UnreadableMark + "20250101-000000"), "kept");
            if (signedIn) ArchiveKit.WriteEncrypted(dir, "u1/" + ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(5, 50));
        });
        var c = h.ClientObj;
        if (answer != null) lib.Scripts["deleteCloudFile"] = _ => answer;
        // A backup is on its way.
        c.SaveAllInfo();

        c.Archive.DeleteArchive("", true);
        h.Host.StepSeconds(2.2f);

        // Signed out there is no cloud copy to delete, so the local deletion goes ahead without a
        // call.
        Assert.Equal(signedIn ? 1 : 0, lib.Count("deleteCloudFile"));
        if (signedIn) Assert.Equal("u1/" + ModArchive.ALL_MOD_INFO, lib.Last("deleteCloudFile")[0]);
        Assert.Equal(new[]
        {
            "wait Deleting your account...", "wait info " + (deleted ? "Delete Successful" : "Delete Failed"), "hide wait",
        }.Concat(deleted ? new[] { "quit" } : Array.Empty<string>()), host.Steps);
        // Covers main, backup, kept files and the account's subfolder in one search.
        var left = Directory.GetFiles(h.DataDir, ModArchive.ALL_MOD_INFO + "*", SearchOption.AllDirectories);
        if (!deleted)
        {
            Assert.NotEmpty(left);
            Assert.False(c.Archive.isDeleting);
            return;
        }
        Assert.Empty(left);
        Assert.True(c.Archive.isDeleting);
        Assert.Equal("", c.Login.UserID);

        // A direct save, the delayed backup and the quit could each write progress again, so all
        // three are tried.
        c.SaveAllInfo();
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.2f);
        h.Host.Quit();
        Assert.Empty(Directory.GetFiles(h.DataDir, ModArchive.ALL_MOD_INFO + "*", SearchOption.AllDirectories));
    }
}
