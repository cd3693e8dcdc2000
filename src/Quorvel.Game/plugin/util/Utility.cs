using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Plugin;

/// <summary>
/// Time stamps, duration texts, UI positions and sprite lookup. A time stamp is whole UTC
/// seconds since 1970 from the platform clock; "local" days come from the clock's time zone.
/// Local date-times here are wall times in that zone (a UTC date-time is converted first).
/// </summary>
public static class Utility
{
    /// <summary>How display formats reach the player's language; English until the client says otherwise.</summary>
    public static ITextFormatter Texts { get; set; } = EnglishTexts.Instance;

    public const long ONE_DAY_SECONDS = 86400;

    // DateTime covers these stamps; anything outside (a corrupt save) is clamped rather than thrown.
    private const long MinStamp = -62_135_596_800 + ONE_DAY_SECONDS;
    private const long MaxStamp = 253_402_300_799 - ONE_DAY_SECONDS;

    private static IClock Clock => Platform.CurrentOrNull?.Clock ?? SystemClock.Instance;

    private static TimeZoneInfo Zone => Clock.TimeZone;

    // ---- Time stamps ----

    /// <summary>The time stamp of now.</summary>
    public static long Stamp_NowDateTime => Clock.UtcNowSeconds;

    /// <summary>The time stamp of a local date-time (or of a UTC one).</summary>
    public static long Stamp_TimeToStamp(DateTime dateTime) => LocalToStamp(dateTime, Zone);

    /// <summary>The local date-time of a stamp.</summary>
    public static DateTime Stamp_StampToTime(long timeStamp) => StampToLocal(timeStamp, Zone);

    /// <summary>The stamp of the first second of today, local.</summary>
    public static long Stamp_Today_00_00_00 => DayStart(StampToLocal(Stamp_NowDateTime, Zone).Date, Zone);

    /// <summary>The stamp of the last second of today, local.</summary>
    public static long Stamp_Today_23_59_59 => DayEnd(StampToLocal(Stamp_NowDateTime, Zone).Date, Zone);

    public static long Stamp_Date_00_00_00(DateTime date) => DayStart(LocalDate(date, Zone), Zone);

    public static long Stamp_Date_23_59_59(DateTime date) => DayEnd(LocalDate(date, Zone), Zone);

    // Days can be 23 or 25 hours long, so the last second is the next day's first minus one.
    private static long DayEnd(DateTime day, TimeZoneInfo zone) => DayStart(day.AddDays(1), zone) - 1;

    private static long DayStart(DateTime day, TimeZoneInfo zone) => LocalToStamp(day, zone);

    private static DateTime LocalDate(DateTime date, TimeZoneInfo zone) =>
        date.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(date, zone).Date : date.Date;

