/*
 * Tests how the archive reads, writes, refuses and sets aside its files, calling ModArchive
 * directly on a headless host. The constructor makes a new data folder, host and archive for each
 * test, and stepping the host's clock lets the delayed backup happen. In GetArchive the flag picks
 * the backup over the main file; in SaveArchive it says that the text is a download and already in
 * stored form. Expected results are compared as bytes or exact text wherever a file must stay
 * untouched.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Archives;

/// <summary>The archive's own files, without a client (signed out).</summary>
[Collection("Client")]
public sealed class ArchiveFileTests : IDisposable
{
    // What Fixtures/AllModInfo holds once decrypted.
    private const string FixtureDocument =
        "{\"ModPlayer\":{\"Level\":12,\"Coin\":350,\"Live\":{\"RestoreValue\":3,\"RestoreStart\":1766448000,\"RestoreEnd\":1766451600}}," +
        "\"ModSetting\":{\"NickName\":\"Zo\\u00EB \\u2606\",\"Volume\":0.75}}";

    private readonly string _data = ClientHarness.NewTempDir();
    private readonly List<string> _alsoDelete = new();
    /// <summary>
    /// Not readonly, because the test without key material replaces the host with one that has
    /// another assets folder.
    /// </summary>
    private HeadlessHost _host;
    private readonly LogCapture _logs = new();
    private ModArchive _archive;

    /// <summary>
    /// The client left by an earlier test is cleared first, since the archive would otherwise find
    /// it and its account. The host comes before the archive, which works in the host's data
    /// folder.
    /// </summary>
    public ArchiveFileTests()
    {
        Client.ResetInstance();
        _host = new HeadlessHost(_data);
        _archive = new ModArchive();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        foreach (var d in _alsoDelete.Append(_data))
        {
            // A folder that is still in use is left behind, so that cleaning up does not fail a
            // test that passed.
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    private string MainPath => Path.Combine(_data, ModArchive.ALL_MOD_INFO);
    private string BackUpPath => Path.Combine(_data, ModArchive.ALL_MOD_INFO_BACKUP);
    /// <summary>
    /// Lists the folder anew at each use, so a test sees the files as they are at that moment.
    /// </summary>
    private string[] AsideFiles => Directory.GetFiles(_data, "*" + ModArchive.UnreadableMark + "*");

    [Fact]
    public void A_file_written_by_an_earlier_build_reads_and_the_same_document_is_written_byte_for_byte()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "AllModInfo");
        File.Copy(fixture, MainPath);
        Assert.Equal(FixtureDocument, _archive.GetArchive(false));

        // Removed so that the comparison below can only see what the writer produced.
        File.Delete(MainPath);
        _archive.SaveArchive(FixtureDocument, false);
        // Equal bytes mean that key, encryption and text form all match the fixture. A change to
        // any of them would make players' existing files unreadable or different.
        Assert.Equal(File.ReadAllBytes(fixture), File.ReadAllBytes(MainPath));
    }

    [Fact]
    public void A_save_is_stored_encrypted_reads_back_and_its_backup_follows_with_the_same_bytes()
    {
        var doc = ArchiveKit.Doc(7, 42);
        _archive.SaveArchive(doc, false);
        var stored = File.ReadAllText(MainPath);
        Assert.DoesNotContain("Probe", stored);
        Assert.Equal(doc, AESUtil.DefaultDecrypt(stored));
        Assert.Equal(doc, _archive.GetArchive(false));
        // The backup is written only after a delay; until then a bad save has not reached both
        // files.
        Assert.False(File.Exists(BackUpPath));

        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);
        Assert.Equal(File.ReadAllBytes(MainPath), File.ReadAllBytes(BackUpPath));
        Assert.Equal(doc, _archive.GetArchive(true));
    }

    // How a stored main file reads: the document, or "" (the client then falls back) and whether it is kept aside.
    [Theory]
    [InlineData("encrypted", true, false)]
    [InlineData("plain", true, false)]
    [InlineData("plain with spaces", true, false)]
    [InlineData("missing", false, false)]
    [InlineData("empty", false, false)]
    [InlineData("blank", false, false)]
    [InlineData("garbage", false, true)]
    [InlineData("other key", false, true)]
    [InlineData("encrypted array", false, true)]
    [InlineData("cut short", false, true)]
    [InlineData("plain cut short", false, true)]
    public void What_a_stored_file_reads_as(string kind, bool reads, bool keptAside)
    {
        string doc = ArchiveKit.Doc(3, 9);
        string encrypted = AESUtil.DefaultEncrypt(doc)!;
        // "cut short" takes half the text, rounded down to a multiple of four so that base64 would
        // still consist of whole groups: 108 characters give 54, then 52. "plain cut short" drops
        // the last three characters and with them the closing braces.
        string? content = kind switch
        {
            "encrypted" => encrypted,
            "plain" => doc,
            "plain with spaces" => "\n  " + doc + " \r\n",
            "missing" => null,
            "empty" => "",
            "blank" => " \n",
            "garbage" => "not a document at all",
            "other key" => AESUtil.Encrypt(doc, "0123456789abcdef0123456789abcdef", "fedcba9876543210"),
            "encrypted array" => AESUtil.DefaultEncrypt("[1,2,3]"),
            "cut short" => encrypted[..(encrypted.Length / 2 / 4 * 4)],
            "plain cut short" => doc[..^3],
            _ => throw new ArgumentException(kind),
        };
        if (content != null) File.WriteAllText(MainPath, content);

        var read = _archive.GetArchive(false);

        // Trimmed because a plain file may come back with the white space around its document.
        Assert.Equal(reads ? doc : "", read.Trim());
        if (keptAside)
        {
            // The file is moved and not copied, so the next save cannot overwrite it.
            Assert.False(File.Exists(MainPath));
            Assert.Equal(content, File.ReadAllText(Assert.Single(AsideFiles)));
            Assert.Contains(_logs.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
        }
        else Assert.Empty(AsideFiles);
    }

    [Fact]
    public void A_file_kept_aside_is_never_replaced_by_a_later_one()
    {
        File.WriteAllText(MainPath, "first broken");
        _archive.GetArchive(false);
        // The second file follows at once, so a kept name built only from the time could be the
        // same for both.
        File.WriteAllText(MainPath, "second broken");
        _archive.GetArchive(false);
        // Sorted because the order of a directory listing is not fixed.
        var kept = AsideFiles.Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first broken", "second broken" }, kept);
    }

    // Text handed to the writer that is no document must leave the stored file as it was.
    [Theory]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("[1]", false)]
    [InlineData("{\"a\":1", false)]
    [InlineData("", true)]
    [InlineData("<html><body>502 Bad Gateway</body></html>", true)]
    [InlineData("{}", true)]
    [InlineData("{\"a\":", true)]
    public void Text_that_is_no_document_is_refused_and_the_file_stays(string text, bool isDownload)
    {
        // A good save and its backup come first, so that both files have known bytes to compare
        // with.
        string good = ArchiveKit.Doc(4, 4);
        _archive.SaveArchive(good, false);
        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);
        var before = File.ReadAllBytes(MainPath);

        _archive.SaveArchive(text, isDownload);
        // Waits as long as after a normal save, in case the refused text was still on its way to
        // the backup.
        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);

        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.Equal(before, File.ReadAllBytes(BackUpPath));
        Assert.Contains(_logs.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_document_larger_than_the_limit_is_refused_and_the_files_keep_the_last_save(bool isDownload)
    {
        string good = ArchiveKit.Doc(4, 4);
        _archive.SaveArchive(good, false);
        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);
        var before = File.ReadAllBytes(MainPath);

        var doc = JObject.OptParse(ArchiveKit.Doc(5, 5));
        doc["ModFuture"] = new JObject { ["S"] = new string('q', ModArchive.MaxDocumentChars) };
        string text = doc.ToString();
        // A download is handed over encrypted like a real cloud copy, so its size as a document is
        // only known after decrypting.
        _archive.SaveArchive(isDownload ? AESUtil.DefaultEncrypt(text)! : text, isDownload);
        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);

        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.Equal(before, File.ReadAllBytes(BackUpPath));
        Assert.Contains(_logs.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_is_stored_exactly_as_received()
    {
        var body = AESUtil.DefaultEncrypt(ArchiveKit.Doc(10, 1))!;
        _archive.SaveArchive(body, true);
        _host.StepSeconds(ModArchive.BackUpDelay + 0.1f);
        // The received text goes to disk as it is, without being decrypted and encrypted again.
        Assert.Equal(body, File.ReadAllText(MainPath));
        Assert.Equal(body, File.ReadAllText(BackUpPath));
    }

    [Fact]
    public void Without_key_material_progress_is_still_written_readably_and_encrypted_files_are_kept_aside()
    {
        string doc = ArchiveKit.Doc(5, 5);
        // Encrypted while the first host is still there, because DefaultEncrypt needs the key from
        // that host's assets.
        File.WriteAllText(MainPath, AESUtil.DefaultEncrypt(doc)!);
        _archive = null!;
        _host.Dispose();
        var assets = ClientHarness.NewTempDir();
        _alsoDelete.Add(assets);
        Directory.CreateDirectory(assets);
        // Same data folder, but an empty assets folder, so the new archive finds the encrypted
        // file and no key to open it.
        _host = new HeadlessHost(_data, assetsPath: assets);
        var archive = new ModArchive();

        Assert.Equal("", archive.GetArchive(false));
        var aside = Assert.Single(AsideFiles);
        // The key is passed explicitly, as the default one is no longer available. It shows that
        // the kept file is intact and opens again once the key is back.
        Assert.Equal(doc, AESUtil.Decrypt(File.ReadAllText(aside), TestKey.Key, TestKey.IV));

        string next = ArchiveKit.Doc(1, 6);
        archive.SaveArchive(next, false);
        Assert.Equal(next, archive.GetArchive(false));
        // Still one file aside: what was saved without a key reads back normally and is not taken
        // for a broken file.
        Assert.Single(AsideFiles);
    }

    /// <summary>The key material the test assets ship, read from the asset itself.</summary>
    private static class TestKey
    {
        /// <summary>
        /// Read directly from the assets folder beside the tests, so it does not depend on which
        /// host is running.
        /// </summary>
        private static readonly JObject Asset = JObject.OptParse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "AESKey.json")));
        public static string Key => Asset["key"].OptString("");
        public static string IV => Asset["iv"].OptString("");
    }
}
