/*
 * Tests the encrypted storage from the cipher up: AESUtil on text and bytes, PlayerPrefsAES on
 * single preferences, CacheFile on files in the data folder, and AESKey as the source of the
 * default key. The static storage classes work on the data folder and preferences of the running
 * HeadlessHost, so a test creates the host before it calls them. Fixtures written earlier pin the
 * stored format, which means that a change of key, padding or encoding shows up here as data
 * players could no longer read. LogCapture counts errors, since reporting a fault the right number
 * of times is part of the behaviour.
 */
using System.Text;
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Foundation;

public class ProtectedFileTests
{
    // What Fixtures/AllModInfo holds once decrypted; both sides must stay as they are.
    private const string FixtureDocument =
        "{\"ModPlayer\":{\"Level\":12,\"Coin\":350,\"Live\":{\"RestoreValue\":3,\"RestoreStart\":1766448000,\"RestoreEnd\":1766451600}}," +
        "\"ModSetting\":{\"NickName\":\"Zo\\u00EB \\u2606\",\"Volume\":0.75}}";

    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// The key is 32 characters and the IV 16, the length of one AES block. Some tests use the pair
    /// as key material that differs from the shipped one, to produce values the default key cannot
    /// read.
    /// </summary>
    private const string TestKey = "0123456789abcdef0123456789abcdef";
    private const string TestIV = "fedcba9876543210";

    /// <summary>
    /// The cipher length is the UTF-8 byte count rounded up to a multiple of 16, and a text that
    /// fits exactly gets no extra block: 16 bytes stay 16, 17 become 32, none stay none. Bytes
    /// count, not characters: "Zoë ☆ 星星" has 8 characters but 15 bytes, which still fit one block.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 16)]
    [InlineData("fifteen chars!!", 16)]
    [InlineData("sixteen chars!!!", 16)]
    [InlineData("seventeen chars!!", 32)]
    [InlineData("Zoë ☆ 星星", 16)]
    [InlineData("{\"a\":[1,2,3],\"b\":\"thirty-two bytes\"}", 48)]
    public void Text_comes_back_exactly_through_zero_padded_blocks(string text, int cipherBytes)
    {
        var encrypted = AESUtil.Encrypt(text, TestKey, TestIV)!;
        Assert.Equal(cipherBytes, Convert.FromBase64String(encrypted).Length);
        Assert.Equal(text, AESUtil.Decrypt(encrypted, TestKey, TestIV));
        // The byte overload returns the Base64 text as UTF-8 bytes, not the raw cipher bytes, so
        // both overloads yield the same stored form.
        Assert.Equal(encrypted, Encoding.UTF8.GetString(AESUtil.Encrypt(Encoding.UTF8.GetBytes(text), TestKey, TestIV)!));
    }

    [Fact]
    public void Sixteen_ascii_characters_give_one_block_of_base64()
    {
        var encrypted = AESUtil.Encrypt("0123456789ABCDEF", TestKey, TestIV)!;
        // One block is 16 bytes: 15 of them make 20 Base64 characters, and the last one makes a
        // group of four that ends in two padding signs, 24 in all.
        Assert.Equal(24, encrypted.Length);
        Assert.EndsWith("==", encrypted);
    }

    /// <summary>
    /// The second row is valid Base64 but decodes to 10 bytes, so it passes the first check and
    /// fails on the block size of 16.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "not Base64 text")]
    [InlineData("AAECAwQFBgcICQ==", "not a whole number of blocks")]
    public void Undecryptable_text_is_one_error_and_no_exception(string text, string reason)
    {
        using var logs = new LogCapture();
        Assert.Null(AESUtil.Decrypt(text, TestKey, TestIV));
        // Assert.Single fails unless there is exactly one error and then returns it, so the count
        // and the text are checked together.
        Assert.Contains(reason, Assert.Single(logs.Errors));
    }

