/*
 * Covers how the level and star tasks turn progress into full chests, how a claim moves the
 * claimed count, and how broken setup is handled. Arrange puts a task into a known state, after
 * which a test reads its bar value, label and draw or calls GetReward with a callback. The level
 * task gets its progress from the game's unlocked level, while the star task counts the stars sent
 * through StarClaim events. Later tests feed in unknown checkers, zero goals and malformed
 * rewards, and expect log lines and empty results rather than exceptions.
 */
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>The chest arithmetic of both tasks, the events that fill them and a claim with nothing ready.</summary>
[Collection("Client")]
public class TaskProgressTests
{
    private static ClientHarness Boot() => new ClientHarness().StartUp();

    /// <summary>
    /// Reads what the task module has stored for one task, keyed by the enum's number. OptObject
    /// lets a missing member reach the caller's fallback value instead of throwing here.
    /// </summary>
    private static JObject Member(Client c, TaskEnum task) =>
        c.AllModInfo["ModTask"].OptObject()[((int)task).ToString(System.Globalization.CultureInfo.InvariantCulture)].OptObject();

    /// <summary>Sets the task's goal, progress and claimed chests; the level task's progress is the unlocked level.</summary>
    private static TaskInfo Arrange(Client c, TaskEnum which, int goal, int progress, int claimed)
    {
        // The goal is set on the checker of the booted task, so the cases do not depend on the
        // goals in the shipped table.
        var t = c.Task[which]!;
        t.Checker!.TaskGoal = goal;
        if (which == TaskEnum.Level) c.Game.UnlockLevelIndex = progress;
        else t.Progress = progress;
        t.RewardCount = claimed;
        return t;
    }

    // n, the chests claimed together, is the amount of each prop the draw holds.
    private static int ChestsInDraw(TaskInfo t) => t.Checker!.Rewards.First(r => r.ItemEnum != ItemEnum.Coin).Amount;

    /// <summary>
    /// Columns are task, goal, progress, claimed, bar value, label and chests in the draw. The
    /// value is (progress - claimed * goal) / goal, capped at 1: 23 with two claimed at goal 10
    /// gives 0.3. The level label runs to the next multiple above progress, so 10 shows "10/20".
    /// The star label shows the remainder, 65 giving "5/30", except that an exact multiple with a
    /// chest waiting shows "30/30". The draw counts progress / goal - claimed chests, but at least
    /// 1, so it can be read before a chest is full.
    /// </summary>
    public static TheoryData<TaskEnum, int, int, int, float, string, int> Chests => new()
    {
        { TaskEnum.Level, 10, 23, 0, 1f, "23/30", 2 },
        { TaskEnum.Level, 10, 23, 2, 0.3f, "23/30", 1 },
        { TaskEnum.Level, 10, 9, 0, 0.9f, "9/10", 1 },
        { TaskEnum.Level, 10, 10, 0, 1f, "10/20", 1 },
        { TaskEnum.Level, 10, 10, 1, 0f, "10/20", 1 },
        { TaskEnum.Level, 5, 17, 0, 1f, "17/20", 3 },
        { TaskEnum.Star, 30, 65, 1, 1f, "5/30", 1 },
        { TaskEnum.Star, 30, 60, 2, 0f, "0/30", 1 },
        { TaskEnum.Star, 30, 60, 1, 1f, "30/30", 1 },
        { TaskEnum.Star, 30, 0, 0, 0f, "0/30", 1 },
        { TaskEnum.Star, 30, 29, 0, 29f / 30, "29/30", 1 },
        { TaskEnum.Star, 30, 95, 0, 1f, "5/30", 3 },
    };

    [Theory]
    [MemberData(nameof(Chests))]
    public void Each_task_shows_its_chest_progress_and_claims_every_full_chest_together(
        TaskEnum which, int goal, int progress, int claimed, float value, string shown, int n)
    {
        using var h = Boot();
        var t = Arrange(h.ClientObj, which, goal, progress, claimed);
        Assert.Equal(value, t.ProgressValue, 5);
        Assert.Equal(shown, t.ProgressStr);
        // A chest can be claimed exactly when the bar is full; 29 of 30 is still refused.
        Assert.Equal(value >= 1, t.CanGetReward);
        Assert.Equal(n, ChestsInDraw(t));
    }

