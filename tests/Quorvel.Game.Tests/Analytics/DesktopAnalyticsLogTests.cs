/*
 * Puts a directory where the desktop analytics log should be, so that writing to it fails, and
 * checks that an unbroken run of failures logs one error while lines written before and between
 * the runs survive.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>The desktop's analytics log on a disk that fails for a while.</summary>
public sealed class DesktopAnalyticsLogTests : IDisposable
{
    private readonly HeadlessHost _host = new(ClientHarness.NewTempDir());
    private readonly LogCapture _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        // An IOException here, which includes a folder that is already gone, must not fail a
        // finished test.
        try { Directory.Delete(_host.Platform.DataPath, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_run_of_failed_writes_is_one_error_line_and_the_lines_around_it_stay()
    {
        Directory.CreateDirectory(_host.Platform.DataPath);
        var lib = new DesktopNativeServices(_host.Platform);
        var path = lib.Analytics.LogPath;
        Assert.Equal(Path.Combine(_host.Platform.DataPath, "analytics.log"), path);

        lib.Call("reportEvent", "level_start", "{\"level_name\":1}");
        var kept = File.ReadAllText(path);
        // With a directory at the log's path both following writes fail, yet one error is
        // expected, for the first.
        File.Delete(path);
        Directory.CreateDirectory(path);
        lib.Call("reportEvent", "level_start", "{\"level_name\":2}");
        lib.Call("reportEvent", "level_end", "{\"level_name\":2}");
        Assert.Single(_logs.Errors, e => e.StartsWith("[Desktop] Analytics event \"level_start\" cannot be written"));

        // With the file back, event 3 is written and ends the first run, so the next failure is
        // reported anew.
        Directory.Delete(path);
        File.WriteAllText(path, kept);
        lib.Call("reportEvent", "level_start", "{\"level_name\":3}");
        Directory.CreateDirectory(path + ".d");
        File.Move(path, path + ".d/keep");
        Directory.CreateDirectory(path);
        lib.Call("reportEvent", "level_end", "{\"level_name\":3}");
        Assert.Equal(2, _logs.Errors.Count(e => e.Contains("Analytics event")));

        // Level 1 returned with the saved text and 3 was appended to it; the failed events are not
        // written later.
        var lines = File.ReadAllLines(path + ".d/keep").Select(l => JObject.OptParse(l)["Params"]["level_name"].OptInt(0));
        Assert.Equal(new[] { 1, 3 }, lines);
    }
}
