/*
 * Checks single match objects away from the flow of a level: the sphere's bound, the spin on the
 * tray, the places under the magnet, the selection tween, the match effects and reuse through the
 * pool. Most tests start a BoardHarness, put one or more objects in a chosen state and read
 * transform, tween or effect records back. The magnet grid test needs no board, since MagnetSlot
 * computes a place from a position and an index alone.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;

namespace Quorvel.Game.Tests.Board;

public class ObjectTests
{
    [Fact]
    public void An_object_that_escapes_the_sphere_comes_back_to_its_middle()
    {
        using var h = new BoardHarness("AAABBB");
        h.Start();
        var a = h.Board.AllMatchItems[0];
        var b = h.Board.AllMatchItems[1];
        // The bound is a distance of 4 from the middle: 4.01 is beyond it and is brought back
        // within one step, while exactly 4 is not.
        a.mTransform.LocalPosition = new Vector3(4.01f, 0, 0);
        b.mTransform.LocalPosition = new Vector3(0, -4f, 0);
        h.Step();
        Assert.True(a.mTransform.LocalPosition.Length() < 0.5f, $"{a.mTransform.LocalPosition}");
        // Right at the bound it stays out there (the shell keeps it inside the glass).
        Assert.True(b.mTransform.LocalPosition.Y < -3f, $"{b.mTransform.LocalPosition}");
    }

    [Theory]
    [InlineData('B', -25f, 0f)]
    [InlineData('Z', 0f, -25f)]
    public void Tray_objects_spin_together_at_fifty_degrees_a_second_with_their_tilt(char kind, float tiltX, float tiltZ)
    {
        using var h = new BoardHarness("BBBZZZ");
        h.Start();
        h.PutOnTray(kind.ToString());
        var m = h.Board.TableMatchItems.First!.Value;
        // The angle is shared by the tray and may already have turned while the object flew in, so
        // the expected rotation is measured from its present value.
        float y0 = h.Board.AllAngle.Y;
        // The tilt is fixed for each kind and combined with the shared Y angle, so only Y changes
        // as time passes.
        Assert.True(MathEx.Angle(MathEx.Euler(tiltX, y0, tiltZ), m.mTransform.Rotation) < 0.5f);
        h.StepSeconds(1);
        Assert.Equal(y0 + 50, h.Board.AllAngle.Y, 1);
        Assert.True(MathEx.Angle(MathEx.Euler(tiltX, y0 + 50, tiltZ), m.mTransform.Rotation) < 1f);
    }

    [Fact]
    public void The_magnet_grid_has_three_columns_in_rows_that_step_down_and_back()
    {
        var want = new[]
        {
            new Vector3(-0.7f, -1, 1), new Vector3(0, -1, 1), new Vector3(0.7f, -1, 1),
            new Vector3(-0.7f, -1.2f, 1.2f), new Vector3(0, -1.2f, 1.2f), new Vector3(0.7f, -1.2f, 1.2f),
            new Vector3(-0.7f, -1.4f, 1.4f), new Vector3(0, -1.4f, 1.4f), new Vector3(0.7f, -1.4f, 1.4f),
        };
        // The column is i % 3 and the row i / 3, each row 0.2 lower and 0.2 further in z. Place 5
        // is column 2, row 1: (0.7, -1.2, 1.2).
        for (int i = 0; i < want.Length; i++)
            Assert.True(Vector3.Distance(want[i], MatchThing.MagnetSlot(Vector3.Zero, i)) < 1e-5f, $"place {i}");
    }

    [Fact]
    public void Selecting_an_object_already_at_the_selected_size_starts_no_tween()
    {
        using var h = new BoardHarness("AAA");
        h.Start();
        var a = h.First('A');
        a.SetSelected(true);
        Assert.True(a.mTransform.IsTweening());
        // Half a second lets the growth finish; the next call then finds the scale already reached
        // and has nothing to animate.
        h.StepSeconds(0.5f);
        Assert.False(a.mTransform.IsTweening());
        a.SetSelected(true);
        Assert.False(a.mTransform.IsTweening());
        a.SetSelected(false);
        Assert.True(a.mTransform.IsTweening());
        Assert.Null(h.Board.currentSelectedObj);
    }

    [Fact]
    public void A_triple_plays_the_match_effect_once_and_butterflies_their_own()
    {
        using var h = new BoardHarness("AAAYYY");
        h.Start();
        h.PutOnTray("AAA");
        Assert.Equal(new[] { "Effect/Eff_Match" }, h.Effects);
        h.PutOnTray("YYY");
        // The butterfly triple plays the common match effect and then its own, so the list grows
        // by two.
        Assert.Equal(new[] { "Effect/Eff_Match", "Effect/Eff_Match", "Effect/Eff_Item_666" }, h.Effects);
        Assert.Contains(h.Sounds, s => s.Path == "Audio/Model_Disapper");
    }

    [Fact]
    public void Instances_go_back_to_the_pool_and_come_out_again_for_the_next_level()
    {
        using var h = new BoardHarness("AAABBB");
        h.Start();
        var first = h.Board.AllMatchItems.Select(m => m.gameObject).ToHashSet();
        h.PutOnTray("AAA");
        // Restarts with three As already matched and three Bs still on the board, so both ways
        // back to the pool are covered.
        h.Start();
        var second = h.Board.AllMatchItems.Select(m => m.gameObject).ToHashSet();
        // Compared as sets, because the order in which instances come out again does not matter
        // here.
        Assert.True(first.SetEquals(second), "the same six instances are reused");
        Assert.All(h.Board.AllMatchItems, m =>
        {
            Assert.Equal(MatchState.Normal, m.State);
            Assert.Equal(GameLayers.MatchObject, m.gameObject.Layer);
            Assert.Equal(MatchThing.NORMAL_SCALE, m.mTransform.LocalScale.X, 3);
            // A reused game object has to point to the MatchThing that now holds it, not to the
            // one from the previous level.
            Assert.Same(m, m.gameObject.GetComponent<IMonoBehavior>()!.Owner);
        });
        Assert.Equal(2, h.StartCount);
    }
}
