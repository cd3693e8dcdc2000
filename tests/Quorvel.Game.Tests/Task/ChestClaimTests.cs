/*
 * Boots the full client on a prepared encrypted archive, opens task chests through real button
 * presses and compares the bag in memory with the file on disk. Boot brings a game to the main
 * window, OpenLevelChest and PressClaim drive the chest, and Held, Plus and OnDisk give the
 * actual, expected and stored amounts. Opening a chest only marks its claim as pending;
 * RewardCount and the bag change together at the grant. A lost process is played by copying the
 * data folder with Snapshot and booting the copy with fresh set to false. Video adverts wait in
 * HeldAds until the test answers them.
 */
using System.Globalization;
using Quorvel.Game.Tests.Archives;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>
/// A chest opened from the main window and granted by the chest window, booted as the game boots:
/// the claim and the grant reach the file together, so a chest is never lost and never paid twice.
/// </summary>
[Collection("Client")]
public class ChestClaimTests
{
    /// <summary>Adverts as the player decides them: a video waits until the test answers it.</summary>
    private sealed class HeldAds : IDesktopUserChoice
    {
        /// <summary>
        /// Callbacks not yet answered. Tests take them with Single, which also fails if no video,
        /// or more than one, was asked for.
        /// </summary>
        public readonly List<Action<bool>> Pending = new();
        public void WatchAd(string kind, string placement, Action<bool> done) => Pending.Add(done);
        /// <summary>
        /// Purchases and exits are declined at once, so neither can leave a boot waiting.
        /// </summary>
        public void ConfirmPurchase(JObject product, Action<bool> done) => done(false);
        public void ConfirmExit(Action<bool> done) => done(false);
    }

    private const string LevelChest = "Content/LevelChest/Open";
    /// <summary>
    /// The items that the bag comparisons cover. Plus indexes by these keys, so a chest that pays
    /// an item missing here makes it throw instead of passing unnoticed.
    /// </summary>
    private static readonly ItemEnum[] Counted = [ItemEnum.Coin, ItemEnum.Hint, ItemEnum.Magnet, ItemEnum.ExtraTime, ItemEnum.FreezeTime];

