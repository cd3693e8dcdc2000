/*
 * Starts the client on files that parse as JSON, wholly or in part, and checks which ones it
 * takes, which it sets aside and what it plays from. The usual backup is a real document that
 * Played produces once through the game's modules. Levels tell the sources apart: 6 is the backup,
 * 7 or 9 a main file, 1 a fresh start. Most tests then play on with PlayAndLetTheBackUpFollow,
 * because one more save and backup is what could overwrite a file that had to be kept.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Archives;

/// <summary>Files that read as JSON but do not hold a document this build can take.</summary>
[Collection("Client")]
public class ArchiveContentTests
{
    /// <summary>
    /// Lazy because making the document starts a whole client; the result is a plain string that
    /// the tests can share.
    /// </summary>
    private static readonly Lazy<string> SixAndFourThousand = new(() => Played(6, 4000));

    /// <summary>The document a player at level 6 with 4,000 coins has saved, played through the real modules.</summary>
    private static string Played(int level, int coins)
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        c.Game.UnlockLevelIndex = level;
        // Adds only the difference to what the bag already holds: with 500 coins at the start,
        // 3,500 are added to reach 4,000.
        Assert.True(c.Bag.AddItem(ItemEnum.Coin, coins - c.Bag[ItemEnum.Coin]!.Amount));
        c.SaveAllInfo();
        var doc = ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO)!;
        // Guards the tests below: if the level did not reach the disk, they would compare against
        // a wrong backup.
        Assert.Equal(level, LevelOf(doc));
        return doc;
    }

    /// <summary>
    /// A document without the module or the level gives -1, which differs from the levels used here
    /// and from the fresh start's 1.
    /// </summary>
    private static int LevelOf(string? doc) => JObject.OptParse(doc)["ModGame"].OptObject()["UnlockLevelIndex"].OptInt(-1);

    private static int Coins(Client c) => c.Bag[ItemEnum.Coin]!.Amount;

    /// <summary>
    /// The mark must follow the name directly. "AllModInfo" is also the beginning of
    /// "AllModInfo_BackUp", so a looser pattern would count the backup's kept files as the main
    /// file's.
    /// </summary>
    private static string[] Kept(string dir, string name) =>
        Directory.GetFiles(dir, name + ModArchive.UnreadableMark + "*");

    /// <summary>
    /// Flips a setting so that the save has a change to write, then steps past the delay after
    /// which the backup is written.
    /// </summary>
    private static void PlayAndLetTheBackUpFollow(ClientHarness h)
    {
        h.ClientObj.Config.IsVibrationOn = !h.ClientObj.Config.IsVibrationOn;
        h.ClientObj.SaveAllInfo();
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.5f);
    }

    // Our writer ends the file with the document: more text means two writes ran into each other.
    [Theory]
    [InlineData("{\"ModGame\":{\"UnlockLevelIndex\":9}}{\"ModGame\":")]
    [InlineData("{\"ModGame\":{\"UnlockLevelIndex\":9}} trailing")]
    public void A_main_file_with_text_after_its_document_is_kept_aside_and_the_backup_is_used(string main)
    {
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            // Written as plain text, which the archive reads as well as encrypted text, so the
            // refusal is about the content.
            File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO), main);
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO_BACKUP, SixAndFourThousand.Value);
        });
        // A reader that stopped after the first object would take level 9 from the main file, so 6
        // shows that the whole text is judged.
        Assert.Equal(6, h.ClientObj.Game.UnlockLevelIndex);
        Assert.Equal(main, File.ReadAllText(Assert.Single(Kept(h.DataDir, ModArchive.ALL_MOD_INFO))));
        Assert.Contains(h.Logs.Errors, e => e.Contains("\"AllModInfo\" cannot be read", StringComparison.Ordinal) && e.Contains("not a whole JSON document", StringComparison.Ordinal));
    }

    /// <summary>
    /// One wrong member is enough to refuse the file. In the last case ModGame is fine and says
    /// level 9, yet ModSystem is no object, so the level must come from the backup.
    /// </summary>
    [Theory]
    [InlineData("{\"ModBag\":5,\"ModGame\":\"x\",\"ModPlayer\":[1],\"ModConfig\":null}")]
    [InlineData("{\"ModGame\":\"x\"}")]
    [InlineData("{\"ModBag\":5}")]
    [InlineData("{\"ModPlayer\":[1]}")]
    [InlineData("{\"ModConfig\":null}")]
    [InlineData("{\"ModGame\":{\"UnlockLevelIndex\":9},\"ModSystem\":true}")]
    public void A_main_file_whose_module_members_are_not_objects_is_kept_aside_and_the_backup_is_used(string main)
    {
        string backup = SixAndFourThousand.Value;
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO), main);
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO_BACKUP, backup);
        });
        var c = h.ClientObj;

        Assert.Equal(6, c.Game.UnlockLevelIndex);
        // Level and coins come from different modules; both matching the backup rules out a mix of
        // the two files.
        Assert.Equal(4000, Coins(c));
        Assert.Equal(main, File.ReadAllText(Assert.Single(Kept(h.DataDir, ModArchive.ALL_MOD_INFO))));
        Assert.Contains(h.Logs.Errors, e => e.Contains("\"AllModInfo\" cannot be read", StringComparison.Ordinal) && e.Contains("not an object", StringComparison.Ordinal));

        PlayAndLetTheBackUpFollow(h);
        Assert.Equal(6, LevelOf(ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO)));
        Assert.Equal(6, LevelOf(ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO_BACKUP)));
    }

    // main, backup: "wrong" has module members that are not objects, "empty" is a zero-byte file.
    [Theory]
    [InlineData("wrong", "wrong")]
    [InlineData("missing", "wrong")]
    [InlineData("empty", "wrong")]
    [InlineData("wrong", "empty")]
    public void When_neither_file_can_be_read_progress_starts_afresh_and_the_log_says_where_they_are_kept(string main, string backup)
    {
        const string wrongMain = "{\"ModGame\":\"x\",\"ModBag\":5}", wrongBackUp = "{\"ModPlayer\":[1]}";
        // Holds the stored text of the "wrong" files only. Missing and empty files have no content
        // to keep, so no kept file is expected for them.
        var laid = new Dictionary<string, string>();
        void Lay(string dir, string name, string kind, string wrong)
        {
            var path = Path.Combine(dir, name);
            if (kind == "wrong")
            {
                ArchiveKit.WriteEncrypted(dir, name, wrong);
                // Read back after encryption, since the kept file is compared in its stored form.
                laid[name] = File.ReadAllText(path);
            }
            else if (kind == "empty") File.WriteAllText(path, "");
        }
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            Lay(dir, ModArchive.ALL_MOD_INFO, main, wrongMain);
            Lay(dir, ModArchive.ALL_MOD_INFO_BACKUP, backup, wrongBackUp);
        });
        var c = h.ClientObj;

        Assert.Equal(1, c.Game.UnlockLevelIndex);
        // A single log line has to name the folder and each kept file, so that a player's progress
        // can be found from it.
        var line = Assert.Single(h.Logs.Errors, e => e.Contains("progress starts afresh", StringComparison.Ordinal));
        Assert.Contains(CacheFile.RootDir, line);
        foreach (var (name, content) in laid)
        {
            var kept = Assert.Single(Kept(h.DataDir, name));
            Assert.Contains("\"" + Path.GetFileName(kept) + "\"", line);
            Assert.Equal(content, File.ReadAllText(kept));
        }

        // What the fresh start saves goes beside the kept files, never over them.
        PlayAndLetTheBackUpFollow(h);
        foreach (var (name, content) in laid) Assert.Equal(content, File.ReadAllText(Assert.Single(Kept(h.DataDir, name))));
        // The fresh start gets a readable backup of its own although the old one was unreadable.
        Assert.NotNull(ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO_BACKUP));
    }

    [Fact]
    public void A_backup_that_cannot_be_read_at_start_is_kept_and_not_replaced_by_the_fresh_start()
    {
        string backup = SixAndFourThousand.Value;
        // Declared outside the callback because the lock has to last from laying the files until
        // the client has started.
        FileStream? heldByAnother = null;
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO), "{\"ModGame\":\"x\"}");
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO_BACKUP, backup);
            // Another program holds the backup open while the game starts, so reading it fails.
            heldByAnother = new FileStream(Path.Combine(dir, ModArchive.ALL_MOD_INFO_BACKUP), FileMode.Open, FileAccess.Read, FileShare.None);
        });
        // Released before playing on, so that saving and the search below can open the file again.
        heldByAnother!.Dispose();
        Assert.Equal(1, h.ClientObj.Game.UnlockLevelIndex);
        Assert.Contains(h.Logs.Errors, e => e.Contains("progress starts afresh", StringComparison.Ordinal) && e.Contains("AllModInfo_BackUp", StringComparison.Ordinal));

        PlayAndLetTheBackUpFollow(h);

        // The level-6 progress is still on disk: kept aside, or (where a held file cannot be moved) left in place.
        var holders = Directory.GetFiles(h.DataDir, ModArchive.ALL_MOD_INFO + "*")
            .Where(f => LevelOf(ArchiveKit.ReadDecrypted(h.DataDir, Path.GetFileName(f))) == 6).ToArray();
        Assert.Equal(backup, ArchiveKit.ReadDecrypted(h.DataDir, Path.GetFileName(Assert.Single(holders))));
    }

    // A member no module of this build owns, beside a level-7 main and the level-6 backup.
    [Theory]
    [InlineData("small object", true)]
    [InlineData("number", true)]
    [InlineData("large object", true)]
    [InlineData("over the limit", false)]
    public void Members_no_module_owns_are_kept_within_the_size_limit_and_a_larger_file_is_kept_aside(string member, bool mainUsed)
    {
        string backup = SixAndFourThousand.Value;
        var doc = JObject.OptParse(backup);
        ((JObject)doc["ModGame"])["UnlockLevelIndex"] = 7;
        doc["ModFuture"] = member switch
        {
            "small object" => new JObject { ["A"] = 1 },
            "number" => 5,
            "large object" => new JObject { ["S"] = new string('q', 200_000) },
            "over the limit" => new JObject { ["S"] = new string('q', ModArchive.MaxDocumentChars) },
            _ => throw new ArgumentException(member),
        };
        string main = doc.ToString();
        using var h = ArchiveKit.Boot(out _, out _, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, main);
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO_BACKUP, backup);
        });

        Assert.Equal(mainUsed ? 7 : 6, h.ClientObj.Game.UnlockLevelIndex);
        PlayAndLetTheBackUpFollow(h);
        var saved = JObject.OptParse(ArchiveKit.ReadDecrypted(h.DataDir, ModArchive.ALL_MOD_INFO));
        if (mainUsed)
        {
            // The member has been through load and save without a module that knows it, so
            // progress from a build that has such a module is not lost.
            Assert.Equal(doc["ModFuture"].ToString(), saved["ModFuture"].ToString());
            Assert.Empty(Kept(h.DataDir, ModArchive.ALL_MOD_INFO));
        }
        else
        {
            // The backup never had the member, so its absence confirms that the save grew out of
            // the backup.
            Assert.True(saved["ModFuture"].IsNone);
            var kept = Assert.Single(Kept(h.DataDir, ModArchive.ALL_MOD_INFO));
            Assert.Equal(main, AESUtil.DefaultDecrypt(File.ReadAllText(kept)));
            Assert.Contains(h.Logs.Errors, e => e.Contains("\"AllModInfo\" cannot be read (larger than", StringComparison.Ordinal));
        }
    }
}
