/*
 * Plays the desktop services' own dialogs through pointer and back-key input, and checks what the
 * game does with the outcome. DialogTaps finds the open dialog, reads its texts and presses its
 * nodes, and DesktopDialogsTests uses it on adverts, purchases and the quit question in a running
 * game. DesktopSettingsTests needs no game: it builds the services on a bare host and checks how
 * the settings file changes them. Dialogs open, count down and answer as the host steps, so a test
 * has to step after a request before it looks for the dialog.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Native;

/// <summary>The desktop services' own dialogs, pressed through the pointer as a player would.</summary>
internal static class DialogTaps
{
    /// <summary>
    /// The services come from the static ModZOA.ins and not from the harness. IsType wants exactly
    /// the desktop class, so a game booted with a scripted library fails here instead of at a later
    /// null.
    /// </summary>
    public static DesktopDialogs Dialogs(GameHarness g)
    {
        var lib = Assert.IsType<DesktopNativeServices>(ModZOA.ins);
        Assert.NotNull(lib.Dialogs);
        return lib.Dialogs!;
    }

    /// <summary>
    /// Fails the test with a message when no dialog is open, when the path is missing or when the
    /// node is hidden. Press goes through here, so it cannot tap a button the player would not see.
    /// </summary>
    public static GameObject Node(GameHarness g, string path)
    {
        var open = Dialogs(g).Open;
        Assert.True(open != null, "no dialog is up");
        var node = open!.Transform.Find(path);
        Assert.True(node != null && node.GameObject.ActiveInHierarchy, $"the dialog shows no \"{path}\"");
        return node!.GameObject;
    }

    public static string Text(GameHarness g, string path) => Node(g, path).GetComponent<UIText>()!.Text;

    /// <summary>Down and up at the centre of the node's on-screen rectangle.</summary>
    public static void Press(GameHarness g, string path) => TapAt(g, Centre(g.Session.UI, Node(g, path)));

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (0,0) and (4,2) give
    /// (2,1). The result is turned into screen coordinates because that is what the pointer input
    /// takes.
    /// </summary>
    public static System.Numerics.Vector2 Centre(UIManager ui, GameObject node)
    {
        var corners = new System.Numerics.Vector2[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
    }

    /// <summary>
    /// Press and release each get a frame of their own. With both in one frame the UI would have no
    /// frame in which the pointer is down.
    /// </summary>
    public static void TapAt(GameHarness g, System.Numerics.Vector2 at)
    {
        g.Host.Input.Down(at.X, at.Y);
        g.Host.Step();
        g.Host.Input.Up();
        g.Host.Step();
    }

    public static void Back(GameHarness g)
    {
        g.Host.Input.Back();
        g.Host.Step(2);
    }
}

[Collection("Client")]
public class DesktopDialogsTests
{
    /// <summary>
    /// The key into the client's purchases for the product that the dialog calls Coin Chest and
    /// offers at $4.99.
    /// </summary>
    private const int CoinChest = 103;
    private const string CoinChestId = "com.quorvel.coins_large";

    /// <summary>
    /// Returns only once the level is being played, so callers can rely on a running board and
    /// level clock.
    /// </summary>
    private static GameHarness Playing(int level = 5)
    {
        var g = new GameHarness(new GameBootOptions { StartLevel = level, NoStartMinimum = true }).StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        return g;
    }

    private static bool IsOpen(GameHarness g, WindowEnum id) => g.Session.UI.IsOpen((int)id);

    /// <summary>
    /// Takes the player's route to the advert: lose the level, wait for the second-chance window,
    /// press its free button. It returns with the advert open and its countdown only just begun.
    /// </summary>
    private static void LoseAndAskForTheVideo(GameHarness g)
    {
        g.Board.GameFail(true);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameRespawn));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameRespawn, "Content/BtnFree");
        g.StepUntil(() => DialogTaps.Dialogs(g).Open != null, 30);
    }

    /// <summary>
    /// The analytics log holds one JSON object per line. Only the event names are kept, in the
    /// order they were written.
    /// </summary>
    private static List<string> Events(GameHarness g) =>
        File.ReadAllLines(Path.Combine(g.DataDir, "analytics.log")).Select(l => JObject.OptParse(l)!["Event"].OptString("")!).ToList();

    [Theory]
    [InlineData(1f, "Content/BtnClose", false)]
    [InlineData(1f, null, false)]
    [InlineData(5.2f, "Content/BtnClose", true)]
    [InlineData(5.2f, "Content/BtnCollect", true)]
    public void The_second_chance_video_rewards_only_when_closed_after_its_countdown(float watched, string? button, bool rewarded)
    {
        // A null button stands for the back key. The times 1 and 5.2 are chosen to fall on either
        // side of DesktopDialogs.VideoSeconds, so if that constant moves out of this range the
        // expected rewards no longer fit.
        using var g = Playing();
        LoseAndAskForTheVideo(g);
        Assert.Equal(Kit_Local.Get("Sample advert"), DialogTaps.Text(g, "Content/Top/Title"));
        Assert.Contains("Respawn", DialogTaps.Text(g, "Content/Placement"), StringComparison.OrdinalIgnoreCase);
        g.Host.StepSeconds(watched);
        Assert.Equal(watched >= DesktopDialogs.VideoSeconds, DialogTaps.Dialogs(g).SecondsLeft == 0);
        // OnwardPath names the button that moves on from the dialog. There is none while the
        // countdown runs. Afterwards it is the collect button, although the close button rewards
        // as well by then.
        Assert.Equal(watched >= DesktopDialogs.VideoSeconds ? "Content/BtnCollect" : null, DialogTaps.Dialogs(g).OnwardPath);
        if (button != null) DialogTaps.Press(g, button);
        else DialogTaps.Back(g);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        // A reward can be waited for, but its absence cannot, so the skipped cases let 1.5 seconds
        // pass in which a wrong respawn would show.
        if (rewarded) g.StepUntil(() => g.Board.IsPlaying);
        else g.Host.StepSeconds(1.5f);

        Assert.Equal(rewarded, g.Board.IsPlaying);
        Assert.Equal(rewarded ? 1 : 0, g.Client.Player.FreeRespawnCount);
        // A skip leaves the offer where it was: the back key never reached the window under the advert.
        Assert.Equal(!rewarded, IsOpen(g, WindowEnum.GameRespawn));
        Assert.False(IsOpen(g, WindowEnum.GameFail));
    }

    [Fact]
    public void An_interstitial_can_be_closed_once_its_countdown_has_run_and_answers_its_finish()
    {
        // Interstitials ready; straight into a level, so no first-start interstitial comes before this one.
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true, StartLevel = 1, Desktop = new DesktopNativeOptions() }).StartUp();
        bool? started = null;
        // Kept apart from the finished flag because a null answer would look the same as no call.
        // Both are checked at the end: the callback ran, and it brought an object.
        JObject? finish = null;
        bool finished = false;
        g.Client.ZOA!.ShowInterAds("Test", a => started = a != null, a => { finished = true; finish = a; }, null);
        g.Host.Step(3);
        Assert.True(started);
        Assert.NotNull(DialogTaps.Dialogs(g).Open);
        // Looked up directly, since DialogTaps.Node would fail the test on a hidden node, and
        // hidden is what is expected here.
        Assert.False(DialogTaps.Dialogs(g).Open!.Transform.Find("Content/BtnClose")!.GameObject.ActiveInHierarchy);

        Assert.Null(DialogTaps.Dialogs(g).OnwardPath);
        // The extra tenth of a second carries the countdown safely past its end, whatever the
        // length of a frame.
        g.Host.StepSeconds(DesktopDialogs.InterSeconds + 0.1f);
        Assert.Equal("Content/BtnClose", DialogTaps.Dialogs(g).OnwardPath);
        DialogTaps.Press(g, "Content/BtnClose");
        g.Host.Step(3);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        Assert.True(finished);
        Assert.NotNull(finish);
    }

    [Fact]
    public void Under_the_advert_the_level_clock_stands_and_presses_do_not_reach_the_level()
    {
        using var g = Playing();
        bool? rewarded = null;
        g.Client.Ad.ShowVideo("Test", null, r => rewarded = r);
        g.Host.Step(2);
        Assert.NotNull(DialogTaps.Dialogs(g).Open);
        // Read with the advert already up. The level clock must show this very value three seconds
        // later.
        float left = g.Board.CountDownTime;

        // The pause button lies under the shade.
        var pause = g.Session.UI.GetWindow((int)WindowEnum.Game)!.Root!.Transform.Find("Content/Top/BtnPause")!.GameObject;
        // Taps the screen position directly, because Press searches only inside the dialog. If the
        // tap got through the shade, the pause window would open.
        DialogTaps.TapAt(g, DialogTaps.Centre(g.Session.UI, pause));
        g.Host.StepSeconds(3f);
        Assert.Equal(left, g.Board.CountDownTime);
        Assert.Equal(0f, g.Host.Platform.Time.TimeScale);
        Assert.Equal(GameState.Pause, g.Board.State);
        Assert.False(IsOpen(g, WindowEnum.GamePause));
        // The advert has to count in real time while the game's time scale is 0, or it could never
        // end. Of the three seconds stepped, at least 2.5 must have come off, which leaves some
        // slack for frame timing.
        Assert.True(DialogTaps.Dialogs(g).SecondsLeft < DesktopDialogs.VideoSeconds - 2.5f);

        DialogTaps.Press(g, "Content/BtnClose");
        g.Host.StepSeconds(1f);
        // The advert was closed before its countdown ended, so the answer is an explicit false.
        // Null, meaning no answer, would fail too.
        Assert.False(rewarded);
        Assert.Equal(1f, g.Host.Platform.Time.TimeScale);
        Assert.Equal(GameState.Playing, g.Board.State);
        Assert.True(g.Board.CountDownTime < left);
    }

    [Fact]
    public void Leaving_the_window_under_the_advert_keeps_the_level_paused_and_closing_it_plays_on()
    {
        using var g = Playing();
        g.Client.Ad.ShowVideo("Test", null, null);
        g.Host.Step(2);
        // Going to the background and coming back is a pause and resume of its own. The return
        // must not restart the level while the advert still covers it, so state and time scale are
        // checked after a full second in front.
        g.Host.Input.Next.InBackground = true;
        g.Host.Step();
        g.Host.StepSeconds(1f);
        g.Host.Input.Next.InBackground = false;
        g.Host.Step();
        g.Host.StepSeconds(1f);
        Assert.Equal(GameState.Pause, g.Board.State);
        Assert.Equal(0f, g.Host.Platform.Time.TimeScale);

        // Closing the advert is what ends the pause. The null callbacks show that this does not
        // depend on the caller asking for a result.
        DialogTaps.Back(g);
        g.Host.StepSeconds(0.5f);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        Assert.Equal(GameState.Playing, g.Board.State);
        Assert.Equal(1f, g.Host.Platform.Time.TimeScale);
    }

    [Theory]
    [InlineData("Content/BtnOk", true)]
    [InlineData("Content/BtnCancel", false)]
    public void A_purchase_asks_with_the_name_and_price_and_only_Buy_gets_a_receipt(string button, bool bought)
    {
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }).StartUp();
        // The products are asked for only after the purchases have been initialised.
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var answers = new List<bool>();
        g.Client.IAP[CoinChest]!.Consumable(answers.Add);
        g.Host.Step(3);
        // The expected text is built from the same localised pieces as the dialog's, with the
        // product name translated before it is put into the sentence. The check is thus not tied
        // to one language.
        Assert.Equal(Kit_Local.Format("Buy {0} for {1}?", Kit_Local.Get("Coin Chest"), "$4.99"), DialogTaps.Text(g, "Content/Body/Text"));
        // Two seconds without a press must bring no answer: the purchase waits for the player and
        // does not time out.
        g.Host.StepSeconds(2f);
        Assert.Empty(answers);

        DialogTaps.Press(g, button);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        g.Host.StepSeconds(3f);
        // Comparing the whole list proves there was exactly one answer. A cancel is answered too,
        // with false, and must leave no success event in the log.
        Assert.Equal([bought], answers);
        Assert.Equal(bought, Events(g).Contains("IAP_Any_Success"));
    }

    [Fact]
    public void The_back_key_on_the_main_window_asks_before_quitting_and_Cancel_plays_on()
    {
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }, beforeBoot: p =>
        {
            p.MakeCurrent();
            // Written before StartUp, so the save is already on disk when the client loads its
            // archive. The test then waits for the main window, from which the back key leads to
            // the quit question.
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO,
                new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 6 } }.ToString());
        }).StartUp();
        g.StepUntil(() => IsOpen(g, WindowEnum.Main), 1200);

        DialogTaps.Back(g);
        Assert.False(g.Host.Platform.QuitRequested);
        Assert.Equal(Kit_Local.Get("Quit the game?"), DialogTaps.Text(g, "Content/Body/Text"));
        // The way onward from this dialog is Cancel and not OK, so whatever follows OnwardPath
        // stays in the game.
        Assert.Equal("Content/BtnCancel", DialogTaps.Dialogs(g).OnwardPath);
        DialogTaps.Press(g, "Content/BtnCancel");
        g.Host.StepSeconds(1f);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        Assert.False(g.Host.Platform.QuitRequested);
        Assert.True(IsOpen(g, WindowEnum.Main));
        Assert.Equal(1f, g.Host.Platform.Time.TimeScale);

        // The back key on the confirmation is a cancel too.
        DialogTaps.Back(g);
        // The press before this one opened the question and this one answers it.
        DialogTaps.Back(g);
        Assert.Null(DialogTaps.Dialogs(g).Open);
        Assert.False(g.Host.Platform.QuitRequested);

        DialogTaps.Back(g);
        DialogTaps.Press(g, "Content/BtnOk");
        g.Host.Step(2);
        Assert.True(g.Host.Platform.QuitRequested);
    }
}

/// <summary>
/// Builds the services straight on a headless host, without a client. Each test gets a new instance
/// from xUnit, so the captured log starts empty and the error counts belong to that test alone.
/// </summary>
[Collection("Client")]
public class DesktopSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(ClientCore.ClientHarness.NewTempDir());
    private readonly LogCapture _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(null, DesktopAdMode.Ask, false, 0)]
    [InlineData("{}", DesktopAdMode.Ask, false, 0)]
    [InlineData("{\"ads\": \"ask\"}", DesktopAdMode.Ask, false, 0)]
    [InlineData("{\"ads\": \"always-ready\"}", DesktopAdMode.AlwaysReady, true, 0)]
    [InlineData("{\"ads\": \"never-ready\"}", DesktopAdMode.NeverReady, false, 0)]
    [InlineData("{\"ads\": \"auto-finish\"}", DesktopAdMode.AutoFinish, true, 0)]
    [InlineData("{\"ads\": \"Auto-Finish\"}", DesktopAdMode.Ask, false, 1)]
    [InlineData("{\"ads\": 3}", DesktopAdMode.Ask, false, 1)]
    [InlineData("ads = auto-finish", DesktopAdMode.Ask, false, 1)]
    public void The_settings_file_chooses_how_adverts_behave_and_bad_content_is_one_line_and_the_defaults(
        string? content, DesktopAdMode mode, bool ready, int errors)
    {
        // The file has to be there before the services are built, since the settings are checked
        // right after construction. A null content leaves the folder empty, which gives the
        // defaults without an error, just as "{}" does. The mode names are matched with their
        // case, so "Auto-Finish" costs one error line and falls back to Ask.
        var dir = Path.Combine(_host.Platform.DataPath, "native");
        Directory.CreateDirectory(dir);
        if (content != null) File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), content);
        // Readiness left to the options is "not ready" here, so the modes that force it show.
        var lib = new DesktopNativeServices(_host.Platform, new DesktopNativeOptions { VideoReady = false, InterReady = false });

        Assert.Equal(mode, lib.Settings.Ads);
        Assert.Equal(errors, _logs.Errors.Count());
        Assert.Equal(ready, lib.CallBool("isVideoAdsReady", "Test"));
        Assert.Equal(ready, lib.CallBool("isInterAdsReady", "Test"));
        // The setting concerns adverts only. UserChoice remains the dialogs in each of these
        // modes, and auto-finish replaces just AdChoice.
        Assert.Same(lib.Dialogs, lib.UserChoice);
        if (mode == DesktopAdMode.AutoFinish) Assert.IsType<AutoUserChoice>(lib.AdChoice);
        else Assert.Same(lib.Dialogs, lib.AdChoice);
    }

    [Fact]
    public void Never_ready_adverts_are_refused_at_their_start()
    {
        var dir = Path.Combine(_host.Platform.DataPath, "native");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{\"ads\": \"never-ready\"}");
        var cb = new RecordingCallback();
        var lib = new DesktopNativeServices(_host.Platform);
        lib.Call("setCallback", cb);
        lib.Call("showVideoAds", "Test", 1, 2, 3);
        _host.Step(3);
        // Empty content under the first id is the refusal. The second id, which would carry the
        // finish, gets nothing, so a caller must treat a refused start as the end.
        Assert.Equal("", cb.Answers[1]);
        Assert.False(cb.Answers.ContainsKey(2));
    }

    [Theory]
    [InlineData("€4,99", "€4,99")]
    [InlineData(null, "$4.99")]
    [InlineData("  ", "$4.99")]
    public void The_price_asked_is_the_local_text_when_the_store_has_one_else_the_US_price(string? local, string shown)
    {
        var product = new JObject { ["storeID"] = "com.quorvel.coins_large", ["usPrice"] = 4.99 };
        // The lambda plays the store's local price. Null and blank text both count as having none,
        // and the number 4.99 is then shown as "$4.99".
        Assert.Equal(shown, DesktopDialogs.PriceText(product, _ => local));
    }
}
