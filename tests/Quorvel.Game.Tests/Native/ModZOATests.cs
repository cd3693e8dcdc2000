/*
 * Drives the client's ZOA object against a fake native library and checks what crosses the
 * boundary in both directions. RecordingLibrary stores outgoing calls and keeps the callback
 * object handed to it, so a test can play the native side and answer by hand. Most tests boot a
 * ClientHarness around it, step the host until "init" has been called, and then either answer
 * through that callback or inspect the calls that follow.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Native;

/// <summary>A library that records every call and answers "init" only when told to.</summary>
internal sealed class RecordingLibrary : INativeLibrary
{
    /// <summary>
    /// Kept in call order because tests index into it; a null argument stays visible as a null
    /// element of Args.
    /// </summary>
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public INativeCallback? Callback;
    public bool Throw;

    public void Call(string method, params object?[] args)
    {
        // The check precedes the recording, so a call that throws leaves no entry. CallString and
        // CallBool ignore this flag.
        if (Throw) throw new InvalidOperationException("native crash");
        Calls.Add((method, args));
        if (method == "setCallback") Callback = (INativeCallback?)args[0];
    }

    public string CallString(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return "";
    }

    public bool CallBool(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return true;
    }

    /// <summary>
    /// Reads the callback id from the last argument of the latest call to that method. Last throws
    /// if the method has not been called yet, so step the host first.
    /// </summary>
    public int IdOf(string method) => (int)Calls.Last(c => c.Method == method).Args[^1]!;
}

[Collection("Client")]
public class ModZOATests
{
    /// <summary>
    /// The factory returns the instance the test holds, so the test sees the client's own calls.
    /// </summary>
    private static ClientHarness Boot(RecordingLibrary lib) => new(options: new ClientBootOptions { NativeLibrary = () => lib });

    [Fact]
    public void Start_up_hands_over_the_callback_and_waits_for_the_init_answer()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.Host.Step(30);
        Assert.Equal("setCallback", lib.Calls[0].Method);
        Assert.IsType<ZOACallback>(lib.Callback);
        // Thirty frames without an answer leave the client waiting; the answer below has to carry
        // the id that "init" was given.
        Assert.False(h.ClientObj.Inited);
        Assert.Equal(1, lib.IdOf("init"));

        lib.Callback!.onCallback(lib.IdOf("init"), "{\"Config\":{\"is_time\":44}}");
        h.StartUp();
        Assert.Equal(44, h.ClientObj.Config.is_time);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"Config\":7}")]
    public void An_init_answer_without_a_configuration_still_lets_start_up_go_on(string answer)
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        lib.Callback!.onCallback(lib.IdOf("init"), answer);
        h.StartUp();
        // Empty text, an object without Config and a Config that is not an object all leave
        // is_time at 30, whereas the test above gets 44 from its answer.
        Assert.Equal(30, h.ClientObj.Config.is_time);
    }

    [Fact]
    public void Without_any_library_start_up_completes_and_says_why()
    {
        using var h = new ClientHarness(options: new ClientBootOptions { NativeLibrary = () => null }).StartUp();
        Assert.Contains("[ModZOA] No native library; starting without native services", h.Logs.Errors);
        Assert.Equal("", h.ClientObj.ZOA.GetConfig("is_time"));
        // RecordingLibrary answers true to every CallBool, so false here comes from having no
        // library.
        Assert.False(h.ClientObj.ZOA.IsVideoAdsReady("FreeProp"));
    }

    [Fact]
    public void Calls_carry_their_arguments_in_the_protocols_forms()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        var zoa = h.ClientObj.ZOA;
        // Drops the start-up calls so that the indexes below count from the first request made
        // here.
        lib.Calls.Clear();

        zoa.RunFunction("LoadEnd", null, null);
        zoa.ReportEvent("Game_Open", null);
        zoa.ReportEvent("Level_Win", new JObject { ["level"] = 3 });
        zoa.ReportLeaderboard(ConstDefine.LeaderboardID, 12345);
        zoa.LocalNotification("t", "m", 1_700_000_000_000L, true);
        zoa.ShowVideoAds("FreeProp", _ => { }, _ => { }, null);
        zoa.UploadCloudFile("u/AllModInfo", "/x/AllModInfo", new JObject { ["Level"] = 9 }, _ => { });
        zoa.Vibrator(50, -1);

        // A null JSON argument crosses as "{}" and a null callback as -1.
        Assert.Equal(new object?[] { "LoadEnd", "{}", -1 }, lib.Calls[0].Args);
        Assert.Equal(new object?[] { "Game_Open", "{}" }, lib.Calls[1].Args);
        Assert.Equal(new object?[] { "Level_Win", "{\"level\":3}" }, lib.Calls[2].Args);
        // The score is sent as text, not as a number.
        Assert.Equal(new object?[] { "level", "12345" }, lib.Calls[3].Args);
        Assert.Equal(new object?[] { "t", "m", 1_700_000_000_000L, true }, lib.Calls[4].Args);
        var video = lib.Calls[5].Args;
        Assert.Equal("FreeProp", video[0]);
        // The two callbacks get neighbouring ids. Only their relation is checked, because start-up
        // has already used up some ids; the missing third callback gives -1.
        Assert.True((int)video[1]! > 0 && (int)video[2]! == (int)video[1]! + 1);
        Assert.Equal(-1, video[3]);
        // The slice leaves out the callback id, whose value depends on the ids handed out before.
        Assert.Equal(new object?[] { "u/AllModInfo", "/x/AllModInfo", "{\"Level\":9}" }, lib.Calls[6].Args[..3]);
        Assert.Equal(new object?[] { 50, -1 }, lib.Calls[7].Args);
    }

    [Fact]
    public void The_area_text_uses_dot_decimals_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 0,1 for 0.1. The culture belongs to the thread, so the
            // finally block must restore it for whatever runs there next.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("0.1|0.25|0.5|0.125", ModZOA.AreaText(0.1f, 0.25f, 0.5f, 0.125f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Tracking_is_answered_at_once_without_a_native_call()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        int before = lib.Calls.Count;
        JObject? answer = null;
        h.ClientObj.ZOA.RequestTracking(o => answer = o);
        // No frame is stepped after the request, so the answer must have been set inside
        // RequestTracking itself.
        Assert.True(answer!["Status"].OptBool(false));
        Assert.Equal(before, lib.Calls.Count);
    }

    [Fact]
    public void A_library_that_throws_is_logged_and_the_game_goes_on()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        // Set only after "init" has gone through, so the failing call is "review" and not one made
        // during start-up.
        lib.Throw = true;
        h.ClientObj.ZOA.Review();
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[ModZOA] \"review\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_asks_the_library_for_its_exit_dialog()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        h.Host.Step(2);
        h.Host.Input.Back();
        // The exit request follows the release of the key rather than the press, so a second frame
        // is stepped before checking.
        h.Host.Step();
        h.Host.Step();
        Assert.Single(lib.Calls, c => c.Method == "exit");
    }
}
