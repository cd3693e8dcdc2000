/*
 * Checks reminders on two levels. The first class runs the whole game with its native library
 * wrapped, so that calls can be counted: reminders are handed over when the game goes to the
 * background and cleared when it comes back. The second class drives the desktop service alone on
 * a headless host and looks at its file of pending entries, at what is shown when due, at daily
 * repeats and at damaged files. Times are milliseconds at the native boundary, while the test
 * clock counts seconds, hence the factors of 1000.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Login;

/// <summary>
/// The tests of this collection run one after another, and the static field below relies on that as
/// well.
/// </summary>
[Collection("Client")]
public class NotificationTests
{
    // 2025-12-23 00:00 UTC, the harness clock's start.
    private const long Start = 1_766_448_000;

    /// <summary>
    /// Replaced whenever a game builds its native library, so it refers to the game started last.
    /// </summary>
    private static DesktopNativeServices? _desktop;

    /// <summary>
    /// The library is built inside the boot options, out of the caller's reach. The returned
    /// function reads the captured variable when it is called, so it gives the instance built last.
    /// </summary>
    private static GameHarness Game(out Func<ScriptedLibrary> lib, ManualClock? clock = null)
    {
        ScriptedLibrary? made = null;
        var g = new GameHarness(new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = () => made = new ScriptedLibrary(_desktop = new DesktopNativeServices(Platform.Current)),
        }, clock: clock).StartUp();
        lib = () => made!;
        return g;
    }

    /// <summary>
    /// The background flag belongs to the input of the next frame, so it takes effect only with the
    /// step that follows.
    /// </summary>
    private static void Away(GameHarness g, bool away)
    {
        g.Host.Input.Next.InBackground = away;
        g.Host.Step();
    }

    private static DesktopNotifications Desktop() => _desktop!.Notifications;

    [Fact]
    public void Without_reminders_the_game_only_clears_notifications_at_start_and_on_coming_back()
    {
        using var g = Game(out var lib);
        Assert.Equal(1, lib().Count("cleanNotification"));

        Away(g, true);
        Assert.Equal(0, lib().Count("localNotification"));
        Assert.Equal(1, lib().Count("cleanNotification"));

        Away(g, false);
        Assert.Equal(2, lib().Count("cleanNotification"));
        Assert.Equal(0, lib().Count("localNotification"));
    }

    [Fact]
    public void A_reminder_registered_twice_is_scheduled_once_at_each_switch_to_the_background_and_cleared_on_return()
    {
        using var g = Game(out var lib);
        // A language other than English makes the arguments below show that title and message are
        // translated before they reach the native side.
        g.Client.Localization.SetLanguage(ModLocalization.LANGUAGE_CHINESE_SIMPLIFIED);
        var info = new NotificationInfo { Title = "Loading", Message = "Refreshing", Time = new NotificationTime { Hour = 9 } };
        g.Client.Notification.AddRepeat(info);
        g.Client.Notification.AddRepeat(info);
        var file = Desktop().FilePath;

        // The second round shows that coming back clears only what was scheduled: the registered
        // reminder stays and is scheduled again.
        for (int round = 1; round <= 2; round++)
        {
            Away(g, true);
            Assert.Equal(round, lib().Count("localNotification"));
            var args = lib().Last("localNotification");
            Assert.Equal("加载中", args[0]);
            Assert.Equal("正在刷新", args[1]);
            // The clock starts at midnight, so hour 9 is 9 * 3600 = 32400 seconds later, in
            // milliseconds for the native call.
            Assert.Equal((Start + 9 * 3600) * 1000, (long)args[2]!);
            Assert.True((bool)args[3]!);
            var pending = Assert.Single(JObject.OptParse(File.ReadAllText(file))["Pending"].OptArray());
            Assert.Equal((Start + 9 * 3600) * 1000, pending["Time"].OptLong(0));
            Assert.True(pending["RepeatDay"].OptBool(false));

            Away(g, false);
            Assert.Empty(JObject.OptParse(File.ReadAllText(file))["Pending"].OptArray());
        }
    }

    // A reminder whose time has passed (its hour today, seconds from now, a date-time) → nothing scheduled.
    [Theory]
    [InlineData("hour")]
    [InlineData("now")]
    [InlineData("seconds")]
    [InlineData("date")]
    public void A_notification_whose_time_has_passed_is_not_scheduled(string kind)
    {
        // 10:00 UTC.
        using var g = Game(out var lib, new ManualClock(Start + 10 * 3600));
        var n = g.Client.Notification;
        // With the clock at ten o'clock, each kind gives a time that is not ahead of it: nine
        // o'clock, ten sharp, five seconds ago, and eight o'clock as a fixed date.
        var time = kind switch
        {
            "hour" => new NotificationTime { Hour = 9 },
            // The current hour at minute 0: already begun.
            "now" => new NotificationTime(),
            "seconds" => new NotificationTime { AddSecond = -5 },
            _ => new NotificationTime { Time = new DateTime(2025, 12, 23, 8, 0, 0, DateTimeKind.Utc) },
        };
        n.AddRepeat(new NotificationInfo { Title = "Loading", Message = "Loading", Time = time });
        n.Send(new NotificationInfo { Title = "Loading", Message = "Loading", Time = time });
        Away(g, true);

        Assert.Equal(0, lib().Count("localNotification"));
        // One line for the registered reminder and one for the notification sent directly.
        Assert.Equal(2, g.Logs.Lines.Count(l => l.Text.Contains("is not scheduled: its time has passed", StringComparison.Ordinal)));
        Assert.Empty(Desktop().Pending);
    }

    // The clock runs at 2025-12-23 10:20:30 in a zone 3 h ahead of UTC (13:20:30 local).
    [Theory]
    [InlineData(-1, -1, -1, 0, null, "2025-12-23 13:00:00")]
    [InlineData(9, -1, -1, 0, null, "2025-12-23 09:00:00")]
    [InlineData(18, 45, 10, 0, null, "2025-12-23 18:45:10")]
    [InlineData(-1, 30, -1, 0, null, "2025-12-23 13:30:00")]
    [InlineData(9, 0, 0, 90, null, "2025-12-23 13:22:00")]
    [InlineData(9, 0, 0, 90, "2026-01-02 07:08:09", "2026-01-02 07:08:09")]
    public void A_notification_time_gives_a_local_point_in_time(int hour, int minute, int second, int addSecond, string? at, string expected)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus3", TimeSpan.FromHours(3), "Plus3", "Plus3");
        using var h = new ClientHarness(new ManualClock(Start + 10 * 3600 + 20 * 60 + 30, zone));
        var t = new NotificationTime { Hour = hour, Minute = minute, Second = second, AddSecond = addSecond, Time = at == null ? null : DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture) };

        // A part given as -1 is filled in: the hour from the local clock (13), minute and second
        // with 0. A non-zero AddSecond replaces the hour and counts from now, so 13:20:30 plus 90
        // seconds is 13:22:00. A given Time wins over all of these.
        var local = ModNotification.ToTime(t);

        Assert.Equal(expected, local.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        // Takes the zone's 3 hours off by hand and marks the result as UTC, so the time zone of
        // the test machine has no influence: 13:00 local becomes 10:00 UTC.
        var utc = DateTime.SpecifyKind(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture).AddHours(-3), DateTimeKind.Utc);
        Assert.Equal(new DateTimeOffset(utc).ToUnixTimeMilliseconds(), ModNotification.ToUnixMilliseconds(local));
    }
}

/// <summary>
/// Works on the desktop service without a game. Each test gets a new instance and with it its own
/// data folder, log capture and list of shown messages.
/// </summary>
[Collection("Client")]
public class DesktopNotificationTests : IDisposable
{
    private readonly HeadlessHost _host = new(ClientHarness.NewTempDir());
    private readonly LogCapture _logs = new();
    private readonly List<string> _shown = new();

    private DesktopNativeServices Make()
    {
        var lib = new DesktopNativeServices(_host.Platform);
        // Collects what would be shown as "title|message", so nothing appears on the desktop and
        // the order can be compared.
        lib.Notifications.Show = (t, m) => _shown.Add(t + "|" + m);
        return lib;
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        // The host is disposed before its folder is deleted. An IOException here is ignored, so a
        // file still in use does not fail a test that has passed.
        try { Directory.Delete(_host.Platform.DataPath, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Read from the clock at each use, so it moves on as frames are stepped.
    /// </summary>
    private long NowMs => _host.Clock.UtcNowSeconds * 1000;

    [Fact]
    public void Pending_notifications_are_kept_in_the_file_shown_when_due_and_a_daily_one_moves_to_its_next_day()
    {
        var lib = Make();
        long once = NowMs + 5_000, daily = NowMs + 8_000;
        // The arguments are title, message, due time in milliseconds and whether it repeats daily.
        // The leading dash of this message must come through unchanged.
        lib.Call("localNotification", "Come back", "-n stays text", once, false);
        lib.Call("localNotification", "Daily", "Coins wait", daily, true);
        var path = Path.Combine(_host.Platform.DataPath, "native", DesktopNotifications.FileName);
        Assert.Equal(2, JObject.OptParse(File.ReadAllText(path))["Pending"].OptArray().Count);

        _host.StepSeconds(3);
        Assert.Empty(_shown);

        // A later run finds them in the file and shows them when due.
        using var later = new HeadlessHost(_host.Platform.DataPath, clock: _host.Clock);
        lib = new DesktopNativeServices(later.Platform);
        lib.Notifications.Show = (t, m) => _shown.Add(t + "|" + m);
        Assert.Equal(2, lib.Notifications.Pending.Count);
        later.StepSeconds(7);
        Assert.Equal(new[] { "Come back|-n stays text", "Daily|Coins wait" }, _shown);
        var left = Assert.Single(JObject.OptParse(File.ReadAllText(path))["Pending"].OptArray());
        Assert.Equal("Daily", left["Title"].OptString(""));
        // One day is 86,400,000 ms. It is added to the due time and not to the moment of showing,
        // so the hour does not drift from day to day.
        Assert.Equal(daily + 86_400_000, left["Time"].OptLong(0));

        // Shown once per day, not again on every check.
        later.StepSeconds(3);
        Assert.Equal(2, _shown.Count);

        lib.Call("cleanNotification");
        Assert.Empty(JObject.OptParse(File.ReadAllText(path))["Pending"].OptArray());
        Assert.Empty(lib.Notifications.Pending);
        // Two days on, the daily entry would have been due again; the unchanged count shows that
        // clearing removed it for good.
        _host.Clock.Advance(2 * 86_400);
        later.StepSeconds(2);
        Assert.Equal(2, _shown.Count);
    }

    [Fact]
    public void An_unreadable_file_or_bad_entries_lose_nothing_else_and_crash_nothing()
    {
        var native = Path.Combine(_host.Platform.DataPath, "native");
        Directory.CreateDirectory(native);
        var path = Path.Combine(native, DesktopNotifications.FileName);
        // Only the last of the four entries can be used: the number, the string and the object
        // without a time are dropped one by one, without losing the good entry behind them.
        File.WriteAllText(path, "{\"Pending\":[1,\"x\",{\"Title\":\"No time\"},{\"Title\":\"Ok\",\"Message\":\"m\",\"Time\":" + (NowMs + 1000) + "}]}");
        var lib = Make();
        Assert.Single(lib.Notifications.Pending);
        _host.StepSeconds(2.5f);
        Assert.Equal(new[] { "Ok|m" }, _shown);

        // When the whole file cannot be parsed, the service starts with an empty list and logs the
        // file's name. The next scheduled entry replaces the content with valid JSON.
        File.WriteAllText(path, "not json");
        lib = Make();
        Assert.Empty(lib.Notifications.Pending);
        Assert.Contains(_logs.Errors, e => e.Contains(DesktopNotifications.FileName, StringComparison.Ordinal));
        lib.Call("localNotification", "Ok", "m", NowMs + 1000, false);
        Assert.Single(JObject.OptParse(File.ReadAllText(path))["Pending"].OptArray());
    }

    [Fact]
    public void The_notification_tool_is_taken_only_as_an_executable_file_in_an_absolute_folder_of_the_path()
    {
        var root = ClientHarness.NewTempDir();
        try
        {
            var plain = Path.Combine(root, "plain");
            var exec = Path.Combine(root, "exec");
            Directory.CreateDirectory(plain);
            Directory.CreateDirectory(exec);
            File.WriteAllText(Path.Combine(plain, "notify-send"), "");
            File.WriteAllText(Path.Combine(exec, "notify-send"), "");
            // Only the file in "exec" gets the execute bit. Windows has no such bit and the call
            // throws there, so the checks that depend on it are left out on that system.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path.Combine(exec, "notify-send"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            char sep = Path.PathSeparator;

            Assert.Null(DesktopNotifications.FindOnPath("notify-send", null));
            Assert.Null(DesktopNotifications.FindOnPath("notify-send", Path.Combine(root, "none")));
            // The relative path leads to the very folder that holds the executable, so being
            // relative is the only reason for finding nothing.
            Assert.Null(DesktopNotifications.FindOnPath("notify-send", Path.GetRelativePath(Environment.CurrentDirectory, exec)));
            if (!OperatingSystem.IsWindows()) Assert.Null(DesktopNotifications.FindOnPath("notify-send", plain));
            // The search must go on past a missing folder and past a file that is not executable.
            // On Windows the "plain" folder is left out of the list, since the execute bit cannot
            // tell the two files apart there.
            Assert.Equal(Path.Combine(exec, "notify-send"), DesktopNotifications.FindOnPath("notify-send", $"{Path.Combine(root, "none")}{sep}{(OperatingSystem.IsWindows() ? "" : plain + sep)}{exec}"));
        }
        finally { Directory.Delete(root, true); }
    }
}
