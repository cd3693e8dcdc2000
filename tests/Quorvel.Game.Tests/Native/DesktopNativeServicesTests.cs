/*
 * Calls the desktop native services by method name, as the client would, and checks the answers
 * and events they send back. The integers at the end of a call are answer ids. RecordingCallback
 * collects what arrives for them, mostly only after the host has stepped. ScriptedChoice holds
 * back each decision of the player until the test calls Decide. Make builds a new library over the
 * same data folder, which serves as a restart and also brings in files or options a test has just
 * prepared.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Native;

/// <summary>The player, as the tests play them: every decision waits until the test makes it.</summary>
internal sealed class ScriptedChoice : IDesktopUserChoice
{
    /// <summary>
    /// Questions wait here in the order they were asked, whatever their kind, and Decide answers
    /// the oldest first.
    /// </summary>
    public readonly Queue<Action<bool>> Pending = new();

    public void WatchAd(string kind, string placement, Action<bool> done) => Pending.Enqueue(done);

    public void ConfirmPurchase(JObject product, Action<bool> done) => Pending.Enqueue(done);

    public void ConfirmExit(Action<bool> done) => Pending.Enqueue(done);

    /// <summary>
    /// Dequeue throws on an empty queue, so a test that decides before the library has asked
    /// anything fails at once.
    /// </summary>
    public void Decide(bool yes) => Pending.Dequeue()(yes);
}

/// <summary>The callback object, as the library sees it: every answer and event in arrival order.</summary>
internal sealed class RecordingCallback : INativeCallback
{
    /// <summary>
    /// Answers are kept as "id:content" and events by name alone, in one list, so that tests can
    /// compare the order between the two.
    /// </summary>
    public readonly List<string> Seen = new();
    public readonly Dictionary<int, string> Answers = new();
    /// <summary>
    /// The frame number at which each answer came, or 0 when no clock has been set.
    /// </summary>
    public readonly List<long> Frames = new();
    public GameTime? Time;

    /// <summary>
    /// An id may be answered once only. The entry goes into Seen before the check, so a repeated
    /// answer is still visible there.
    /// </summary>
    public void onCallback(int id, string content)
    {
        Seen.Add(id + ":" + content);
        Assert.False(Answers.ContainsKey(id), "answered twice: " + id);
        Answers[id] = content;
        Frames.Add(Time?.FrameCount ?? 0);
    }

    public void onEvent(string eventName, string content) => Seen.Add(eventName);

    /// <summary>
    /// Null when no answer has come for the id, which lets a test tell silence from an answer with
    /// content.
    /// </summary>
    public JObject? Answer(int id) => Answers.TryGetValue(id, out var c) ? JObject.OptParse(c, null) : null;
}

// Alone with the client tests: every host's routine runner hears every other host's object destruction.
[Collection("Client")]
public class DesktopNativeServicesTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _logs = new();
    private readonly ScriptedChoice _choice = new();
    private readonly RecordingCallback _cb = new();
    private DesktopNativeServices _lib;

    /// <summary>
    /// Runs anew for each test, so each starts with its own data folder, an empty recorder and a
    /// library that already has its callback.
    /// </summary>
    public DesktopNativeServicesTests()
    {
        _host = new HeadlessHost(ClientHarness.NewTempDir());
        _cb.Time = _host.Platform.Time;
        _lib = Make();
    }

    /// <summary>
    /// The with expression copies the options and puts the scripted chooser in, so no library made
    /// here opens real dialogs. The callback is set at once because the answers go to it.
    /// </summary>
    private DesktopNativeServices Make(DesktopNativeOptions? options = null)
    {
        var lib = new DesktopNativeServices(_host.Platform, (options ?? new DesktopNativeOptions()) with { UserChoice = _choice });
        lib.Call("setCallback", _cb);
        return lib;
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        // Deleted after the host is disposed, which may still hold files in the folder. A file
        // that stays locked must not turn a passed test into a failure.
        try { Directory.Delete(_host.Platform.DataPath, true); }
        catch (IOException) { }
    }

    private void Frames(int n = 3) => _host.Step(n);

    [Fact]
    public void Init_is_answered_a_frame_later_with_the_start_up_configuration_then_the_remote_file_is_pushed()
    {
        // The remote file is written before init is called, because init is what leads to its
        // being pushed.
        File.WriteAllText(Path.Combine(_host.Platform.DataPath, "remote_config.json"), "{\"is_level\":7}");
        _lib = Make(new DesktopNativeOptions { StartupConfig = new JObject { ["is_time"] = 5 } });
        _lib.Call("init", 1);
        // Nothing may arrive within the call. The first frame brings exactly the start-up
        // configuration, and the event for the remote file follows later, so a client never sees
        // the update before its base.
        Assert.Empty(_cb.Seen);
        _host.Step();
        Assert.Equal(new[] { "1:{\"Config\":{\"is_time\":5}}" }, _cb.Seen);
        Frames();
        Assert.Equal(new[] { "1:{\"Config\":{\"is_time\":5}}", ConstDefine.ConfigUpdateEvent }, _cb.Seen);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_broken_remote_file_is_logged_and_not_pushed(string text)
    {
        // "[1]" is valid JSON but no object, and it is turned away like text that does not parse.
        // Init itself is still answered, here with an empty configuration.
        File.WriteAllText(Path.Combine(_host.Platform.DataPath, "remote_config.json"), text);
        _lib.Call("init", 1);
        Frames();
        Assert.Equal(new[] { "1:{\"Config\":{}}" }, _cb.Seen);
        Assert.Contains(_logs.Errors, e => e.Contains("remote_config.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_with_id_minus_1_are_never_answered()
    {
        // The id -1 says that the caller wants no answer. Five frames leave time for a wrong one
        // to show, and the same call with id 4 then proves that the method does answer when asked.
        _lib.Call("runFunction", "LoadEnd", "{}", -1);
        _lib.Call("signIn", "Local", -1);
        _lib.Call("getCloudFileMetadata", "AllModInfo", -1);
        Frames(5);
        Assert.Empty(_cb.Seen);
        _lib.Call("runFunction", "LoadEnd", "{}", 4);
        Frames();
        Assert.Equal(new[] { "4:{}" }, _cb.Seen);
    }

    [Theory]
    [InlineData(true, "{\"Status\":true}")]
    [InlineData(false, "{\"Status\":false}")]
    public void A_video_is_bracketed_by_start_and_end_events_and_only_a_watched_one_finishes_with_status_true(bool watched, string finish)
    {
        // Of the three ids, the first is answered when the advert starts and the second when it
        // finishes. The third stays silent in both cases.
        _lib.Call("showVideoAds", "FreeProp", 1, 2, 3);
        Frames();
        Assert.Equal(new[] { ConstDefine.AdStartEvent, "1:{}" }, _cb.Seen);
        Assert.True(_lib.Ads.IsFullScreen);
        _choice.Decide(watched);
        Frames();
        // The start event comes before the first answer and the end event after the second, so a
        // game that pauses on these events is still paused when it learns the result.
        Assert.Equal(new[] { ConstDefine.AdStartEvent, "1:{}", "2:" + finish, ConstDefine.AdEndEvent }, _cb.Seen);
        Assert.False(_cb.Answers.ContainsKey(3));
    }

    [Fact]
    public void Interstitials_close_with_an_answer_and_are_refused_once_adverts_are_removed_while_videos_stay()
    {
        _lib.Call("showInterAds", "BackMain", 1, 2, 3);
        // Deciding without a step in between works because the chooser is asked within the call.
        // Even a "no" finishes with "{}": an interstitial has no reward and so reports no status.
        _choice.Decide(false);
        Frames();
        Assert.Equal("{}", _cb.Answers[2]);

        _lib.Call("updateAdsConfig", "{\"IsRemoveAds\":true}");
        Assert.False(_lib.CallBool("isInterAdsReady", "BackMain"));
        Assert.True(_lib.CallBool("isVideoAdsReady", "FreeProp"));
        _lib.Call("showInterAds", "BackMain", 4, 5, 6);
        _lib.Call("showBannerAds", "Main", 7, 8, 9);
        _lib.Call("showNativeAds", "", "0|0|1|0.2", 10, 11, 12);
        Frames();
        // Once adverts are removed, the interstitial and the native advert are refused with empty
        // content, while the banner gets no answer under its start id. The player is not asked
        // about any of them.
        Assert.Equal("", _cb.Answers[4]);
        Assert.False(_cb.Answers.ContainsKey(7));
        Assert.Equal("", _cb.Answers[10]);
        Assert.Empty(_choice.Pending);
    }

    [Fact]
    public void A_banner_answers_its_start_and_its_finish_when_hidden()
    {
        _lib.Call("showBannerAds", "Main", 1, 2, 3);
        Frames();
        Assert.Equal(new[] { "1:{}", ConstDefine.AdBannerEvent }, _cb.Seen);
        _lib.Call("hideBannerAds");
        Frames();
        Assert.Equal("{}", _cb.Answers[2]);
        // The banner event comes once when the banner appears and once more when it is hidden.
        Assert.Equal(2, _cb.Seen.Count(s => s == ConstDefine.AdBannerEvent));
    }

    [Fact]
    public void A_confirmed_purchase_answers_an_object_and_a_cancelled_one_empty_content()
    {
        var product = new JObject { ["id"] = 3, ["storeID"] = "coins_small", ["type"] = 0 }.ToString();
        _lib.Call("purchases", product, 1);
        _lib.Call("purchases", product, 2);
        // Both purchases are pending, and the oldest goes first: the yes belongs to id 1 and the
        // no to id 2.
        _choice.Decide(true);
        _choice.Decide(false);
        Frames();
        Assert.Equal("coins_small", _cb.Answer(1)!["storeID"].OptString(null));
        Assert.Equal("", _cb.Answers[2]);

        // A product without a storeID and text that is no JSON are answered like a cancel. No
        // decision is made for them here, so the answers cannot depend on the player.
        _lib.Call("purchases", "{\"id\":3}", 3);
        _lib.Call("purchases", "garbage", 4);
        Frames();
        Assert.Equal("", _cb.Answers[3]);
        Assert.Equal("", _cb.Answers[4]);
    }

    [Fact]
    public void Owned_one_time_purchases_are_found_by_a_query_after_a_restart_and_consumed_ones_are_not()
    {
        _lib.Call("purchases", "{\"id\":1,\"storeID\":\"no_ads\",\"type\":1}", 1);
        _lib.Call("purchases", "{\"id\":2,\"storeID\":\"coins\",\"type\":0}", 2);
        _choice.Decide(true);
        _choice.Decide(true);
        // Type 0 is used up by this call and type 1 is not. After the restart the query for type 1
        // still lists "no_ads", although it was passed to consumable as well, and the query for
        // type 0 is empty.
        _lib.Call("consumable", "{\"id\":2,\"storeID\":\"coins\",\"type\":0}", 3);
        _lib.Call("consumable", "{\"id\":1,\"storeID\":\"no_ads\",\"type\":1}", 4);
        Frames();
        Assert.Equal("{}", _cb.Answers[3]);

        // The new library shares only the data folder with the old one, so what it reports as
        // owned must have been saved there.
        _lib = Make();
        _lib.Call("queryPurchases", "{\"type\":1}", 5);
        _lib.Call("queryPurchases", "{\"type\":0}", 6);
        Frames();
        Assert.Equal("{\"Result\":[\"no_ads\"]}", _cb.Answers[5]);
        Assert.Equal("{\"Result\":[]}", _cb.Answers[6]);
    }

    [Fact]
    public void A_price_request_is_always_followed_by_a_price_notice()
    {
        _lib = Make(new DesktopNativeOptions { Prices = new Dictionary<string, string> { ["no_ads"] = "€2,99" } });
        var notices = new List<string>();
        // Here a real bridge receives the notices in place of the recorder. It is given the host's
        // main thread, and the notices are looked at only after the frames have run.
        var bridge = new ZOABridge(_host.Platform.MainThread);
        bridge.RegisterEvent(ConstDefine.IAPUpdateEvent, o => notices.Add(o!.ToString()));
        _lib.Call("setCallback", new ForwardTo(bridge));
        _lib.Call("updatePrice", "{\"no_ads\":1,\"coins\":0}");
        _lib.Call("updatePrice", "{\"coins\":0}");
        Frames();
        // Only products with a local price are listed, so "coins" is missing from the first
        // notice. The second request finds no price and still brings "{}", so a caller waiting for
        // the notice is not left hanging. The euro sign appears in its escaped JSON form.
        Assert.Equal(new[] { "{\"no_ads\":\"\\u20AC2,99\"}", "{}" }, notices);
    }

    /// <summary>
    /// Passes answers and events on to the bridge unchanged, for a test that wants to listen
    /// through registered events.
    /// </summary>
    private sealed class ForwardTo(ZOABridge bridge) : INativeCallback
    {
        public void onCallback(int id, string content) => bridge.OnCallback(id, content);
        public void onEvent(string eventName, string content) => bridge.OnEvent(eventName, content);
    }

    [Fact]
    public void Sign_in_gives_a_local_profile_whose_user_id_is_a_plain_name_and_survives_restarts()
    {
        _lib.Call("signIn", "Local", 1);
        Frames();
        var answer = _cb.Answer(1)!;
        Assert.True(answer["Status"].OptBool(false));
        string id = answer["UserID"].OptString("");
        // The client uses the user id as a folder name, so it has to pass the same segment check.
        // The id itself serves as the failure message.
        Assert.True(SafePath.IsSafeSegment(id), id);

        _lib = Make();
        // Read by a new library with no sign-in call, so the signed-in state comes from the saved
        // profile.
        Assert.Equal(id, _lib.Profile.CurrentUser);
        _lib.Call("signOut", 2);
        Frames();
        Assert.True(_cb.Answer(2)!["Status"].OptBool(false));
        Assert.Null(_lib.Profile.CurrentUser);
    }

    [Fact]
    public void A_tampered_profile_id_is_replaced_by_a_plain_one()
    {
        Directory.CreateDirectory(_lib.Root);
        // The file claims a signed-in user, but its id climbs out of the folder. Loading must drop
        // the id and the signed-in state together and log it, and the next sign-in then hands out
        // a plain id.
        File.WriteAllText(Path.Combine(_lib.Root, "profile.json"), "{\"UserID\":\"../../evil\",\"SignedIn\":true}");
        _lib = Make();
        Assert.Null(_lib.Profile.CurrentUser);
        _lib.Call("signIn", "Local", 1);
        Frames();
        Assert.True(SafePath.IsSafeSegment(_cb.Answer(1)!["UserID"].OptString("")));
        Assert.Contains(_logs.Errors, e => e.Contains("user id is not a plain name", StringComparison.Ordinal));
    }

    [Fact]
    public void Cloud_files_keep_their_level_and_are_fetchable_and_deletable()
    {
        // Asked before anyone is signed in, so the answer is empty content.
        _lib.Call("getCloudFileMetadata", "AllModInfo", 1);
        _lib.Call("signIn", "Local", 2);
        Frames();
        Assert.Equal("", _cb.Answers[1]);
        string user = _cb.Answer(2)!["UserID"].OptString("");

        var local = Path.Combine(_host.Platform.DataPath, "AllModInfo");
        File.WriteAllText(local, "{\"ModGame\":{}}");
        string name = user + "/AllModInfo";
        // The requests go out together with no frame between them, and they must take effect in
        // that order: the first lookup finds nothing, the one after the upload finds level 12.
        _lib.Call("getCloudFileMetadata", name, 3);
        _lib.Call("uploadCloudFile", name, local, "{\"Level\":12}", 4);
        _lib.Call("getCloudFileMetadata", name, 5);
        _lib.Call("getCloudFileUrl", name, 6);
        Frames();
        Assert.Equal("", _cb.Answers[3]);
        Assert.True(_cb.Answer(4)!["Status"].OptBool(false));
        Assert.Equal(12, _cb.Answer(5)!["Level"].OptInt(0));
        // The cloud is a local folder here, so the address is a file URI. Going through
        // Uri.LocalPath undoes any escaping before the file is read.
        var url = new Uri(_cb.Answer(6)!["Url"].OptString(""));
        Assert.True(url.IsFile);
        Assert.Equal("{\"ModGame\":{}}", File.ReadAllText(url.LocalPath));

        _lib.Call("deleteCloudFile", name, 7);
        _lib.Call("getCloudFileMetadata", name, 8);
        Frames();
        Assert.True(_cb.Answer(7)!["Status"].OptBool(false));
        Assert.Equal("", _cb.Answers[8]);
    }

    [Theory]
    [InlineData("../AllModInfo")]
    [InlineData("a/../../AllModInfo")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("C:x")]
    public void Cloud_file_names_that_are_not_plain_segments_are_refused(string name)
    {
        // Signed in first, so that a refusal can only come from the name and not from a missing
        // user.
        _lib.Call("signIn", "Local", 1);
        var local = Path.Combine(_host.Platform.DataPath, "AllModInfo");
        File.WriteAllText(local, "{}");
        _lib.Call("uploadCloudFile", name, local, "{\"Level\":1}", 2);
        _lib.Call("getCloudFileMetadata", name, 3);
        _lib.Call("getCloudFileUrl", name, 4);
        _lib.Call("deleteCloudFile", name, 5);
        Frames();
        // The fallback is true, the opposite of what is expected, so an answer that lacks Status
        // would fail the test instead of passing by default.
        Assert.False(_cb.Answer(2)!["Status"].OptBool(true));
        Assert.Equal("", _cb.Answers[3]);
        Assert.Equal("", _cb.Answers[4]);
        Assert.False(_cb.Answer(5)!["Status"].OptBool(true));
        // Lists each file under the data folder. Only the local source file and the profile may
        // exist, so a refused upload must not leave even a partial copy there.
        var files = Directory.EnumerateFiles(_host.Platform.DataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_host.Platform.DataPath, f)).Order().ToArray();
        Assert.Equal(new[] { "AllModInfo", Path.Combine("native", "profile.json") }, files);
    }

    [Fact]
    public void Only_files_of_the_game_may_be_uploaded()
    {
        _lib.Call("signIn", "Local", 1);
        // GetTempFileName creates the file, so it exists and is readable. The upload is refused
        // for where the file lies, not because it is missing.
        var outside = Path.GetTempFileName();
        try
        {
            _lib.Call("uploadCloudFile", "AllModInfo", outside, "{}", 2);
            // A bare relative name is refused as well. It would otherwise be looked up in the
            // process's working directory.
            _lib.Call("uploadCloudFile", "AllModInfo", "AllModInfo", "{}", 3);
            Frames();
            Assert.False(_cb.Answer(2)!["Status"].OptBool(true));
            Assert.False(_cb.Answer(3)!["Status"].OptBool(true));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Analytics_writes_one_json_line_per_event()
    {
        _lib.Call("reportEvent", "Game_Open", "{\"level\":1}");
        // The line break in the name must be escaped, or this event would spread over two lines
        // and break the count below. Parameters that do not parse become an empty object, so the
        // event itself is not lost.
        _lib.Call("reportEvent", "Level \"odd\"\nname", "not json");
        // Read without stepping the host, so each event has to be on disk when reportEvent
        // returns.
        var lines = File.ReadAllLines(_lib.Analytics.LogPath);
        Assert.Equal(2, lines.Length);
        var first = JObject.OptParse(lines[0]);
        Assert.Equal("Game_Open", first["Event"].OptString(null));
        Assert.Equal(1, first["Params"]["level"].OptInt(0));
        Assert.Equal(_host.Clock.UtcNowSeconds, first["Time"].OptLong(0));
        var second = JObject.OptParse(lines[1]);
        Assert.Equal("Level \"odd\"\nname", second["Event"].OptString(null));
        Assert.Equal(0, second["Params"].OptObject().Count);
    }

    [Fact]
    public void Synchronous_calls_answer_at_once()
    {
        // These calls return their value directly and need neither an id nor a frame. A key that
        // is absent from Config gives an empty string, not null.
        _lib = Make(new DesktopNativeOptions { Config = new Dictionary<string, string> { ["IsShowBannerAd"] = "1" } });
        Assert.Equal("1", _lib.CallString("getConfig", "IsShowBannerAd"));
        Assert.Equal("", _lib.CallString("getConfig", "is_time"));
        Assert.Equal("desktop", _lib.CallString("getChannelName"));
        Assert.True(_lib.CallBool("isVideoAdsReady", "FreeProp"));
    }

    [Fact]
    public void Exit_quits_when_the_player_confirms()
    {
        _lib.Call("exit");
        Assert.False(_host.Platform.QuitRequested);
        // A no leaves the game running and uses up the question, so the second exit call must ask
        // again.
        _choice.Decide(false);
        Assert.False(_host.Platform.QuitRequested);
        _lib.Call("exit");
        _choice.Decide(true);
        Assert.True(_host.Platform.QuitRequested);
    }

    [Fact]
    public void Unknown_methods_and_unusable_arguments_are_logged_not_thrown()
    {
        // Five bad calls, five error lines: an unknown method, arguments of the wrong types, a
        // missing id, an unknown method that returns a string, and a readiness query without its
        // placement. The last two still return a harmless value, "" and false.
        _lib.Call("teleport", 1);
        _lib.Call("signIn", 5, "x");
        _lib.Call("init");
        Assert.Equal("", _lib.CallString("nothing"));
        Assert.False(_lib.CallBool("isVideoAdsReady"));
        Assert.Equal(5, _logs.Errors.Count());
        Frames();
        Assert.Empty(_cb.Seen);
    }

    [Fact]
    public void Device_services_are_logged()
    {
        _lib.Call("vibrator", 50, -1);
        // The final true makes the notification repeat, which the log shows as "every day". The
        // time is passed in milliseconds and logged as it came.
        _lib.Call("localNotification", "Lives full", "Come back!", 1_700_000_000_000L, true);
        _lib.Call("cleanNotification");
        _lib.Call("review");
        var lines = _logs.Lines.Select(l => l.Text).ToList();
        Assert.Contains("[Desktop] Vibration for 50 ms at strength -1", lines);
        Assert.Contains("[Desktop] Notification \"Lives full\" at 1700000000000 ms, every day", lines);
        Assert.Contains("[Desktop] Notifications cleared", lines);
        Assert.Contains("[Desktop] Rating asked for", lines);
    }

    [Fact]
    public void With_the_auto_finish_setting_and_no_chooser_adverts_finish_at_once_with_the_reward_on_a_stopped_clock()
    {
        Directory.CreateDirectory(Path.Combine(_host.Platform.DataPath, "native"));
        File.WriteAllText(Path.Combine(_host.Platform.DataPath, "native", DesktopSettings.FileName), "{\"ads\": \"auto-finish\"}");
        // Built directly and not through Make, which would put the scripted chooser in and so
        // override what the settings file selects.
        var lib = new DesktopNativeServices(_host.Platform);
        lib.Call("setCallback", _cb);
        lib.Call("showVideoAds", "FreeProp", 1, 2, 3);
        // The time scale is 0, as it is while an advert pauses the game. The finish must still
        // arrive within a few frames, so it cannot wait on scaled time.
        _host.Platform.Time.TimeScale = 0;
        _host.Step(3);
        Assert.Equal("{\"Status\":true}", _cb.Answers[2]);
        Assert.Contains(_logs.Lines, l => l.Text.StartsWith("[Desktop] Advert (video, \"FreeProp\") watched to the end", StringComparison.Ordinal));
    }
}
