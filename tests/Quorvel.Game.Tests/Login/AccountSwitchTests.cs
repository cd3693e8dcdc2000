/*
 * Plays signing in, signing out and deleting an account, and checks which progress the game goes
 * on with and which files are left. Each archive document carries a probe number that tells where
 * it came from. The boot helper writes the desktop profile, the stored sign-in and the archives
 * before the game starts, because start-up already picks its progress from them. The tests then
 * call the login or archive module, step frames until the callback and any reload are through, and
 * compare the probes in the running client, the encrypted files and the cloud folder.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Login;

/// <summary>Signing in and out on the shipped game with the desktop's own profile and cloud.</summary>
[Collection("Client")]
public class AccountSwitchTests
{
    private const string User = "u1";
    /// <summary>
    /// The account's archive has the same file name as the signed-out one but lies in a folder
    /// named after the user id, so both can exist on one device.
    /// </summary>
    private const string AccountMain = User + "/" + ModArchive.ALL_MOD_INFO;

    /// <summary>The desktop profile "u1", signed in or not; <paramref name="prepare"/> lays out files with the platform current.</summary>
    private static GameHarness Boot(bool signedIn, Action<string> prepare, Func<INativeLibrary, INativeLibrary>? wrap = null)
    {
        return new GameHarness(new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = wrap == null ? null : () => wrap(new DesktopNativeServices(Platform.Current)),
        }, beforeBoot: p =>
        {
            // Has to come first: the stored sign-in below is given no folder, so it works on
            // whichever platform is current.
            p.MakeCurrent();
            var native = Path.Combine(p.DataPath, "native");
            Directory.CreateDirectory(native);
            File.WriteAllText(Path.Combine(native, "profile.json"),
                new JObject { ["UserID"] = User, ["SignedIn"] = signedIn, ["Name"] = "Zo", ["Email"] = "zo@mail.test" }.ToString());
            // The sign-in is recorded on both sides, in the native profile above and in the
            // client's own stored identity here, so that the two agree at start-up.
            if (signedIn) ArchiveKit.SignInStored(User);
            prepare(p.DataPath);
        }).StartUp();
    }

    /// <summary>
    /// The user id appears twice in the path: first for the user's area in the cloud, then as the
    /// first part of the archive's own path, as in AccountMain.
    /// </summary>
    private static string CloudFile(string data) => Path.Combine(data, "native", "cloud", User, "files", User, ModArchive.ALL_MOD_INFO);

    /// <summary>
    /// Puts the encrypted document and a plain JSON file with its level into two parallel folders.
    /// The level goes into both, so they agree.
    /// </summary>
    private static void PutCloud(string data, int level, int probe)
    {
        var file = CloudFile(data);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, AESUtil.DefaultEncrypt(ArchiveKit.Doc(level, probe))!);
        var meta = Path.Combine(data, "native", "cloud", User, "meta", User, ModArchive.ALL_MOD_INFO);
        Directory.CreateDirectory(Path.GetDirectoryName(meta)!);
        File.WriteAllText(meta, new JObject { ["Level"] = level }.ToString());
    }

    /// <summary>
    /// Reads the cloud file directly from disk. -1 means that there is none, which no probe in
    /// these tests uses, so a test can expect that nothing was uploaded.
    /// </summary>
    private static int CloudProbe(string data) =>
        File.Exists(CloudFile(data)) ? ArchiveKit.Probe(AESUtil.DefaultDecrypt(File.ReadAllText(CloudFile(data)))) : -1;

    // Steps frames with real time between them, as a file download finishes off the main thread.
    private static void StepUntilIO(GameHarness g, Func<bool> condition, double maxSeconds = 20)
    {
        // The limit is real time, not game time. The condition is tested once more after the loop,
        // so a timeout fails here and shows the errors logged so far.
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition() && DateTime.UtcNow < until)
        {
            g.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "not reached; errors: " + string.Join(" | ", g.Logs.Errors));
    }

    /// <summary>
    /// Counts one exact log line as the sign of a reload. Callers compare it with a count taken
    /// earlier, so reloads during start-up do not matter.
    /// </summary>
    private static int Reloads(GameHarness g) => g.Logs.Lines.Count(l => l.Text == "[ModGame] ResetInfo");

    // The cloud copy of the account (level, probe; none when level is 0) and whether the account has files on this device → whose progress is played after the sign-in, and what the cloud holds after.
    [Theory]
    [InlineData(0, false, 30, 30)]   // no cloud copy: the progress played so far becomes the account's
    [InlineData(9, false, 90, 90)]   // a newer cloud copy is downloaded
    [InlineData(1, false, 10, 10)]   // the account's copy is the cloud's, even an older one; the signed-out progress stays in its file
    [InlineData(0, true, 50, -1)]    // the account's files on this device are its progress
    [InlineData(9, true, 50, 90)]
    public void Signing_in_moves_the_game_to_the_accounts_progress(int cloudLevel, bool accountFiles, int played, int cloudAfter)
    {
        // The signed-out progress has probe 30, the account's files 50 and the cloud copy ten
        // times its level, so each expected number names its source: level 9 in the cloud gives
        // 90.
        using var g = Boot(false, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(3, 30));
            if (accountFiles) ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
            if (cloudLevel > 0) PutCloud(dir, cloudLevel, cloudLevel * 10);
        });
        var c = g.Client;
        Assert.Equal(30, ArchiveKit.Probe(c.AllModInfo));
        int reloads = Reloads(g);

        bool? result = null;
        c.Login.SignInToAccount(LoginType.Google, ok => result = ok);
        // The callback alone is not enough: the archive check and a possible reload must be over
        // too, and the expected progress must be in memory.
        StepUntilIO(g, () => result != null && !c.Archive.isChecking && c.Inited && ArchiveKit.Probe(c.AllModInfo) == played);
        // Four more seconds of game time, so that a late save, upload or reload still counts in
        // the assertions below.
        g.Host.StepSeconds(4);

        Assert.True(result);
        Assert.True(c.Login.IsSignIn);
        Assert.Equal(User, c.Login.UserID);
        Assert.Equal(LoginType.Google, c.Login.LoginType);
        Assert.Equal("Zo", c.Login.NickName);
        Assert.Equal(played, ArchiveKit.Probe(c.AllModInfo));
        // When the account takes over the progress already being played (30), nothing is reloaded.
        // In the other cases there is exactly one reload.
        Assert.Equal(played == 30 ? reloads : reloads + 1, Reloads(g));
        Assert.Equal(cloudAfter, CloudProbe(g.DataDir));
        // The account's files carry its progress, the signed-out files keep theirs.
        c.SaveAllInfo();
        Assert.Equal(played, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, AccountMain)));
        Assert.Equal(30, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO)));
    }

    [Fact]
    public void The_progress_played_signed_out_is_written_to_its_files_before_the_game_moves_to_the_account()
    {
        using var g = Boot(false, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(3, 30));
            ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
        });
        var c = g.Client;
        // Past the save that follows start-up.
        g.Host.StepSeconds(3);
        // Two saves in a row: the second waits for the throttle.
        c.SaveInfo("Probe", new JObject { ["Probe"] = new JObject { ["V"] = 31 } }, true);
        c.SaveInfo("Probe", new JObject { ["Probe"] = new JObject { ["V"] = 32 } }, true);
        // The test depends on this pending save: 32 must still be waiting to be written when the
        // sign-in begins.
        Assert.NotNull(c.TweenSaveInfo);

        bool? result = null;
        c.Login.SignInToAccount(LoginType.Google, ok => result = ok);
        g.StepUntil(() => result != null && c.Inited && ArchiveKit.Probe(c.AllModInfo) == 50);
        // Steps one second past the backup delay, so that the backup file has its turn as well.
        g.Host.StepSeconds(ModArchive.BackUpDelay + 1);

        // Both signed-out files must hold the last value, 32 and not 31. The delayed save must not
        // land in the account's file either, which keeps 50.
        Assert.Equal(32, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO)));
        Assert.Equal(32, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO_BACKUP)));
        Assert.Equal(50, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, AccountMain)));
    }

    [Fact]
    public void Signing_out_deletes_the_accounts_files_and_reloads_the_signed_out_progress()
    {
        using var g = Boot(true, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(3, 30));
            ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
        });
        var c = g.Client;
        // While signed in, the game starts with the account's files and not with the signed-out
        // ones, which hold 30.
        Assert.Equal(50, ArchiveKit.Probe(c.AllModInfo));
        int reloads = Reloads(g);

        bool? result = null;
        c.Login.SignOutOfAccount(ok => result = ok);
        // Waiting for a further reload makes sure that the signed-out progress has replaced the
        // account's before anything is compared.
        g.StepUntil(() => result != null && c.Inited && Reloads(g) > reloads);
        g.Host.StepSeconds(4);

        Assert.True(result);
        Assert.False(c.Login.IsSignIn);
        // A new ModLogin reads the stored identity, so this shows that the sign-out was saved and
        // not just cleared in the running object.
        Assert.Equal("", new ModLogin().UserID);
        Assert.Equal(LoginType.None, new ModLogin().LoginType);
        Assert.False(Directory.Exists(Path.Combine(g.DataDir, User)));
        Assert.Equal(30, ArchiveKit.Probe(c.AllModInfo));
        // A save after the sign-out must go to the signed-out file and must not bring the deleted
        // account folder back.
        c.SaveAllInfo();
        Assert.Equal(30, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO)));
        Assert.False(Directory.Exists(Path.Combine(g.DataDir, User)));
    }

    // A sign-out the native side refuses, or does not answer in a readable form.
    [Theory]
    [InlineData("{\"Status\":false}")]
    [InlineData("")]
    public void A_failed_sign_out_keeps_the_account_its_files_and_the_game_as_they_were(string answer)
    {
        ScriptedLibrary? lib = null;
        using var g = Boot(true, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(3, 30));
            ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
        }, inner => lib = new ScriptedLibrary(inner));
        // The wrapping function ran during the boot, so lib is set by now. The script answers
        // "signOut" with the given text in place of the desktop library.
        lib!.Scripts["signOut"] = _ => answer;
        var c = g.Client;
        int reloads = Reloads(g);

        bool? result = null;
        c.Login.SignOutOfAccount(ok => result = ok);
        g.StepUntil(() => result != null);
        g.Host.StepSeconds(4);

        Assert.False(result);
        Assert.Equal(reloads, Reloads(g));
        Assert.True(c.Login.IsSignIn);
        // Checked in a new ModLogin too, because the stored identity must survive the failed
        // attempt, not only the one in memory.
        Assert.Equal(User, new ModLogin().UserID);
        Assert.Equal(50, ArchiveKit.Probe(c.AllModInfo));
        Assert.Equal(50, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(g.DataDir, AccountMain)));
        Assert.Contains(g.Logs.Lines, l => l.Text == "[ModLogin] Sign Out Failed");
    }

    [Fact]
    public void Deleting_the_account_removes_only_its_folder_and_its_stored_identity()
    {
        // The data folder lies inside another one with a file next to it, so a deletion that
        // reached above the data folder would be noticed.
        var outer = ClientHarness.NewTempDir();
        var data = Path.Combine(outer, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(outer, "beside"), "x");
        using var h = ArchiveKit.Boot(out var lib, out var host, dir =>
        {
            ArchiveKit.SignInStored(User);
            PlayerPrefsAES.SetInt("LoginType", (int)LoginType.Google);
            PlayerPrefsAES.SetString("Email", "zo@mail.test");
            PlayerPrefsAES.SetString("NickName", "Zo");
            // A preference of the device, not of the account.
            PlayerPrefsAES.SetString("DeviceNote", "kept");
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(3, 30));
            ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
            ArchiveKit.WriteEncrypted(dir, "u2/" + ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(7, 70));
        }, data);
        h.AlsoDelete.Add(outer);
        // The cloud side reports success, so this test is about what the deletion removes from the
        // device.
        lib.Scripts["deleteCloudFile"] = _ => "{\"Status\":true}";
        Assert.Equal(50, ArchiveKit.Probe(h.ClientObj.AllModInfo));

        h.ClientObj.Archive.DeleteArchive("", true);
        // The quit follows the deletion with a delay, and the time stepped here has to cover it.
        h.Host.StepSeconds(2.2f);

        Assert.Contains("quit", host.Steps);
        Assert.False(Directory.Exists(Path.Combine(data, User)));
        // The archive of another account on the same device must stay readable; only the folder of
        // "u1" goes.
        Assert.Equal(70, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(data, "u2/" + ModArchive.ALL_MOD_INFO)));
        Assert.True(File.Exists(Path.Combine(outer, "beside")));
        // Read back from the stored preferences: the four entries of the account are at their
        // defaults, while the device's own note is kept, so the preferences were not wiped as a
        // whole.
        var again = new ModLogin();
        Assert.Equal("", again.UserID);
        Assert.Equal(LoginType.None, again.LoginType);
        Assert.Equal("", again.Email);
        Assert.Equal("", again.NickName);
        Assert.Equal("kept", PlayerPrefsAES.GetString("DeviceNote", ""));
    }
}
