/*
 * Checks how a signed-in user's id decides where the save files live, and that no id can lead
 * outside its own folder. The tests start a client through ArchiveKit or GameHarness on a prepared
 * data folder, change or preset the signed-in user, and compare the files on disk with the names
 * the archive reports. An unusable id falls back to the signed-out save at the top of the data
 * folder, so the names the game itself uses there must be closed to accounts.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Archives;

/// <summary>
/// Runs one after another with the other classes of the "Client" collection.
/// </summary>
[Collection("Client")]
public class ArchiveAccountTests
{
    // The user id as sign-in gives it → the account folder, or null when the id may not name one.
    [Theory]
    [InlineData("player-42", "player-42")]
    [InlineData("00123.abc_DEF", "00123.abc_DEF")]
    [InlineData("a b c", "abc")]
    [InlineData("", null)]
    [InlineData("..", null)]
    [InlineData(".", null)]
    [InlineData("../evil", null)]
    [InlineData("../../evil", null)]
    [InlineData("a/b", null)]
    [InlineData("a\\b", null)]
    [InlineData("/tmp/evil", null)]
    [InlineData("C:evil", null)]
    [InlineData("x\u0001y", null)]
    [InlineData("x\ny", null)]
    [InlineData(".hidden", null)]
    // Names of the game's own files and folders in the data folder, and their temporary and kept-aside copies.
    [InlineData("AllModInfo", null)]
    [InlineData("allmodinfo", null)]
    [InlineData("AllModInfo_BackUp", null)]
    [InlineData("AllModInfo.unreadable-20250101-000000", null)]
    [InlineData("AllModInfo.0123456789abcdef.tmp", null)]
    [InlineData("preferences.json", null)]
    [InlineData("native", null)]
    [InlineData("NATIVE", null)]
    [InlineData("analytics.log", null)]
    [InlineData("remote_config.json", null)]
    [InlineData("AllModInfoX", "AllModInfoX")]
    [InlineData("natives", "natives")]
    public void A_user_id_names_the_account_folder_only_when_it_is_one_plain_segment(string id, string? folder)
    {
        var outer = ClientHarness.NewTempDir();
        // The data folder sits one level below the temporary folder, which leaves room beside it
        // to see whether an id such as "../evil" gets out.
        var data = Path.Combine(outer, "data");
        Directory.CreateDirectory(data);
        // What a climbing id would reach: beside and above the data folder.
        Directory.CreateDirectory(Path.Combine(outer, "evil"));
        File.WriteAllText(Path.Combine(outer, "evil", "keep"), "x");
        using var h = ArchiveKit.Boot(out var lib, out _, dir => ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(2, 20)), data);
        // The harness is given only the inner folder, so the outer one has to be registered for
        // deletion as well.
        h.AlsoDelete.Add(outer);
        var c = h.ClientObj;
        var archive = c.Archive;
        // Taken before the id is set, so the comparison after saving shows any new entry beside
        // the data folder.
        var before = Directory.GetFileSystemEntries(outer).Order().ToArray();

        // Setting the id is enough to switch the archive's names: "a b c" loses its spaces and
        // gives abc/ as the folder, while a refused id keeps the top-level names.
        c.Login.UserID = id;

        string expectedMain = folder == null ? ModArchive.ALL_MOD_INFO : folder + "/" + ModArchive.ALL_MOD_INFO;
        Assert.Equal(expectedMain, archive.ArchiveName);
        Assert.Equal(folder == null ? ModArchive.ALL_MOD_INFO_BACKUP : folder + "/" + ModArchive.ALL_MOD_INFO_BACKUP, archive.ArchiveBackUpName);
        Assert.Equal(folder != null, archive.IsSignIn);
        // An empty id just means signed out, so no error is asked for in that row.
        if (folder == null && id.Length > 0)
            Assert.Contains(h.Logs.Errors, e => e.Contains("not a plain folder name", StringComparison.Ordinal));

        c.SaveAllInfo();
        // The backup is written with a delay after the save, so time must pass before both files
        // can be read.
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.2f);
        Assert.NotNull(ArchiveKit.ReadDecrypted(data, expectedMain));
        Assert.NotNull(ArchiveKit.ReadDecrypted(data, archive.ArchiveBackUpName));
        Assert.Equal(before, Directory.GetFileSystemEntries(outer).Order().ToArray());

        // Sign-out deletes the account folder and nothing else.
        archive.DeleteArchive(id, false);
        Assert.True(File.Exists(Path.Combine(outer, "evil", "keep")));
        if (folder != null) Assert.False(Directory.Exists(Path.Combine(data, folder)));
        Assert.NotNull(ArchiveKit.ReadDecrypted(data, ModArchive.ALL_MOD_INFO));

        // A cloud check asks the native side only for a usable account; an unusable id is dropped.
        archive.CheckArchive(false);
        Assert.Equal(folder != null ? 1 : 0, lib.Count("getCloudFileMetadata"));
        // The id is left in its cleaned form: "a b c" ends as "abc", and a refused id ends empty.
        Assert.Equal(folder ?? "", c.Login.UserID);
    }

    [Fact]
    public void Everything_the_game_keeps_at_the_top_of_its_data_folder_has_a_name_no_account_may_take()
    {
        var data = ClientHarness.NewTempDir();
        // The lock is held by the test, so anything it leaves in the folder is part of the listing
        // below.
        using var held = Engine.DataFolderLock.TryAcquire(data);
        Assert.True(held!.IsHeld);
        // Text that cannot be parsed makes the start keep the file aside under a marked name,
        // which adds that kind of name to the listing.
        File.WriteAllText(Path.Combine(data, ModArchive.ALL_MOD_INFO), "not a document");
        using var h = new GameHarness(dataDir: data).StartUp();
        // A stored preference and the later Save bring the preferences into the run, beside the
        // save and its delayed backup.
        Plugin.PlayerPrefsAES.SetString("NickName", "Zo");
        h.Client.SaveAllInfo();
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.5f);
        h.Host.Platform.Preferences.Save();

        var names = Directory.GetFileSystemEntries(data).Select(Path.GetFileName).ToList();
        Assert.Contains(ModArchive.ALL_MOD_INFO_BACKUP, names);
        Assert.Contains(names, n => n!.StartsWith(ModArchive.ALL_MOD_INFO + ModArchive.UnreadableMark, StringComparison.Ordinal));
        // A new file or folder that the game puts here during this run must be reserved in
        // SafePath too, or these checks fail.
        Assert.All(names, n => Assert.True(SafePath.IsReservedName(n), n + " could also be an account's folder"));
        Assert.All(names, n => Assert.False(SafePath.IsAccountFolder(n), n));
    }

    // Account files found at start → whether the player is still signed in, and whose progress is loaded.
    [Theory]
    [InlineData(true, true, true, 50)]
    [InlineData(true, false, true, 50)]
    [InlineData(false, true, true, 51)]
    [InlineData(false, false, false, 20)]
    public void Signed_in_without_any_local_file_of_the_account_the_player_continues_signed_out(bool main, bool backup, bool signedIn, int probe)
    {
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            // The stored sign-in and the files must exist before the client starts, because the
            // choice of account is made during start-up.
            ArchiveKit.SignInStored("u1");
            // The second number of Doc is what Probe reads back, so 20, 50 and 51 show which file
            // was loaded.
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(2, 20));
            if (main) ArchiveKit.WriteEncrypted(dir, "u1/" + ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(5, 50));
            if (backup) ArchiveKit.WriteEncrypted(dir, "u1/" + ModArchive.ALL_MOD_INFO_BACKUP, ArchiveKit.Doc(5, 51));
        });
        Assert.Equal(signedIn, h.ClientObj.Login.IsSignIn);
        // The account's main file wins over its backup, and the backup alone still keeps the
        // player signed in with 51. With neither, the signed-out save with 20 is loaded.
        Assert.Equal(probe, ArchiveKit.Probe(h.ClientObj.AllModInfo));
    }
}
