/*
 * Saves a level with RecordInfo and resumes it by placing the record in StoredRecord before
 * StartGame, which empties it. One test makes the full round trip between two harnesses; the
 * others mostly feed in records built by Entry and Record to reach cases that are awkward to play
 * into, such as an overfull tray or an unknown model. Models named in a hand-built record are
 * registered with Template first wherever they are meant to be restored.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Board;

public class RecordTests
{
    /// <summary>
    /// Builds one MatchObjects entry, with the state as a number and vectors as X, Y, Z arrays. The
    /// fixed 30 degree turn lets a test tell a restored rotation from an untouched one.
    /// </summary>
    private static JObject Entry(int id, MatchState state, Vector3 pos)
    {
        var o = new JObject();
        o.Add("ID", id);
        o.Add("State", (int)state);
        o.Add("Position", new JArray(new[] { pos.X, pos.Y, pos.Z }));
        o.Add("EulerAngles", new JArray(new[] { 0f, 30f, 0f }));
        return o;
    }

    /// <summary>
    /// Wraps entries in level counters that differ from a fresh start (combo 3 against 1, stars 5
    /// against 0), so values leaking from a record show up. HasMatchCount, AddTimeTotal and
    /// FreezeTime are left out, so resuming must cope without them.
    /// </summary>
    private static JObject Record(float countDown, params JObject[] entries)
    {
        var r = new JObject();
        r.Add("CountDownTime", countDown);
        r.Add("ComboCount", 3);
        r.Add("ComboCountdown", 4.5f);
        r.Add("ComboCountdownTotal", 9.5f);
        r.Add("StarCountTotal", 5);
        r.Add("ActivityCountTotal", 0);
        r.Add("MatchObjects", new JArray(entries));
        return r;
    }

    [Fact]
    public void A_record_taken_mid_level_brings_the_same_level_back()
    {
        JObject record;
        Vector3[] sphere;
        using (var h = new BoardHarness("AAABBBCCC") { Stars = true })
        {
            h.Start();
            var b = h.Normal('B');
            // Matching the three Bs first gives the record a running combo, a star and a match
            // count to carry over.
            h.TapAndLand(b[0], b[1], b[2]);
            h.PutOnTray("A");
            h.Tap(h.First('A'));
            Assert.Equal(MatchState.OnFly, h.Board.TableMatchItems.Last!.Value.State);
            h.StepSeconds(0.1f);
            // Set after the last step, so the record holds exactly 42.5.
            h.Board.CountDownTime = 42.5f;
            record = h.Board.RecordInfo();
            sphere = h.Board.AllMatchItems.Where(m => m.State == MatchState.Normal).Select(m => m.mTransform.Position).OrderBy(p => p.X).ToArray();

            Assert.Equal(new[] { "CountDownTime", "ComboCount", "ComboCountdown", "ComboCountdownTotal", "StarCountTotal", "ActivityCountTotal", "MatchObjects", "HasMatchCount", "AddTimeTotal", "FreezeTime" },
                record.Select(t => t.Name));
            var entries = record["MatchObjects"].OptArray();
            // Nine objects less the three matched Bs leave six: one A and three Cs loose, one A
            // resting on the tray and one in flight.
            Assert.Equal(6, entries.Count);
            var xs = entries.Select(e => e["Position"][0].OptFloat(0)).ToList();
            // Entries are sorted by X, so their order says nothing about the order of spawning.
            Assert.Equal(xs.OrderBy(x => x), xs);
            Assert.Equal(new[] { 1, 1, 1, 1, 3, 4 }, entries.Select(e => e["State"].OptInt(0)).OrderBy(s => s));
            // The board's list now follows the record's order.
            Assert.Equal(entries.Select(e => e["ID"].OptInt(0)), h.Board.AllMatchItems.Select(m => m.TypeID));
        }

        using var r = new BoardHarness("AAABBBCCC") { Stars = true };
        r.StoredRecord = record;
        // A start prop is chosen on purpose: resuming must skip the start sequence, leaving the
        // magnet in the bag and StartCount at 0.
        r.Bag[ItemEnum.Magnet] = 1;
        r.Selected.Add(ItemEnum.Magnet);
        r.Board.StartGame();
        Assert.Empty(r.StoredRecord);
        r.Step(2);
        Assert.Equal(GameState.Playing, r.Board.State);
        Assert.Equal(0, r.StartCount);
        Assert.Equal(1, r.Bag[ItemEnum.Magnet]);
        Assert.Null(r.Board.MagnetObject);
        // Two frames at sixty a second take about 0.033 from 42.5, leaving roughly 42.467.
        Assert.InRange(r.Board.CountDownTime, 42.4f, 42.5f);
        Assert.Equal(2, r.Board.ComboCount);
        Assert.Equal(1, r.Board.StarCountTotal);
        Assert.True(r.Board.ComboCountdown > 8, "the combo window carries on");
        Assert.Equal(3, r.Board.HasMatchCount);
        Assert.Equal(9, r.Board.AllMatchCount);
        // The A recorded in flight comes back on the tray beside the one that had landed.
        Assert.Equal("AA", r.Tray);
        var restored = r.Board.AllMatchItems.Where(m => m.State == MatchState.Normal).Select(m => m.mTransform.Position).OrderBy(p => p.X).ToArray();
        Assert.Equal(sphere.Length, restored.Length);
        for (int i = 0; i < sphere.Length; i++) Assert.True(Vector3.Distance(sphere[i], restored[i]) < 1e-3f);

        r.StepSeconds(1);
        Assert.All(r.Board.AllMatchItems.Where(m => m.State == MatchState.Normal), m => Assert.Equal(MatchThing.NORMAL_SCALE, m.mTransform.LocalScale.X, 3));
        Assert.All(r.Board.TableMatchItems, m => Assert.Equal(MatchState.Table, m.State));
        var c = r.Normal('C');
        r.TapAndLand(c[0], c[1], c[2]);
        var a = r.Normal('A');
        r.TapAndLand(a[0]);
        Assert.Equal(1, r.Hud.Wins);
        // The matches pay 1 before the record, then 2 and 3 after it, which holds only if the
        // combo carries on across the resume.
        Assert.Equal(1 + 2 + 3, r.Board.StarCountTotal);
    }

    [Fact]
    public void Resumed_objects_keep_their_recorded_pose()
    {
        using var h = new BoardHarness("AAA");
        h.Template(1101);
        h.StoredRecord = Record(20, Entry(1101, MatchState.Normal, new Vector3(1, 2, -1)), Entry(1101, MatchState.Normal, new Vector3(-1, 0, 0)), Entry(1101, MatchState.Normal, new Vector3(0, -1, 1)));
        h.Board.StartGame();
        h.Step(2);
        // This entry has the largest X of the three yet stays first, so loading keeps the record's
        // order and does not sort again.
        var first = h.Board.AllMatchItems[0];
        Assert.True(Vector3.Distance(new Vector3(1, 2, -1), first.mTransform.Position) < 1e-4f);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 30, 0), first.mTransform.Rotation) < 0.1f);
        Assert.Same(h.Board.SpawnPoint, first.mTransform.Parent);
    }

    [Fact]
    public void The_first_level_is_never_recorded_nor_resumed()
    {
        using var h = new BoardHarness("AAABBB") { Unlock = 1 };
        h.Start();
        Assert.Empty(h.Board.RecordInfo());

        // A record with one object and 12 seconds would be plain to see if used. It must be
        // ignored but still emptied.
        h.StoredRecord = Record(12, Entry(1101, MatchState.Normal, Vector3.Zero));
        h.Start();
        Assert.Equal(60, h.Board.CountDownTime, 1);
        Assert.Equal(6, h.Board.AllMatchItems.Count);
        Assert.Empty(h.StoredRecord);
    }

    [Fact]
    public void Nothing_is_recorded_while_the_objects_are_still_being_placed()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Board.StartGame();
        // StartGame returns with only part of the level placed; a record taken now would bring
        // back a level with objects missing.
        Assert.Equal(GameState.Spawning, h.Board.State);
        Assert.NotEmpty(h.Board.AllMatchItems);
        Assert.Empty(h.Board.RecordInfo());
        // Pausing must not lift the refusal, even though the board is no longer simply spawning.
        h.Board.GamePause(true);
        Assert.Empty(h.Board.RecordInfo());
        h.Board.GamePause(false);
        h.StepUntil(() => h.Board.IsPlaying);
        Assert.NotEmpty(h.Board.RecordInfo());
    }

    /// <summary>
    /// The value 0 only marks the unknown-model case: the body swaps it for a Normal entry with ID
    /// 9999. Either way no entry can be restored.
    /// </summary>
    [Theory]
    [InlineData(MatchState.Gone)]
    [InlineData((MatchState)0)]
    public void A_record_with_nothing_to_restore_is_used_up_and_the_level_starts_fresh(MatchState state)
    {
        using var h = new BoardHarness("AAABBB");
        h.Template(1101);
        // Only gone objects, or a model that is no longer in the catalogue.
        int id = state == MatchState.Gone ? 1101 : 9999;
        h.StoredRecord = Record(2, Entry(id, state == MatchState.Gone ? state : MatchState.Normal, Vector3.Zero), Entry(id, MatchState.Gone, Vector3.One));
        h.Start();
        Assert.Empty(h.StoredRecord);
        Assert.Equal(1, h.StartCount);
        Assert.Equal(6, h.Board.AllMatchItems.Count);
        // The level's own clock and counters, not the record's.
        Assert.InRange(h.Board.CountDownTime, 59, 60);
        Assert.Equal(0, h.Board.StarCountTotal);
        Assert.Equal(1, h.Board.ComboCount);
        // Three seconds outlast the record's 2 second clock, so a leaked clock would show up here
        // as a timeout.
        h.StepSeconds(3);
        Assert.Empty(h.Fails);
    }

    [Fact]
    public void An_object_recorded_while_growing_for_a_hint_comes_back_as_a_normal_one()
    {
        using var h = new BoardHarness("AAA");
        h.Template(1101);
        h.StoredRecord = Record(30, Entry(1101, MatchState.OnDrag, new Vector3(0, 0, -1)), Entry(1101, MatchState.Normal, new Vector3(1.5f, 0, -1)), Entry(1101, MatchState.Normal, new Vector3(-1.5f, 0, -1)));
        h.Board.StartGame();
        h.StepSeconds(1);
        Assert.All(h.Board.AllMatchItems, m =>
        {
            Assert.Equal(MatchState.Normal, m.State);
            Assert.Equal(MatchThing.NORMAL_SCALE, m.mTransform.LocalScale.X, 3);
            // Physics must move the object again; one left kinematic would hang where the growth
            // stopped.
            Assert.False(m.mRigidbody!.IsKinematic);
        });
        // With an empty tray the hint needs all three As, so the win proves the restored object
        // can be picked and matched.
        Assert.True(h.Board.Hint());
        h.StepSeconds(2);
        Assert.Equal(1, h.Hud.Wins);
    }

    [Fact]
    public void A_record_with_more_tray_objects_than_slots_puts_the_rest_back_in_the_sphere()
    {
        using var h = new BoardHarness("A");
        var ids = "ABCDEFGH".Select(c => BoardHarness.KindIds[c]).ToArray();
        foreach (var id in ids) h.Template(id);
        // Eight different kinds can form no triple, so nothing leaves the tray to make room for
        // the eighth.
        h.StoredRecord = Record(30, ids.Select((id, i) => Entry(id, MatchState.Table, new Vector3(i - 4, -5, 0))).ToArray());
        h.Board.StartGame();
        h.Step(2);
        Assert.Equal(7, h.Board.TableMatchItems.Count);
        var spare = Assert.Single(h.Board.AllMatchItems, m => !h.Board.TableMatchItems.Contains(m));
        Assert.Equal(MatchState.Normal, spare.State);
        Assert.Same(h.Board.SpawnPoint, spare.mTransform.Parent);
    }

    [Fact]
    public void Malformed_entries_read_with_their_defaults()
    {
        using var h = new BoardHarness("AAA");
        h.Template(1101);
        var odd = new JObject();
        odd.Add("ID", 1101);
        odd.Add("Position", new JArray(new[] { 1f }));
        var rec = new JObject();
        rec.Add("MatchObjects", new JArray(new[] { odd }));
        // Called directly, without StartGame, to see the parsed pairs of info and template before
        // any object is made from them.
        var items = h.Board.RecoverInfo(rec);
        var (info, template) = Assert.Single(items!);
        Assert.Equal(MatchState.Normal, info.State);
        // The one number given becomes X and the missing two read as 0; the absent State reads as
        // Normal.
        Assert.Equal(new Vector3(1, 0, 0), info.Position);
        Assert.Equal(Vector3.Zero, info.Euler);
        Assert.Same(h.Templates["1101"], template);
        Assert.Equal(0, h.Board.CountDownTime);
        Assert.Equal(1, h.Board.ComboCount);
    }
}