    private static string NewDir()
    {
        var d = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A player at level 6 (one level chest of five levels waiting) on <paramref name="dir"/>, on the main window.</summary>
    private static GameHarness Boot(string? dir = null, HeldAds? ads = null, bool fresh = true, int starProgress = 0)
    {
        dir ??= NewDir();
        var options = new GameBootOptions
        {
            NoStartMinimum = true,
            // No interstitials: only the chest's own video asks the player.
            Desktop = new DesktopNativeOptions { UserChoice = ads ?? new HeldAds(), InterReady = false },
        };
        // A summer day: out of the activity's season, so its window does not pop up over the main window.
        var g = new GameHarness(options, dataDir: dir, clock: new Quorvel.Engine.ManualClock(1_782_907_200), beforeBoot: p =>
        {
            // A restart must keep the archive found in the folder; writing the starting one again
            // would wipe out the claim being tested.
            if (!fresh) return;
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO,
                new JObject
                {
                    ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 6 },
                    ["ModTask"] = new JObject { ["1002"] = new JObject { ["Progress"] = starProgress, ["RewardCount"] = 0 } },
                }.ToString());
        });
        g.StartUp();
        // The start-up writes and the offer window are dealt with only once the main window is up,
        // so callers get a game whose chest button can be pressed.
        g.StepUntil(() => IsOpen(g, WindowEnum.Main), 1500);
        // Past the burst of start-up writes, so the next change may be written at once.
        g.Host.StepSeconds(3);
        // The day's special offer pops up over the main window first; the player closes it.
        if (IsOpen(g, WindowEnum.SpecialOffer))
        {
            g.Press(WindowEnum.SpecialOffer, "Content/BtnClose");
            g.Host.StepSeconds(0.5f);
        }
        return g;
    }

    private static bool IsOpen(GameHarness g, WindowEnum w) => g.Session.UI.IsOpen((int)w);

    private static Window_ChestReward Chest(GameHarness g) => g.Session.UI.GetWindow<Window_ChestReward>()!;

    /// <summary>The data folder as it is now, as a new folder: what a second start finds after the process is gone.</summary>
    private static string Snapshot(GameHarness g)
    {
        // Copies only what has reached the disk and asks for no save first, so a change still in
        // memory is missing from the copy, as it would be after a sudden end.
        var to = NewDir();
        foreach (var f in Directory.GetFiles(g.DataDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(g.DataDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>
    /// Reads the bag in memory; OnDisk reads the file. Both are built in the order of Counted,
    /// which the SequenceEqual checks rely on.
    /// </summary>
    private static Dictionary<ItemEnum, int> Held(GameHarness g) => Counted.ToDictionary(i => i, i => g.Client.Bag[i]!.Amount);

    /// <summary>
    /// Works on a copy, so the amounts taken before stay usable. With 10 coins held, a reward of 5
    /// and times 3 the result is 25; two rewards of the same item add up.
    /// </summary>
    private static Dictionary<ItemEnum, int> Plus(Dictionary<ItemEnum, int> held, IEnumerable<RewardItemInfo> rewards, int times = 1)
    {
        var d = new Dictionary<ItemEnum, int>(held);
        foreach (var r in rewards) d[r.ItemEnum] += r.Amount * times;
        return d;
    }

    /// <summary>What the main file on disk holds: the level task's claimed chests and the counted items.</summary>
    private static (int claimed, Dictionary<ItemEnum, int> held) OnDisk(GameHarness g)
    {
        // A missing number reads as -1, so an absent entry cannot pass for a real count of 0. Key
        // 1001 is the level task and 1002 the star task.
        var doc = JObject.OptParse(ArchiveKit.ReadDecrypted(g.DataDir, ModArchive.ALL_MOD_INFO));
        int claimed = doc["ModTask"].OptObject()["1001"].OptObject()["RewardCount"].OptInt(-1);
        var bag = doc["ModBag"].OptObject();
        var held = Counted.ToDictionary(i => i, i => bag[((int)i).ToString(CultureInfo.InvariantCulture)].OptObject()["Amount"].OptInt(-1));
        return (claimed, held);
    }

    /// <summary>Taps the level chest on the main window and waits for the chest window; its contents.</summary>
    private static List<RewardItemInfo> OpenLevelChest(GameHarness g)
    {
        // The chest must be ready, so a test that opens it twice has to close the window without a
        // grant in between.
        Assert.True(g.Client.Player.LevelTask!.CanGetReward);
        g.Press(WindowEnum.Main, LevelChest);
        g.StepUntil(() => IsOpen(g, WindowEnum.ChestReward), 120);
        // The chest pops open and the contents show.
        g.Host.StepSeconds(1.2f);
        var rewards = Chest(g).Msg!.rewardInfos!;
        Assert.Equal(2, rewards.Count);
        // Copies the rewards, so the expected amounts stay those shown on opening, whatever the
        // window later does with its own list.
        return rewards.Select(r => new RewardItemInfo(r.Data, r.Amount)).ToList();
    }

    /// <summary>
    /// The claim button sits in a different panel depending on CanFreeMutliChest. IsClaimed is
    /// checked without stepping the host, so the claim has to take effect within the press itself.
    /// </summary>
    private static void PressClaim(GameHarness g)
    {
        var chest = Chest(g);
        g.Press(WindowEnum.ChestReward, g.Client.Player.CanFreeMutliChest ? "Content/Mutli/BtnClaim" : "Content/One/BtnClaim");
        Assert.True(chest.IsClaimed);
    }

    /// <summary>
    /// Plays a real level with the bot, starting from level progress 4 and star progress 10. It
    /// expects 5 and 10 plus the stars won, both in the live tasks and in the archive data.
    /// </summary>
    [Fact]
    public void A_won_level_moves_the_level_chest_on_by_one_and_the_claimed_stars_fill_the_star_chest()
    {
        var dir = NewDir();
        var g = new GameHarness(new GameBootOptions { NoStartMinimum = true, Desktop = new DesktopNativeOptions { InterReady = false } }, dataDir: dir,
            clock: new Quorvel.Engine.ManualClock(1_782_907_200), beforeBoot: p =>
        {
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO, new JObject
            {
                ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 4 },
                ["ModTask"] = new JObject { ["1002"] = new JObject { ["Progress"] = 10, ["RewardCount"] = 0 } },
            }.ToString());
        });
        using (g)
        {
            g.StartUp();
            g.StepUntil(() => IsOpen(g, WindowEnum.Main), 1500);
            var level = g.Client.Player.LevelTask!;
            var star = g.Client.Player.StarTask!;
            Assert.Equal(4, level.Progress);
            Assert.Equal(10, star.Progress);
            var bot = new GameBot(g.Host, g.Board);
            int? stars = null;
            // Gives up after 18,000 frames, so a level that is never won fails the check below
            // instead of hanging the test.
            for (int i = 0; i < 60 * 300 && !IsOpen(g, WindowEnum.GameWin); i++)
            {
                if (g.Board.IsPlaying) bot.BeforeFrame();
                else
                {
                    // The star count is taken the first time the claim window is seen, and ??=
                    // keeps that value on later frames.
                    if (IsOpen(g, WindowEnum.StarClaim)) stars ??= g.Board.StarCountTotal;
                    // While the star window is open it is pressed only every 30th frame; at other
                    // times outside play the bot presses onward on each frame.
                    if (!IsOpen(g, WindowEnum.StarClaim) || i % 30 == 0) g.PressOnward();
                }
                g.Host.Step();
            }
            Assert.True(IsOpen(g, WindowEnum.GameWin));
            Assert.NotNull(stars);
            Assert.True(stars > 0);
            Assert.Equal(5, level.Progress);
            Assert.Equal(10 + stars, star.Progress);
            var member = g.Client.AllModInfo["ModTask"].OptObject();
            Assert.Equal(10 + stars, member["1002"].OptObject()["Progress"].OptInt(-1));
            Assert.Equal(5, member["1001"].OptObject()["Progress"].OptInt(-1));
        }
    }

    [Fact]
    public void A_claim_grants_the_chest_once_and_the_file_never_holds_the_claim_without_its_grant()
    {
        using var g = Boot();
        // A fixed seed makes the chest contents the same on each run.
        g.Client.Task.Random = new Random(17);
        var before = Held(g);
        // Disk states in order: index 0 before opening, 1 with the window open, 2 straight after
        // the claim, then one for each of 240 frames.
        var seen = new List<(int claimed, Dictionary<ItemEnum, int> held)> { OnDisk(g) };
        var rewards = OpenLevelChest(g);
        seen.Add(OnDisk(g));
        var after = Plus(before, rewards);

        PressClaim(g);
        seen.Add(OnDisk(g));
        for (int i = 0; i < 60 * 4; i++)
        {
            g.Host.Step();
            seen.Add(OnDisk(g));
        }
        Assert.False(IsOpen(g, WindowEnum.ChestReward));
        Assert.Equal(after, Held(g));
        var task = g.Client.Player.LevelTask!;
        Assert.Equal(1, task.RewardCount);
        Assert.False(task.CanGetReward);
        Assert.False(task.IsClaimPending);
        // Only two pairs are allowed: 0 claimed with the old amounts, or 1 claimed with the new
        // ones. One claimed with the old amounts would be a lost chest, and none claimed with the
        // new amounts could be paid again.
        foreach (var (claimed, held) in seen)
            Assert.True((claimed == 0 && held.SequenceEqual(before)) || (claimed == 1 && held.SequenceEqual(after)),
                $"on disk: {claimed} claimed with {string.Join(",", held.Values)}");
        // The grant is written as it is made, not some time later.
        Assert.Equal(1, seen[2].claimed);

        // Nothing more to open: the tap says so and pays nothing.
        g.Press(WindowEnum.Main, "Content/LevelChest");
        g.Host.StepSeconds(0.5f);
        Assert.False(IsOpen(g, WindowEnum.ChestReward));
        Assert.Equal(after, Held(g));
        Assert.Empty(g.Logs.Errors);
    }

    /// <summary>
    /// Three starts in a row: the first leaves with the chest open, by a proper quit or by simply
    /// stopping; the second finds it unclaimed and claims it; the third must find it claimed and
    /// paid once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_with_the_chest_window_open_loses_nothing_and_a_restart_after_the_claim_pays_nothing_again(bool quit)
    {
        string second, third;
        Dictionary<ItemEnum, int> before;
        using (var g = Boot())
        {
            before = Held(g);
            OpenLevelChest(g);
            // Long enough for any deferred write to have happened.
            g.Host.StepSeconds(2);
            if (quit) g.Host.Quit();
            // Taken inside the using block, because the harness removes its folder when it is
            // disposed.
            second = Snapshot(g);
        }

        Dictionary<ItemEnum, int> after;
        using (var g = Boot(second, fresh: false))
        {
            var task = g.Client.Player.LevelTask!;
            Assert.Equal(0, task.RewardCount);
            Assert.True(task.CanGetReward);
            Assert.Equal(before, Held(g));
            var rewards = OpenLevelChest(g);
            after = Plus(before, rewards);
            PressClaim(g);
            Assert.Equal(after, Held(g));
            // Gone straight after the claim, with no quit and no later write.
            third = Snapshot(g);
        }

        using (var g = Boot(third, fresh: false))
        {
            var task = g.Client.Player.LevelTask!;
            Assert.Equal(1, task.RewardCount);
            Assert.False(task.CanGetReward);
            Assert.Equal(after, Held(g));
        }
    }

    [Fact]
    public void Quitting_while_a_watched_video_multiplies_the_chest_grants_the_multiplied_chest_once()
    {
        var ads = new HeldAds();
        string again;
        Dictionary<ItemEnum, int> after;
        int rate;
        using (var g = Boot(ads: ads))
        {
            rate = g.Client.Config.chest_mutli_rate;
            Assert.True(rate > 1);
            var before = Held(g);
            var rewards = OpenLevelChest(g);
            // The player is owed the multiplied amount from the moment the video pays, so this is
            // the expected bag even though the game quits before the delayed grant.
            after = Plus(before, rewards, rate);
            g.Press(WindowEnum.ChestReward, "Content/Mutli/BtnMutli");
            g.Host.StepSeconds(0.2f);
            ads.Pending.Single()(true);
            g.Host.StepSeconds(0.3f);
            // The video has paid but the grant is still waiting: isRewarding is set and the bag is
            // unchanged. Quitting at this point has to make the grant itself, before the process
            // ends.
            Assert.True(Chest(g).isRewarding);
            Assert.Equal(before, Held(g));
            g.Host.Quit();
            Assert.Equal(after, Held(g));
            again = Snapshot(g);
            // The delayed grant finds the chest granted.
            g.Host.StepSeconds(2);
            Assert.Equal(after, Held(g));
        }

        using var h = Boot(again, fresh: false);
        Assert.Equal(after, Held(h));
        Assert.Equal(1, h.Client.Player.LevelTask!.RewardCount);
        Assert.False(h.Client.Player.LevelTask.CanGetReward);
        // The multiplied claim is counted once and that count survives the restart.
        Assert.Equal(1, h.Client.Player.FreeMutliChestCount);
    }

    [Fact]
    public void A_chest_window_closed_without_its_grant_leaves_the_chest_to_be_opened_again()
    {
        using var g = Boot();
        var before = Held(g);
        OpenLevelChest(g);
        var task = g.Client.Player.LevelTask!;
        // An open chest cannot be opened a second time, because its claim is pending while
        // RewardCount is still 0. Closing the window without a grant takes the pending claim back
        // and makes the chest available again.
        Assert.False(task.CanGetReward);
        Assert.True(task.IsClaimPending);
        g.Session.UI.CloseWindow((int)WindowEnum.ChestReward);
        Assert.True(task.CanGetReward);
        Assert.Equal(0, task.RewardCount);
        Assert.Equal(before, Held(g));
        g.Host.StepSeconds(0.5f);

        var rewards = OpenLevelChest(g);
        PressClaim(g);
        g.Host.StepSeconds(1);
        Assert.Equal(Plus(before, rewards), Held(g));
        Assert.Equal(1, task.RewardCount);
    }

    [Fact]
    public void A_video_that_does_not_pay_leaves_the_chest_claimable_at_its_plain_amount()
    {
        var ads = new HeldAds();
        using var g = Boot(ads: ads);
        var before = Held(g);
        var rewards = OpenLevelChest(g);
        g.Press(WindowEnum.ChestReward, "Content/Mutli/BtnMutli");
        g.Host.StepSeconds(0.2f);
        // The video ends without paying. The window must stay open with the bag and the file
        // untouched, so that the plain claim below works on the same window.
        ads.Pending.Single()(false);
        g.Host.StepSeconds(2);
        Assert.True(IsOpen(g, WindowEnum.ChestReward));
        Assert.Equal(before, Held(g));
        Assert.Equal(0, OnDisk(g).claimed);
        PressClaim(g);
        Assert.Equal(Plus(before, rewards), Held(g));
        Assert.Equal(1, OnDisk(g).claimed);
    }

    [Theory]
    [InlineData(TaskEnum.Level, "Ad_Reward_LevelChest_Finish")]
    [InlineData(TaskEnum.Star, "Ad_Reward_StarChest_Finish")]
    public void A_multiplied_chest_reports_the_video_and_its_task_with_the_level_and_the_rate(TaskEnum which, string finish)
    {
        var ads = new HeldAds();
        // With star progress at 130 the star chest is ready as well as the level chest, so one
        // boot serves both cases.
        using var g = Boot(ads: ads, starProgress: 130);
        var task = g.Client.Task[which]!;
        Assert.True(task.CanGetReward);
        var before = Held(g);
        g.Press(WindowEnum.Main, which == TaskEnum.Level ? LevelChest : "Content/StarChest/Open");
        g.StepUntil(() => IsOpen(g, WindowEnum.ChestReward), 120);
        g.Host.StepSeconds(1.2f);
        var rewards = Chest(g).Msg!.rewardInfos!.Select(r => new RewardItemInfo(r.Data, r.Amount)).ToList();
        // The level chest holds two rewards and the star chest three.
        Assert.Equal(which == TaskEnum.Level ? 2 : 3, rewards.Count);
        int rate = g.Client.Config.chest_mutli_rate;
        // Drops the events of start-up and of opening the chest, so the positions and the single
        // coin report below concern this claim alone.
        File.Delete(Path.Combine(g.DataDir, "analytics.log"));
        g.Press(WindowEnum.ChestReward, "Content/Mutli/BtnMutli");
        g.Host.StepSeconds(0.2f);
        ads.Pending.Single()(true);
        // Long enough for the delayed grant to be made and for the window to close after it.
        g.Host.StepSeconds(2.5f);
        Assert.False(IsOpen(g, WindowEnum.ChestReward));
        Assert.Equal(Plus(before, rewards, rate), Held(g));

        var lines = File.ReadAllLines(Path.Combine(g.DataDir, "analytics.log")).Select(l => JObject.OptParse(l)).ToList();
        var events = lines.Select(l => l["Event"].OptString("")).ToList();
        int click = events.IndexOf("Ad_Reward_Any_Click"), paid = events.IndexOf("Ad_Reward_Any_Finish"), chest = events.IndexOf(finish);
        // IndexOf gives -1 for a missing event. With click at least 0 and each position greater
        // than the one before, this proves both that all three events are there and that they come
        // in order.
        Assert.True(click >= 0 && click < paid && paid < chest, string.Join(",", events));
        Assert.Equal("ChestReward_Collect", lines[click]["Params"]["scenes"].OptString(""));
        Assert.Equal("ChestReward", lines[paid]["Params"]["local"].OptString(""));
        // Level 6 is the UnlockLevelIndex that Boot writes.
        Assert.Equal(6, lines[chest]["Params"]["level"].OptInt(-1));
        Assert.Equal(rate, lines[chest]["Params"]["number"].OptInt(-1));
        Assert.DoesNotContain(which == TaskEnum.Level ? "Ad_Reward_StarChest_Finish" : "Ad_Reward_LevelChest_Finish", events);
        // The grant's coins are reported once, multiplied.
        var earned = lines.Where(l => l["Event"].OptString("") == "earn_virtual_currency").ToList();
        // The first reward is taken to be the coins. Single fails on a second report, so a plain
        // amount logged beside the multiplied one would be caught.
        Assert.Equal(rewards[0].Amount * rate, earned.Single()["Params"]["value"].OptInt(-1));
    }

    [Fact]
    public void No_day_change_empties_a_chest_or_its_progress()
    {
        using var g = Boot(starProgress: 130);
        var star = g.Client.Player.StarTask!;
        var level = g.Client.Player.LevelTask!;
        // The refresh is sent by hand and then the clock jumps three days, so the chests must
        // outlast both the event itself and a real change of date.
        g.Client.Event.SendEvent(EventEnum.DailyRefresh);
        g.Host.Clock.Advance(3 * 24 * 3600);
        g.Host.StepSeconds(2);
        Assert.Equal(130, star.Progress);
        Assert.True(star.CanGetReward);
        Assert.True(level.CanGetReward);
        Assert.Equal(0, star.RewardCount);
    }
}
