/*
 * Follows the saved task state from the encrypted file into the running client and back. Boot
 * plants a document before start-up and swaps in an archive that records its writes, so tests can
 * compare values in memory with what was written. Damaged or missing values must load as zero.
 * Claiming has two steps, GetReward and then GrantReward, and the last test checks that the new
 * claimed count reaches the archive together with the granted items.
 */
using Quorvel.Game.Tests.Archives;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>The member "ModTask" written and read back, and the one write a chest's claim and grant share.</summary>
[Collection("Client")]
public class TaskSaveTests
{
    /// <summary>
    /// Both steps in beforeStart must come before StartUp: the archive module is replaced before
    /// use, and the document has to be there when the modules load. A null doc leaves the folder as
    /// it is, so a second boot can read what the first one wrote, provided that first boot kept its
    /// data.
    /// </summary>
    private static ClientHarness Boot(string dataDir, string? doc, bool keep = true) =>
        new ClientHarness(dataDir: dataDir, keepData: keep, beforeStart: c =>
        {
            c.UseModule<ModArchive, RecordingArchive>();
            if (doc != null) ArchiveKit.WriteEncrypted(dataDir, ModArchive.ALL_MOD_INFO, doc);
        }).StartUp();

    /// <summary>
    /// The cast holds because Boot registers RecordingArchive in place of ModArchive.
    /// </summary>
    private static RecordingArchive Archive(ClientHarness h) => (RecordingArchive)h.ClientObj.Archive;

    [Fact]
    public void The_member_holds_each_task_by_its_id_with_progress_and_claimed_chests_and_reads_back_the_same()
    {
        var dir = ClientHarness.NewTempDir();
        // The level task's saved progress of 3 disagrees with the unlocked level of 12 on purpose:
        // the level must win on load.
        var doc = new JObject
        {
            ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 12 },
            ["ModTask"] = new JObject
            {
                ["1001"] = new JObject { ["Progress"] = 3, ["RewardCount"] = 1 },
                ["1002"] = new JObject { ["Progress"] = 65, ["RewardCount"] = 1 },
            },
        };
        string written;
        using (var h = Boot(dir, doc.ToString()))
        {
            var c = h.ClientObj;
            var level = c.Task[TaskEnum.Level]!;
            var star = c.Task[TaskEnum.Star]!;
            Assert.Equal(12, level.Progress);
            Assert.Equal(1, level.RewardCount);
            Assert.Equal(65, star.Progress);
            Assert.Equal(1, star.RewardCount);
            Assert.True(level.HasReward);
            Assert.Equal("""{"1001":{"Progress":12,"RewardCount":1},"1002":{"Progress":65,"RewardCount":1}}""", c.Task.ToJson().ToString());

            // The stars go from 65 to 72 and the level from 12 to 13. No save is requested here,
            // so Quit has to write both out.
            c.Event.SendEvent(EventEnum.StarClaim, 7);
            c.Game.UnlockLevelIndex = 13;
            h.Host.Quit();
            written = Archive(h).LastWrite["ModTask"].ToString();
        }
        Assert.Equal("""{"1001":{"Progress":13,"RewardCount":1},"1002":{"Progress":72,"RewardCount":1}}""", written);

