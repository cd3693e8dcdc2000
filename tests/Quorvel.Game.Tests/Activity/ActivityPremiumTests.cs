/*
 * Plays the purchase of the activity's premium track with a scripted player: a request waits as a
 * pending choice until the test decides it and steps the host. The accepted path goes on to claim
 * a reward, quits, and boots a second game on a copy of the first one's data. The refused path
 * checks the single answer and that the track stays locked. Both wait for the store to be
 * initialised before they ask.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Activities.ActivityKit;

namespace Quorvel.Game.Tests.Activities;

/// <summary>The premium track bought through the desktop store, kept across a restart.</summary>
[Collection("Client")]
public class ActivityPremiumTests
{
    [Fact]
    public void A_premium_tap_on_a_locked_track_buys_it_then_a_second_tap_takes_the_reward_and_both_survive_a_restart()
    {
        var choice = new ScriptedChoice();
        string kept;
        using (var g = Boot(InSeason, choice: choice))
        {
            g.StepUntil(() => g.Client.IAP.IsIAPInited);
            var a = g.Client.Activity.CurrentActivity!;
            Assert.Equal(801, a.IAPInfo!.Index);
            a.AddProgress(24);
            var step = a.TaskInfos[1];
            int hints = Held(g, ItemEnum.Hint);
            int done = 0;

            // On a locked track this call opens the purchase. Its callback runs once after the
            // unlock, yet no hints arrive, so a reward needs a tap of its own.
            step.GetVIPReward(() => done++);
            g.Host.StepSeconds(0.2f);
            Assert.Single(choice.Pending);
            choice.Decide(true);
            g.Host.StepSeconds(0.2f);
            Assert.True(a.IsVIPUnlock);
            Assert.Equal(1, done);
            Assert.Equal(hints, Held(g, ItemEnum.Hint));
            Assert.True(InMemory(g)["VIPUnlock"].OptBool(false));

            // Once unlocked, the call answers before it returns, with no frames stepped, and adds
            // the 3 hints.
            step.GetVIPReward(() => done++);
            Assert.Equal(2, done);
            Assert.Equal(hints + 3, Held(g, ItemEnum.Hint));
            Assert.True(a.TaskInfos[0].CanGetVIPReward);
            g.Host.StepSeconds(ModIAP.TipSeconds + 3);
            g.Host.Quit();
            // Copied after the quit but before the using block disposes the game, so the second
            // boot reads what the first one wrote.
            kept = CopyOfDisk(g);
        }

        using var again = Boot(InSeason, dataDir: kept, choice: new ScriptedChoice());
        var back = again.Client.Activity.CurrentActivity!;
        Assert.True(back.IsVIPUnlock);
        Assert.Equal(24, back.TotalProgress);
        Assert.True(back.TaskInfos[1].IsGetVIPReward);
        // The free and premium rewards of a step have separate flags; only the premium one was
        // claimed.
        Assert.False(back.TaskInfos[1].IsGetFreeReward);
        Assert.True(back.TaskInfos[0].CanGetVIPReward);
    }

    [Fact]
    public void A_purchase_that_does_not_happen_leaves_the_track_locked()
    {
        var choice = new ScriptedChoice();
        using var g = Boot(InSeason, choice: choice);
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var a = g.Client.Activity.CurrentActivity!;
        var answers = new List<bool>();
        a.UnlockVIP(answers.Add);
        g.Host.StepSeconds(0.2f);
        choice.Decide(false);
        g.Host.StepSeconds(ModIAP.TipSeconds + 0.5f);
        Assert.Equal(new[] { false }, answers);
        Assert.False(a.IsVIPUnlock);
        Assert.False(InMemory(g)["VIPUnlock"].OptBool(false));
    }
}
