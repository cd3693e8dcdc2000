/*
 * Tests the static Utility helpers for duration texts, stamps, local days, UI points and sprite
 * lookup. Stamps are UTC seconds, while days and date-times follow the time zone of the running
 * host's clock, so the time tests pair a ManualClock with a zone made here. The custom zones have
 * fixed rules, which keeps the results independent of the machine's own zone data. The UI helpers
 * work on the root that the current UICanvas provides, so a canvas is created before they are
 * called.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Foundation;

public class TimeStampTests
{
    // Europe-like: +1, summer +2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    internal static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Central", TimeSpan.FromHours(1), "Test Central", "Test Central", "Test Central Summer",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);

    // Clocks change at midnight: 9 March skips 00:00-01:00, 2 November repeats it.
    internal static readonly TimeZoneInfo Midnight = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Midnight", TimeSpan.FromHours(-4), "Test Midnight", "Test Midnight", "Test Midnight Summer",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 9),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 11, 2))]);

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a zone and this maps the name to it.
    /// Any name without a case of its own gives UTC.
    /// </summary>
    private static TimeZoneInfo ZoneNamed(string name) => name switch
    {
        "Central" => Central,
        "Midnight" => Midnight,
        "Kolkata" => TimeZoneInfo.CreateCustomTimeZone("Test/Kolkata", new TimeSpan(5, 30, 0), "Test Kolkata", "Test Kolkata"),
        _ => TimeZoneInfo.Utc,
    };

    private static long Utc(int y, int mo, int d, int h = 0, int mi = 0) =>
        new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 reads 00:59. Hours appear from 3600 on, or with isFull,
    /// and do not wrap into days, so 360000 reads 100:00:00. Negative times and NaN read as zero.
    /// </summary>
    [Theory]
    [InlineData(65f, false, "01:05")]
    [InlineData(3725f, false, "01:02:05")]
    [InlineData(65f, true, "00:01:05")]
    [InlineData(0.4f, false, "00:00")]
    [InlineData(0f, false, "00:00")]
    [InlineData(0f, true, "00:00:00")]
    [InlineData(59.9f, false, "00:59")]
    [InlineData(3599f, false, "59:59")]
    [InlineData(3600f, false, "01:00:00")]
    [InlineData(360000f, false, "100:00:00")]
    [InlineData(-65f, false, "00:00")]
    [InlineData(float.NaN, true, "00:00:00")]
    public void Durations_read_as_clock_texts(float time, bool isFull, string expected)
    {
        Assert.Equal(expected, Utility.Kit_NumToTime(time, isFull));
        // The int and long overloads can only match on whole seconds. NaN is skipped too, as it
        // does not equal itself.
        if (time == MathF.Floor(time))
        {
            Assert.Equal(expected, Utility.Kit_NumToTime((int)time, isFull));
            Assert.Equal(expected, Utility.Kit_NumToTime((long)time, isFull));
        }
    }

    /// <summary>
    /// From 86400 seconds on, only days and whole hours are shown: 3,000,000 is 34 days (2,937,600)
    /// plus 62,400 seconds, which is 17 full hours. Below one day the clock text is used, and
    /// isFull makes no difference to 86399.
    /// </summary>
    [Theory]
    [InlineData(90000L, false, "1D 1H")]
    [InlineData(86400L, false, "1D 0H")]
    [InlineData(86399L, true, "23:59:59")]
    [InlineData(86399L, false, "23:59:59")]
    [InlineData(65L, false, "01:05")]
    [InlineData(3_000_000L, true, "34D 17H")]
    public void Long_durations_read_as_days_and_hours(long time, bool isFull, string expected)
    {
        Assert.Equal(expected, Utility.Kit_NumToDay(time, isFull));
        Assert.Equal(expected, Utility.Kit_NumToDay((int)time, isFull));
        Assert.Equal(expected, Utility.Kit_NumToDay((float)time + 0.5f, isFull));
    }

    [Theory]
    [InlineData("Utc")]
    [InlineData("Kolkata")]
    [InlineData("Central")]
    public void Stamps_are_utc_seconds_in_every_zone(string zone)
    {
        using var host = new HeadlessHost(clock: new ManualClock(Utc(2025, 7, 1, 12), ZoneNamed(zone)));
        Assert.Equal(Utc(2025, 7, 1, 12), Utility.Stamp_NowDateTime);
        // UnixEpoch is marked as UTC, so its stamp is 0 in each zone and no local offset may be
        // taken off.
        Assert.Equal(0, Utility.Stamp_TimeToStamp(DateTime.UnixEpoch));
        Assert.Equal(0, DateTime.UnixEpoch.ToTimeStamp());

        // Has no kind of its own and is read as local time of the host's zone: in Kolkata (+5:30)
        // it is 03:45:30 UTC.
        var local = new DateTime(2025, 7, 1, 9, 15, 30);
        long stamp = Utility.Stamp_TimeToStamp(local);
        Assert.Equal(local, Utility.Stamp_StampToTime(stamp));
        Assert.Equal(stamp, local.ToTimeStamp());
        var offset = ZoneNamed(zone).GetUtcOffset(local);
        Assert.Equal(new DateTimeOffset(local, offset).ToUnixTimeSeconds(), stamp);
    }

    /// <summary>
    /// A usual day spans 86400 seconds, so its bounds lie 86399 apart; the day that loses an hour
    /// gives 82799, the one that gains an hour 89999. In the Midnight zone 9 March has no 00:00, so
    /// that day starts at 01:00.
    /// </summary>
    [Theory]
    [InlineData("Utc", 2025, 3, 30, 86399, 0, 0)]
    [InlineData("Central", 2025, 6, 10, 86399, 0, 0)]
    [InlineData("Central", 2025, 3, 30, 82799, 0, 0)]
    [InlineData("Central", 2025, 10, 26, 89999, 0, 0)]
    [InlineData("Midnight", 2025, 3, 9, 82799, 1, 0)]
    [InlineData("Midnight", 2025, 11, 2, 89999, 0, 0)]
    public void Local_days_follow_the_time_zone(string zone, int y, int m, int d, long length, int firstHour, int firstMinute)
    {
        var tz = ZoneNamed(zone);
        // The test zones change their clocks at night, so noon exists exactly once on each of
        // these days and its offset is clear.
        var noon = new DateTime(y, m, d, 12, 0, 0);
        var clock = new ManualClock(new DateTimeOffset(noon, tz.GetUtcOffset(noon)).ToUnixTimeSeconds(), tz);
        using var host = new HeadlessHost(clock: clock);

        long start = Utility.Stamp_Today_00_00_00, end = Utility.Stamp_Today_23_59_59;
        // On 2 November the Midnight zone has 00:00 twice. Only the first one as start gives the
        // 25-hour length; the second would come out an hour short.
        Assert.Equal(length, end - start);
        Assert.Equal(new DateTime(y, m, d, firstHour, firstMinute, 0), Utility.Stamp_StampToTime(start));
        Assert.Equal(new DateTime(y, m, d, 23, 59, 59), Utility.Stamp_StampToTime(end));
        // Neighbouring days must meet without gap or overlap: one second past the end is the next
        // midnight, one before the start is 23:59:59 of the day before.
        Assert.Equal(new DateTime(y, m, d).AddDays(1), Utility.Stamp_StampToTime(end + 1));
        Assert.Equal(new DateTime(y, m, d).AddDays(-1).AddHours(23).AddMinutes(59).AddSeconds(59), Utility.Stamp_StampToTime(start - 1));

        // Any moment of the day, given as a local or a UTC date-time, has the same bounds.
        Assert.Equal(start, Utility.Stamp_Date_00_00_00(new DateTime(y, m, d, 18, 45, 0)));
        Assert.Equal(end, Utility.Stamp_Date_23_59_59(new DateTime(y, m, d, 18, 45, 0)));
        Assert.Equal(start, Utility.Stamp_Date_00_00_00(DateTimeOffset.FromUnixTimeSeconds(clock.UtcNowSeconds).UtcDateTime));
    }

    /// <summary>
    /// Both rows go from 01:30 to 03:30 on the wall clock. In March the hour from two to three is
    /// skipped, leaving one hour; in October it runs twice, making three.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, 30, 3600)]
    [InlineData(2025, 10, 26, 3 * 3600)]
    public void Stamps_of_wall_times_across_a_clock_change_differ_by_the_real_time(int y, int m, int d, long elapsed)
    {
        using var host = new HeadlessHost(clock: new ManualClock(Utc(y, m, d), Central));
        long before = Utility.Stamp_TimeToStamp(new DateTime(y, m, d, 1, 30, 0));
        long after = Utility.Stamp_TimeToStamp(new DateTime(y, m, d, 3, 30, 0));
        Assert.Equal(elapsed, after - before);
    }

    [Fact]
    public void Ui_points_are_centred_and_scaled_to_the_ui_root()
    {
        using var host = new HeadlessHost();
        var canvas = new UICanvas(host.Platform);
        // Nothing is assigned here: constructing the canvas is enough for Utility to find the root
        // of its bottom layer.
        Assert.Same(canvas.GetLayerRoot(UILayer.Bottom).GameObject.GetComponent<RectTransform>(), Utility.RtUIRoot);
        Assert.Equal(new Vector2(1080, 1920), Utility.RtUIRoot!.Size);

        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // An orthographic size of 5 shows 5 units above the centre and 5 × Aspect to each side, so
        // the corner of the view maps to half the root, (540, 960).
        cam.OrthographicSize = 5;
        Assert.Equal(Vector2.Zero, Utility.WorldToUIPoint(cam, new Vector3(0, 0, 10)));
        var corner = Utility.WorldToUIPoint(cam, new Vector3(5 * cam.Aspect, 5, 10));
        Assert.Equal(540, corner.X, 2);
        Assert.Equal(960, corner.Y, 2);

        host.Input.MoveTo(270, 480);
        host.Step();
        Assert.Equal(Vector2.Zero, Utility.MouseToUIPoint());
        // The centre was (270, 480), and the root has twice the window's scale: (0 - 270) × 2 =
        // -540 and (960 - 480) × 2 = 960. A larger y means further up.
        host.Input.MoveTo(0, 960);
        host.Step();
        Assert.Equal(new Vector2(-540, 960), Utility.MouseToUIPoint());
    }

    [Fact]
    public void The_ui_root_is_the_one_of_the_running_ui()
    {
        RectTransform? first;
        using (var host = new HeadlessHost())
        {
            // Without a canvas there is no root, and the property is null rather than an error.
            Assert.Null(Utility.RtUIRoot);
            new UICanvas(host.Platform);
            first = Utility.RtUIRoot;
            Assert.NotNull(first);
        }
        using (var host = new HeadlessHost())
        {
            var canvas = new UICanvas(host.Platform);
            // The root must not outlive its host, or the second UI would place its points by a
            // root that is gone.
            Assert.NotSame(first, Utility.RtUIRoot);
            Assert.Same(canvas.GetLayerRoot(UILayer.Bottom).GameObject.GetComponent<RectTransform>(), Utility.RtUIRoot);
        }
    }

    /// <summary>
    /// A found sprite is returned as its path without extension, whether the file is svg or png.
    /// "Atlas/Icons" exists only as a folder and so is no sprite, and ".." does not count as an
    /// atlas although such a folder exists on disk.
    /// </summary>
    [Theory]
    [InlineData("Icons", "coin", "Atlas/Icons/coin", null)]
    [InlineData("Icons", "gem", "Atlas/Icons/gem", null)]
    [InlineData("Icons", "nope", null, "Not exist sprite: Atlas/Icons/nope")]
    [InlineData("Missing", "coin", null, "Not exist atlas: Missing")]
    [InlineData("..", "coin", null, "Not exist atlas: ..")]
    [InlineData(null, "Image/star", "Image/star", null)]
    [InlineData(null, "Image/none", null, "Not exist sprite: Image/none")]
    [InlineData(null, "Atlas/Icons", null, "Not exist sprite: Atlas/Icons")]
    public void Sprites_are_found_by_atlas_or_by_path(string? atlas, string sprite, string? expected, string? error)
    {
        using var assets = new TempDir();
        // The contents are not real images; the lookup goes by the files' presence and names.
        assets.File("Atlas/Icons/coin.svg", "<svg/>");
        assets.File("Atlas/Icons/gem.png", "png");
        assets.File("Image/star.png", "png");
        using var host = new HeadlessHost(assetsPath: assets.Path);
        using var logs = new LogCapture();

        var found = atlas == null ? Utility.GetSprite(sprite) : Utility.GetSprite(atlas, sprite);
        Assert.Equal(expected, found);
        // A hit has to log nothing at all, and a miss exactly this one message.
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, logs.Errors.ToArray());
    }
}