    [Fact]
    public void A_level_chest_claim_moves_the_count_to_every_full_chest()
    {
        using var h = Boot();
        var c = h.ClientObj;
        var t = Arrange(c, TaskEnum.Level, 10, 23, 0);
        // Filled by the callback and checked right after GetReward, so the claim must answer
        // before the call returns.
        List<RewardItemInfo>? got = null;
        t.GetReward((ok, rewards) => { Assert.True(ok); got = rewards; });
        Assert.NotNull(got);
        Assert.Equal(2, t.RewardCount);
        // Two chests took 20 of the 23 levels, which leaves 3 of 10 on the bar.
        Assert.Equal(0.3f, t.ProgressValue, 5);
        // Both chests come as one reward entry with an amount of 2, and Single also fails if a
        // second prop kind appears.
        Assert.Equal(2, got!.Single(r => r.ItemEnum != ItemEnum.Coin).Amount);
    }

    [Fact]
    public void Each_won_level_moves_the_level_chest_on_by_one_and_the_stored_progress_is_not_read()
    {
        using var h = Boot();
        var c = h.ClientObj;
        var t = c.Task[TaskEnum.Level]!;
        c.Game.UnlockLevelIndex = 3;
        // Writes the checker's own stored number to show that it has no effect: Progress still
        // reports the unlocked level.
        t.Checker!.progress = 400;
        Assert.Equal(3, t.Progress);
        for (int level = 3; level < 8; level++)
        {
            c.Game.UnlockLevelIndex = level + 1;
            Assert.Equal(level + 1, t.Progress);
        }
        // The label's upper end is the next multiple of the goal above 8. With a goal of 5 that is
        // 5 * (8 / 5 + 1) = 10, giving "8/10"; the formula keeps the test independent of the
        // table's goal.
        Assert.Equal("8/" + t.Goal * (8 / t.Goal + 1), t.ProgressStr);
        // Setting progress through the property is ignored as well, so the level task cannot drift
        // from the game's unlocked level.
        t.Checker.TaskProgress = 2;
        Assert.Equal(8, t.Progress);
    }

    [Fact]
    public void A_star_claim_adds_its_stars_and_saves_the_member_at_once()
    {
        using var h = Boot();
        var c = h.ClientObj;
        var star = c.Task[TaskEnum.Star]!;
        var level = c.Task[TaskEnum.Level]!;
        int before = star.Progress;
        // No SaveInfo call follows, so the event handler itself must update both the task and its
        // stored member. The fallback of -1 makes a missing value fail instead of passing as a
        // zero.
        c.Event.SendEvent(EventEnum.StarClaim, 12);
        Assert.Equal(before + 12, star.Progress);
        Assert.Equal(before + 12, Member(c, TaskEnum.Star)["Progress"].OptInt(-1));
        c.Event.SendEvent(EventEnum.StarClaim, 3);
        Assert.Equal(before + 15, Member(c, TaskEnum.Star)["Progress"].OptInt(-1));
        // The level task listens to nothing that is sent.
        Assert.Equal(c.Game.UnlockLevelIndex, level.Progress);
    }

    [Fact]
    public void A_star_claim_below_nothing_is_refused_with_a_log_line_and_takes_no_stars()
    {
        using var h = Boot();
        var c = h.ClientObj;
        var star = c.Task[TaskEnum.Star]!;
        // Starts above zero so that a wrongly counted -20 would show as 30, rather than being
        // hidden by a floor at zero.
        star.Progress = 50;
        c.Event.SendEvent(EventEnum.StarClaim, -20);
        Assert.Equal(50, star.Progress);
        Assert.Contains(h.Logs.Errors, l => l.Contains("A star claim of -20 is not counted"));
    }

