/*
 * Checks the activity's reward ladder: how total progress turns into a step, and how free and
 * premium rewards are claimed once. Most tests boot the whole game on a day in season, add
 * progress and compare the bag before and after a claim. Claimed marks are also read back from the
 * saved document, in memory or on disk. Item amounts are compared with those held before the
 * claim, so the starting stock doesn't matter.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Activities.ActivityKit;

namespace Quorvel.Game.Tests.Activities;

/// <summary>The reward ladder: steps reached by progress, free claims, and the premium track bought or watched for.</summary>
[Collection("Client")]
public class ActivityLadderTests
{
    /// <summary>
    /// Text and value count from the goal of the step reached to the next one. Progress 42 is past
    /// 24 and short of 60, so it reads 42 - 24 = 18 of 60 - 24 = 36. At the top, extra progress is
    /// cut off and the last stretch stays full.
    /// </summary>
    [Theory]
    // progress, step reached, text, value (shipped goals 0, 24, 60, 108, … 1140, 1260)
    [InlineData(0, 0, "0/24", 0f)]
    [InlineData(12, 0, "12/24", 0.5f)]
    [InlineData(24, 1, "0/36", 0f)]
    [InlineData(42, 1, "18/36", 0.5f)]
    [InlineData(1259, 15, "119/120", 119f / 120)]
    [InlineData(1260, 16, "120/120", 1f)]
    [InlineData(5000, 16, "120/120", 1f)]
    public void Progress_climbs_the_ladder_step_by_step(int progress, int level, string text, float value)
    {
        using var g = Boot(InSeason);
        var a = g.Client.Activity.CurrentActivity!;
        // Levels start at 0, so 17 steps end at level 16. Step 0 has goal 0 and can be claimed
        // without any progress.
        Assert.Equal(17, a.TaskInfos.Count);
        Assert.Equal(16, a.MaxLevel);
        a.AddProgress(progress);
        Assert.Equal(level, a.LevelProgress);
        Assert.Equal(text, a.ProgressStr);
        Assert.Equal(value, a.ProgressValue, 4);
        Assert.All(a.TaskInfos, t => Assert.Equal(t.Level <= level, t.CanGetFreeReward));
        Assert.All(a.TaskInfos, t => Assert.False(t.CanGetVIPReward));
    }

    /// <summary>
    /// With one step or none there is no stretch to measure, so the value has to be 1 and not the
    /// result of 0 / 0. In the third row 35 is 15 into the 30 between 20 and 50.
    /// </summary>
    [Theory]
    // goals of the ladder, progress, step reached, text, value
    [InlineData(new[] { 0 }, 0, 0, "0/0", 1f)]
    [InlineData(new[] { 0 }, 7, 0, "0/0", 1f)]
    [InlineData(new[] { 0, 20, 50, 100 }, 35, 1, "15/30", 0.5f)]
    [InlineData(new[] { 0, 20, 50, 100 }, 100, 3, "50/50", 1f)]
    [InlineData(new int[0], 5, 0, "0/0", 1f)]
    public void Short_and_empty_ladders_read_without_failing(int[] goals, int progress, int level, string text, float value)
    {
        // Built by hand without booting the game, since the reading depends only on the goals and
        // the total.
        var a = new ActivityInfo(new ActivityData { Id = 1001 })
        {
            TotalProgress = progress,
            TaskInfos = goals.Select((goal, i) => new ActivityTaskInfo(new ActivityTaskData { Id = 100 + i, Level = i, Goal = goal, ActivityId = 1001 })).ToList(),
        };
        Assert.Equal(level, a.LevelProgress);
        Assert.Equal(text, a.ProgressStr);
        Assert.Equal(value, a.ProgressValue, 4);
    }

    [Fact]
    public void Claiming_all_with_the_premium_track_locked_grants_the_free_rewards_once_and_the_premium_ones_after_the_unlock()
    {
        using var g = Boot(InSeason);
        var mod = g.Client.Activity;
        var a = mod.CurrentActivity!;
        // 60 is exactly the goal of step 2, so steps 0, 1 and 2 are reached and step 3 is not.
        mod.AddActivityProgress(60);
        Assert.True(mod.CanGetActivityReward);
        int coins = Held(g, ItemEnum.Coin), hints = Held(g, ItemEnum.Hint), magnets = Held(g, ItemEnum.Magnet);

        // Past the write throttle, so the bag's grant writes at once.
        g.Host.StepSeconds(4);
        Assert.True(a.GetReward());
        Assert.Equal(coins + 50 + 60, Held(g, ItemEnum.Coin));
        Assert.Equal(hints + 1, Held(g, ItemEnum.Hint));
        Assert.Equal(magnets, Held(g, ItemEnum.Magnet));
        // The write that carries the grant (held at most by the write throttle) carries the claimed marks too.
        g.Host.StepSeconds(2.5f);
        var disk = OnDisk(g);
        // Each pair is a step's free mark and then its premium mark. The fourth pair belongs to
        // the unreached step and must stay unset.
        Assert.Equal("[[true,false],[true,false],[true,false],[false,false]]", new JArray(((JArray)disk["Task"]).Take(4)).ToString());
        Assert.False(mod.CanGetActivityReward);
        Assert.False(a.GetReward());
        Assert.Equal(coins + 110, Held(g, ItemEnum.Coin));

        // Unlocking makes the premium rewards of the three steps already reached claimable. The
        // free ones are not paid again: coins rise by 200 only, to 310 in total.
        a.IsVIPUnlock = true;
        Assert.True(mod.CanGetActivityReward);
        Assert.True(a.GetReward());
        Assert.Equal(coins + 110 + 200, Held(g, ItemEnum.Coin));
        Assert.Equal(hints + 1 + 3, Held(g, ItemEnum.Hint));
        Assert.Equal(magnets + 3, Held(g, ItemEnum.Magnet));
        Assert.False(a.GetReward());
        Assert.Equal(coins + 310, Held(g, ItemEnum.Coin));
        Assert.True(InMemory(g)["VIPUnlock"].OptBool(false));
    }

    [Fact]
    public void A_step_claims_its_free_reward_once_and_an_unreached_step_grants_nothing()
    {
        using var g = Boot(InSeason);
        var a = g.Client.Activity.CurrentActivity!;
        // 30 lies between the goals 24 and 60, so step 2 is still out of reach.
        a.AddProgress(30);
        int coins = Held(g, ItemEnum.Coin);
        int done = 0;
        a.TaskInfos[2].GetFreeReward(() => done++);
        Assert.Equal(0, done);
        Assert.Equal(coins, Held(g, ItemEnum.Coin));

        a.TaskInfos[0].GetFreeReward(() => done++);
        // The second claim must neither pay nor call back, so done stays at 1.
        a.TaskInfos[0].GetFreeReward(() => done++);
        Assert.Equal(1, done);
        Assert.Equal(coins + 50, Held(g, ItemEnum.Coin));
        Assert.True(InMemory(g)["Task"][0][0].OptBool(false));
        // The fallback of -1 makes a missing member fail the check. Claiming leaves the progress
        // as it was.
        Assert.Equal(30, InMemory(g)["Progress"].OptInt(-1));
    }

    [Fact]
    public void With_purchases_off_a_reached_premium_reward_is_taken_once_by_watching_a_video_to_the_end()
    {
        var choice = new ScriptedChoice();
        using var g = Boot(InSeason, choice: choice);
        // With purchases off, GetVIPReward offers a video instead. The scripted choice holds the
        // offer in Pending until the test decides.
        g.Client.Config.IAPEnable = false;
        var a = g.Client.Activity.CurrentActivity!;
        a.AddProgress(24);
        var step = a.TaskInfos[1];
        int hints = Held(g, ItemEnum.Hint);
        int done = 0;

        step.GetVIPReward(() => done++);
        g.Host.StepSeconds(0.5f);
        Assert.Single(choice.Pending);
        // A refusal must leave the reward unclaimed, so that the same step can be tried again
        // below.
        choice.Decide(false);
        g.Host.StepSeconds(0.5f);
        Assert.Equal(0, done);
        Assert.Equal(hints, Held(g, ItemEnum.Hint));
        Assert.False(step.IsGetVIPReward);

        step.GetVIPReward(() => done++);
        g.Host.StepSeconds(0.5f);
        choice.Decide(true);
        g.Host.StepSeconds(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(hints + 3, Held(g, ItemEnum.Hint));
        Assert.True(step.IsGetVIPReward);
        // Index 1 of the pair is the premium mark. The video pays for this step only, so the track
        // itself stays locked.
        Assert.True(InMemory(g)["Task"][1][1].OptBool(false));
        Assert.False(a.IsVIPUnlock);

        step.GetVIPReward(() => done++);
        g.Host.StepSeconds(0.5f);
        // A claimed step must not even offer another video, so nothing is waiting for a decision.
        Assert.Empty(choice.Pending);
        Assert.Equal(hints + 3, Held(g, ItemEnum.Hint));
    }
}