        // Passing no document makes this boot read the file left by the first run, which completes
        // the round trip.
        using (var again = Boot(dir, null, keep: false))
        {
            var c = again.ClientObj;
            Assert.Equal(13, c.Task[TaskEnum.Level]!.Progress);
            Assert.Equal(72, c.Task[TaskEnum.Star]!.Progress);
            Assert.Equal(1, c.Task[TaskEnum.Star]!.RewardCount);
            Assert.Equal(written, c.Task.ToJson().ToString());
        }
    }

    [Fact]
    public void A_missing_or_partial_member_starts_at_nothing()
    {
        var dir = ClientHarness.NewTempDir();
        // Two kinds of damage: task 1002 lacks its RewardCount, and task 1001 holds a string where
        // an object belongs. The star progress of 40 must survive the bad neighbour.
        var doc = new JObject { ["ModTask"] = new JObject { ["1002"] = new JObject { ["Progress"] = 40 }, ["1001"] = "junk" } };
        using var h = Boot(dir, doc.ToString(), keep: false);
        var c = h.ClientObj;
        Assert.Equal(40, c.Task[TaskEnum.Star]!.Progress);
        Assert.Equal(0, c.Task[TaskEnum.Star]!.RewardCount);
        Assert.Equal(0, c.Task[TaskEnum.Level]!.RewardCount);
        Assert.Equal(c.Game.UnlockLevelIndex, c.Task[TaskEnum.Level]!.Progress);
        Assert.Contains(h.Logs.Errors, l => l.Contains("Saved task 1001 is not an object"));
    }

    [Fact]
    public void A_saved_count_below_nothing_is_read_as_nothing_with_a_log_line_and_opens_no_extra_chests()
    {
        var dir = ClientHarness.NewTempDir();
        // Covers a negative count, negative progress and a count that is text. Each loads as zero.
        var doc = new JObject
        {
            ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 7 },
            ["ModTask"] = new JObject
            {
                ["1001"] = new JObject { ["Progress"] = 7, ["RewardCount"] = -3 },
                ["1002"] = new JObject { ["Progress"] = -50, ["RewardCount"] = "two" },
            },
        };
        using var h = Boot(dir, doc.ToString(), keep: false);
        var c = h.ClientObj;
        var level = c.Task[TaskEnum.Level]!;
        // A count of -3 taken as it stands would give 7 / 5 - (-3) = 4 waiting chests, and so free
        // rewards.
        Assert.Equal(0, level.RewardCount);
        Assert.Equal(0, c.Task[TaskEnum.Star]!.Progress);
        Assert.Equal(0, c.Task[TaskEnum.Star]!.RewardCount);
        Assert.Contains(h.Logs.Errors, l => l.Contains("[ModTask 1001] Saved \"RewardCount\" holds -3"));
        Assert.Contains(h.Logs.Errors, l => l.Contains("[ModTask 1002]") && l.Contains("RewardCount"));
        // One chest of five levels is waiting, not four.
        Assert.Equal(1, level.Checker!.Rewards[1].Amount);
    }

    [Fact]
    public void An_opened_chest_is_written_only_with_its_grant_in_one_write()
    {
        var dir = ClientHarness.NewTempDir();
        var doc = new JObject { ["ModTask"] = new JObject { ["1002"] = new JObject { ["Progress"] = 130, ["RewardCount"] = 0 } } };
        using var h = Boot(dir, doc.ToString(), keep: false);
        var c = h.ClientObj;
        // Lets time pass first, so that saves left over from start-up do not mix with the writes
        // examined below.
        h.Host.StepSeconds(3);
        var star = c.Task[TaskEnum.Star]!;
        int coins = c.Bag[ItemEnum.Coin]!.Amount;
        List<RewardItemInfo>? rewards = null;
        star.GetReward((ok, r) => rewards = r);
        Assert.NotNull(rewards);
        // The claim covers each full chest at once; at a goal of 30, for example, 130 / 30 = 4.
        Assert.Equal(star.Progress / star.Goal, star.RewardCount);
        Assert.True(star.IsClaimPending);
        h.Host.StepSeconds(3);
        // Three more seconds pass with the claim pending, and the last write must still hold a
        // count of 0. Had the new count been written alone, a stop before the grant would lose the
        // reward.
        Assert.Equal(0, Archive(h).LastWrite["ModTask"]["1002"]["RewardCount"].OptInt(-1));

        int writes = Archive(h).Writes.Count;
        // Grants the items and ends the pending claim. Exactly one write may follow; with two, a
        // stop in between could leave the chest opened without its items, or the items without the
        // opened chest.
        star.GrantReward(rewards);
        Assert.Equal(writes + 1, Archive(h).Writes.Count);
        var last = Archive(h).LastWrite;
        Assert.Equal(star.RewardCount, last["ModTask"]["1002"]["RewardCount"].OptInt(-1));
        // Key 1001 is the coin entry, and the coins come first in the reward list. The same write
        // must carry the coins, the props and the claimed count.
        Assert.Equal(coins + rewards![0].Amount, last["ModBag"]["1001"]["Amount"].OptInt(-1));
        foreach (var prop in rewards.Skip(1))
            Assert.Equal(c.Bag[prop.ItemEnum]!.Amount, last["ModBag"][((int)prop.ItemEnum).ToString(System.Globalization.CultureInfo.InvariantCulture)]["Amount"].OptInt(-1));
        Assert.False(star.IsClaimPending);
        // Nothing is left for a later write to carry.
        h.Host.StepSeconds(3);
        Assert.Equal(writes + 1, Archive(h).Writes.Count);
    }
}
