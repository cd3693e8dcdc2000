using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Board;

public class TrayTests
{
    // Each row: the level's objects, the tray set up first, the kind tapped, the tray once
    // everything has landed, objects matched, and whether the level failed (full tray).
    [Theory]
    [InlineData("AAABBBCCC", "", 'A', "A", 0, false)]
    [InlineData("AAABBBCCC", "AB", 'A', "AAB", 0, false)]
    [InlineData("AAABBBCCC", "AB", 'C', "ABC", 0, false)]
    [InlineData("AAABBBCCC", "AAB", 'A', "B", 3, false)]
    [InlineData("AAABBBCCCDDD", "AABBCC", 'D', "AABBCCD", 0, true)]
    [InlineData("AAABBBCCCDDD", "AABBCC", 'C', "AABB", 3, false)]
    public void A_tap_joins_its_kind_and_three_alike_leave(string level, string tray, char tap, string after, int matched, bool fails)
    {
        using var h = new BoardHarness(level);
        h.Start();
        h.PutOnTray(tray);
        Assert.Equal(tray, h.Tray);

        var obj = h.First(tap);
        h.Tap(obj);
        // In flight: on the tray already, nothing decided yet.
        Assert.Equal(MatchState.OnFly, obj.State);
        Assert.Empty(h.Fails);
        Assert.Equal(0, h.Board.HasMatchCount);

        h.StepSeconds(1);
        Assert.Equal(after, h.Tray);
        Assert.Equal(matched, h.Board.HasMatchCount);
        Assert.Equal(fails, h.Fails.Count == 1);
        if (fails)
        {
            Assert.False(h.Fails[0].IsTimeOut);
            Assert.Equal(GameState.End, h.Board.State);
            Assert.Equal(0, h.Host.Platform.Time.TimeScale);
        }
        else Assert.Equal(GameState.Playing, h.Board.State);

        // Every object rests on its own slot, spinning upright.
        int i = 0;
        foreach (var m in h.Board.TableMatchItems)
        {
            Assert.Equal(MatchState.Table, m.State);
            Assert.True(Vector3.Distance(h.Board.SlotPosition(i), m.mTransform.Position) < 1e-3f, $"slot {i}");
            Assert.Equal(Layers.Default, m.gameObject.Layer);
            i++;
        }
        Assert.Equal(level.Length - matched, h.Board.AllMatchItems.Count);
    }

    [Fact]
    public void A_second_tap_while_the_first_flies_goes_in_and_the_first_counts_only_once_landed()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        h.PutOnTray("AB");
        var a2 = h.First('A');
        var a3 = h.Normal('A')[1];
        h.Tap(a2);
        Assert.Equal(MatchState.OnFly, a2.State);
        h.Tap(a3);
        // Both went in behind the first A while a2 was still in the air.
        Assert.Equal(MatchState.OnFly, a3.State);
        Assert.Equal("AAAB", h.Tray);

        h.StepUntil(() => a2.State != MatchState.OnFly, 30);
        // a2 has landed; a3 has not, so there is no triple yet.
        Assert.Equal(MatchState.OnFly, a3.State);
        Assert.Equal(0, h.Board.HasMatchCount);

        h.StepSeconds(1);
        Assert.Equal(3, h.Board.HasMatchCount);
        Assert.Equal("B", h.Tray);
        Assert.True(Vector3.Distance(h.Board.SlotPosition(0), h.Board.TableMatchItems.First!.Value.mTransform.Position) < 1e-3f);
    }

    [Fact]
    public void An_object_flying_to_a_slot_that_changes_lands_and_then_moves_to_its_place()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        h.PutOnTray("B");
        var a = h.First('A');
        var b = h.First('B');
        h.Tap(a);                 // [B, A]: A flies to slot 1
        h.Tap(b);                 // [B, B, A]: the new B takes slot 1, A is not redirected
        Assert.Equal("BBA", h.Tray);
        h.StepSeconds(1);
        var slots = h.Board.TableMatchItems.Select(m => m.mTransform.Position).ToArray();
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(h.Board.SlotPosition(i), slots[i]) < 1e-3f, $"slot {i}");
    }

    [Fact]
    public void The_same_object_twice_and_a_full_tray_are_refused_with_their_messages()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Start();
        h.PutOnTray("AB");
        var onTray = h.Board.TableMatchItems.First!.Value;
        Assert.False(h.Board.AddMatchToTable(onTray));
        Assert.Contains("Add Same MatchObject!!!", h.Logs.Errors);
        Assert.Equal("AB", h.Tray);

        h.PutOnTray("BCCDD");
        Assert.Equal(7, h.Board.TableMatchItems.Count);
        var spare = h.First('A');
        Assert.False(h.Board.AddMatchToTable(spare));
        Assert.Contains("Table Full. Max Table MatchObject Count Is 7.", h.Logs.Errors);
        Assert.Equal(MatchState.Normal, spare.State);
    }

    [Fact]
    public void The_last_triple_wins_and_the_stars_and_break_check_still_follow()
    {
        using var h = new BoardHarness("AAA") { Stars = true };
        h.Start();
        var objs = h.Normal('A');
        h.Tap(objs[0]);
        h.Tap(objs[1]);
        h.Tap(objs[2]);
        h.StepUntil(() => h.Hud.Wins == 1, 60);
        double wonAt = h.Now;
        Assert.Equal(GameState.End, h.Board.State);
        Assert.Empty(h.Board.AllMatchItems);
        Assert.Empty(h.Hud.StarClaims);
        Assert.Empty(h.Matches);

        h.StepSeconds(0.5f);
        var claim = Assert.Single(h.Hud.StarClaims);
        Assert.Equal(1, claim.Count);
        Assert.InRange(claim.At - wonAt, 0.18, 0.25);
        Assert.Equal(new[] { 3 }, h.Matches);
        Assert.Empty(h.Fails);
        Assert.Equal(1, h.Board.GameProgress, 3);
    }

    [Fact]
    public void A_timeout_in_the_frame_a_triple_lands_stays_a_timeout()
    {
        // First find the frame in which the last flight lands, then let the clock run out in it.
        int landing = -1;
        using (var probe = new BoardHarness("AAA", countdown: 30))
        {
            Tripled(probe, h =>
            {
                var last = h.Board.AllMatchItems[2];
                for (int f = 1; f < 60; f++)
                {
                    h.Step();
                    if (last.State == MatchState.Table || last.State == MatchState.Gone) { landing = f; return; }
                }
            });
        }
        Assert.True(landing > 1);

        using var h = new BoardHarness("AAA", countdown: 30);
        Tripled(h, h =>
        {
            h.Board.CountDownTime = (landing - 0.5f) / 60f;
            h.Step(landing);
        });
        var fail = Assert.Single(h.Fails);
        Assert.True(fail.IsTimeOut);
        Assert.Equal(0, h.Hud.Wins);
        Assert.Equal(GameState.End, h.Board.State);
    }

    // Two As on the tray, the third tapped; then the rest of the test.
    private static void Tripled(BoardHarness h, Action<BoardHarness> then)
    {
        h.Start();
        var objs = h.Normal('A');
        h.TapAndLand(objs[0], objs[1]);
        h.Tap(objs[2]);
        then(h);
    }
}
