/*
 * Checks the fixed catalogue of analytics events against a hand-written table, and checks what
 * reaches the native side when events are reported. Boot starts a client over a recording library
 * and waits for its init call; a test then clears the recorded calls, reports something, and reads
 * back the reportEvent calls and the harness's error log. Sample and Kinds turn parameter kinds
 * into values and back, so the one table drives both the catalogue comparison and the round trip
 * through JSON text. Reports that differ from the catalogue are expected to be logged and still
 * sent.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>
/// xUnit runs the classes of one collection one after another, so client tests that share this name
/// never run in parallel with each other.
/// </summary>
[Collection("Client")]
public class LogEventTests
{
    // Every fixed event in order, with its parameters as name:kind.
    public static readonly TheoryData<string, string> Events = new()
    {
        { "UserProperty", "" },
        { "Game_Open", "level:Int,all_coin:Int,all_life:Int" },
        { "Level_Start", "level:Int,leveltime:Int" },
        { "Level_Success", "level:Int,time:Float,star:Int" },
        { "Use_Items", "level:Int,Itemname:Text,Itemnum:Int" },
        { "Level_Start_Wins", "" },
        { "Level_Failed", "level:Int,time:Float,model:Text" },
        { "Pause_Window", "level:Int" },
        { "Coin_Revive", "level:Int,revive_mode:Text" },
        { "Activity_Package_Show", "activity_mode:Text,activity_name:Text,price:Double" },
        { "Activity_Package_Buy", "activity_mode:Text,activity_name:Text,price:Double" },
        { "Items_Coin_Show", "level:Int,use_coin:Int,all_coin:Int,item_name:Text" },
        { "Items_Coin_Buy", "level:Int,use_coin:Int,all_coin:Int,item_name:Text" },
        { "Unlock_Theme", "level:Int,theme_id:Int" },
        { "Change_Theme", "level:Int,theme_id:Int" },
        { "Ad_View", "ad_adtype:Text,ad_reason:Text" },
        { "Ad_Show", "ad_adtype:Text,ad_reason:Text" },
        { "Ad_Finish", "ad_adtype:Text,ad_reason:Text" },
        { "Ad_Click", "ad_adtype:Text,ad_reason:Text" },
        { "Ad_Reward_Any_Click", "scenes:Text,local:Text" },
        { "Ad_Reward_Any_Finish", "scenes:Text,local:Text" },
        { "Ad_Reward_FW_outofbox", "level:Int" },
        { "Ad_Reward_FW_notime", "level:Int" },
        { "Ad_Reward_Life_Click", "" },
        { "Ad_Reward_Life_Finish", "" },
        { "Ad_Reward_Star_Collect", "level:Int,number:Int" },
        { "Ad_Reward_Free_10coin_Click", "level:Int,scenes:Text" },
        { "Ad_Reward_Free_10coin_Finish", "level:Int,scenes:Text" },
        { "Ad_Reward_LevelChest_Finish", "level:Int,number:Int" },
        { "Ad_Reward_StarChest_Finish", "level:Int,number:Int" },
        { "Ad_Is_Play", "scenes:Text,local:Text" },
        { "Ad_Is_Resume_Play", "" },
        { "Ad_Is_Restart_Play", "level:Int" },
        { "As_Is_Start_Play", "level:Int" },
        { "As_Is_AdBreak_Play", "level:Int" },
        { "As_Is_BackMain_Play", "level:Int" },
        { "IAP_Any_Click", "iap_id:Text,local:Text,from:Text,price:Double" },
        { "IAP_Any_Success", "iap_id:Text,local:Text,from:Text,price:Double" },
        { "IAP_Any_Failed", "" },
        { "IAP_Page_Close", "" },
        { "Rate_Game_Good", "" },
        { "Rate_Game_Later", "" },
        { "earn_virtual_currency", "value:Int" },
        { "spend_virtual_currency", "value:Int,item_name:Text" },
        { "level_end", "level_name:Int" },
        { "level_start", "level_name:Int" },
        { "tutorial_begin", "" },
        { "tutorial_complete", "" },
    };

    /// <summary>
    /// The bool and string arms leave the switch without a common type, so each arm is boxed as
    /// what it is: 7 stays an int and 1.5f a float. With numeric arms alone C# would widen them all
    /// to double, and the kind checks would see only Double.
    /// </summary>
    private static object Sample(ParamKind kind) => kind switch
    {
        ParamKind.Int => 7,
        ParamKind.Long => 1_700_000_000_123L,
        ParamKind.Float => 1.5f,
        ParamKind.Double => 0.99,
        ParamKind.Bool => true,
        _ => "x",
    };

    private static ClientHarness Boot(RecordingLibrary lib)
    {
        var h = new ClientHarness(options: new ClientBootOptions { NativeLibrary = () => lib });
        // The init call is awaited but not answered here; reports reach the library without an
        // answer.
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        return h;
    }

    /// <summary>
    /// Builds the same name:kind list as the table, in the object's own order, so that one string
    /// comparison covers names, kinds and order.
    /// </summary>
    private static string Kinds(JObject o) => string.Join(",", o.Select(v => v.Name + ":" + LogEvent.KindOf(v)));

    [Fact]
    public void The_catalogue_holds_the_48_events_in_order_each_under_its_own_id()
    {
        // Comparing the sequences catches a swapped, missing or extra event, and Same shows that
        // Find returns the catalogue's own instance rather than an equal copy.
        Assert.Equal(Events.Select(r => (string)r[0]), LogEvent.All.Select(e => e.eventID));
        Assert.Equal(48, LogEvent.All.Count);
        Assert.Same(LogEvent.Game_Open, LogEvent.Find("Game_Open"));
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_reaches_the_native_side_with_its_named_parameters_and_kinds(string id, string parameters)
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        var e = LogEvent.Find(id)!;
        // Joining relies on a parameter's text form being name:kind, which gives
        // "level:Int,leveltime:Int" for Level_Start.
        Assert.Equal(parameters, string.Join(",", e.Params));
        // UserProperty lists no parameters of its own, because it takes one pair out of a separate
        // list; the user property tests below cover it.
        if (e == LogEvent.UserProperty) return;

        // Starting the client may already have recorded calls, and Single below accepts exactly
        // one reportEvent.
        lib.Calls.Clear();
        // Flattens the parameters into alternating names and values, so Level_Start is reported
        // with "level", 7, "leveltime", 7.
        e.Report(e.Params.SelectMany(p => new[] { p.Name, Sample(p.Kind) }).ToArray());
        var call = Assert.Single(lib.Calls, c => c.Method == "reportEvent");
        Assert.Equal(id, call.Args[0]);
        // JSON text has one kind for fractions: a single-precision value reads back as a double.
        Assert.Equal(parameters.Replace(":Float", ":Double"), Kinds(JObject.OptParse((string)call.Args[1]!)));
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
    }

    [Theory]
    [InlineData("register_time", ParamKind.Long)]
    [InlineData("first_login_time", ParamKind.Long)]
    [InlineData("last_login_time", ParamKind.Long)]
    [InlineData("login_count", ParamKind.Int)]
    [InlineData("login_days", ParamKind.Int)]
    [InlineData("FPS", ParamKind.Float)]
    [InlineData("life_left", ParamKind.Int)]
    [InlineData("coin_left", ParamKind.Int)]
    [InlineData("star_left", ParamKind.Int)]
    [InlineData("magnet_left", ParamKind.Int)]
    [InlineData("clock_left", ParamKind.Int)]
    [InlineData("hint_left", ParamKind.Int)]
    [InlineData("whisk_left", ParamKind.Int)]
    [InlineData("freeze_left", ParamKind.Int)]
    [InlineData("if_no_ads", ParamKind.Bool)]
    [InlineData("level", ParamKind.Int)]
    [InlineData("win_rate", ParamKind.Double)]
    [InlineData("win_series_count", ParamKind.Int)]
    [InlineData("first_pay_time", ParamKind.Long)]
    [InlineData("pays", ParamKind.Double)]
    public void Each_user_property_is_one_pair_of_its_kind(string name, ParamKind kind)
    {
        // Contains finds the newly built EventParam by value, so both name and kind must match the
        // list.
        Assert.Contains(new EventParam(name, kind), LogEvent.UserProperties);
        Assert.Null(LogEvent.UserProperty.Mismatch(LogEvent.Param(name, Sample(kind))));
        // A null Mismatch means the object is accepted. A second pair must be refused even though
        // the first one is valid.
        Assert.NotNull(LogEvent.UserProperty.Mismatch(LogEvent.Param(name, Sample(kind), "other", 1)));
    }

    [Fact]
    public void The_user_property_list_has_no_others()
    {
        // The theory above finds 20 names in the list, so a count of 20 without duplicates leaves
        // no room for another.
        Assert.Equal(20, LogEvent.UserProperties.Count);
        Assert.Equal(20, LogEvent.UserProperties.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void Param_keeps_kinds_and_lets_a_repeated_key_overwrite()
    {
        // "i" appears twice: the later value 3 wins, but the key keeps its first place, so Kinds
        // still starts with i:Int.
        var o = LogEvent.Param("i", 1, "l", 2L, "f", 0.5f, "d", 0.25, "b", false, "s", "t", "i", 3);
        Assert.Equal("i:Int,l:Long,f:Float,d:Double,b:Bool,s:Text", Kinds(o));
        Assert.Equal(3, o["i"].OptInt(0));
        Assert.Equal(0, LogEvent.Param().Count);
        // A bare null is passed as the parameter array itself, not as an array holding one null,
        // and must give an empty object too.
        Assert.Equal(0, LogEvent.Param(null).Count);
    }

    [Fact]
    public void An_odd_parameter_list_is_logged_and_the_event_goes_with_an_empty_object()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        lib.Calls.Clear();
        // A name without a value is an odd list: the event still goes, with "{}" instead of a
        // partial object. The valid empty report after it looks the same on the native side, so
        // the error line tells them apart.
        LogEvent.Pause_Window.Report("level");
        LogEvent.Rate_Game_Good.Report();
        var calls = lib.Calls.Where(c => c.Method == "reportEvent").ToList();
        Assert.Equal(new object?[] { "Pause_Window", "{}" }, calls[0].Args);
        Assert.Equal(new object?[] { "Rate_Game_Good", "{}" }, calls[1].Args);
        // This compares the whole log line, so any change to the message's wording fails here.
        Assert.Contains("参数必须成对！", h.Logs.Errors);
    }

    [Theory]
    [InlineData("Level_Start", "{\"level\":1}", "lacks \"leveltime\"")]
    [InlineData("Level_Start", "{\"level\":1,\"leveltime\":1.5}", "\"leveltime\" is Double, not Int")]
    [InlineData("Pause_Window", "{\"level\":1,\"extra\":2}", "has no parameter \"extra\"")]
    [InlineData("UserProperty", "{\"nickname\":\"a\"}", "has no user property \"nickname\"")]
    [InlineData("Made_Up", "{}", "is not a known event")]
    public void A_report_that_differs_from_the_catalogue_is_named_in_an_error_and_still_sent(string id, string json, string error)
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        lib.Calls.Clear();
        // Reporting through ModAnalytics takes a ready-made object, which lets a row leave out,
        // add or mistype a parameter. In the second row 1.5 is parsed from JSON and so counts as
        // Double where Int is listed.
        ModAnalytics.ReportEvent(id, JObject.OptParse(json));
        Assert.Contains(h.Logs.Errors, l => l.StartsWith($"[Analytics] \"{id}\"") && l.Contains(error));
        Assert.Single(lib.Calls, c => c.Method == "reportEvent" && (string)c.Args[0]! == id);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(60, false)]
    [InlineData(90, false)]
    [InlineData(150, true)]
    [InlineData(200, true)]
    [InlineData(201, false)]
    public void A_success_milestone_goes_only_for_its_levels(int level, bool sent)
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib);
        lib.Calls.Clear();
        h.ClientObj.Analytics.ReportLevelSuccess(level);
        var calls = lib.Calls.Where(c => c.Method == "reportEvent").ToList();
        // The level is part of the event's id, as in level_success_30, and the parameters stay
        // empty. The check after it shows that these ids raise no catalogue error, although they
        // are not in the table above.
        if (sent) Assert.Equal(new object?[] { $"level_success_{level}", "{}" }, Assert.Single(calls).Args);
        else Assert.Empty(calls);
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
    }
}
