/*
 * Checks the player statistics kept in the ModAnalytics part of the save: registration and login
 * times, login count, login days, and the events sent from them. A test sets a manual clock in
 * Berlin time, may write a save with WriteDocument first, then calls Boot, which answers the
 * native init call and completes the start-up. Reports, LoginEvents and Properties read the
 * results back from the recorded native calls, while the saved side is read from AllModInfo or the
 * archive. The login count rises with a start of the game and the day count with a new calendar
 * day, so the tests move starts and midnights independently.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>
/// This keeps the class from running in parallel with the other classes of the "Client" collection.
/// </summary>
[Collection("Client")]
public class ModAnalyticsTests
{
    /// <summary>
    /// A zone with daylight saving is needed for the rows below whose days last 23 or 25 hours.
    /// </summary>
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    /// <summary>
    /// Reads the text as Berlin wall-clock time and returns Unix seconds: "2025-06-14 10:00:00" is
    /// 08:00 UTC in summer. A time inside the skipped spring hour does not exist, and
    /// ConvertTimeToUtc throws for it, so rows must avoid 02:00 to 03:00 on that day.
    /// </summary>
    private static long Berlin_(string local) =>
        new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(
            DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), Berlin)).ToUnixTimeSeconds();

    // Started with a recording native side, which answers the start-up call at once.
    private static ClientHarness Boot(RecordingLibrary lib, ManualClock clock, string? dataDir = null, bool keepData = false)
    {
        var h = new ClientHarness(clock: clock, dataDir: dataDir, keepData: keepData, options: new ClientBootOptions { NativeLibrary = () => lib });
        // The answer needs the id of the recorded init call, so the client has to be stepped until
        // that call exists; only then can StartUp run to its end.
        h.StepUntil(() => lib.Calls.Any(c => c.Method == "init"));
        lib.Callback!.onCallback(lib.IdOf("init"), "{}");
        return h.StartUp();
    }

    /// <summary>
    /// Writes a plain JSON save into a new folder. It must run before Boot, which receives the
    /// folder and loads the save from it.
    /// </summary>
    private static string WriteDocument(JObject doc)
    {
        var dir = ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO), doc.ToString());
        return dir;
    }

    /// <summary>
    /// Keeps the order of sending and parses each event's JSON text back, so tests compare what the
    /// native side received rather than objects inside the client.
    /// </summary>
    private static List<(string Id, JObject Params)> Reports(RecordingLibrary lib) =>
        lib.Calls.Where(c => c.Method == "reportEvent")
            .Select(c => ((string)c.Args[0]!, JObject.OptParse((string)c.Args[1]!))).ToList();

    private static List<string> LoginEvents(RecordingLibrary lib) =>
        Reports(lib).Select(r => r.Id).Where(id => id.StartsWith("login_", StringComparison.Ordinal)).ToList();

    // The user properties reported, as name=value in order.
    private static List<string> Properties(RecordingLibrary lib) =>
        Reports(lib).Where(r => r.Id == "UserProperty")
            .Select(r => { var p = r.Params.First(); return p.Name + "=" + p.ToString(); }).ToList();

    /// <summary>A save registered at <paramref name="registered"/> and last refreshed the day before is started at <paramref name="now"/>.</summary>
    [Theory]
    [InlineData("2025-06-14 08:00:00", "2025-06-14 20:00:00", 0, 1, "")]
    [InlineData("2025-06-13 23:30:00", "2025-06-14 00:10:00", 1, 2, "login_day2,login_2days")]
    [InlineData("2025-06-13 00:00:00", "2025-06-14 23:59:00", 1, 2, "login_day2,login_2days")]
    [InlineData("2025-06-13 12:00:00", "2025-06-14 12:00:00", 2, 3, "login_day2")]
    [InlineData("2025-06-11 12:00:00", "2025-06-14 12:00:00", 2, 3, "login_day4")]
    [InlineData("2025-06-08 12:00:00", "2025-06-14 12:00:00", 6, 7, "login_day7,login_7days")]
    [InlineData("2025-06-07 12:00:00", "2025-06-14 12:00:00", 6, 7, "")]
    // A 23-hour day (the clock goes forward): still the next calendar day.
    [InlineData("2025-03-29 23:30:00", "2025-03-30 23:00:00", 1, 2, "login_day2,login_2days")]
    // A 25-hour day (the clock goes back): still the next calendar day, not two.
    [InlineData("2025-10-25 00:00:00", "2025-10-26 23:59:59", 1, 2, "login_day2,login_2days")]
    public void A_new_day_counts_a_login_day_and_sends_the_first_week_milestones(
        string registered, string now, int storedDays, int expectedDays, string expected)
    {
        // Two kinds of milestone are told apart. login_dayN follows the calendar day counted from
        // registration, as 11 to 14 June is day 4. In these rows login_Ndays comes only where
        // LoginDays equals that day number, so day 2 with three counted days sends login_day2
        // alone. Registered on 7 June, the player is on day 8 and gets nothing, although LoginDays
        // reaches 7.
        var clock = new ManualClock(Berlin_(now), Berlin);
        // A DailyGapTime of zero lies far in the past, so a new day is due as soon as the game
        // runs.
        var dir = WriteDocument(new JObject
        {
            ["ModSystem"] = new JObject { ["DailyGapTime"] = 0L },
            ["ModAnalytics"] = new JObject
            {
                ["RegisterTime"] = Berlin_(registered), ["FirstLoginTime"] = Berlin_(registered),
                ["LastLoginTime"] = Berlin_(registered), ["LoginDays"] = storedDays, ["LoginCount"] = 3,
            },
        });
        var lib = new RecordingLibrary();
        using var h = Boot(lib, clock, dir);
        h.Host.Step();

        Assert.Equal(expectedDays, h.ClientObj.Analytics.LoginDays);
        Assert.Equal(expected, string.Join(",", LoginEvents(lib)));
        // login_days is also reported at start-up with the stored value, before the new day is
        // counted, so the last report is the one to check.
        Assert.Equal("login_days=" + expectedDays, Properties(lib).Last(p => p.StartsWith("login_days=", StringComparison.Ordinal)));
        // The in-memory save must already hold the new count without an explicit SaveAllInfo.
        Assert.Equal(expectedDays, h.ClientObj.AllModInfo["ModAnalytics"]["LoginDays"].OptInt(0));
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
    }

    [Fact]
    public void A_running_game_counts_each_midnight_once_and_sends_each_day_milestone_once()
    {
        // Thirty seconds before midnight, so that stepping 40 seconds crosses it. StepSeconds
        // moves this clock along with the frames.
        var clock = new ManualClock(Berlin_("2025-06-14 23:59:30"), Berlin);
        var lib = new RecordingLibrary();
        using var h = Boot(lib, clock);
        h.Host.Step();
        var a = h.ClientObj.Analytics;
        Assert.Equal(1, a.LoginDays);
        Assert.Empty(LoginEvents(lib));

        h.Host.StepSeconds(40);
        Assert.Equal(2, a.LoginDays);
        Assert.Equal(new[] { "login_day2", "login_2days" }, LoginEvents(lib));

        // The rest of that day brings nothing more.
        h.Host.StepSeconds(30);
        // Jumps to late on the same date: elapsed hours alone must not count as a new day.
        clock.UtcNowSeconds = Berlin_("2025-06-15 23:00:00");
        h.Host.StepSeconds(10);
        Assert.Equal(2, a.LoginDays);
        Assert.Equal(2, LoginEvents(lib).Count);

        // The game left running into the fourth day: the third day was never started on.
        clock.UtcNowSeconds = Berlin_("2025-06-17 09:00:00");
        h.Host.StepSeconds(10);
        // The 14th, 15th and 17th were counted, which makes three days, but the 17th is the fourth
        // calendar day. login_day4 is therefore sent with no login_Ndays beside it.
        Assert.Equal(3, a.LoginDays);
        Assert.Equal(new[] { "login_day2", "login_2days", "login_day4" }, LoginEvents(lib));
        Assert.Equal(3, h.ClientObj.AllModInfo["ModAnalytics"]["LoginDays"].OptInt(0));
    }

    [Fact]
    public void A_new_save_starts_its_statistics_now_and_reports_them_in_order_as_64_bit_stamps()
    {
        var clock = new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin);
        long now = clock.UtcNowSeconds;
        var lib = new RecordingLibrary();
        using var h = Boot(lib, clock);
        h.Host.Step();

        // The advertising module's removed state is reported beside them.
        var login = Reports(lib).Where(r => r.Id == "UserProperty" && r.Params.First().Name != "if_no_ads").Take(5).Select(r => r.Params.First()).ToList();
        // Take(5) leaves out later user properties, so this checks the first five apart from
        // if_no_ads, in their order of sending.
        Assert.Equal(new[] { "register_time", "first_login_time", "last_login_time", "login_count", "login_days" }, login.Select(p => p.Name));
        // The catalogue names any value not of its listed kind (the stamps are 64-bit) in an error.
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
        // login_days is 0 here but 1 in the save below, because these reports go out before the
        // first day is counted. The -1 default would expose a value that cannot be read as a
        // number.
        Assert.Equal(new[] { now, now, now, 1L, 0L }, login.Select(p => p.OptLong(-1)));

        var saved = h.ClientObj.AllModInfo["ModAnalytics"];
        Assert.Equal(now, saved["RegisterTime"].OptLong(0));
        Assert.Equal(now, saved["FirstLoginTime"].OptLong(0));
        Assert.Equal(now, saved["LastLoginTime"].OptLong(0));
        Assert.Equal(1, saved["LoginDays"].OptInt(0));
        Assert.Equal(1, saved["LoginCount"].OptInt(0));
    }

    [Fact]
    public void The_registration_is_kept_across_restarts_while_the_last_login_and_the_count_move_on()
    {
        var clock = new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin);
        long first = clock.UtcNowSeconds;
        var dir = ClientHarness.NewTempDir();
        try
        {
            // keepData leaves the folder in place when the harness is disposed, and the using
            // block ends this run before the next one opens the same folder.
            using (var h = Boot(new RecordingLibrary(), clock, dir, keepData: true)) h.Host.Step();

            clock.UtcNowSeconds = Berlin_("2025-06-15 09:00:00");
            var lib = new RecordingLibrary();
            using (var h = Boot(lib, clock, dir, keepData: true))
            {
                h.Host.Step();
                var a = h.ClientObj.Analytics;
                Assert.Equal(first, a.RegisterTime);
                Assert.Equal(first, a.FirstLoginTime);
                Assert.Equal(clock.UtcNowSeconds, a.LastLoginTime);
                // Both counters go from 1 to 2, the first for the second start and the second for
                // the new date.
                Assert.Equal(2, a.LoginCount);
                Assert.Equal(2, a.LoginDays);
                Assert.Equal(new[] { "login_day2", "login_2days" }, LoginEvents(lib));
            }

            // A second start on the same day counts the start, not the day.
            clock.UtcNowSeconds = Berlin_("2025-06-15 21:00:00");
            lib = new RecordingLibrary();
            using (var h = Boot(lib, clock, dir, keepData: true))
            {
                h.Host.Step();
                Assert.Equal(first, h.ClientObj.Analytics.RegisterTime);
                Assert.Equal(3, h.ClientObj.Analytics.LoginCount);
                Assert.Equal(2, h.ClientObj.Analytics.LoginDays);
                Assert.Empty(LoginEvents(lib));
            }
        }
        finally
        {
            // With keepData set, removing the folder is left to the test, also when an assertion
            // fails.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_older_save_without_the_member_takes_the_defaults_and_keeps_its_other_members()
    {
        var clock = new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin);
        // The save has no ModAnalytics member. Its DailyGapTime is still ahead of the clock, so no
        // new day is due and LoginDays keeps its default of 0.
        var dir = WriteDocument(new JObject
        {
            ["ModSystem"] = new JObject { ["DailyGapTime"] = Berlin_("2025-06-14 23:59:59") },
            ["ModPlayer"] = new JObject { ["LastShowPraiseLevel"] = 12, ["IsNewPlayer"] = false },
        });
        using var h = Boot(new RecordingLibrary(), clock, dir);
        // GetArchive below is read as saved text, so the new member has to be written into the
        // document first.
        h.ClientObj.SaveAllInfo();

        var a = h.ClientObj.Analytics;
        Assert.Equal(clock.UtcNowSeconds, a.RegisterTime);
        Assert.Equal(0, a.LoginDays);
        // The default of 0 plus this start.
        Assert.Equal(1, a.LoginCount);
        var doc = JObject.OptParse(h.ClientObj.Archive.GetArchive(false));
        Assert.Equal(12, doc["ModPlayer"]["LastShowPraiseLevel"].OptInt(0));
        Assert.Equal(Berlin_("2025-06-14 23:59:59"), doc["ModSystem"]["DailyGapTime"].OptLong(0));
        Assert.Equal(1, doc["ModAnalytics"]["LoginCount"].OptInt(0));
    }

    [Theory]
    [InlineData("{\"RegisterTime\":\"soon\",\"LoginCount\":4,\"LoginDays\":2}", 5, 2, true)]
    [InlineData("{\"LoginCount\":-3,\"LoginDays\":-1}", 1, 0, true)]
    // The count stops at its largest value rather than wrapping to a negative one.
    [InlineData("{\"LoginCount\":2147483647}", int.MaxValue, 0, false)]
    public void A_damaged_member_loads_what_it_can_and_never_stops_the_start(string member, int count, int days, bool logged)
    {
        var clock = new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin);
        // The member is pasted in as raw JSON, so wrong types and negative numbers reach the
        // loader as they stand. The gap time ahead of the clock keeps the day count from changing
        // during the test.
        var doc = JObject.OptParse("{\"ModSystem\":{\"DailyGapTime\":" + Berlin_("2025-06-14 23:59:59") + "},\"ModAnalytics\":" + member + "}");
        var dir = WriteDocument(doc);
        using var h = Boot(new RecordingLibrary(), clock, dir);
        var a = h.ClientObj.Analytics;
        // No row holds a usable RegisterTime, whether it is text or missing, so the current time
        // takes its place.
        Assert.Equal(clock.UtcNowSeconds, a.RegisterTime);
        // The start adds one to what was loaded: 4 gives 5, and -3 is first replaced by 0 and
        // gives 1.
        Assert.Equal(count, a.LoginCount);
        Assert.Equal(days, a.LoginDays);
        // An error is expected for a bad value, not for a missing one: the last row has no
        // RegisterTime and logs nothing.
        Assert.Equal(logged, h.Logs.Errors.Any(l => l.StartsWith("[ModAnalytics]", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, 5, true)]
    [InlineData(1, 10, true)]
    [InlineData(1, 50, true)]
    [InlineData(1, 25, false)]
    [InlineData(1, 60, false)]
    [InlineData(2, 10, false)]
    [InlineData(0, 10, false)]
    public void A_first_day_level_milestone_goes_only_on_login_day_one(int loginDays, int level, bool sent)
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib, new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin));
        h.Host.Step();
        // Set after the step, because that step counts the first day itself and would otherwise
        // change the row's value.
        h.ClientObj.Analytics.LoginDays = loginDays;
        lib.Calls.Clear();
        h.ClientObj.Analytics.ReportLevel(level);
        h.ClientObj.Analytics.ReportLevel(level);
        var calls = Reports(lib);
        if (sent)
        {
            // Reported at a win and at a failure alike, so it may come twice.
            Assert.Equal(2, calls.Count);
            Assert.All(calls, c => { Assert.Equal($"level_{level}_firstday", c.Id); Assert.Empty(c.Params); });
        }
        else Assert.Empty(calls);
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
    }

    [Fact]
    public void Going_to_the_background_and_back_reports_the_holdings_in_order()
    {
        var lib = new RecordingLibrary();
        using var h = Boot(lib, new ManualClock(Berlin_("2025-06-14 10:00:00"), Berlin));
        h.Host.Step();
        var c = h.ClientObj;
        // Each item gets a different amount, so two swapped properties cannot pass: ExtraTime must
        // arrive as clock_left=2 and Shuffle as whisk_left=4.
        c.Bag.GetItem(ItemEnum.Coin)!.SetAmount(250);
        c.Bag.GetItem(ItemEnum.Magnet)!.SetAmount(1);
        c.Bag.GetItem(ItemEnum.ExtraTime)!.SetAmount(2);
        c.Bag.GetItem(ItemEnum.Hint)!.SetAmount(3);
        c.Bag.GetItem(ItemEnum.Shuffle)!.SetAmount(4);
        c.Bag.GetItem(ItemEnum.FreezeTime)!.SetAmount(5);
        var star = c.Task[TaskEnum.Star]!;
        star.Progress = 1;
        int lives = c.Player.Live!.NowValue;
        // One point of star progress is reported in thousandths of the goal and cut to a whole
        // number; a goal of 3 would give 333.
        string expected = string.Join(",",
            "life_left=" + lives, "coin_left=250", "star_left=" + (1000 / star.Goal),
            "magnet_left=1", "clock_left=2", "hint_left=3", "whisk_left=4", "freeze_left=5");

        foreach (bool away in new[] { true, false })
        {
            lib.Calls.Clear();
            // Next is the input for the coming step, so the change of state is seen during the
            // Step below.
            h.Host.Input.Next.InBackground = away;
            h.Host.Step();
            var props = Reports(lib).Where(r => r.Id == "UserProperty").Select(r => r.Params.First()).ToList();
            // FPS comes first and is left out of the text comparison; only its place is checked.
            Assert.Equal("FPS", props[0].Name);
            Assert.Equal(expected, string.Join(",", props.Skip(1).Take(8).Select(p => p.Name + "=" + p)));
        }
        Assert.DoesNotContain(h.Logs.Errors, l => l.Contains("[Analytics]"));
    }

    /// <summary>
    /// Fractions of a thousandth are dropped, so 0.4567 gives 456. 0.29f is really about
    /// 0.28999999: times 1000 in single precision it rounds to 290, while a product in double
    /// precision would be cut to 289. Converting NaN must give 0.
    /// </summary>
    [Theory]
    [InlineData(0.4567f, 456)]
    [InlineData(0.29f, 290)]
    [InlineData(0.7f, 700)]
    [InlineData(1f, 1000)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_star_progress_is_reported_in_whole_thousandths(float progress, int expected) =>
        Assert.Equal(expected, ModAnalytics.StarLeft(progress));
}
