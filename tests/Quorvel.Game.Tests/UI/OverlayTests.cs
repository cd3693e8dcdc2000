/*
 * Exercises the shared overlays through their static `Show` and `Hide` calls: backdrop, input
 * block, fade and tips. The fixture supplies a UI, a steppable clock with a time scale and a
 * record of pause requests, while `UIHubProbe` reaches the single instance behind each static
 * call. Delays are checked by counting frames at 60 a second, just before and just after the
 * expected moment.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

[Collection(GameUICollection.Name)]
public class OverlayTests
{
    private const int A = WindowConventionTests.A, B = WindowConventionTests.B;

    [Fact]
    public void There_is_one_backdrop_it_follows_the_front_window_and_hiding_it_resumes_the_level_once()
    {
        using var f = WindowConventionTests.Make();
        var a = f.UI.GetWindow<TestPopA>()!.Root!.Transform;
        var b = f.UI.GetWindow<TestPopB>()!.Root!.Transform;
        Component_AlphaBG.Show(a, 0.5f);
        var bg = UIHubProbe.AlphaBG()!;
        Assert.Same(a, bg.Root!.Transform.Parent);
        Assert.Equal(0.5f, bg.Root.Transform.Find("AlphaBG")!.GameObject.GetComponent<UIImage>()!.Color.A);
        Component_AlphaBG.Show(b, 1f);
        Assert.Same(bg, UIHubProbe.AlphaBG());
        Assert.Same(b, bg.Root.Transform.Parent);
        // First among its siblings, so the backdrop is drawn behind the window's own content and
        // not over it.
        Assert.Equal(0, bg.Root.Transform.GetSiblingIndex());
        Assert.Equal(1f, bg.Root.Transform.Find("AlphaBG")!.GameObject.GetComponent<UIImage>()!.Color.A);
        // The list records each request in order. Two shows ask for a pause twice, yet the single
        // hide below adds just one resume.
        Assert.Equal(new[] { true, true }, f.Pauses);

        Component_AlphaBG.Hide();
        Assert.False(bg.IsOpen);
        Assert.False(bg.Root.ActiveSelf);
        Component_AlphaBG.Hide();            // a stray hide resumes nothing
        Assert.Equal(new[] { true, true, false }, f.Pauses);
    }

    [Fact]
    public void The_block_gives_input_back_on_hide_or_after_its_delay_on_the_game_clock()
    {
        using var f = new GameUIFixture();
        Component_Block.Show(1);
        Assert.False(f.UI.Canvas.InputEnabled);
        Assert.True(UIHubProbe.Block()!.IsOpen);
        f.TimeScale = 0;
        // Two seconds of frames at time scale 0 must not use up the one-second delay. The 62
        // frames after the scale returns to 1 come to about 1.03 s, just past it.
        f.Step(120);
        Assert.False(f.UI.Canvas.InputEnabled);
        f.TimeScale = 1;
        f.Step(62);
        Assert.True(f.UI.Canvas.InputEnabled);
        Assert.False(UIHubProbe.Block()!.IsOpen);

        // A hide cancels the pending one; a show without delay stays until hidden.
        Component_Block.Show(1);
        Component_Block.Hide();
        Component_Block.Show(0);
        // Had the first show's hide survived, it would fire after about 60 of these 120 frames and
        // give input back.
        f.Step(120);
        Assert.False(f.UI.Canvas.InputEnabled);
        Component_Block.Hide();
        Assert.True(f.UI.Canvas.InputEnabled);

        // A new show restarts the delay.
        Component_Block.Show(1);
        f.Step(40);
        Component_Block.Show(1);
        // Now 80 frames have passed since the first show but only 40 since the second, so input is
        // still off. The next 25 make 65 and pass the second.
        f.Step(40);
        Assert.False(f.UI.Canvas.InputEnabled);
        f.Step(25);
        Assert.True(f.UI.Canvas.InputEnabled);
    }

    [Theory]
    [InlineData(18, 0)]     // restarted at 0.3 s, before the first fade-in ended: its callback never runs
    [InlineData(42, 1)]     // restarted at 0.7 s: it had run once, and runs no more
    public void A_fade_shown_again_restarts_from_clear_and_never_runs_the_first_callback_late(int restartFrame, int firstRuns)
    {
        using var f = new GameUIFixture();
        int first = 0, second = 0;
        // The game clock stands still for the whole test, so the fade has to run on unscaled time.
        f.TimeScale = 0;
        Component_FadeBG.Show(() => first++);
        var fade = UIHubProbe.FadeBG()!;
        var group = fade.Root!.GetComponent<UICanvasGroup>()!;
        f.Step(restartFrame);
        Assert.True(group.Alpha > 0);
        Component_FadeBG.Show(() => second++);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(firstRuns, first);
        // The callback is due about half a second after a show: not yet at 28 frames, done by 32.
        // After 32 more, about 1.07 s in all, the fade has closed itself.
        f.Step(28);                          // 0.47 s after the restart
        Assert.Equal(0, second);
        f.Step(4);
        Assert.Equal(1, second);
        Assert.InRange(group.Alpha, 0.8f, 1f);          // just past full cover, fading out
        Assert.True(fade.IsOpen);
        f.Step(32);
        Assert.False(fade.IsOpen);
        // Two more seconds, to catch a callback of the first show that was only delayed and not
        // dropped.
        f.Step(120);
        Assert.Equal(firstRuns, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_fade_covers_the_top_of_the_top_layer()
    {
        using var f = new GameUIFixture();
        // Shown first, so the fade has to place itself after something already in the layer to end
        // up as its last child.
        Component_WaitTip.Show("Loading...");
        Component_FadeBG.Show();
        var top = f.UI.GetLayerRoot(UILayer.Top);
        Assert.Same(UIHubProbe.FadeBG()!.Root!.Transform, top.GetChild(top.ChildCount - 1));
    }

    [Fact]
    public void Overlays_without_their_layout_do_nothing_but_the_block_still_schedules_its_hide()
    {
        using var f = new GameUIFixture(leaveOut: new[] { "Component_Block", "Component_AlphaBG", "Component_FadeBG", "Component_WaitTip", "Component_LoadingTip", "Component_CommonTip", "Component_InfoTip" });
        int done = 0;
        Component_Block.Show(1);
        Assert.True(f.UI.Canvas.InputEnabled);
        Component_AlphaBG.Show(f.UI.GetLayerRoot(UILayer.Bottom));
        Component_FadeBG.Show(() => done++);
        Component_WaitTip.Show("Ad Break", isShowAd: true, isPauseGame: true);
        Component_LoadingTip.Show(() => done++);
        Component_CommonTip.Show("Break Failed");
        Component_InfoTip.Show("x50");
        // Without its layout the block never switched input off, so the test does it by hand. Only
        // then can the hide scheduled for 1 s be seen at work: 70 frames later input is back on.
        f.UI.SetInputEnabled(false);
        f.Step(70);
        Assert.True(f.UI.Canvas.InputEnabled);
        Assert.Equal(0, done);
        // Nothing may be paused even though the wait tip asked for it, because no overlay would be
        // there to resume the game later.
        Assert.Empty(f.Pauses);
        Assert.DoesNotContain(f.UI.GetLayerRoot(UILayer.Top).Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Overlays_before_the_UI_is_started_log_and_do_nothing()
    {
        // A host alone, with no UI manager started. The callbacks below throw, so running one
        // would fail the test.
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        Component_Block.Show();
        Component_FadeBG.Show(() => throw new InvalidOperationException("must not run"));
        Component_WaitTip.Hide(0, () => throw new InvalidOperationException("must not run"));
        Component_LoadingTip.Hide();
        Assert.Contains(logs.Errors, e => e.Contains("Component_Block") && e.Contains("not started"));
        Assert.Contains(logs.Errors, e => e.Contains("Component_FadeBG") && e.Contains("not started"));
    }
}
