/*
 * Checks how pointer input becomes a selection, a tap or a turn of the sphere. Tests feed Down,
 * MoveTo and Up to the host input at positions taken from ScreenOf, and the board reacts in the
 * following Step. A press selects and lights an object, a release over it sends it to the tray,
 * and a slow slide drops the selection and rotates the sphere instead. Outline,
 * currentSelectedObj, object state and tray are checked together, since they have to change in
 * step.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Board;

public class PointerTests
{
    /// <summary>
    /// One highlighted outline is enough to count as lit, so a false result means that none of them
    /// is.
    /// </summary>
    private static bool Lit(MatchThing m) => m.mOutline.Any(r => r.Highlight);

    [Fact]
    public void A_press_lights_the_object_and_its_release_sends_it_to_the_tray()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        var a = h.First('A');
        // The position holds for this moment only; once the sphere turns it has to be asked for
        // again.
        var p = h.ScreenOf(a);
        h.Host.Input.Down(p.X, p.Y);
        h.Step();
        Assert.True(Lit(a));
        Assert.Same(a, h.Board.currentSelectedObj);
        h.StepSeconds(0.3f);
        Assert.Equal(MatchThing.SELECT_SCALE, a.mTransform.LocalScale.X, 3);
        // Holding the press only grows the object; it stays Normal until the release.
        Assert.Equal(MatchState.Normal, a.State);
        h.Host.Input.Up();
        h.Step();
        Assert.Equal(MatchState.OnFly, a.State);
        Assert.False(Lit(a));
        Assert.Null(h.Board.currentSelectedObj);
        Assert.Contains(h.Sounds, s => s.Path == "Audio/Model_Tap");
        // Half a second covers the flight, after which the object has the tray's scale and parent.
        h.StepSeconds(0.5f);
        Assert.Equal(MatchThing.TABLE_SCALE, a.mTransform.LocalScale.X, 3);
        Assert.Same(h.Board.Table, a.mTransform.Parent);
    }

    [Fact]
    public void Hovering_without_a_press_lights_nothing()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        var a = h.First('A');
        var p = h.ScreenOf(a);
        h.Host.Input.MoveTo(p.X, p.Y);
        h.Step(5);
        Assert.False(Lit(a));
        Assert.Null(h.Board.currentSelectedObj);
    }

    [Fact]
    public void A_press_that_slides_onto_another_object_selects_neither()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        var a = h.First('A');
        var b = h.First('B');
        var pa = h.ScreenOf(a);
        var pb = h.ScreenOf(b);
        h.Host.Input.Down(pa.X, pa.Y);
        h.Step();
        Assert.True(Lit(a));
        // Slide in one jump (a slow slide would turn the sphere instead).
        h.Host.Input.MoveTo(pb.X, pb.Y);
        // Several steps, so that a selection of B arriving a frame late would be noticed.
        h.Step(3);
        Assert.False(Lit(a));
        Assert.False(Lit(b));
        Assert.Null(h.Board.currentSelectedObj);
        h.Host.Input.Up();
        h.Step(3);
        Assert.Empty(h.Board.TableMatchItems);
    }

    [Fact]
    public void A_drag_deselects_turns_the_sphere_and_its_release_adds_nothing()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        var a = h.First('A');
        var p = h.ScreenOf(a);
        var before = h.Board.SphereTransform.Rotation;
        h.Host.Input.Down(p.X, p.Y);
        h.Step();
        Assert.Same(a, h.Board.currentSelectedObj);
        for (int i = 1; i <= 10; i++)
        {
            // Ten small moves of 4 add up to 40 across, one per step, so the slide is taken as a
            // drag.
            h.Host.Input.MoveTo(p.X + 4 * i, p.Y);
            h.Step();
        }
        Assert.False(h.Board.SelectEnable);
        Assert.Null(h.Board.currentSelectedObj);
        Assert.False(Lit(a));
        h.Host.Input.Up();
        h.Step();
        Assert.True(h.Board.SelectEnable);
        // Selection is enabled again in the same step as the release, so the further steps check
        // that the drag's end does not pick the object late.
        h.Step(10);
        Assert.Empty(h.Board.TableMatchItems);
        // Only the size of the turn is checked, not its direction.
        Assert.True(MathEx.Angle(before, h.Board.SphereTransform.Rotation) > 5);
        // The objects turned with the sphere.
        Assert.True(Vector2.Distance(p, h.ScreenOf(a)) > 10);
    }

    [Fact]
    public void Objects_in_flight_or_on_the_tray_ignore_the_pointer()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        h.PutOnTray("A");
        var onTray = h.Board.TableMatchItems.First!.Value;
        // The press lands exactly on the tray object, so it is the object's state that keeps it
        // from being selected.
        var p = h.ScreenOf(onTray);
        h.Host.Input.Down(p.X, p.Y);
        h.Step(2);
        Assert.False(Lit(onTray));
        Assert.Null(h.Board.currentSelectedObj);
        h.Host.Input.Up();
        h.Step(3);
        Assert.Equal("A", h.Tray);
        Assert.Equal(MatchState.Table, onTray.State);
    }

    [Fact]
    public void No_selection_while_the_board_is_not_playing_or_the_tray_is_full()
    {
        using var h = new BoardHarness("AAABBBCCCDDD");
        h.Start();
        h.Board.GamePause(true);
        h.Tap(h.First('A'));
        Assert.Empty(h.Board.TableMatchItems);
        h.Board.GamePause(false);
        h.PutOnTray("AABBCC");
        // Three pairs fill six places without a match, and D takes the seventh. It counts from the
        // moment it is added, so the tap on C is refused even though C would complete a triple.
        h.Board.AddMatchToTable(h.First('D'));
        var c = h.First('C');
        h.Tap(c);
        Assert.Equal(MatchState.Normal, c.State);
        Assert.False(Lit(c));
    }
}
