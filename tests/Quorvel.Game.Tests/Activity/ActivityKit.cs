using System.Globalization;
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Activities;

/// <summary>Dates on the test clock (UTC) and games booted on a chosen day, with a saved document or the desktop store.</summary>
internal static class ActivityKit
{
    public static long At(string text) =>
        new DateTimeOffset(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), TimeSpan.Zero).ToUnixTimeSeconds();

    public const string InSeason = "2026-12-20 12:00:00";
    public const string Summer = "2026-07-01 12:00:00";

    /// <summary>The whole game on <paramref name="now"/>; <paramref name="saved"/> is written as the progress document first.</summary>
    public static GameHarness Boot(string now, JObject? saved = null, string? dataDir = null, ScriptedChoice? choice = null)
    {
        string? dir = dataDir;
        if (saved != null && dir == null)
        {
            dir = ClientCore.ClientHarness.NewTempDir();
            Directory.CreateDirectory(dir);
        }
        var options = new GameBootOptions { NoStartMinimum = true };
        if (choice != null)
            options = options with
            {
                NativeLibrary = () => new DesktopNativeServices(Platform.Current,
                    new DesktopNativeOptions { UserChoice = choice, Prices = new Dictionary<string, string>(), InterReady = false }),
            };
        return new GameHarness(options, dataDir: dir, clock: new ManualClock(At(now)), beforeBoot: p =>
        {
            if (saved == null) return;
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO, saved.ToString());
        }).StartUp();
    }

    /// <summary>What is on disk now, in a new folder (the harness removes its own).</summary>
    public static string CopyOfDisk(GameHarness g)
    {
        var to = ClientCore.ClientHarness.NewTempDir();
        foreach (var f in Directory.GetFiles(g.DataDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(g.DataDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>The activity's member in the document on disk.</summary>
    public static JObject OnDisk(GameHarness g) =>
        JObject.OptParse(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO))?["ModActivity"]["1001"].OptObject() ?? new JObject();

    /// <summary>The activity's member in the document in memory.</summary>
    public static JObject InMemory(GameHarness g) => g.Client.AllModInfo["ModActivity"]["1001"].OptObject();

    public static int Held(GameHarness g, ItemEnum item) => g.Client.Bag.GetItem(item)?.Amount ?? 0;
}
