/*
 * Checks what a player sees, and what the game keeps, when the settings, question and rating
 * buttons are pressed in a fully started game. Boot hands a test a harness that is past the start
 * window; OpenSetting then goes home if needed and presses the settings button, while OpenPraise
 * shows the prompt directly. Switches are passed to Boot or set on the client before the window
 * opens, since the checks look at what it shows once open. After a press the host is stepped so
 * that closing, saving and sign-in can finish before the result is read. The shared collection
 * keeps xUnit from running these tests alongside others in it, which matters because
 * AudioManager.Inst and CacheFile are reached statically.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.UI;

/// <summary>The settings window, the rating prompt and the yes/no question on the whole booted game, pressed through the pointer.</summary>
[Collection("Client")]
public class SettingWindowTests
{
    /// <summary>
    /// Fixed start time for the manual clock, so that a run does not depend on the date of the
    /// machine.
    /// </summary>
    private const long Summer = 1_782_907_200;

    /// <summary>
    /// Starts a game and steps it to a settled state. The caller owns the harness and must dispose
    /// it. A test that starts twice on the same data passes its own dataDir, with keepData set on
    /// the first start so that the files outlive that harness.
    /// </summary>
    private static GameHarness Boot(Dictionary<string, string>? config = null, string? dataDir = null, bool keepData = false)
    {
        var options = new GameBootOptions
        {
            NoStartMinimum = true,
            Desktop = new DesktopNativeOptions { InterReady = false, Config = config ?? new Dictionary<string, string>() },
        };
        // A new clock is made for each start, so a second start on kept data begins again at the
        // same time.
        var g = new GameHarness(options, dataDir: dataDir, clock: new ManualClock(Summer), keepData: keepData).StartUp();
        // The start window goes before anything is pressed.
        g.StepUntil(() => !g.Session.UI.IsOpen((int)WindowEnum.Start));
        // A new player is taken into level 1; the screen change would close what opens before it.
        if (g.Client.Game.UnlockLevelIndex == 1) g.StepUntil(() => g.Board.IsPlaying);
        // Lets a few frames pass after the start window and any screen change, before a test
        // begins to press.
        g.Host.Step(5);
        // Opener calls stay inside the test.
        g.Client.System.Links.FindOnPath = name => "/usr/bin/" + name;
        return g;
    }

    /// <summary>
    /// Reaches the settings the way a player does, by pressing the button on the home window. It
    /// can be called again in the same test once the settings have closed, as it goes home only
    /// when the home window is not open yet.
    /// </summary>
    private static Window_Setting OpenSetting(GameHarness g)
    {
        var ui = g.Session.UI;
        if (!ui.IsOpen((int)WindowEnum.Main))
        {
            // A new player starts in level 1; home is where the settings button is.
            g.Client.Game.UnlockLevelIndex = 2;
            // The order matters: the unlocked level is raised first, then the screen changes, and
            // CheckEnterMain runs a frame later, when the new screen is in place.
            ui.Navigate((int)ScreenViewEnum.Main);
            g.Host.Step();
            g.Client.Player.CheckEnterMain(false);
        }
        // The home window gets time to settle before the press, because the press goes through the
        // pointer and has to land on the button.
        g.Host.StepSeconds(0.6f);
        Assert.True(ui.IsOpen((int)WindowEnum.Main));
        g.Press(WindowEnum.Main, "Component_Top/Content/BtnSetting");
        g.Host.StepSeconds(0.5f);
        // GetWindow can hand back a window that is no longer open, as later tests read IsOpen on a
        // closed one, so having an instance is not enough and IsOpen is checked as well.
        var w = ui.GetWindow<Window_Setting>()!;
        Assert.True(w.IsOpen, "the settings button did not open the settings");
        return w;
    }

    /// <summary>
    /// Throws with the path when the node is missing. Without that, a renamed node could pass as a
    /// hidden one in the checks that expect something not to show.
    /// </summary>
    private static Transform Node(UIView v, string path) => v.Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// Looks at the whole chain of parents: a node that is active itself still counts as hidden
    /// when an area above it is switched off.
    /// </summary>
    private static bool Shown(UIView v, string path) => Node(v, path).GameObject.ActiveInHierarchy;
    /// <summary>
    /// Reads the text on the node itself and does not ask whether it shows, so the text of a hidden
    /// button can be checked too.
    /// </summary>
    private static string Text(UIView v, string path) => Node(v, path).GameObject.GetComponent<UIText>()!.Text;
    /// <summary>
    /// Asks the UI by window id, so it also works for a window the test holds no reference to.
    /// </summary>
    private static bool IsOpen(GameHarness g, WindowEnum w) => g.Session.UI.IsOpen((int)w);
    /// <summary>
    /// Looks by name among the direct children of the top layer. A tip that exists but is inactive
    /// counts as not shown.
    /// </summary>
    private static bool WaitTipShown(GameHarness g) =>
        g.Session.UI.GetLayerRoot(UILayer.Top).Children.Any(c => c.Name == "Component_WaitTip" && c.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Returns the event names in the order they were logged, reading the file again on each call,
    /// so a list taken earlier does not grow.
    /// </summary>
    private static List<string> Events(GameHarness g)
    {
        var file = Path.Combine(g.DataDir, "analytics.log");
        // With no log file yet the answer is an empty list, so a check that an event is absent
        // still works.
        if (!File.Exists(file)) return new List<string>();
        // A line that does not parse, or has no event name, gives an empty string instead of an
        // exception.
        return File.ReadAllLines(file).Select(l => JObject.OptParse(l)?["Event"].OptString("") ?? "").ToList();
    }

    // ---- bottom buttons ----

    [Theory]
    [InlineData(true, true, "Content/BtnRestore")]
    [InlineData(true, false, "Content/BtnRestore")]
    [InlineData(false, true, "Content/BtnExit")]
    [InlineData(false, false, "Content/BtnOK")]
    public void Exactly_one_of_restore_exit_and_ok_shows_by_the_purchase_and_exit_switches(bool iap, bool exit, string shown)
    {
        // Purchases win over exit: with both switches on, only restore shows. Exit shows when
        // purchases are off and exit is on, and OK is left for the case where both are off.
        using var g = Boot();
        g.Client.Config.IAPEnable = iap;
        g.Client.Config.ExitEnable = exit;
        var w = OpenSetting(g);
        // All three buttons are checked in each case, so a second button showing by mistake fails
        // as surely as the right one missing.
        foreach (var b in new[] { "Content/BtnRestore", "Content/BtnExit", "Content/BtnOK" })
            Assert.Equal(b == shown, Shown(w, b));
    }

    [Fact]
    public void Ok_closes_the_window_and_restore_asks_the_store_behind_a_waiting_tip()
    {
        using var g = Boot();
        // Both switches go off because the OK button shows only then.
        g.Client.Config.IAPEnable = false;
        g.Client.Config.ExitEnable = false;
        OpenSetting(g);
        g.Press(WindowEnum.Setting, "Content/BtnOK");
        g.Host.StepSeconds(0.5f);
        Assert.False(IsOpen(g, WindowEnum.Setting));

        // Turning purchases on before the second opening puts restore in the place of OK, which
        // also shows that the window reads the switch again each time it opens.
        g.Client.Config.IAPEnable = true;
        OpenSetting(g);
        g.Press(WindowEnum.Setting, "Content/BtnRestore");
        // Checked straight after the press, while the store has not answered yet; three seconds
        // later the tip has to be gone.
        Assert.True(WaitTipShown(g));
        g.Host.StepSeconds(3f);
        Assert.False(WaitTipShown(g));
    }

    [Fact]
    public void The_version_line_shows_version_and_code()
    {
        using var g = Boot();
        // Values set by the test keep the expected text independent of the real version: 2.0 and
        // 20 must give v2.0(20).
        g.Client.Config.Version = "2.0";
        g.Client.Config.VersionCode = 20;
        var w = OpenSetting(g);
        Assert.Equal("v2.0(20)", Text(w, "Bottom/Version"));
        Assert.True(Shown(w, "Bottom/Legal"));
    }

    // ---- sign-in area ----

    [Theory]
    // provider signed in with (None: signed out), "GoogleLoginEnable", then Facebook shown and text, Google shown and text, ID shown
    [InlineData(LoginType.None, false, true, "Sign in with Facebook", false, "Sign in with Google", false)]
    [InlineData(LoginType.None, true, true, "Sign in with Facebook", true, "Sign in with Google", false)]
    [InlineData(LoginType.Facebook, false, true, "Sign out from Facebook", false, "Sign out from Google", true)]
    [InlineData(LoginType.Facebook, true, true, "Sign out from Facebook", false, "Sign out from Google", true)]
    [InlineData(LoginType.Google, true, false, "Sign out from Facebook", true, "Sign out from Google", true)]
    [InlineData(LoginType.Google, false, false, "Sign out from Facebook", false, "Sign out from Google", true)]
    public void The_sign_in_buttons_follow_the_account_and_the_configuration(LoginType signedIn, bool google,
        bool facebookShown, string facebookText, bool googleShown, string googleText, bool idShown)
    {
        // The Google switch goes in as a configuration string at the start, while the cloud switch
        // below is set on the running client.
        using var g = Boot(new Dictionary<string, string> { ["GoogleLoginEnable"] = google ? "true" : "false" });
        g.Client.Config.CloudArchiveEnable = true;
        // The account is written straight into the login state, without a sign-in, and before the
        // window opens. The signed-out rows leave the state as the start made it.
        if (signedIn != LoginType.None)
        {
            // An account kept from an earlier run.
            g.Client.Login.LoginType = signedIn;
            g.Client.Login.UserID = "player-42";
        }
        var w = OpenSetting(g);
        Assert.True(Shown(w, "Content/Center/Archive"));
        // The Apple button stays hidden in each of the rows, whatever the account and the Google
        // switch.
        Assert.False(Shown(w, "Content/Center/Archive/BtnApple"));
        // When signed out, Facebook shows and Google follows its switch. When signed in, the other
        // provider's button goes away: with Facebook and the switch on, Google is still hidden.
        // With Google signed in and the switch off neither button shows, but the ID does.
        Assert.Equal(facebookShown, Shown(w, "Content/Center/Archive/BtnFacebook"));
        // The wording depends on being signed in, not on the provider, so both buttons read as
        // sign-out once there is an account, even the hidden one.
        Assert.Equal(facebookText, Text(w, "Content/Center/Archive/BtnFacebook/Text"));
        Assert.Equal(googleShown, Shown(w, "Content/Center/Archive/BtnGoogle"));
        Assert.Equal(googleText, Text(w, "Content/Center/Archive/BtnGoogle/Text"));
        Assert.Equal(idShown, Shown(w, "Content/Center/Archive/ID"));
        // The ID text is compared only where it shows, as there is no account to name in the
        // signed-out rows.
        if (idShown) Assert.Equal("ID:player-42", Text(w, "Content/Center/Archive/ID"));
    }

    [Fact]
    public void The_cloud_area_hides_when_cloud_saves_are_off()
    {
        using var g = Boot();
        g.Client.Config.CloudArchiveEnable = false;
        var w = OpenSetting(g);
        // Checking the area is enough, because everything inside it is hidden along with it.
        Assert.False(Shown(w, "Content/Center/Archive"));
    }

    [Fact]
    public void Signing_in_closes_the_window_and_signing_out_asks_first_then_clears_the_account()
    {
        // Goes through the settings three times on one game: sign in, ask to sign out and refuse,
        // then ask again and accept. Each part starts from the account state the one before it
        // left.
        using var g = Boot();
        g.Client.Config.CloudArchiveEnable = true;
        OpenSetting(g);
        g.Press(WindowEnum.Setting, "Content/Center/Archive/BtnFacebook");
        // Signing in takes a number of frames, so the test waits for the state instead of reading
        // it right after the press.
        g.StepUntil(() => g.Client.Login.IsSignIn, 300);
        // The window closes after the sign-in has come through, so it gets a further second before
        // it is checked.
        g.Host.StepSeconds(1f);
        Assert.Equal(LoginType.Facebook, g.Client.Login.LoginType);
        Assert.False(IsOpen(g, WindowEnum.Setting));

        var w = OpenSetting(g);
        Assert.Equal("Sign out from Facebook", Text(w, "Content/Center/Archive/BtnFacebook/Text"));
        // The same button now means sign-out, and pressing it must bring up the question without
        // touching the account.
        g.Press(WindowEnum.Setting, "Content/Center/Archive/BtnFacebook");
        g.Host.StepSeconds(0.5f);
        Assert.True(IsOpen(g, WindowEnum.Common));
        var common = g.Session.UI.GetWindow<Window_Common>()!;
        // Only the opening and the coloured warning are compared, so the rest of the message can
        // be reworded without breaking the test.
        Assert.StartsWith("Sign out from Facebook?", common.Msg!.Info);
        Assert.Contains("<color=red>WARNING:</color>", common.Msg.Info);
        // No keeps the account.
        g.Press(WindowEnum.Common, "Content/BtnNo");
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Client.Login.IsSignIn);

        // The settings are opened afresh, so the second question does not depend on what the
        // refusal left on the screen.
        w = OpenSetting(g);
        g.Press(WindowEnum.Setting, "Content/Center/Archive/BtnFacebook");
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.Common, "Content/BtnYes");
        // Accepting does not clear the account at once either, so the test waits for it before
        // reading the login type.
        g.StepUntil(() => !g.Client.Login.IsSignIn, 300);
        Assert.Equal(LoginType.None, g.Client.Login.LoginType);
    }

    // ---- switches and language ----

    [Fact]
    public void The_sound_switch_mutes_and_is_kept_for_the_next_start()
    {
        // The test owns this directory, because both starts have to work on the same files.
        string dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        try
        {
            // The first game must be disposed before the second one starts, so that the second has
            // only the saved files to go by.
            using (var g = Boot(dataDir: dir, keepData: true))
            {
                var w = OpenSetting(g);
                Assert.True(Shown(w, "Content/Center/Settings/TogAudio/Open"));
                g.Press(WindowEnum.Setting, "Content/Center/Settings/TogAudio");
                Assert.True(Quorvel.Audio.AudioManager.Inst!.IsMute);
                // Open and Close are two separate nodes for the two states, so the test checks
                // that one came on and also that the other went off.
                Assert.True(Shown(w, "Content/Center/Settings/TogAudio/Close"));
                Assert.False(Shown(w, "Content/Center/Settings/TogAudio/Open"));
                // One press is enough to turn vibration off here, since the switch starts out on.
                g.Press(WindowEnum.Setting, "Content/Center/Settings/TogVibration");
                Assert.False(g.Client.Config.IsVibrationOn);
                // Nothing here asks for a save, so the game gets four seconds to write the new
                // settings before it is torn down.
                g.Host.StepSeconds(4f);
            }
            // keepData is left out this time, as no later start needs the files.
            using (var g = Boot(dataDir: dir))
            {
                // The audio manager is read again through Inst, so this is the state the second
                // game loaded and not one held over from the first.
                Assert.True(Quorvel.Audio.AudioManager.Inst!.IsMute);
                Assert.False(g.Client.Config.IsVibrationOn);
                var w = OpenSetting(g);
                Assert.True(Shown(w, "Content/Center/Settings/TogAudio/Close"));
                Assert.True(Shown(w, "Content/Center/Settings/TogVibration/Close"));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("Content/Center/Language/Options/BtnZH", "设置", "恢复购买", LanguageType.ZH)]
    [InlineData("Content/Center/Language/Options/BtnZHT", "設定", "恢復購買", LanguageType.ZHT)]
    public void A_language_button_changes_the_texts_at_once_and_is_kept(string button, string title, string restore, LanguageType language)
    {
        // As with the sound switch, one directory serves two starts, and the second shows what was
        // really kept.
        string dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        try
        {
            using (var g = Boot(dataDir: dir, keepData: true))
            {
                // Makes the device answer English before the window opens, so the English title
                // checked next does not depend on the machine running the test.
                g.Client.Localization.DeviceLanguage = () => ModLocalization.LANGUAGE_ENGLISH;
                var w = OpenSetting(g);
                Assert.Equal("Settings", Text(w, "Content/Top/Title"));
                Assert.True(Shown(w, "Content/Center/Language/Options/BtnEN/Check"));
                g.Press(WindowEnum.Setting, button);
                // The texts are read from the same open window without any extra steps, so they
                // must change in place and not only at the next opening.
                Assert.Equal(language, g.Client.Localization.Language);
                Assert.Equal(title, Text(w, "Content/Top/Title"));
                Assert.Equal(restore, Text(w, "Content/BtnRestore/Text"));
                Assert.StartsWith(language == LanguageType.ZH ? "使用Facebook" : "使用Facebook", Text(w, "Content/Center/Archive/BtnFacebook/Text"));
                // The check mark sits under each language button, so its path is the pressed
                // button plus /Check.
                Assert.True(Shown(w, button + "/Check"));
                Assert.False(Shown(w, "Content/Center/Language/Options/BtnEN/Check"));
                Assert.True(w.IsOpen);

                // Goes to English and back, so the change is seen in both directions and the
                // language to be kept is the one pressed last.
                g.Press(WindowEnum.Setting, "Content/Center/Language/Options/BtnEN");
                Assert.Equal("Settings", Text(w, "Content/Top/Title"));
                g.Press(WindowEnum.Setting, button);
                // Time for the choice to be written before this game is disposed.
                g.Host.StepSeconds(4f);
            }
            using (var g = Boot(dataDir: dir))
            {
                // The device answers English again, so a language taken from it at this point
                // would not match the kept one.
                g.Client.Localization.DeviceLanguage = () => ModLocalization.LANGUAGE_ENGLISH;
                Assert.Equal(language, g.Client.Localization.Language);
                var w = OpenSetting(g);
                Assert.Equal(title, Text(w, "Content/Top/Title"));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    // ---- links ----

    [Fact]
    public void Terms_privacy_and_contact_hand_their_addresses_to_the_system_opener_as_one_argument()
    {
        using var g = Boot();
        var started = new List<ProcessStartInfo>();
        // Records what would be started and reports success, so no browser or mail program opens
        // during the test.
        g.Client.System.Links.Start = p => { started.Add(p); return true; };
        OpenSetting(g);
        g.Press(WindowEnum.Setting, "Bottom/Legal/BtnTerms");
        g.Press(WindowEnum.Setting, "Bottom/Legal/BtnPrivacy");
        g.Press(WindowEnum.Setting, "Content/Center/BtnEmail");
        // Each press must start one program. The checks below rely on the order of the presses:
        // terms, privacy, mail.
        Assert.Equal(3, started.Count);
        Assert.All(started, p =>
        {
            Assert.False(p.UseShellExecute);
            // Boot answers each program lookup with a path under /usr/bin, so a bare program name
            // here would mean the lookup had been skipped.
            Assert.True(Path.IsPathFullyQualified(p.FileName));
            // An address that is one entry of the argument list reaches the program whole,
            // whatever spaces or quotes it holds. Arguments must stay empty because
            // ProcessStartInfo does not accept both forms together.
            Assert.Single(p.ArgumentList);
            Assert.Equal("", p.Arguments);
        });
        Assert.Equal(g.Client.Config.TermsURL, started[0].ArgumentList[0]);
        Assert.Equal(g.Client.Config.PrivacyURL, started[1].ArgumentList[0]);
        // Only the start of the mail address is compared, up to the subject, as what follows is
        // not fixed here.
        Assert.StartsWith("mailto:" + g.Client.Config.EmailURL + "?subject=", started[2].ArgumentList[0]);
        Assert.True(IsOpen(g, WindowEnum.Setting));
    }

    [Fact]
    public void A_page_address_that_is_no_web_page_is_not_opened()
    {
        using var g = Boot();
        var started = new List<ProcessStartInfo>();
        g.Client.System.Links.Start = p => { started.Add(p); return true; };
        // Set before the window opens. The scheme is not a web one, so the press must start
        // nothing and must leave an error naming the address.
        g.Client.Config.TermsURL = "file:///etc/passwd";
        OpenSetting(g);
        g.Press(WindowEnum.Setting, "Bottom/Legal/BtnTerms");
        Assert.Empty(started);
        Assert.Contains(g.Logs.Errors, e => e.Contains("Not opening the address") && e.Contains("file:///etc/passwd"));
    }

    // ---- account deletion ----

    [Fact]
    public void The_deletion_button_is_hidden_unless_configured_and_asks_before_deleting()
    {
        // Two separate games are needed, because the switch is part of the configuration handed
        // over at the start.
        using (var g = Boot())
        {
            var w = OpenSetting(g);
            Assert.False(Shown(w, "Content/BtnDelete"));
        }
        using (var g = Boot(new Dictionary<string, string> { [Window_Setting.DeleteAccountKey] = "true" }))
        {
            var w = OpenSetting(g);
            Assert.True(Shown(w, "Content/BtnDelete"));
            // Makes sure a save file exists first. Without it, finding no file at the end would
            // prove nothing.
            g.Client.SaveAllInfo();
            g.Host.StepSeconds(3f);
            // The name is taken before the deletion, so the same file is looked for before and
            // after it.
            var archive = g.Client.Archive.ArchiveName;
            Assert.True(CacheFile.IsFileExist(archive));

            g.Press(WindowEnum.Setting, "Content/BtnDelete");
            g.Host.StepSeconds(0.5f);
            var common = g.Session.UI.GetWindow<Window_Common>()!;
            Assert.True(common.IsOpen);
            Assert.Contains("PERMANENTLY DELETE YOUR GAME ACCOUNT", common.Msg!.Info);
            // Refusing must leave the file in place and must not make the game quit, even after
            // three seconds.
            g.Press(WindowEnum.Common, "Content/BtnNo");
            g.Host.StepSeconds(3f);
            Assert.True(CacheFile.IsFileExist(archive));
            Assert.False(g.Host.Platform.QuitRequested);

            OpenSetting(g);
            g.Press(WindowEnum.Setting, "Content/BtnDelete");
            g.Host.StepSeconds(0.5f);
            g.Press(WindowEnum.Common, "Content/BtnYes");
            // Accepting ends with the game asking to quit, and by then the save file must already
            // be gone.
            g.StepUntil(() => g.Host.Platform.QuitRequested, 600);
            Assert.False(CacheFile.IsFileExist(archive));
        }
    }

    // ---- the yes/no question ----

    [Theory]
    [InlineData("Content/BtnYes", "yes")]
    [InlineData("Content/BtnNo", "no")]
    public void The_question_runs_the_chosen_answer_once_after_it_has_closed(string button, string expected)
    {
        using var g = Boot();
        var ran = new List<string>();
        // Each answer notes whether the question was still open when it ran. An answer that comes
        // too early is recorded as "yes while open", which does not match the expected "yes".
        g.Session.UI.ShowWindow((int)WindowEnum.Common, new Msg_Window_Common("Go on?",
            () => ran.Add("yes" + (IsOpen(g, WindowEnum.Common) ? " while open" : "")),
            () => ran.Add("no" + (IsOpen(g, WindowEnum.Common) ? " while open" : ""))));
        g.Host.StepSeconds(0.5f);
        var w = g.Session.UI.GetWindow<Window_Common>()!;
        Assert.Equal("Go on?", Text(w, "Content/Info"));
        g.Press(WindowEnum.Common, button);
        // The second press imitates a double tap. If it counted, the list would hold two answers.
        g.Press(WindowEnum.Common, button);
        g.Host.StepSeconds(0.5f);
        // One comparison covers three things: the right answer ran, it ran once, and the window
        // had closed before it.
        Assert.Equal(new[] { expected }, ran);
        Assert.False(IsOpen(g, WindowEnum.Common));
    }

    [Fact]
    public void The_back_key_answers_the_question_no()
    {
        using var g = Boot();
        var ran = new List<string>();
        g.Session.UI.ShowWindow((int)WindowEnum.Common, new Msg_Window_Common("Go on?", () => ran.Add("yes"), () => ran.Add("no")));
        g.Host.StepSeconds(0.5f);
        // Back returns true here because the open question used the key.
        Assert.True(g.Session.UI.Back());
        g.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "no" }, ran);
    }

    // ---- the rating prompt ----

    private static Window_Praise OpenPraise(GameHarness g, Action onNext)
    {
        // The prompt is shown directly, with the follow-up inside its message, so no level start
        // is needed to bring it up.
        g.Session.UI.ShowWindow((int)WindowEnum.Praise, new Msg_Window_Praise(onNext));
        g.Host.StepSeconds(0.5f);
        var w = g.Session.UI.GetWindow<Window_Praise>()!;
        Assert.True(w.IsOpen);
        return w;
    }

    [Fact]
    public void Rate_marks_the_rating_given_asks_the_store_to_rate_and_goes_on_after_closing()
    {
        using var g = Boot();
        var next = new List<bool>();
        // The follow-up records whether the prompt is still open. A list with a single false means
        // it ran once, after closing.
        OpenPraise(g, () => next.Add(IsOpen(g, WindowEnum.Praise)));
        g.Press(WindowEnum.Praise, "Content/BtnRate");
        g.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false }, next);
        Assert.True(g.Client.Player.HasPraise);
        Assert.True(g.Client.Ad.IsBlockInterAd);
        // On the desktop the request to the store can be seen as a log line, so the log is where
        // the test looks for it.
        Assert.Contains(g.Logs.Lines, l => l.Text.Contains("[Desktop] Rating asked for"));
        var events = Events(g);
        Assert.Contains("Rate_Game_Good", events);
        Assert.DoesNotContain("Rate_Game_Later", events);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Later_reports_only_when_not_rated_and_goes_on_after_closing(bool rated, bool reported)
    {
        using var g = Boot();
        // Set before the prompt opens. A player who has already rated can still choose later, but
        // then no later event may be logged.
        g.Client.Player.HasPraise = rated;
        var next = new List<bool>();
        OpenPraise(g, () => next.Add(IsOpen(g, WindowEnum.Praise)));
        g.Press(WindowEnum.Praise, "Content/BtnLater");
        g.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { false }, next);
        // Choosing later must not change the mark in either direction.
        Assert.Equal(rated, g.Client.Player.HasPraise);
        Assert.Equal(reported, Events(g).Contains("Rate_Game_Later"));
        Assert.DoesNotContain("Rate_Game_Good", Events(g));
        Assert.DoesNotContain(g.Logs.Lines, l => l.Text.Contains("[Desktop] Rating asked for"));
    }

    [Fact]
    public void The_prompt_keeps_its_follow_up_when_it_gets_the_focus_back_and_the_back_key_closes_it()
    {
        using var g = Boot();
        int next = 0;
        var w = OpenPraise(g, () => next++);
        // Opens the window again without a message, as happens when it gets the focus back. The
        // follow-up from the first message has to survive this.
        w.Open(null);
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Session.UI.Back());
        g.Host.StepSeconds(0.5f);
        // Zero would mean the second opening lost the follow-up, and two that it ran twice.
        Assert.Equal(1, next);
        Assert.False(w.IsOpen);
    }

    [Fact]
    public void A_due_prompt_holds_the_level_start_until_it_is_put_off()
    {
        using var g = Boot();
        g.Client.Config.ReviewEnable = true;
        g.Client.Config.rate_open = 1;
        // These two checks are conditions for the test: the prompt must be due and must not be
        // skipped, or the start below would simply go ahead.
        Assert.True(g.Client.Player.IsNeedPraise);
        Assert.False(g.Client.Game.SkipRatingPrompt);
        // Counted from here because the game may have started levels before this point.
        int starts = g.Client.Game.StartCount;
        g.Client.Game.StartGame(true, false);
        g.Host.StepSeconds(2f);
        Assert.True(IsOpen(g, WindowEnum.Praise));
        // The start has been asked for but not carried out, so the count stays the same for as
        // long as the prompt is open.
        Assert.Equal(starts, g.Client.Game.StartCount);
        // Asked once per due turn.
        Assert.False(g.Client.Player.IsNeedPraise);
        g.Press(WindowEnum.Praise, "Content/BtnLater");
        // Waits for both signs, as a higher count alone does not show that the level has become
        // playable.
        g.StepUntil(() => g.Client.Game.StartCount > starts && g.Board.IsPlaying, 600);
        Assert.False(IsOpen(g, WindowEnum.Praise));
    }
}