    [Theory]
    [InlineData(TaskEnum.Level, 10, 9, 0)]
    [InlineData(TaskEnum.Level, 10, 23, 2)]
    [InlineData(TaskEnum.Star, 30, 60, 2)]
    [InlineData(TaskEnum.Star, 30, 0, 0)]
    public void A_claim_with_nothing_ready_answers_no_and_changes_nothing(TaskEnum which, int goal, int progress, int claimed)
    {
        using var h = Boot();
        var c = h.ClientObj;
        var t = Arrange(c, which, goal, progress, claimed);
        // Brings the stored member up to date with the arranged values first. The snapshot is a
        // copy, so a later change to the live object cannot change it too.
        c.Task.SaveInfo(false);
        var saved = c.AllModInfo["ModTask"].Copy();
        bool? answer = null;
        // Starts as a list, not null, so the null check below proves that the callback ran and
        // passed null.
        List<RewardItemInfo>? got = new();
        t.GetReward((ok, rewards) => { answer = ok; got = rewards; });
        Assert.False(answer);
        Assert.Null(got);
        Assert.Equal(claimed, t.RewardCount);
        Assert.False(t.IsClaimPending);
        Assert.Equal(saved.ToString(), c.AllModInfo["ModTask"].ToString());
    }

    [Fact]
    public void A_checker_name_that_names_no_checker_logs_once_and_the_task_reads_as_empty()
    {
        using var h = Boot();
        var t = new TaskInfo(new TaskData { Id = 1003, Name = "Odd Chest", Checker = "Foo", Goal = 10, IconIds = [3004, 3005, 3006] });
        // The name lookup fails here and logs. EnableCheck must then cope with the missing checker
        // without logging a second time, which Assert.Single verifies.
        t.CreateChecker();
        t.EnableCheck();
        Assert.Null(t.Checker);
        Assert.Single(h.Logs.Errors, l => l.Contains("TaskChecker Foo not found!"));
        Assert.Equal("", t.ProgressStr);
        Assert.Equal(0f, t.ProgressValue);
        Assert.False(t.CanGetReward);
        Assert.False(t.HasReward);
        // With no checker there is nowhere to keep progress, so the write is dropped and Progress
        // reads 0.
        t.Progress = 40;
        t.RewardCount = 1;
        Assert.Equal(0, t.Progress);
        bool? answer = null;
        t.GetReward((ok, _) => answer = ok);
        Assert.False(answer);
        // The task's list item has to accept such a task as well, with no open action and an empty
        // label.
        var item = new Quorvel.GameUI.Item_Task();
        item.Set(t, null, null);
        Assert.False(item.actOpen);
        Assert.Equal("", item.txtProgress);
    }

    [Fact]
    public void A_checker_is_found_by_its_class_name_when_no_factory_is_listed()
    {
        using var h = Boot();
        // checkerMap is static and shared with other tests, so the entry is removed just for this
        // test and put back in the finally block even when an assertion fails.
        TaskChecker.checkerMap.Remove("StarClaim", out var factory);
        try
        {
            var checker = TaskChecker.CreateChecker("StarClaim", "p", 30, [1001, 5], true);
            // With no factory listed, the class is found from the task's name plus "Checker", and
            // it must still receive the goal, parameter and overflow flag.
            Assert.IsType<StarClaimChecker>(checker);
            Assert.Equal(30, checker!.goal);
            Assert.Equal("p", checker.Param);
            Assert.True(checker.canOverflow);
            // A class that is no checker is never made.
            Assert.Null(TaskChecker.CreateChecker("Task", "", 30, [], true));
        }
        finally { TaskChecker.checkerMap["StarClaim"] = factory!; }
    }

    [Fact]
    public void A_goal_of_nothing_never_fills_and_nothing_divides_by_it()
    {
        using var h = Boot();
        foreach (var name in new[] { "LevelPass", "StarClaim" })
        {
            // An integer division by a goal of 0 would throw in C#, so both checkers must handle
            // it before computing a value, a label or a chest count.
            var t = new TaskInfo(new TaskData { Id = 1002, Checker = name, Goal = 0 });
            t.CreateChecker();
            t.Progress = 40;
            Assert.Equal(0f, t.ProgressValue);
            Assert.False(t.CanGetReward);
            // The text itself is not checked; reading it just must not throw.
            _ = t.ProgressStr;
            bool? answer = null;
            t.GetReward((ok, _) => answer = ok);
            Assert.False(answer);
        }
    }

