/*
 * Adds claimed stars to a running total, shows the part that falls within the current goal, and
 * pays coins and random props scaled by ChestCount.
 */
namespace Quorvel.GameClient;

/// <summary>The star chest: filled by the stars claimed after each won level.</summary>
public sealed class StarClaimChecker : TaskChecker
{
    public override IReadOnlyList<EventEnum> EventEnums => [EventEnum.StarClaim];

    public override void OnEvent(EventEnum eventType, object[] args)
    {
        // The sum is taken as long and capped at int.MaxValue, so a huge total cannot wrap
        // negative.
        if (args is { Length: > 0 } && args[0] is int stars)
        {
            // A count below nothing would take back stars already earned.
            if (stars < 0) Client.LogError("[ModTask] A star claim of " + stars + " is not counted");
            else TaskProgress = (int)Math.Min(int.MaxValue, (long)TaskProgress + stars);
        }
        base.OnEvent(eventType, args);
    }

    public override string ProgressStr
    {
        get
        {
            int p = TaskProgress;
            int within = 0;
            if (goal > 0 && p > 0 && (long)p > (long)goal * RewardCount)
            {
                // With goal 10 and RewardCount 1, 13 stars show 3/10 and 20 show 10/10, while
                // exactly 10 fails the check above and shows 0/10.
                within = p % goal;
                if (within == 0) within = goal;
            }
            return within + "/" + goal;
        }
    }

    public override float ProgressValue => ChestProgressValue();

    public override List<RewardItemInfo> Rewards
    {
        get
        {
            var rng = Rng;
            int n = ChestCount();
            // 55 draws in 100 give 4 to 9, the rest 10 to 15.
            int c = rng.Next(100) < 55 ? rng.Next(4, 10) : rng.Next(10, 16);
            var list = new List<RewardItemInfo> { new(ItemEnum.Coin, n * c) };
            list.AddRange(RandomProps(2, n, rng));
            return list;
        }
    }
}
