/*
 * Checks what a task's chests give when the client draws them from a seeded random source. Draw
 * puts a booted client's task into a state with n full chests, installs the random source and
 * reads the checker's Rewards, and that read performs the draw. The tests then look at the list by
 * position: coins first, props after. Statistical tests pass one Random through many draws so that
 * ranges and odds show up, and the last test swaps in a small item table instead.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.Game.Tests.Economy;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>What a chest holds, drawn from a seeded random source: coins plus one (level) or two different (star) props.</summary>
[Collection("Client")]
public class ChestDrawTests
{
    /// <summary>
    /// The prop kinds a chest may hold under the default item table. One test checks that no other
    /// kind appears, another that each of the four turns up.
    /// </summary>
    private static readonly ItemEnum[] ShownProps = [ItemEnum.Hint, ItemEnum.Magnet, ItemEnum.ExtraTime, ItemEnum.FreezeTime];

    /// <summary>A task with <paramref name="n"/> full chests waiting, drawn with <paramref name="seed"/>.</summary>
    private static List<RewardItemInfo> Draw(Client c, TaskEnum which, int n, int seed) => Draw(c, which, n, new Random(seed));

    /// <summary>
    /// Takes the Random itself so that a caller can carry one sequence across many draws; the seed
    /// overload restarts the sequence on each call.
    /// </summary>
    private static List<RewardItemInfo> Draw(Client c, TaskEnum which, int n, Random random)
    {
        var t = c.Task[which]!;
        t.Checker!.TaskGoal = 10;
        // The level task takes its progress from the unlocked level, so that is what has to be
        // set. With a goal of 10 and n = 3 the progress is 33: three full chests and 3 left over,
        // which must not count as a fourth.
        if (which == TaskEnum.Level) c.Game.UnlockLevelIndex = 10 * n + 3;
        else t.Progress = 10 * n + 3;
        t.RewardCount = 0;
        c.Task.Random = random;
        return t.Checker.Rewards;
    }

    public static TheoryData<TaskEnum, int, int> Seeds()
    {
        // Two tasks, six seeds and two chest counts give 24 cases. A count of 3 shows the scaling
        // that a count of 1 would hide.
        var d = new TheoryData<TaskEnum, int, int>();
        foreach (var which in new[] { TaskEnum.Level, TaskEnum.Star })
            foreach (int seed in new[] { 1, 2, 7, 42, 1234, 99991 })
                foreach (int n in new[] { 1, 3 })
                    d.Add(which, seed, n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_chest_holds_coins_for_each_chest_and_its_props_n_times(TaskEnum which, int seed, int n)
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        var rewards = Draw(c, which, n, seed);
        Assert.Equal(ItemEnum.Coin, rewards[0].ItemEnum);
        int coins = rewards[0].Amount;
        // The total is one per-chest amount times n, not n separate draws, so it divides evenly; 3
        // chests at 7 coins give 21.
        Assert.Equal(0, coins % n);
        int per = coins / n;
        if (which == TaskEnum.Level) Assert.InRange(per, 4, 20);
        else Assert.InRange(per, 4, 15);
        var props = rewards.Skip(1).ToList();
        Assert.Equal(which == TaskEnum.Level ? 1 : 2, props.Count);
        Assert.Equal(props.Count, props.Select(p => p.ItemEnum).Distinct().Count());
        Assert.All(props, p => Assert.Contains(p.ItemEnum, ShownProps));
        Assert.All(props, p => Assert.Equal(n, p.Amount));
        // The same seed draws the same chest; every read draws again.
        var again = Draw(c, which, n, seed);
        // Compared as kind and amount pairs, so the result does not depend on how RewardItemInfo
        // defines equality.
        Assert.Equal(rewards.Select(r => (r.ItemEnum, r.Amount)), again.Select(r => (r.ItemEnum, r.Amount)));
        Assert.NotSame(again, c.Task[which]!.Checker!.Rewards);
    }

    [Fact]
    public void With_three_chests_the_level_chest_holds_between_12_and_60_coins_and_both_coin_ranges_are_drawn()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        var levelPer = new HashSet<int>();
        var starPer = new HashSet<int>();
        var props = new HashSet<ItemEnum>();
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var level = Draw(c, TaskEnum.Level, 3, random);
            Assert.InRange(level[0].Amount, 12, 60);
            levelPer.Add(level[0].Amount / 3);
            props.Add(level[1].ItemEnum);
            var star = Draw(c, TaskEnum.Star, 1, random);
            starPer.Add(star[0].Amount);
            props.UnionWith(star.Skip(1).Select(r => r.ItemEnum));
        }
        // Range takes a start and a count: 4 to 20 for a level chest and, on the next line, 4 to
        // 15 for a star chest. Equality demands that 300 rounds hit each value, so a changed draw
        // order may need another seed or more rounds.
        Assert.Equal(Enumerable.Range(4, 17), levelPer.Order());
        Assert.Equal(Enumerable.Range(4, 12), starPer.Order());
        Assert.Equal(ShownProps.Order(), props.Order());
    }

    [Fact]
    public void The_star_chest_draws_the_low_coin_range_about_55_times_in_100()
    {
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj;
        var random = new Random(11);
        int low = 0;
        const int draws = 2000;
        for (int i = 0; i < draws; i++)
            if (Draw(c, TaskEnum.Star, 1, random)[0].Amount <= 9) low++;
        // The bounds are 1000 and 1200 of 2000 draws. The fixed seed makes the count repeatable.
        Assert.InRange(low, draws * 50 / 100, draws * 60 / 100);
        int levelLow = 0;
        for (int i = 0; i < draws; i++)
            if (Draw(c, TaskEnum.Level, 1, random)[0].Amount <= 9) levelLow++;
        // About half of the level draws must be 9 or less. An even draw over 4 to 20 would put 6
        // of 17 values there, about 706 of 2000, and fail the lower bound of 900.
        Assert.InRange(levelLow, draws * 45 / 100, draws * 55 / 100);
    }

    [Fact]
    public void With_a_single_shown_prop_the_star_chest_holds_that_one_and_does_not_hang()
    {
        // Magnet has IsHide set to true, which leaves Hint as the one prop to draw. A star chest
        // wants two different props, so a loop that waited for a second kind would not end.
        const string oneProp = """
            Id,Name,Desc,ItemType,InitAmount,MaxAmount,RestoreTime,CanOverflow,IconId,UnlockLevel,Cost,IsHide,Effect
            1001,Coin,,1000,100,0,0,false,1,1,,false,
            3002,Hint,,3000,2,0,0,false,4,3,1001 30,false,
            3004,Magnet,,3000,0,0,0,false,5,1,1001 40,true,
            """;
        using var e = new EconomyHarness(itemTable: oneProp);
        foreach (var (name, kinds) in new[] { ("StarClaim", 1), ("LevelPass", 1) })
        {
            var t = new TaskInfo(new TaskData { Id = 1002, Checker = name, Goal = 10 });
            t.CreateChecker();
            t.Progress = 25;
            // LevelPass reads this value and StarClaim reads Progress, so both are set to 25. With
            // a goal of 10 that makes 25 / 10 = 2 chests, the amount of Hint expected below.
            e.C.Game.UnlockLevelIndex = 25;
            var rewards = t.Checker!.Rewards;
            Assert.Equal(kinds, rewards.Count(r => r.ItemEnum != ItemEnum.Coin));
            Assert.Equal(ItemEnum.Hint, rewards[1].ItemEnum);
            Assert.Equal(2, rewards[1].Amount);
        }
    }
}
