/*
 * Drives the game client through two short random soaks and separately pins down the rules by
 * which the soak calls something a fault. The soak theory builds a SoakSession from a seed and a
 * start clock, runs it to the end and reads everything from the returned report. The checks need
 * no client: they feed SoakChecks one log line or two JSON documents and compare its answer with
 * the expected text. An empty difference text means that the documents agree.
 */
using Quorvel.Soak;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests.Soak;

/// <summary>
/// A short soak of the shipped game, in and out of the seasonal activity: a few levels of the
/// built-in player with random taps, drags, back keys, presses, window opens, trips to the
/// background and a second client on the data folder, with no fault allowed. The long form is
/// tools/Quorvel.Soak.
/// </summary>
[Collection("Client")]
public class SoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(11, SoakOptions.OutOfSeason)]
    [InlineData(12, SoakOptions.InSeason)]
    public void A_short_soak_finds_no_fault(int seed, long clock)
    {
        // The first fault ends the run, and 108,000 frames is the ceiling.
        using var session = new SoakSession(new SoakOptions { Seed = seed, Levels = 5, ClockStart = clock, ReloadEvery = 2, Out = output.WriteLine,
            StopAtFirstFault = true, MaxFrames = 60 * 60 * 30,
        });
        var report = session.Run();
        // Faults are checked ahead of the level count, because a run stopped by a fault may also
        // be short of five levels, and the fault text is the useful message.
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults));
        Assert.Equal(5, report.Levels.Count);
        Assert.True(report.Reloads >= 1, "no second client was booted");
    }
}

/// <summary>The soak's own judgement: which log lines are faults and where two documents differ.</summary>
public class SoakChecksTests
{
    /// <summary>
    /// The same declined dialog line gives null while a confirm question is up and "error log" when
    /// none is. The flag does not excuse exceptions: the pause failure stays one with it set.
    /// </summary>
    [Theory]
    [InlineData("[Desktop] A advert dialog was asked for while another is up; declined", true, null)]
    [InlineData("[Desktop] A advert dialog was asked for while another is up; declined", false, "error log")]
    [InlineData("[GameManager] There is no current level to start", false, "error log")]
    [InlineData("[ModSystem] No xdg-open on the path; the address https://x.example/terms is not opened", false, null)]
    [InlineData("Window_Game.Update failed: System.NullReferenceException: Object reference not set", false, "exception")]
    [InlineData("app pause failed: x\n   at Quorvel.Game.GameManager.Step()", true, "exception")]
    public void Error_lines_are_faults_but_a_dialog_declined_under_the_players_question(string line, bool confirmUp, string? kind) =>
        Assert.Equal(kind, SoakChecks.FaultKindOf(line, confirmUp));

    /// <summary>
    /// A path names each member or array index on the way down. Arrays of equal length differ by
    /// element, as in a/1: 2 -&gt; 3, while a change of length reports both arrays whole.
    /// </summary>
    [Theory]
    [InlineData("""{"ModBag":{"3001":{"Amount":2}},"ModLevel":{"a":[1,2]}}""", """{"ModBag":{"3001":{"Amount":2}},"ModLevel":{"a":[1,2]}}""", "")]
    [InlineData("""{"ModBag":{"3001":{"Amount":2}}}""", """{"ModBag":{"3001":{"Amount":1}}}""", "/ModBag/3001/Amount: 2 -> 1")]
    [InlineData("""{"ModBag":{},"ModTask":{}}""", """{"ModBag":{}}""", "/ModTask is gone")]
    [InlineData("""{"ModLevel":{"a":[1,2]}}""", """{"ModLevel":{"a":[1,3]}}""", "/ModLevel/a/1: 2 -> 3")]
    [InlineData("""{"ModLevel":{"a":[1,2]}}""", """{"ModLevel":{"a":[1,2,3]}}""", "/ModLevel/a: [1,2] -> [1,2,3]")]
    public void Documents_are_compared_member_by_member(string before, string after, string diff) =>
        Assert.Equal(diff, string.Join("; ", SoakChecks.DocumentDiffs(Quorvel.Plugin.JObject.OptParse(before), Quorvel.Plugin.JObject.OptParse(after))));

    /// <summary>
    /// MatchItems may change freely when Index goes from 3 to 4, but with Index still 3 the changed
    /// third item is reported as MatchItems/2.
    /// </summary>
    [Theory]
    [InlineData("""{"ModAnalytics":{"LoginCount":1,"LastLoginTime":5},"ModBag":{"a":1}}""", """{"ModAnalytics":{"LoginCount":2,"LastLoginTime":9},"ModBag":{"a":1}}""", "")]
    [InlineData("""{"ModGame":{"CurrentLevelInfo":{"Index":3,"MatchItems":["1","1","1"]}}}""", """{"ModGame":{"CurrentLevelInfo":{"Index":4,"MatchItems":["2","2","2"]}}}""", "")]
    [InlineData("""{"ModGame":{"CurrentLevelInfo":{"Index":3,"MatchItems":["1","1","1"]}}}""", """{"ModGame":{"CurrentLevelInfo":{"Index":3,"MatchItems":["1","1","2"]}}}""", "/ModGame/CurrentLevelInfo/MatchItems/2: 1 -> 2")]
    [InlineData("""{"ModAnalytics":{"LoginCount":1},"ModBag":{"a":1}}""", """{"ModAnalytics":{"LoginCount":2},"ModBag":{"a":0}}""", "/ModBag/a: 1 -> 0")]
    public void After_a_boot_only_the_login_and_a_level_moved_on_may_differ(string before, string after, string diff) =>
        Assert.Equal(diff, string.Join("; ", SoakChecks.DocumentDiffs(Quorvel.Plugin.JObject.OptParse(before), Quorvel.Plugin.JObject.OptParse(after), afterBoot: true)));
}