    [Fact]
    public void A_file_written_by_an_earlier_build_still_reads()
    {
        using var data = new TempDir();
        // The fixture is copied so that the host works on a throwaway folder and the file in
        // Fixtures keeps its bytes.
        File.Copy(Path.Combine(Fixtures, "AllModInfo"), Path.Combine(data.Path, "AllModInfo"));
        using var host = new HeadlessHost(dataPath: data.Path);

        Assert.True(CacheFile.Read("AllModInfo", out var stored));
        var plain = AESUtil.DefaultDecrypt(stored!);
        Assert.Equal(FixtureDocument, plain);
        Assert.Equal(12, JToken.Parse(plain!)["ModPlayer"]["Level"].OptInt(0));
        Assert.Equal("Zoë ☆", JToken.Parse(plain!)["ModSetting"]["NickName"].OptString(""));

        // Writing the same document today gives the same bytes.
        Assert.Equal(stored, AESUtil.DefaultEncrypt(FixtureDocument));
    }

    [Fact]
    public void Preferences_written_by_an_earlier_build_still_read()
    {
        using var data = new TempDir();
        // Put in place before the host is created, so the preferences are already there whenever
        // the host loads them.
        File.Copy(Path.Combine(Fixtures, "preferences.json"), Path.Combine(data.Path, "preferences.json"));
        using var host = new HeadlessHost(dataPath: data.Path);
        using var logs = new LogCapture();

        Assert.Equal("player-42", PlayerPrefsAES.GetString("UserID", ""));
        Assert.Equal("Zoë ☆", PlayerPrefsAES.GetString("NickName", ""));
        Assert.Equal(2, PlayerPrefsAES.GetInt("LoginType", 0));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Preference_names_are_stored_as_lower_case_md5()
    {
        Assert.Equal("57c7869106fd3be06d0e273a1fd8bbd3", MD5Util.GetMD5("UserID"));
        // The byte overload has to agree with the text overload on UTF-8 bytes, or the same name
        // would lead to two different entries.
        Assert.Equal(MD5Util.GetMD5("UserID"), MD5Util.GetMD5(Encoding.UTF8.GetBytes("UserID")));

        using var data = new TempDir();
        using (var host = new HeadlessHost(dataPath: data.Path))
        {
            PlayerPrefsAES.SetString("UserID", "player-7");
            // The plain name must not appear as a key; the value is found only under the hash of
            // the name.
            Assert.False(host.Platform.Preferences.HasKey("UserID"));
            var stored = host.Platform.Preferences.GetString("57c7869106fd3be06d0e273a1fd8bbd3", "");
            Assert.Equal("player-7", AESUtil.DefaultDecrypt(stored));
        }

        // Stored at once, without waiting for the preferences to be saved at quit.
        var onDisk = new PreferenceStore(Path.Combine(data.Path, "preferences.json"));
        // A new store reads the file itself, so this cannot be answered from the memory of the
        // host above.
        Assert.NotEqual("", onDisk.GetString("57c7869106fd3be06d0e273a1fd8bbd3", ""));
        Assert.DoesNotContain("player-7", File.ReadAllText(Path.Combine(data.Path, "preferences.json")));
    }

    /// <summary>
    /// Absent and empty values are normal and stay silent, while the three unreadable ones are
    /// logged. All five give the caller's fallback.
    /// </summary>
    [Theory]
    [InlineData(null, false)]                    // never stored
    [InlineData("", false)]                      // stored empty
    [InlineData("not base64 at all!", true)]     // damaged
    [InlineData("AAECAwQFBgcICQ==", true)]       // not whole blocks
    [InlineData("#other key", true)]             // written with other key material
    public void A_preference_that_cannot_be_read_is_absent(string? stored, bool logged)
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        // Attribute arguments must be constants, so the row carries a marker and the encrypted
        // value is made here. It is well-formed Base64 in whole blocks, which leaves the wrong key
        // as the only reason to reject it.
        if (stored == "#other key") stored = AESUtil.Encrypt("someone@example.com", TestKey, TestIV);
        // Written straight to the store under the hashed name, because PlayerPrefsAES.SetString
        // would encrypt the damaged text and so make it readable.
        if (stored != null) host.Platform.Preferences.SetString(MD5Util.GetMD5("Email"), stored);

        Assert.Equal("fallback", PlayerPrefsAES.GetString("Email", "fallback"));
        Assert.Equal(7, PlayerPrefsAES.GetInt("Email", 7));
        Assert.Equal("fallback", PlayerPrefsAES.GetString("Email", "fallback"));
        var errors = logs.Errors.ToArray();
        Assert.Equal(logged ? 1 : 0, errors.Length); // once, however often it is read
        // The message names the preference by its plain name, since the hash alone would not tell
        // a reader which one is damaged.
        Assert.All(errors, e => Assert.Contains("\"Email\"", e));
    }

