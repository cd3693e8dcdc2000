/*
 * Checks the transform extensions that animate windows and elements, along with the anchor reset
 * and the ray cast helpers. Most tests open TestPopA from WindowConventionTests and animate its
 * Content panel or one of its buttons. They step a few frames to either side of the moment a
 * callback is due, and read the scale or the rotation between steps. Stopping the time scale shows
 * which part of an animation runs on real time and which on the game clock.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

[Collection(GameUICollection.Name)]
public class UIExtensionsTests
{
    // 60 frames a second: frame counts stand in for times so no test sits on a boundary.

    [Fact]
    public void A_window_pops_in_on_real_time_and_only_its_last_settle_waits_for_the_game_clock()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        var panel = a.trmContent!;
        int called = 0;
        f.TimeScale = 0;
        // Showing the window has already started a pop-in from TestPopup.Open. This second call
        // takes over and puts the scale back to 0, and its own callback is the one counted.
        panel.DoWindowOpen(() => called++);
        Assert.Equal(0f, GameUIFixture.Scale(panel));

        f.Step(8);                                   // 0.133 s
        Assert.Equal(0, called);
        Assert.InRange(GameUIFixture.Scale(panel), 1.0f, 1.15f);
        // The callback comes between frames 8 and 10, while the panel is still larger than its
        // final size, so callers go on before the animation is over.
        f.Step(2);                                   // 0.167 s
        Assert.Equal(1, called);
        f.Step(10);                                  // 0.333 s: at 1.01, held
        Assert.Equal(1.01f, GameUIFixture.Scale(panel), 4);
        // A whole second more changes nothing: the step from 1.01 to 1 runs on the game clock,
        // which is stopped.
        f.Step(60);
        Assert.Equal(1.01f, GameUIFixture.Scale(panel), 4);

        f.TimeScale = 1;
        f.Step(2);                                   // 0.033 s of the 0.05 s settle
        Assert.InRange(GameUIFixture.Scale(panel), 1.0001f, 1.0099f);
        f.Step(2);
        Assert.Equal(1f, GameUIFixture.Scale(panel), 4);
        Assert.Equal(1, called);
    }

    private const int A = WindowConventionTests.A;

    [Fact]
    public void A_window_close_blocks_every_tap_for_its_animation_then_gives_input_back_before_the_callback()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        // The pop-in has to end first, since the button's centre is measured below and a panel
        // that is still scaling would move it.
        f.Step(30);
        int okClicks = 0;
        f.Find(a, "Content/BtnOk").GameObject.GetComponent<UIButton>()!.AddListener(() => okClicks++);
        var okCentre = GameUIFixture.Centre(f.Find(a, "Content/BtnOk"));

        bool inputAtCallback = false;
        int called = 0;
        f.TimeScale = 0;
        // The input state is read inside the callback because a check after the steps could not
        // tell whether input came back before or after it.
        a.trmContent!.DoWindowClose(() => { called++; inputAtCallback = f.UI.Canvas.InputEnabled; });
        Assert.False(f.UI.Canvas.InputEnabled);

        var s = f.UI.Canvas.CanvasToScreen(okCentre);
        f.Host.Input.Down(s.X, s.Y); f.Step(2);
        // The ray cast still finds the button, so the lost click comes from the disabled input and
        // not from a tap that missed.
        Assert.Contains(UIExtensions.Raycaster(f.UI.Canvas, s), h => h.Name == "BtnOk");
        f.Host.Input.Up(); f.Step(2);                // 0.067 s: the tap reached nothing
        Assert.Equal(0, okClicks);
        f.Step(6);                                   // 0.167 s
        Assert.Equal(0, called);
        f.Step(4);                                   // 0.233 s
        Assert.Equal(1, called);
        Assert.True(inputAtCallback);
        Assert.Equal(0f, GameUIFixture.Scale(a.trmContent!));
        Assert.False(UIHubProbe.Block()!.IsOpen);
    }

    /// <summary>
    /// Picks which extension the theory below runs, as a method with optional arguments can't be
    /// passed in InlineData.
    /// </summary>
    public enum Op { ItemShow, ButtonShow, ButtonHide }

    [Theory]
    // op, frames before the callback may run, frames by which it has, final scale
    [InlineData(Op.ItemShow, 8, 10, 0.8f)]          // 0.3 s: up for 0.15 s, callback, settle
    [InlineData(Op.ButtonShow, 5, 7, 0.8f)]         // 0.3 s: up for 0.1 s, callback, settle
    [InlineData(Op.ButtonHide, 11, 13, 0f)]         // 0.2 s: up, down, callback
    public void Element_pop_ins_and_outs_call_back_at_their_step_and_end_at_their_scale(Op op, int before, int by, float end)
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        var btn = f.Find(a, "Content/BtnOk");
        int called = 0;
        float peak = 0;
        switch (op)
        {
            case Op.ItemShow: btn.DoItemShow(() => called++, scale: 0.8f); break;
            case Op.ButtonShow: btn.DoButtonShow(() => called++, scale: 0.8f); break;
            case Op.ButtonHide: btn.DoButtonHide(() => called++); break;
        }
        // Stepping one frame at a time catches the largest scale on the way; one long step would
        // skip over it. For ButtonHide the 11 frames make 0.183 s, just under the 0.2 s at which
        // the callback is due.
        for (int i = 0; i < before; i++) { f.Step(); peak = Math.Max(peak, GameUIFixture.Scale(btn)); }
        Assert.Equal(0, called);
        f.Step(by - before);
        Assert.Equal(1, called);
        f.Step(30);
        Assert.Equal(end, GameUIFixture.Scale(btn), 3);
        // A show must overshoot its final 0.8. A hide ends at 0, so it is held against the resting
        // size of 1: the button has to swell before it shrinks.
        Assert.True(peak > Math.Max(end, op == Op.ButtonHide ? 1 : 0.8f), $"peak {peak}");
    }

    [Fact]
    public void A_delayed_element_waits_on_real_time_and_a_button_show_holds_its_last_settle_while_the_game_is_paused()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        var btn = f.Find(a, "Content/BtnOk");
        f.TimeScale = 0;
        btn.DoButtonShow(delay: 0.5f);
        // The delay is 30 frames, so one frame before its end the button must still be at 0. The
        // 60 frames that follow cover the pop-in up to its last settle, which the stopped game
        // clock holds at 1.01.
        f.Step(29);
        Assert.Equal(0f, GameUIFixture.Scale(btn));
        f.Step(60);
        Assert.Equal(1.01f, GameUIFixture.Scale(btn), 4);
    }

    [Fact]
    public void An_element_spins_clockwise_once_every_duration_and_keeps_turning_past_a_turn()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        var btn = f.Find(a, "Content/BtnOk");
        // A start angle of 30 degrees shows that the spin begins from zero: without the reset, a
        // quarter turn would end at -60 degrees instead of -90.
        btn.LocalRotation = MathEx.Euler(0, 0, 30);
        btn.DoItemRotate(6);
        // Gives the direction of the button's own x axis. An unturned button yields (1, 0) and a
        // clockwise quarter turn (0, -1), which avoids comparing angles that wrap at 360.
        Vector2 Right() { var r = Vector3.Transform(Vector3.UnitX, btn.LocalRotation); return new Vector2(r.X, r.Y); }

        f.Step(90);                                  // 1.5 s: a quarter turn, clockwise from the reset angle
        Assert.Equal(0f, Right().X, 2);
        Assert.Equal(-1f, Right().Y, 2);
        // In total 450 frames, 7.5 s at 6 s a turn, or 450 degrees. The direction is that of 90
        // degrees, where a spin that stopped after one turn would point to (1, 0).
        f.Step(360);                                 // 7.5 s: one more whole turn
        Assert.Equal(0f, Right().X, 2);
        Assert.Equal(-1f, Right().Y, 2);
        f.Step(90);                                  // 9 s: half a turn
        Assert.Equal(-1f, Right().X, 2);
    }

    [Fact]
    public void Missing_transforms_log_and_still_run_the_callback()
    {
        using var f = new GameUIFixture();
        using var logs = new LogCapture();
        int called = 0;
        // The extensions are called as plain static methods so that null can be passed as the
        // transform. The close must also leave input on, since no animation would follow to give
        // it back.
        UIExtensions.DoWindowClose(null!, () => called++);
        UIExtensions.DoWindowOpen(null!, () => called++);
        UIExtensions.DoItemRotate(null!);
        Assert.Equal(2, called);
        Assert.True(f.UI.Canvas.InputEnabled);
        // One error for each of the three calls; DoItemRotate takes no callback, which is why the
        // counter stops at two.
        Assert.Equal(3, logs.Errors.Count());
    }

    [Fact]
    public void Anchors_reset_to_the_centre_and_ray_casts_list_what_is_under_a_point()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A);
        f.Step(30);
        var rt = f.Find(a, "Content/BtnClose").GameObject.GetComponent<RectTransform>()!;
        rt.ResetAnchorToCenter();
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)), (rt.Pivot, rt.AnchorMin, rt.AnchorMax));

        var screen = f.UI.Canvas.CanvasToScreen(GameUIFixture.Centre(f.Find(a, "Content/BtnOk")));
        var hits = UIExtensions.Raycaster(f.UI.Canvas, screen);
        // Hits are ordered from the front: the button comes before the backdrop that lies behind
        // the panel.
        Assert.Equal("BtnOk", hits[0].Name);
        Assert.Contains(hits, h => h.Name == "AlphaBG");
        Assert.Equal(hits.Count, UIExtensions.RaycasterCount(f.UI.Canvas, screen));
        // A second cast at an empty point must not change the list returned earlier, so callers
        // may keep a result across casts.
        UIExtensions.Raycaster(f.UI.Canvas, new Vector2(-1000, -1000));
        Assert.Equal("BtnOk", hits[0].Name);
    }
}