    [Fact]
    public void Table_rewards_of_odd_length_log_and_give_nothing()
    {
        using var h = Boot();
        // Reward data is a flat list of item id and amount pairs. Here 3002 has no amount, and the
        // whole list is dropped, including the valid pair of 1001 and 20.
        var checker = new OtherChecker { rewardData = [1001, 20, 3002] };
        Assert.Empty(checker.Rewards);
        Assert.Contains(h.Logs.Errors, l => l.Contains("Reward Item is Error"));
        var good = new OtherChecker { rewardData = [1001, 20, 3002, 1] };
        Assert.Equal(new[] { (ItemEnum.Coin, 20), (ItemEnum.Hint, 1) }, good.Rewards.Select(r => (r.ItemEnum, r.Amount)));
        // Table rewards are one list handed out again on each read, unlike chest draws, which
        // build a new list each time.
        Assert.Same(good.Rewards, good.Rewards);
    }

    /// <summary>
    /// Adds nothing to TaskChecker, so the test above exercises the base class's own Rewards.
    /// </summary>
    private sealed class OtherChecker : TaskChecker { }

    [Fact]
    public void A_task_table_with_a_goal_of_nothing_or_an_unknown_checker_is_logged_and_the_game_reads_it_safely()
    {
        // Works on a private copy of the assets, because the task table is overwritten below and
        // the shipped one must stay as it is.
        var assets = Directory.CreateTempSubdirectory("quorvel-tasks-").FullName;
        var shipped = Quorvel.Engine.ResourceStore.DefaultRoot();
        foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(shipped, f);
            // Copies just the paths that start with Data or Client, plus the key file.
            if (!rel.StartsWith("Data", StringComparison.Ordinal) && !rel.StartsWith("Client", StringComparison.Ordinal) && rel != "AESKey.json") continue;
            // File.Copy does not create missing folders, so the target's folder has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, rel))!);
            File.Copy(f, Path.Combine(assets, rel));
        }
        // Task 1001 has a goal of 0 and task 1003 names a checker that does not exist, while 1002
        // stays valid to show that one bad row does not disable its neighbours.
        File.WriteAllText(Path.Combine(assets, "Data", "TaskData.csv"), """
            Id,Name,Desc,Checker,Goal,Param,Type,Rewards,IconIds,IsShow
            1001,Level Chest,,LevelPass,0,,1000,,3001 3002 3003,true
            1002,Star Chest,,StarClaim,30,,1000,,3004 3005 3006,true
            1003,Odd Chest,,Foo,10,,2000,,3004 3005 3006,true
            """);
        using var h = new ClientHarness(assetsDir: assets);
        // Registered before StartUp, so the folder is already on the harness's list if start-up
        // throws.
        h.AlsoDelete.Add(assets);
        h.StartUp();
        var c = h.ClientObj;
        Assert.Contains(h.Logs.Errors, l => l.Contains("[ModTask] Task 1001 has a goal of 0; its chest never fills"));
        Assert.Contains(h.Logs.Errors, l => l.Contains("TaskChecker Foo not found!"));
        // A high level would fill several chests at a normal goal; with a goal of 0 the module
        // must still report nothing to claim.
        c.Game.UnlockLevelIndex = 40;
        var odd = c.Task[(TaskEnum)1003]!;
        Assert.Null(odd.Checker);
        Assert.Equal(TaskType.Normal, odd.TaskType);
        Assert.False(c.Task.CanGetReward);
        Assert.Equal(0f, c.Task[TaskEnum.Level]!.ProgressValue);
        // 31 stars pass the goal of 30, so the star chest alone turns the module's CanGetReward to
        // true.
        c.Event.SendEvent(EventEnum.StarClaim, 31);
        Assert.True(c.Task.CanGetReward);
        c.Task.SaveInfo(false);
        // The task without a checker is still saved, with zeros for both values, so its member has
        // the same shape as the others.
        Assert.Equal("""{"Progress":0,"RewardCount":0}""", c.AllModInfo["ModTask"]["1003"].ToString());
    }
}
