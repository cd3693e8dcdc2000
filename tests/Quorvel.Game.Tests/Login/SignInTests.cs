/*
 * Boots the whole client over a scripted native library and checks which identity signing in and
 * out leaves in the stored preferences. Each test puts a ready answer under a native method's
 * name, calls the login, then steps the host, because the answer reaches the login only on a later
 * frame. The script has to be in place before the call. A newly made ModLogin reads the
 * preferences back, so it shows what a later run would find, while the client's own login and
 * archive name show the live state.
 */
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Login;

/// <summary>
/// The collection keeps these tests from running beside other client tests. They share process-wide
/// state: new ModLogin() is given no host, yet finds the preferences of the client just booted.
/// </summary>
[Collection("Client")]
public class SignInTests
{
    private static string Answer(bool status, string? id) =>
        (id == null ? new JObject { ["Status"] = status } : new JObject { ["Status"] = status, ["UserID"] = id, ["Email"] = " zo @mail.test ", ["Name"] = "Zo Q" }).ToString();

    /// <summary>
    /// Matches the whole line, prefix included, so a longer message that merely contains the text
    /// does not count.
    /// </summary>
    private static bool HasLine(ClientHarness h, string text) => h.Logs.Lines.Any(l => l.Text == "[ModLogin] " + text);