    internal static DateTime StampToLocal(long stamp, TimeZoneInfo zone)
    {
        var utc = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(stamp, MinStamp, MaxStamp));
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(utc, zone).DateTime, DateTimeKind.Unspecified);
    }

    internal static long LocalToStamp(DateTime dateTime, TimeZoneInfo zone)
    {
        if (dateTime.Kind == DateTimeKind.Utc) return new DateTimeOffset(dateTime).ToUnixTimeSeconds();
        var wall = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified);
        TimeSpan offset;
        if (zone.IsAmbiguousTime(wall))
        {
            // A repeated hour: take its first pass, so a day starts at its earliest second.
            offset = zone.GetAmbiguousTimeOffsets(wall).Max();
        }
        else
        {
            // A skipped time gets the standard offset, which lands just after the gap.
            offset = zone.GetUtcOffset(wall);
        }
        return (wall.Ticks - offset.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
    }

    // ---- Durations as text ----

    public static string Kit_NumToTime(float time, bool isFull = false) => NumToTime(time, isFull);

    public static string Kit_NumToTime(int time, bool isFull = false) => NumToTime(time, isFull);

    public static string Kit_NumToTime(long time, bool isFull = false) => NumToTime(time, isFull);

    public static string Kit_NumToDay(float time, bool isFull = false) => NumToDay(time, isFull);

    public static string Kit_NumToDay(int time, bool isFull = false) => NumToDay(time, isFull);

    public static string Kit_NumToDay(long time, bool isFull = false) => NumToDay(time, isFull);

    // Whole seconds; a negative or NaN duration (an expired countdown) shows as zero.
    private static long WholeSeconds(double time) => time > 0 ? (long)Math.Min(time, long.MaxValue / 2) : 0;

    private static string NumToTime(double time, bool isFull)
    {
        long t = WholeSeconds(time);
        long hours = t / 3600;
        long seconds = t % 60;
        long minutes = (t - hours * 3600) / 60;
        var inv = CultureInfo.InvariantCulture;
        return t >= 3600 || isFull
            ? hours.ToString("00", inv) + ":" + minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv)
            : minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv);
    }

    private static string NumToDay(double time, bool isFull)
    {
        long t = WholeSeconds(time);
        if (t < ONE_DAY_SECONDS) return NumToTime(time, isFull);
        long days = t / ONE_DAY_SECONDS;
        long hours = (t - days * ONE_DAY_SECONDS) / 3600;
        return Texts.Format("{0}D {1}H", days, hours);
    }

    // ---- Positions on the interface ----

    private static readonly ConditionalWeakTable<UICanvas, RectTransform> RootCache = new();

    /// <summary>The bottom layer of the UI, or null while the platform has no UI.</summary>
    public static RectTransform? RtUIRoot
    {
        get
        {
            if (Platform.CurrentOrNull?.Ui is not UICanvas canvas) return null;
            if (RootCache.TryGetValue(canvas, out var cached) && !cached.IsDestroyed) return cached;
            var rect = canvas.GetLayerRoot(UILayer.Bottom).GameObject.GetComponent<RectTransform>();
            if (rect != null) RootCache.AddOrUpdate(canvas, rect);
            return rect;
        }
    }

    // Without a UI the design canvas stands in, so callers still get sensible numbers.
    private static Vector2 RootSize => RtUIRoot?.Size ?? new Vector2(UICanvas.DesignWidth, UICanvas.DesignHeight);

    /// <summary>Where a world point appears on the UI root (centre origin, y up).</summary>
    public static Vector2 WorldToUIPoint(Camera camera, Vector3 pos)
    {
        var vp = camera.WorldToViewportPoint(pos);
        var size = RootSize;
        return new Vector2((vp.X - 0.5f) * size.X, (vp.Y - 0.5f) * size.Y);
    }

    /// <summary>Where the pointer is on the UI root (centre origin, y up).</summary>
    public static Vector2 MouseToUIPoint()
    {
        var p = Platform.Current;
        int w = Math.Max(1, p.Screen.Width), h = Math.Max(1, p.Screen.Height);
        var pointer = p.Input.PointerPosition;
        var size = RootSize;
        return new Vector2((pointer.X - w / 2) * size.X / w, (pointer.Y - h / 2) * size.Y / h);
    }

    // ---- Sprites (a sprite is its resource path) ----

    private static readonly string[] SpriteExtensions = [".svg", ".png"];

    // Atlases found so far, per resource store; a missing atlas is looked for again next time.
    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, string>> AtlasCache = new();

    /// <summary>The sprite <paramref name="spriteName"/> of the atlas "Atlas/<paramref name="atlasName"/>", or null.</summary>
    public static string? GetSprite(string atlasName, string spriteName)
    {
        var resources = Platform.Current.Resources;
        var atlases = AtlasCache.GetOrCreateValue(resources);
        if (!atlases.TryGetValue(atlasName ?? "", out var folder))
        {
            folder = "Atlas/" + atlasName;
            if (string.IsNullOrEmpty(atlasName) || !resources.List(folder, "").Any())
            {
                Log.Error("Not exist atlas: " + atlasName);
                return null;
            }
            atlases[atlasName] = folder;
        }
        var path = folder + "/" + spriteName;
        if (string.IsNullOrEmpty(spriteName) || resources.FindFile(path, SpriteExtensions) == null)
        {
            Log.Error("Not exist sprite: " + path);
            return null;
        }
        return path;
    }

    /// <summary>The sprite at <paramref name="spritePath"/>, or null.</summary>
    public static string? GetSprite(string spritePath)
    {
        if (string.IsNullOrEmpty(spritePath) || Platform.Current.Resources.FindFile(spritePath, SpriteExtensions) == null)
        {
            Log.Error("Not exist sprite: " + spritePath);
            return null;
        }
        return spritePath;
    }
}
