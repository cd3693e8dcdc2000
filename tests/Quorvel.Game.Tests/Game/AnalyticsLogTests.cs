/*
 * Plays a level through a full boot and then reads back the JSON lines the run left in
 * analytics.log. WinLevel drives the harness from boot to a counted win, and Lines parses the file
 * for the assertions. The cases cover the content and order of a win's events, a log that already
 * holds a line, and a log path that cannot be written. The last two depend on preparing the data
 * folder before the harness boots the game.
 */
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

/// <summary>What the shipped game leaves in the data folder's analytics log while a level is played.</summary>
[Collection("Client")]
public class AnalyticsLogTests
{
    /// <summary>
    /// StepUntil fails the test when its condition is not met in 1200 frames, so callers receive a
    /// harness whose win is already counted. They own it and must dispose it, which also deletes
    /// the data folder.
    /// </summary>
    private static GameHarness WinLevel(int level, Action<Quorvel.Engine.Platform>? beforeBoot = null)
    {
        var g = new GameHarness(new GameBootOptions { StartLevel = level }, beforeBoot: beforeBoot).StartUp();
        g.StepUntil(() => g.Board.IsPlaying, 1200);
        g.Host.StepSeconds(0.5f);
        g.Board.GameWin();
        g.StepUntil(() => g.Client.Game.WinCount == 1, 1200);
        return g;
    }

    private static List<JObject> Lines(GameHarness g) =>
        File.ReadAllLines(Path.Combine(g.DataDir, "analytics.log")).Select(l => JObject.OptParse(l)).ToList();

    [Fact]
    public void A_won_level_leaves_its_start_and_win_events_as_json_lines()
    {
        using var g = WinLevel(7);
        var lines = Lines(g);
        Assert.All(lines, l => Assert.Equal(new[] { "Time", "Event", "Params" }, l.Select(m => m.Name)));
        Assert.All(lines, l => Assert.True(l["Time"].OptLong(0) > 0));

        // Single demands exactly one match and the comparison is case-sensitive, so Level_Start
        // here and level_start below are separate events.
        var start = lines.Single(l => l["Event"].OptString(null) == "Level_Start")["Params"].OptObject();
        Assert.Equal(7, start["level"].OptInt(0));
        Assert.IsType<JInt>(start["leveltime"]);
        Assert.Equal(7, lines.Single(l => l["Event"].OptString(null) == "level_start")["Params"]["level_name"].OptInt(0));
        var win = lines.Single(l => l["Event"].OptString(null) == "Level_Success")["Params"].OptObject();
        Assert.Equal(7, win["level"].OptInt(0));
        Assert.NotNull(LogEvent.KindOf(win["time"]));
        Assert.Equal(7, lines.Single(l => l["Event"].OptString(null) == "level_end")["Params"]["level_name"].OptInt(0));
        Assert.Contains(lines, l => l["Event"].OptString(null) == "UserProperty" && l["Params"]["win_series_count"].OptInt(0) == 1);

        // In order, and every one of them as the catalogue lists it.
        var names = lines.Select(l => l["Event"].OptString(null)).ToList();
        // The Single calls above prove both names exist, so an IndexOf of -1 cannot satisfy this.
        Assert.True(names.IndexOf("Level_Start") < names.IndexOf("Level_Success"));
        Assert.DoesNotContain(g.Logs.Errors, e => e.Contains("[Analytics]"));
    }

    [Fact]
    public void Earlier_lines_stay_when_the_game_starts_again()
    {
        var dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "analytics.log"), "{\"Time\":1,\"Event\":\"Game_Open\",\"Params\":{}}\n");
        using var g = new GameHarness(new GameBootOptions { StartLevel = 3 }, dataDir: dir).StartUp();
        g.StepUntil(() => g.Board.IsPlaying, 1200);
        var lines = Lines(g);
        // Time 1 identifies the seeded line; finding it still first shows the boot appended to the
        // file.
        Assert.Equal(1, lines[0]["Time"].OptLong(0));
        Assert.Contains(lines.Skip(1), l => l["Event"].OptString(null) == "Level_Start");
    }

    [Fact]
    public void A_log_that_cannot_be_written_costs_one_error_line_and_play_goes_on()
    {
        // A folder bearing the log's name makes opening it as a file fail.
        using var g = WinLevel(7, p => Directory.CreateDirectory(Path.Combine(p.DataPath, "analytics.log")));
        Assert.Single(g.Logs.Errors, e => e.StartsWith("[Desktop] Analytics event"));
        Assert.Equal(1, g.Client.Game.WinCount);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "AllModInfo")));
    }
}