    // The user id a sign-in answer carries → the id stored, or null when the sign-in must fail.
    [Theory]
    [InlineData("player-42", "player-42")]
    [InlineData("00123.abc_DEF", "00123.abc_DEF")]
    [InlineData(" ab c ", "abc")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(".", null)]
    [InlineData("..", null)]
    [InlineData("../u2", null)]
    [InlineData("a/b", null)]
    [InlineData("a\\b", null)]
    [InlineData("/tmp/evil", null)]
    [InlineData("C:\\evil", null)]
    [InlineData("C:evil", null)]
    [InlineData("x\u0001y", null)]
    [InlineData("x\ny", null)]
    [InlineData("x\u0000y", null)]
    [InlineData(".hidden", null)]
    [InlineData("AllModInfo", null)]
    [InlineData("native", null)]
    [InlineData("preferences.json", null)]
    [InlineData("LONG", null)]
    [InlineData("LONGEST", "LONGEST")]
    public void A_sign_in_stores_the_user_id_only_when_it_is_one_plain_folder_name(string id, string? stored)
    {
        // Attribute arguments must be constants, so the two marker words are swapped here for
        // built strings: LONG becomes one character more than a folder name may have, LONGEST
        // exactly the limit.
        if (id == "LONG") id = new string('a', SafePath.MaxSegmentLength + 1);
        if (id == "LONGEST") id = stored = new string('a', SafePath.MaxSegmentLength);
        using var h = ArchiveKit.Boot(out var lib, out _);
        var c = h.ClientObj;
        lib.Scripts["signIn"] = _ => Answer(true, id);
        // Sorted, because the file system promises no order. The same listing is taken again after
        // a failed sign-in.
        var before = Directory.GetDirectories(h.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();

        // A list and not a flag, so that a callback called twice would fail the comparison below
        // as well.
        var results = new List<bool>();
        c.Login.SignIn(LoginType.Google, results.Add);
        // The callback must not run inside the SignIn call itself. Only the steps that follow
        // deliver the answer.
        Assert.Empty(results);
        h.Host.Step(2);

        Assert.Equal("Google", lib.Last("signIn")[0]);
        Assert.Equal(new[] { stored != null }, results);
        // What a later run reads back from the preferences.
        var again = new ModLogin();
        if (stored == null)
        {
            Assert.True(HasLine(h, "Sign In Failed"));
            Assert.False(HasLine(h, "Sign In Success"));
            Assert.Equal("", again.UserID);
            Assert.Equal(LoginType.None, again.LoginType);
            Assert.Equal("", again.Email);
            Assert.False(c.Login.IsSignIn);
            Assert.Equal(ModArchive.ALL_MOD_INFO, c.Archive.ArchiveName);
            // Saving is the moment a bad id would do harm: had "../u2" become part of the archive
            // name, a new folder would appear now. The folder list must equal the one taken before
            // the sign-in.
            h.ClientObj.SaveAllInfo();
            Assert.Equal(before, Directory.GetDirectories(h.DataDir, "*", SearchOption.AllDirectories).Order().ToArray());
            return;
        }
        Assert.True(HasLine(h, "Sign In Success"));
        Assert.Equal(stored, again.UserID);
        Assert.Equal(LoginType.Google, again.LoginType);
        Assert.Equal("zo@mail.test", again.Email);
        Assert.Equal("Zo Q", again.NickName);
        Assert.True(again.IsSignIn);
        // Signing in moves the archive into a folder named after the user, so "player-42" gives
        // "player-42/" followed by the usual archive name.
        Assert.Equal(stored + "/" + ModArchive.ALL_MOD_INFO, c.Archive.ArchiveName);
    }

    // A sign-in answer that is no success → nothing stored, the failure told.
    [Theory]
    [InlineData("{\"Status\":false,\"UserID\":\"u1\"}")]
    [InlineData("{\"Status\":true}")]
    [InlineData("{\"UserID\":\"u1\"}")]
    [InlineData("")]
    [InlineData("not json")]
    public void A_sign_in_without_success_or_without_a_user_id_fails_and_changes_nothing(string answer)
    {
        using var h = ArchiveKit.Boot(out var lib, out _);
        var c = h.ClientObj;
        lib.Scripts["signIn"] = _ => answer;

        bool? result = null;
        c.Login.SignIn(LoginType.Apple, ok => result = ok);
        h.Host.Step(2);

        // Assert.False on a nullable also fails for null, so this proves that the callback ran and
        // reported failure.
        Assert.False(result);
        Assert.True(HasLine(h, "Sign In Failed"));
        Assert.Equal(LoginType.None, new ModLogin().LoginType);
        Assert.Equal("", new ModLogin().UserID);
        Assert.False(c.Login.IsSignIn);
    }

    [Fact]
    public void Without_an_answer_the_sign_in_never_completes_and_nothing_is_stored()
    {
        using var h = ArchiveKit.Boot(out var lib, out _);
        // A null script result means no answer at all, unlike the empty string above, which is an
        // answer and counts as a failure.
        lib.Scripts["signIn"] = _ => null;
        bool called = false;
        h.ClientObj.Login.SignIn(LoginType.Facebook, _ => called = true);
        h.Host.StepSeconds(2);
        Assert.False(called);
        Assert.Equal("", new ModLogin().UserID);
    }

    [Fact]
    public void The_identity_survives_a_restart_without_any_native_call()
    {
        var data = ClientHarness.NewTempDir();
        ScriptedLibrary? lib = null;
        // The factory runs while a client boots, and the assignment inside it hands that client's
        // library to the test. It is therefore set only after StartUp.
        var options = new ClientBootOptions { NativeLibrary = () => lib = new ScriptedLibrary(new DesktopNativeServices(Engine.Platform.Current)) };
        // keepData leaves the folder in place when the first client is disposed, so the second one
        // can start on the same preferences.
        using (var first = new ClientHarness(options: options, dataDir: data, keepData: true).StartUp())
        {
            lib!.Scripts["signIn"] = _ => Answer(true, "u7");
            first.ClientObj.Login.SignIn(LoginType.Google, null);
            first.Host.Step(2);
            first.ClientObj.SaveAllInfo();
        }
        using var h = ArchiveKit.Boot(out var lib2, out _, dataDir: data);
        var login = h.ClientObj.Login;
        Assert.True(login.IsSignIn);
        Assert.Equal("u7", login.UserID);
        Assert.Equal(LoginType.Google, login.LoginType);
        Assert.Equal("Zo Q", login.NickName);
        // The identity must come from the preferences alone, so the second library sees no sign-in
        // request.
        Assert.Equal(0, lib2.Count("signIn"));
        // Stored under hashed names, never in clear.
        var prefs = File.ReadAllText(Path.Combine(data, Engine.PreferenceStore.FileName));
        Assert.Contains(MD5Util.GetMD5("UserID"), prefs);
        Assert.DoesNotContain("u7", prefs);
        Assert.DoesNotContain("Zo Q", prefs);
    }

    // The sign-out's answer → whether the identity goes, and whether the last step with the account ran.
    [Theory]
    [InlineData("{\"Status\":true}", true)]
    [InlineData("{\"Status\":false}", false)]
    [InlineData("", false)]
    public void A_sign_out_clears_the_identity_only_on_success_after_its_last_step_saw_it(string answer, bool ok)
    {
        using var h = ArchiveKit.Boot(out var lib, out _);
        var login = h.ClientObj.Login;
        lib.Scripts["signIn"] = _ => Answer(true, "u1");
        lib.Scripts["signOut"] = _ => answer;
        login.SignIn(LoginType.Google, null);
        h.Host.Step(2);

        string? seen = null;
        bool? result = null;
        // The second callback is the last step with the account. It reads the id while it is still
        // set, so it sees "u1" on success. On failure it must not run, and seen stays null.
        login.SignOut(r => result = r, () => seen = login.UserID);
        h.Host.Step(2);

        Assert.Equal(ok, result);
        Assert.Equal(ok ? "u1" : null, seen);
        Assert.True(HasLine(h, ok ? "Sign Out Success" : "Sign Out Failed"));
        var again = new ModLogin();
        Assert.Equal(ok ? "" : "u1", again.UserID);
        Assert.Equal(ok ? LoginType.None : LoginType.Google, again.LoginType);
        Assert.Equal(ok ? "" : "zo@mail.test", again.Email);
        Assert.Equal(ok ? "" : "Zo Q", again.NickName);
        Assert.Equal(!ok, login.IsSignIn);
    }

    [Fact]
    public void A_stored_user_id_that_cannot_name_a_folder_is_not_signed_in()
    {
        // The bad id is already stored here and so never passes the check made at sign-in. Reading
        // it back must refuse it too, which leaves the archive without a user folder.
        using var h = ArchiveKit.Boot(out _, out _, _ => ArchiveKit.SignInStored(".."));
        Assert.False(h.ClientObj.Login.IsSignIn);
        Assert.Equal(ModArchive.ALL_MOD_INFO, h.ClientObj.Archive.ArchiveName);
    }
}