    [Fact]
    public void A_damaged_preference_is_logged_once_per_stored_value_and_a_good_one_reads_again()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var prefs = host.Platform.Preferences;
        string name = MD5Util.GetMD5("NickName");

        prefs.SetString(name, "not base64 at all!");
        for (int i = 0; i < 5; i++) Assert.Equal("", PlayerPrefsAES.GetString("NickName", ""));
        Assert.Single(logs.Errors);

        // A different bad value under the same name is a new fault and is logged once more. Five
        // reads of each value thus give two errors, not one and not ten.
        prefs.SetString(name, AESUtil.Encrypt("Zo", TestKey, TestIV)!);
        for (int i = 0; i < 5; i++) Assert.Equal("", PlayerPrefsAES.GetString("NickName", ""));
        Assert.Equal(2, logs.Errors.Count());

        // Writing through PlayerPrefsAES replaces the damaged value, so reading works again and
        // the error count stays at two.
        PlayerPrefsAES.SetString("NickName", "Zo");
        Assert.Equal("Zo", PlayerPrefsAES.GetString("NickName", ""));
        Assert.Equal(2, logs.Errors.Count());
    }

    /// <summary>
    /// The whole text has to be an int: "12a" is not read as 12, and 99999999999 is above
    /// int.MaxValue (2,147,483,647), so both give the fallback 5.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("12a", 5)]
    [InlineData("", 5)]
    [InlineData("99999999999", 5)]
    public void Int_preferences_fall_back_when_not_a_number(string text, int expected)
    {
        using var host = new HeadlessHost();
        PlayerPrefsAES.SetString("LoginType", text);
        Assert.Equal(expected, PlayerPrefsAES.GetInt("LoginType", 5));
        PlayerPrefsAES.SetInt("LoginType", -41);
        Assert.Equal(-41, PlayerPrefsAES.GetInt("LoginType", 5));
    }

    [Fact]
    public void Files_are_written_whole_in_utf8_without_a_byte_order_mark()
    {
        using var data = new TempDir();
        using var host = new HeadlessHost(dataPath: data.Path);
        Assert.Equal(data.Path.TrimEnd('/') + "/", CacheFile.RootDir);
        Assert.False(CacheFile.IsFileExist("u1/AllModInfo"));
        Assert.False(CacheFile.Read("u1/AllModInfo", out var missing));
        Assert.Null(missing);

        // The folder u1 does not exist yet, so Save has to create it. The second text is shorter
        // on purpose: overwriting without cutting the file would leave the tail of the first one
        // behind.
        Assert.True(CacheFile.Save("u1/AllModInfo", "first version, longer than the second"));
        Assert.True(CacheFile.Save("u1/AllModInfo", "Zoë"));
        Assert.True(CacheFile.IsFileExist("u1/AllModInfo"));
        Assert.True(CacheFile.Read("u1/AllModInfo", out var text));
        Assert.Equal("Zoë", text);
        // Comparing bytes catches a byte order mark, which reading as text would hide: "Zoë" is 4
        // bytes, and a mark would make it 7.
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë"), File.ReadAllBytes(Path.Combine(data.Path, "u1", "AllModInfo")));
        // The file must be alone in its folder, so a save may leave no temporary file beside it.
        Assert.Equal(["AllModInfo"], Directory.GetFiles(Path.Combine(data.Path, "u1")).Select(Path.GetFileName));

        Assert.True(CacheFile.DeleteFile("u1/AllModInfo"));
        Assert.False(CacheFile.IsFileExist("u1/AllModInfo"));
        // A file is put back first, so DeleteDir has to remove a folder that is not empty; the
        // data folder above it must survive.
        Assert.True(CacheFile.Save("u1/AllModInfo_BackUp", "b"));
        Assert.True(CacheFile.DeleteDir("u1/"));
        Assert.False(Directory.Exists(Path.Combine(data.Path, "u1")));
        Assert.True(Directory.Exists(data.Path));
    }

    /// <summary>
    /// The rows climb out directly, climb out after entering a folder, give an absolute path, and
    /// give no name at all. The rule is about where the name ends up, so "u1/../x" style names have
    /// to be resolved before they are judged.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("u1/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        using var parent = new TempDir();
        // Lies right beside the data folder, where "../outside" would land, so a call that got
        // through would change or delete this file.
        var outside = parent.File("outside", "keep me");
        var dataPath = Path.Combine(parent.Path, "data");
        using var host = new HeadlessHost(dataPath: dataPath);
        using var logs = new LogCapture();

        Assert.False(CacheFile.Save(name, "x"));
        Assert.False(CacheFile.DeleteFile(name));
        Assert.False(CacheFile.DeleteDir(name));
        Assert.False(CacheFile.Read(name, out _));
        // Each of the four refused calls logs one error of its own.
        Assert.Equal(4, logs.Errors.Count());
        Assert.Equal("keep me", File.ReadAllText(outside));
    }

    /// <summary>
    /// "./" and "u1/.." resolve to the data folder itself and ".." to its parent; u1 need not exist
    /// for this.
    /// </summary>
    [Theory]
    [InlineData("./")]
    [InlineData("..")]
    [InlineData("u1/..")]
    public void The_data_folder_itself_is_never_deleted(string dir)
    {
        using var parent = new TempDir();
        var outside = parent.File("outside", "keep me");
        var dataPath = Path.Combine(parent.Path, "data");
        using var host = new HeadlessHost(dataPath: dataPath);
        CacheFile.Save("AllModInfo", "progress");
        using var logs = new LogCapture();

        Assert.False(CacheFile.DeleteDir(dir));
        Assert.Single(logs.Errors);
        Assert.True(CacheFile.IsFileExist("AllModInfo"));
        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// The rows are a key of 20 characters where AES takes 16, 24 or 32 bytes, an IV shorter than
    /// 16, a missing key, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"key\":\"0123456789abcdef0123\",\"iv\":\"fedcba9876543210\"}")]
    [InlineData("{\"key\":\"0123456789abcdef\",\"iv\":\"short\"}")]
    [InlineData("{\"iv\":\"fedcba9876543210\"}")]
    [InlineData("key=0123456789abcdef")]
    public void Unusable_key_material_is_reported_without_showing_it(string asset)
    {
        using var assets = new TempDir();
        // The host gets this folder as its assets, so the asset written here is the one it finds
        // under the default name.
        assets.File("AESKey.json", asset);
        using var data = new TempDir();
        using var host = new HeadlessHost(dataPath: data.Path, assetsPath: assets.Path);
        using var logs = new LogCapture();

        Assert.Null(AESUtil.DefaultEncrypt("secret progress"));
        // The text decodes to exactly one block of 16 bytes, so only the unusable key can make it
        // fail.
        Assert.Null(AESUtil.DefaultDecrypt("AAAAAAAAAAAAAAAAAAAAAA=="));
        PlayerPrefsAES.SetString("UserID", "player-7");
        // Without a key the value is dropped; storing it unencrypted instead would break the
        // promise of the store.
        Assert.False(host.Platform.Preferences.HasKey(MD5Util.GetMD5("UserID")));

        var errors = logs.Errors.ToArray();
        Assert.Contains(errors, e => e.Contains("\"AESKey\""));
        Assert.All(errors, e => Assert.DoesNotContain("0123456789abcdef", e));
        Assert.All(errors, e => Assert.DoesNotContain("fedcba9876543210", e));
        // The asset is looked at once, however often it is needed.
        Assert.Single(errors, e => e.StartsWith("AESKey:"));
    }

    [Fact]
    public void The_shipped_key_material_is_usable()
    {
        using var host = new HeadlessHost();
        var material = AESKey.Load();
        Assert.NotNull(material);
        Assert.True(material!.IsUsable);
        // Both calls return the same object, so the asset is loaded once and shared; a change made
        // to it would be seen by all its users.
        Assert.Same(material, AESKey.Load(AESKey.DEFAULT_NAME));
        Assert.Equal(material.key, AESUtil.DefaultKey);
        Assert.Equal(material.iv, AESUtil.DefaultIV);
        Assert.Equal(AESUtil.Key(AESKey.DEFAULT_NAME), AESUtil.DefaultKey);
    }
}
