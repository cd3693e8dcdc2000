/*
 * Takes progress from the game's unlocked level, shows it against the next multiple of the goal,
 * and pays coins and random props scaled by ChestCount.
 */
namespace Quorvel.GameClient;

/// <summary>The level chest: its progress is the unlocked level itself.</summary>
public sealed class LevelPassChecker : TaskChecker
{
    public override IReadOnlyList<EventEnum> EventEnums => [EventEnum.LevelPass];

    public override int TaskProgress
    {
        get => Client.Inst?.Game?.UnlockLevelIndex ?? progress;
        set => base.TaskProgress = value;
    }

    public override string ProgressStr
    {
        get
        {
            int p = TaskProgress;
            // The target is the first multiple above p: with goal 10, level 7 gives 7/10 and level
            // 10 gives 10/20.
            return goal > 0 ? p + "/" + (long)goal * (p / goal + 1) : p + "/" + goal;
        }
    }

    public override float ProgressValue => ChestProgressValue();

    public override List<RewardItemInfo> Rewards
    {
        get
        {
            var rng = Rng;
            int n = ChestCount();
            // Next excludes its upper bound, so c is 4 to 9 or 10 to 20.
            int c = rng.Next(2) == 0 ? rng.Next(4, 10) : rng.Next(10, 21);
            var list = new List<RewardItemInfo> { new(ItemEnum.Coin, n * c) };
            list.AddRange(RandomProps(1, n, rng));
            return list;
        }
    }
}
