/*
 * Starts a client on prepared files, runs the archive's cloud check and tests which way the
 * progress moves: up, down or not at all. Scripts in the fake library decide what each cloud call
 * answers, and stepping the harness lets answers, time-outs and delayed writes take effect. Files
 * and in-memory changes carry different probe numbers, so the number found at the end tells which
 * copy won. CloudSource provides the download, as a file or over local HTTP. One test uses the
 * desktop services instead, with a cloud that is a folder on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Archives;

/// <summary>
/// The client and the native services sit in static state, so these classes share one xUnit
/// collection, which keeps them from running in parallel with each other.
/// </summary>
[Collection("Client")]
public class ArchiveCloudTests
{
    private const string Account = "u1";
    /// <summary>
    /// An account's files lie in a subfolder named after its id, and the same relative path serves
    /// as the file's name in the cloud calls.
    /// </summary>
    private const string AccountMain = Account + "/" + ModArchive.ALL_MOD_INFO;
    private const string AccountBackUp = Account + "/" + ModArchive.ALL_MOD_INFO_BACKUP;

    // Signed in as u1 at level 5 (probe 50); the signed-out files hold level 2 (probe 20).
    private static ClientHarness SignedIn(out ScriptedLibrary lib, out FakeArchiveHost host) =>
        ArchiveKit.Boot(out lib, out host, dir =>
        {
            ArchiveKit.SignInStored(Account);
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(2, 20));
            ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
            ArchiveKit.WriteEncrypted(dir, AccountBackUp, ArchiveKit.Doc(5, 50));
        });

    /// <summary>
    /// Changes the progress held by the client. A test that needs the value on disk calls
    /// SaveAllInfo or starts a cloud check afterwards.
    /// </summary>
    private static void SetProbe(Client c, int v) => c.SaveInfo("Probe", new JObject { ["Probe"] = new JObject { ["V"] = v } }, false);

    [Theory]
    [InlineData("no answer")]
    [InlineData("never answered")]
    public void A_failed_metadata_call_uploads_and_downloads_nothing_and_the_dropped_save_is_written_after(string failure)
    {
        using var h = SignedIn(out var lib, out var host);
        var c = h.ClientObj;
        var archive = c.Archive;
        // Short, so that the case without an answer only has to step 2.1 seconds to get past the
        // time-out.
        archive.CloudAnswerTimeout = 2f;
        // An empty string is delivered as an answer with nothing in it, while null leaves the call
        // open until lib.Answer is used.
        lib.Scripts["getCloudFileMetadata"] = _ => failure == "no answer" ? "" : null;

        archive.CheckArchive(true);
        Assert.True(archive.isShowWait);
        // A save during the check is held back: memory has 77 while the account's file still reads
        // 50.
        SetProbe(c, 77);
        c.SaveAllInfo();
        Assert.Equal(50, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));

        h.Host.StepSeconds(failure == "no answer" ? 0.1f : archive.CloudAnswerTimeout + 0.1f);

        Assert.False(archive.isChecking);
        Assert.False(archive.isShowWait);
        Assert.Equal(0, lib.Count("uploadCloudFile"));
        Assert.Equal(0, lib.Count("getCloudFileUrl"));
        Assert.Equal(Account, c.Login.UserID);
        // No further save was asked for, so finding 77 here shows that the end of the check itself
        // wrote what had been held back.
        Assert.Equal(77, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));
        Assert.Equal(new[] { "wait Loading...", "hide wait" }, host.Steps);

        // An answer after the time-out changes nothing.
        if (failure == "never answered")
        {
            // This answer would lead to an upload if the check were still open, which makes it the
            // one to try when it comes late.
            lib.Answer("getCloudFileMetadata", "{\"Exists\":false}");
            h.Host.Step(3);
            Assert.Equal(0, lib.Count("uploadCloudFile"));
        }
    }

    // Signed in on the desktop's own sign-in, or with an id it does not know (its cloud answers nothing then).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_desktop_a_first_sign_in_uploads_the_progress_played_before_but_a_failed_call_uploads_nothing(bool knownAccount)
    {
        // Started without ArchiveKit.Boot, so the cloud calls reach the desktop services and not
        // the scripted library.
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        var archive = c.Archive;
        var host = new FakeArchiveHost { Level = 4 };
        archive.Host = host;
        // Saved while signed out, so probe 40 lies in the signed-out file and the account has no
        // file of its own yet.
        SetProbe(c, 40);
        c.SaveAllInfo();
        string? user = null;
        c.ZOA.SignIn("Local", a => user = a?["UserID"].OptString(""));
        h.StepUntil(() => user != null);
        // Signing out first leaves the desktop without a signed-in user, so the made-up id set
        // below is one its cloud cannot answer for.
        if (!knownAccount) c.ZOA.SignOut(_ => user = "stranger");
        h.StepUntil(() => knownAccount || user == "stranger");
        // The id is set directly, which leaves the cloud check to the explicit call below.
        c.Login.UserID = user!;

        archive.CheckArchive(false);
        h.StepUntil(() => !archive.isChecking);
        h.Host.Step(3);

        var desktop = (DesktopNativeServices)ModZOA.ins!;
        // The user id appears twice: once as the account's folder in the cloud, and once because
        // the archive's own name begins with it.
        var cloudFile = Path.Combine(desktop.Cloud.CloudRoot, user!, "files", user!, ModArchive.ALL_MOD_INFO);
        if (!knownAccount)
        {
            Assert.False(File.Exists(cloudFile));
            Assert.Contains(h.Logs.Errors, e => e.Contains("cloud check failed", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(40, ArchiveKit.Probe(AESUtil.DefaultDecrypt(File.ReadAllText(cloudFile))));
        // Stays null until the callback has run, so a wrong level ends the wait with false and
        // does not look like a missing answer.
        bool? found = null;
        c.ZOA.GetCloudFileMetadata(archive.ArchiveName, a => found = a?["Level"].OptInt(0) == 4);
        h.StepUntil(() => found != null);
        Assert.True(found);
    }

    // The metadata answer and whether the account has a local main file → what the check does.
    [Theory]
    [InlineData("{\"Exists\":false}", true, "upload signed-out file")]
    [InlineData("{\"Level\":3}", true, "upload account file")]
    [InlineData("{\"Level\":5}", true, "upload account file")]
    [InlineData("{}", true, "upload account file")]
    [InlineData("{\"Level\":6}", true, "download")]
    [InlineData("{\"Level\":3}", false, "download")]
    public void The_cloud_check_uploads_or_downloads_by_the_levels(string metadata, bool accountMain, string expected)
    {
        // Local level is 5. Cloud levels 3 and 5, or no level at all, send the account's file up,
        // and 6 brings the cloud copy down. Without an account file even cloud level 3 is
        // downloaded, and if the cloud has no file the signed-out progress goes up.
        using var h = ArchiveKit.Boot(out var lib, out var host, dir =>
        {
            ArchiveKit.WriteEncrypted(dir, ModArchive.ALL_MOD_INFO, ArchiveKit.Doc(5, 20));
            if (accountMain) ArchiveKit.WriteEncrypted(dir, AccountMain, ArchiveKit.Doc(5, 50));
        });
        var c = h.ClientObj;
        // Signed in now, as right after the sign-in.
        c.Login.UserID = Account;
        host.Level = 5;
        lib.Scripts["getCloudFileMetadata"] = _ => metadata;
        lib.Scripts["uploadCloudFile"] = _ => "{\"Status\":true}";
        // The address request is left open, so a download case ends at the request and no file is
        // fetched.
        lib.Scripts["getCloudFileUrl"] = _ => null;
        int uploadedProbe = -1;
        // The file is read at the moment of the call, because a later save could change it before
        // the assertions run.
        lib.OnCall = (method, args) =>
        {
            if (method == "uploadCloudFile") uploadedProbe = ArchiveKit.Probe(AESUtil.DefaultDecrypt(File.ReadAllText((string)args[1]!)));
        };
        SetProbe(c, 77);

        c.Archive.CheckArchive(false);
        h.Host.Step(3);

        if (expected == "download")
        {
            Assert.Equal(0, lib.Count("uploadCloudFile"));
            Assert.Equal(AccountMain, lib.Last("getCloudFileUrl")[0]);
            return;
        }
        Assert.Equal(0, lib.Count("getCloudFileUrl"));
        var args = lib.Last("uploadCloudFile");
        Assert.Equal(AccountMain, args[0]);
        bool local = expected == "upload signed-out file";
        Assert.Equal(Path.GetFullPath(Path.Combine(h.DataDir, local ? ModArchive.ALL_MOD_INFO : AccountMain)), Path.GetFullPath((string)args[1]!));
        // The level sent along is the host's, and a later check compares against it.
        Assert.Equal("{\"Level\":5}", args[2]);
        // The account's file is written before it goes up, so it carries the latest change.
        Assert.Equal(local ? 20 : 77, uploadedProbe);
        // Holds for both uploads: even when the signed-out file with 20 went up, the account's own
        // file ends with the current 77.
        Assert.Equal(77, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));
        Assert.False(c.Archive.isChecking);
    }

    // Where the higher cloud copy is fetched from, and whether the game screen was open.
    [Theory]
    [InlineData("file", false)]
    [InlineData("file", true)]
    [InlineData("http", false)]
    public void A_higher_cloud_copy_is_downloaded_and_reloaded_and_a_pending_save_cannot_overwrite_it(string source, bool gameScreen)
    {
        using var h = SignedIn(out var lib, out var host);
        var c = h.ClientObj;
        host.GameScreenOpen = gameScreen;
        string body = AESUtil.DefaultEncrypt(ArchiveKit.Doc(10, 100))!;
        // Created before the scripts, since the address they hand out is only known once the
        // source is set up.
        using var cloud = new CloudSource(h, host, source, body);
        lib.Scripts["getCloudFileMetadata"] = _ => "{\"Level\":10}";
        lib.Scripts["getCloudFileUrl"] = _ => new JObject { ["Url"] = cloud.Url }.ToString();

        // A deferred save is on its way with the old progress.
        SetProbe(c, 51);
        c.SaveInfo("Probe", new JObject { ["Probe"] = new JObject { ["V"] = 52 } }, true);
        c.SaveInfo("Probe", new JObject { ["Probe"] = new JObject { ["V"] = 53 } }, true);
        // Makes sure a deferred save really is pending; without it the test would pass without
        // trying the overlap.
        Assert.NotNull(c.TweenSaveInfo);

        c.Archive.CheckArchive(false);
        // The frame the copy is stored, before the reload has read it: a save here must not undo it.
        ArchiveKit.StepUntilIO(h, () => ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)) == 100);
        // "theme game" is the first step of the reload. Its absence proves that the save below
        // falls between storing the copy and reading it.
        Assert.DoesNotContain("theme game", host.Steps);
        // Memory still holds the old progress with 53 here, so a save that went through would
        // replace the downloaded 100.
        c.SaveAllInfo();
        ArchiveKit.StepUntilIO(h, () => host.Steps.Contains("theme main"));

        Assert.Equal(100, ArchiveKit.Probe(c.AllModInfo));
        Assert.Equal(Account, c.Login.UserID);
        // Steps past the backup delay, so that a backup or deferred save started earlier would
        // have shown itself in one of the two files.
        h.Host.StepSeconds(ModArchive.BackUpDelay + 0.2f);
        Assert.Equal(100, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));
        Assert.Equal(100, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountBackUp)));
        // Steps recorded before the reload belong to the check, so the comparison starts at the
        // reload's first step. The order matters: routines stop and windows close before the scene
        // is cleared, and the main view opens after that.
        var reload = host.Steps.SkipWhile(s => s != "theme game").ToArray();
        Assert.Equal(new[]
        {
            "theme game", "loading Refreshing 3", "stop routines", "hide guide", "hide wait", "close windows", "clear scene",
            "hide loading", gameScreen ? "main screen" : "main window", "theme main",
        }, reload);

        // Saving goes on, now from the downloaded progress.
        SetProbe(c, 101);
        // The block on saving must end with the reload, or the player's later progress would be
        // lost.
        c.SaveAllInfo();
        Assert.Equal(101, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));
        Assert.False(c.Archive.isChecking);
    }

    // A cloud copy that is no usable document → both of the account's files keep its progress and the player continues signed out.
    [Theory]
    [InlineData("file", "html")]
    [InlineData("file", "empty document")]
    [InlineData("file", "empty")]
    [InlineData("file", "other key")]
    [InlineData("outside", "good")]
    [InlineData("missing", "good")]
    [InlineData("no address", "good")]
    [InlineData("http 500", "good")]
    [InlineData("http", "html")]
    public void A_download_that_is_no_usable_document_keeps_the_accounts_files(string source, string content)
    {
        // The account has 50 on disk and 55 in memory, the signed-out file has 20. After a failed
        // download the client must show 20, with 55 kept in both account files.
        using var h = SignedIn(out var lib, out var host);
        var c = h.ClientObj;
        string body = content switch
        {
            "html" => "<html><body>Service Unavailable</body></html>",
            "empty document" => "{}",
            "empty" => "",
            "other key" => AESUtil.Encrypt(ArchiveKit.Doc(10, 100), "0123456789abcdef0123456789abcdef", "fedcba9876543210")!,
            _ => AESUtil.DefaultEncrypt(ArchiveKit.Doc(10, 100))!,
        };
        using var cloud = new CloudSource(h, host, source, body);
        lib.Scripts["getCloudFileMetadata"] = _ => "{\"Level\":10}";
        // The "no address" case answers with an object that lacks the Url member, so the check
        // fails before anything is fetched.
        lib.Scripts["getCloudFileUrl"] = _ => source == "no address" ? "{}" : new JObject { ["Url"] = cloud.Url }.ToString();
        SetProbe(c, 55);

        c.Archive.CheckArchive(true);
        ArchiveKit.StepUntilIO(h, () => host.Steps.Contains("theme main"));

        Assert.Equal("", c.Login.UserID);
        Assert.Equal(20, ArchiveKit.Probe(c.AllModInfo));
        Assert.Equal(55, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountMain)));
        Assert.Equal(55, ArchiveKit.Probe(ArchiveKit.ReadDecrypted(h.DataDir, AccountBackUp)));
        // The search includes the account's subfolder, where a bad copy that was stored and then
        // read back would leave a file with this mark.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*" + ModArchive.UnreadableMark + "*", SearchOption.AllDirectories));
        Assert.Contains(h.Logs.Errors, e => e.Contains("continuing signed out", StringComparison.Ordinal));
    }

    /// <summary>Serves the cloud copy: a file in the allowed cloud folder (or outside it, or none), or one HTTP answer.</summary>
    private sealed class CloudSource : IDisposable
    {
        private readonly HttpListener? _http;
        private readonly string _dir = ClientHarness.NewTempDir();

        public CloudSource(ClientHarness h, FakeArchiveHost host, string source, string body)
        {
            // The harness deletes the folder at its end, so Dispose only has to close the
            // listener.
            h.AlsoDelete.Add(_dir);
            var allowed = Path.Combine(_dir, "cloud");
            Directory.CreateDirectory(allowed);
            // Names the folder file addresses may point into. The "outside" case puts a good copy
            // in a sibling folder, so only its place can be the reason for refusing it.
            host.CloudRoot = allowed;
            // Matches both "http" and "http 500". The second sends the same good body, so the
            // status alone must make the download fail.
            if (source.StartsWith("http", StringComparison.Ordinal))
            {
                int status = source == "http 500" ? 500 : 200;
                int port = FreePort();
                Url = $"http://127.0.0.1:{port}/{AccountMain}";
                _http = new HttpListener();
                _http.Prefixes.Add($"http://127.0.0.1:{port}/");
                _http.Start();
                // Runs in the background because the test's thread has to keep stepping the client
                // while the request is served. One request is answered, then the task ends.
                _ = Task.Run(async () =>
                {
                    // Closing the listener while it still waits for a request throws, and that is
                    // a normal end for this task.
                    try
                    {
                        var ctx = await _http.GetContextAsync();
                        var bytes = Encoding.UTF8.GetBytes(body);
                        ctx.Response.StatusCode = status;
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
                });
                return;
            }
            string folder = source == "outside" ? Path.Combine(_dir, "elsewhere") : allowed;
            var file = Path.Combine(folder, Account, ModArchive.ALL_MOD_INFO);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // For "missing" the folder exists and the address is valid, but no file is there.
            if (source != "missing") File.WriteAllText(file, body);
            Url = new Uri(file).AbsoluteUri;
        }

        public string Url { get; }

        /// <summary>
        /// Port 0 lets the system choose a free port. The number is needed beforehand because the
        /// listener's prefix and the address both contain it, and the socket is released so that
        /// the listener can bind to it.
        /// </summary>
        private static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        /// <summary>
        /// The file sources have no listener, so there is nothing to close for them.
        /// </summary>
        public void Dispose() => _http?.Close();
    }
}
