/*
 * Boots the game at chosen moments, or steps it across midnight, to check when the Christmas
 * activity is live and which saved state it accepts. A saved member carries the start of its run
 * as a season stamp, and the tests build such members, alter or omit the stamp, and look at what
 * survives the load. State is read in three places: the activity object, the member in memory and
 * the member on disk, which is checked a few seconds after the one in memory.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Activities.ActivityKit;

namespace Quorvel.Game.Tests.Activities;

/// <summary>When the Christmas activity runs (18 December to 8 January), and what happens to its state across seasons.</summary>
[Collection("Client")]
public class ActivitySeasonTests
{
    /// <summary>
    /// While the activity is live its window spans the new year, so in January the start lies in
    /// the previous year. Outside it both dates are taken from the current calendar year, which
    /// puts the end before the start: on 2027-01-09 the start is 2027-12-18 and the end 2027-01-08.
    /// Code that reads these dates has to ask IsIng first.
    /// </summary>
    public static TheoryData<string, bool, string, string> Dates => new()
    {
        // now, live, start, end (as seen now)
        { "2026-12-25 12:00:00", true, "2026-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2027-01-03 08:00:00", true, "2026-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2026-12-18 00:00:00", true, "2026-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2027-01-08 23:59:59", true, "2026-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2027-01-09 00:00:00", false, "2027-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2026-12-17 23:59:59", false, "2026-12-18 00:00:00", "2026-01-08 23:59:59" },
        { "2027-01-10 09:00:00", false, "2027-12-18 00:00:00", "2027-01-08 23:59:59" },
        { "2026-07-01 12:00:00", false, "2026-12-18 00:00:00", "2026-01-08 23:59:59" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_activity_runs_from_its_first_day_into_the_new_year_up_to_its_last(string now, bool live, string start, string end)
    {
        using var g = Boot(now);
        var a = g.Client.Activity[ActivityEnum.Christmas]!;
        Assert.Equal(live, a.IsIng);
        Assert.Equal(live, g.Client.Activity.HasActivity);
        Assert.Equal(live ? a : null, g.Client.Activity.CurrentActivity);
        Assert.Equal(At(start), a.StartTime);
        Assert.Equal(At(end), a.EndTime);
        // The last second is still live but has 0 seconds left (2027-01-08 23:59:59), so a
        // remaining time of zero does not by itself mean the activity is over.
        Assert.Equal(live ? At(end) - g.Host.Clock.UtcNowSeconds : 0, a.RemainTime);
    }

    [Fact]
    public void A_session_left_open_across_the_first_midnight_sees_the_activity_begin()
    {
        using var g = Boot("2026-12-17 23:59:30");
        var mod = g.Client.Activity;
        Assert.False(mod.HasActivity);
        Assert.Equal(At("2026-01-08 23:59:59"), mod[ActivityEnum.Christmas]!.EndTime);

        // From 23:59:30, 40 seconds lead to 00:00:10 of the first day; the end date moves from
        // January 2026 to January 2027 without a restart.
        g.Host.StepSeconds(40);
        Assert.True(mod.HasActivity);
        Assert.Equal(At("2026-12-18 00:00:00"), mod.CurrentActivity!.StartTime);
        Assert.Equal(At("2027-01-08 23:59:59"), mod.CurrentActivity.EndTime);
        // The next level drawn carries its objects.
        g.Client.Game.UnlockLevelIndex = 5;
        var christmas = g.Client.Model.GetModels(ModelType.Christmas).ToHashSet();
        Assert.Contains(g.Client.Level.GetLevel(5).GetRandomMatchItems(), christmas.Contains);
    }

    [Fact]
    public void A_session_left_open_across_the_last_midnight_ends_it_and_the_next_save_drops_its_state()
    {
        using var g = Boot("2027-01-08 23:59:00");
        var a = g.Client.Activity.CurrentActivity!;
        a.AddProgress(30);
        Assert.True(a.GetReward());
        // Taking a reward does not spend progress: all 30 points are still there.
        Assert.Equal(30, InMemory(g)["Progress"].OptInt(-1));

        // From 23:59:00, 90 seconds lead to 00:00:30 of the day after the last.
        g.Host.StepSeconds(90);
        Assert.False(g.Client.Activity.HasActivity);
        Assert.False(g.Client.Activity.CanGetReward);
        Assert.Equal(0, a.TotalProgress);
        Assert.Equal(0, InMemory(g).Count);
        // The member in memory is already empty; these seconds let the save reach the disk.
        g.Host.StepSeconds(3);
        Assert.Equal(0, OnDisk(g).Count);
        // The activity's key stays, holding an empty object, so a reader still finds an object
        // there.
        Assert.True(g.Client.AllModInfo["ModActivity"]["1001"] is JObject);
    }

    /// <summary>
    /// Builds a new document on each call, so a test may change its own. The task list is short on
    /// purpose: the first step has both flags, free then premium, the second only the free one, and
    /// later steps have no entry.
    /// </summary>
    private static JObject Member(long start, int progress = 500) => new()
    {
        ["ModActivity"] = new JObject
        {
            ["1001"] = new JObject
            {
                ["Progress"] = progress,
                ["VIPUnlock"] = true,
                ["HasSetTheme"] = true,
                ["Task"] = new JArray { new JArray { true, true }, new JArray { true } },
                ["StartTime"] = start,
            },
        },
    };

    [Fact]
    public void State_saved_in_this_season_comes_back_with_its_flags_and_a_short_task_list()
    {
        using var g = Boot(InSeason, Member(At("2026-12-18 00:00:00")));
        var a = g.Client.Activity.CurrentActivity!;
        Assert.Equal(500, a.TotalProgress);
        Assert.True(a.IsVIPUnlock);
        Assert.True(a.HasSetTheme);
        Assert.True(a.TaskInfos[0].IsGetFreeReward && a.TaskInfos[0].IsGetVIPReward);
        // The inner array of this step has one value, so the missing premium flag reads as false,
        // as do both flags of steps beyond the list.
        Assert.True(a.TaskInfos[1].IsGetFreeReward);
        Assert.False(a.TaskInfos[1].IsGetVIPReward);
        Assert.All(a.TaskInfos.Skip(2), t => Assert.False(t.IsGetFreeReward || t.IsGetVIPReward));
    }

    /// <summary>
    /// A stamp that differs from the current run's start and a missing stamp must both count as
    /// another season.
    /// </summary>
    public static TheoryData<string, JObject> OtherSeasons => new()
    {
        { "last year's run", Member(At("2025-12-18 00:00:00")) },
        { "no season stamp", RemoveStart(Member(At("2026-12-18 00:00:00"))) },
    };

    /// <summary>
    /// Removes the stamp from the document it is given and returns that same object, so the call
    /// fits into the data rows.
    /// </summary>
    private static JObject RemoveStart(JObject doc)
    {
        ((JObject)doc["ModActivity"]["1001"]).Remove("StartTime");
        return doc;
    }

    [Theory]
    [MemberData(nameof(OtherSeasons))]
    public void State_from_another_season_is_dropped_and_the_run_starts_from_zero(string what, JObject saved)
    {
        using var g = Boot(InSeason, saved);
        var a = g.Client.Activity.CurrentActivity!;
        Assert.True(a.TotalProgress == 0, what);
        Assert.False(a.IsVIPUnlock, what);
        Assert.False(a.HasSetTheme, what);
        Assert.All(a.TaskInfos, t => Assert.False(t.IsGetFreeReward || t.IsGetVIPReward));
        // The first step is open again.
        Assert.True(a.TaskInfos[0].CanGetFreeReward, what);
        // The first progress of the new run writes this season's stamp, which lets the state be
        // accepted at the next load.
        a.AddProgress(1);
        Assert.Equal(At("2026-12-18 00:00:00"), InMemory(g)["StartTime"].OptLong(0));
        Assert.Equal(1, InMemory(g)["Progress"].OptInt(-1));
    }

    [Fact]
    public void Outside_the_season_a_saved_member_is_not_read_and_nothing_counts()
    {
        // The stamp is that of a real run and the member holds 500 points, so the zero below comes
        // from the date alone.
        using var g = Boot(Summer, Member(At("2026-12-18 00:00:00")));
        var a = g.Client.Activity[ActivityEnum.Christmas]!;
        Assert.Equal(0, a.TotalProgress);
        g.Client.Activity.AddProgress(9);
        Assert.Equal(0, a.TotalProgress);
        Assert.False(a.GetReward());
        // An activity that is not running writes an empty member.
        Assert.Equal(0, a.ToJson().Count);
    }
}
