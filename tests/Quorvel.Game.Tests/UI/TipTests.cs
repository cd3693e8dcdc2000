/*
 * Runs the loading, wait, common and info tips through their static Show and Hide methods and
 * checks them against counted frames. A GameUIFixture supplies the hub, the canvas and a
 * 60-frames-a-second loop, so Step(30) is half a second. The tests reach the loading and wait tips
 * through UIHubProbe, and find the common and info tips as children of the top layer. Callbacks
 * append to a list or raise a counter, which shows both their order and that they ran once.
 * Setting TimeScale to 0 separates waits on real time from waits on the game clock.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because the
/// tips are reached through static methods on a shared hub.
/// </summary>
[Collection(GameUICollection.Name)]
public class TipTests
{
    private static UIText TextAt(UIView v, string path) => v.Root!.Transform.Find(path)!.GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// The minimum is 3 s counted in whole clock seconds, so the wait is (3 - secondsTurned) x 60
    /// frames: one turned second leaves 2 x 60 = 120.
    /// </summary>
    [Theory]
    [InlineData(0, 180)]     // hidden within the second it opened in: the full 3 s
    [InlineData(1, 120)]     // the clock's second turned meanwhile: 2 s are left
    [InlineData(3, 0)]       // the minimum is over: fades at once
    public void The_loading_tip_stays_its_minimum_in_whole_seconds_of_the_clock(long secondsTurned, int waitFrames)
    {
        using var f = new GameUIFixture();
        var steps = new List<string>();
        Component_LoadingTip.Show(() => steps.Add("done"), "Refreshing", 3, () => steps.Add("complete"));
        // The first callback runs inside Show, before a single frame has been stepped; the second
        // has to wait for the end of the minimum.
        Assert.Equal(new[] { "done" }, steps);
        var tip = UIHubProbe.LoadingTip()!;
        Assert.Equal("Refreshing", TextAt(tip, "LoadTip/Load").Text);
        Assert.Contains(TextAt(tip, "Info").Text, ConstDefine.LoadingInfos);

        f.Step(12);
        f.Host.Clock.Advance(secondsTurned);
        Component_LoadingTip.Hide();
        Component_LoadingTip.Hide();                 // a second hide changes nothing
        if (waitFrames > 0)
        {
            // The two steps bracket the end of the wait by four frames either way: for 120 they
            // check at 116, where nothing may have happened, and at 124, where the callback must
            // have run.
            f.Step(waitFrames - 4);
            Assert.Equal(new[] { "done" }, steps);
        }
        f.Step(8);
        Assert.Equal(new[] { "done", "complete" }, steps);
        Assert.True(tip.IsOpen);                     // fading
        // With the 8 frames above this makes at least 30 after the wait, enough for the fade to
        // end and close the tip. The callback belongs to the start of the fade, so the list must
        // not grow here.
        f.Step(26);
        Assert.False(tip.IsOpen);
        Assert.Equal(new[] { "done", "complete" }, steps);
    }

    [Fact]
    public void The_loading_wait_ends_on_real_time_even_while_the_game_clock_stops()
    {
        using var f = new GameUIFixture();
        int completes = 0;
        Component_LoadingTip.Show(null, "Loading", 1, () => completes++);
        var tip = UIHubProbe.LoadingTip()!;
        var dots = TextAt(tip, "LoadTip/Ing");
        Assert.Equal("", dots.Text);
        // A reload may start while the level is paused; the overlay must still lift.
        f.TimeScale = 0;
        Component_LoadingTip.Hide();
        f.Step(30);                                  // 0.5 s: not yet
        Assert.Equal(0, completes);
        // Together 70 frames, or 1.17 s, have gone by since Hide; with the time scale at 0 only
        // real time can have ended the wait.
        f.Step(40);                                  // past the 1 s minimum of the clock
        Assert.Equal(1, completes);
        f.Step(30);
        Assert.False(tip.IsOpen);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Showing_the_loading_tip_while_it_fades_out_keeps_it_up()
    {
        using var f = new GameUIFixture();
        Component_LoadingTip.Show();
        Component_LoadingTip.Hide();
        f.Step(6);
        int done = 0;
        // Show has to cancel the hide already under way as well as run its own callback, or the
        // old fade would go on and close the tip under the new caller.
        Component_LoadingTip.Show(() => done++);
        var tip = UIHubProbe.LoadingTip()!;
        // A full second is longer than the fade needs in the first test, so a fade that was left
        // running would show up here as a closed or dimmed tip.
        f.Step(60);
        Assert.True(tip.IsOpen);
        Assert.Equal(1f, tip.Root!.GetComponent<UICanvasGroup>()!.Alpha);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_wait_tip_pauses_when_asked_and_its_delayed_hide_runs_on_real_time()
    {
        using var f = new GameUIFixture();
        int done = 0;
        // Before a first Show, even the callback is dropped. That differs from hiding a tip that
        // was shown and is already hidden, further down, where the callback does run.
        Component_WaitTip.Hide(0, () => done++);    // never shown: nothing at all
        Component_WaitTip.SetInfo("ignored");
        Assert.Equal(0, done);

        Component_WaitTip.Show("Ad Break", isShowAd: true, isPauseGame: true);
        var tip = UIHubProbe.WaitTip()!;
        // The fixture's Pauses list collects the pause requests in order, true for a pause and
        // false for a resume.
        Assert.Equal(new[] { true }, f.Pauses);
        Assert.Equal("Ad Break", TextAt(tip, "Info").Text);
        Assert.True(tip.Root!.Transform.Find("AdIcon")!.GameObject.ActiveSelf);
        Component_WaitTip.SetInfo("Loading...");
        Assert.Equal("Loading...", TextAt(tip, "Info").Text);

        f.TimeScale = 0;
        Component_WaitTip.Hide(1, () => done++);
        // The delay of 1 s is 60 frames: at 57 the tip is still up, and at 63 it has closed,
        // called back once and resumed the level.
        f.Step(57);
        Assert.True(tip.IsOpen);
        Assert.Equal(0, done);
        f.Step(6);
        Assert.False(tip.IsOpen);
        Assert.Equal(1, done);
        Assert.Equal(new[] { true, false }, f.Pauses);
        Component_WaitTip.Hide(0, () => done++);    // hidden already: only the callback, no second resume
        Assert.Equal(2, done);
        Assert.Equal(new[] { true, false }, f.Pauses);

        // This show asks for neither the ad icon nor a pause, so the icon left on by the earlier
        // show must go off, and the hide after it must add no resume.
        Component_WaitTip.Show("Loading...");
        Assert.False(tip.Root.Transform.Find("AdIcon")!.GameObject.ActiveSelf);
        Component_WaitTip.Hide(0, () => done++);
        Assert.Equal(3, done);
        Assert.Equal(new[] { true, false }, f.Pauses);
    }

    [Fact]
    public void A_wait_tip_that_paused_the_level_resumes_it_even_after_a_show_without_a_pause()
    {
        using var f = new GameUIFixture();
        Component_WaitTip.Show("Ad Break", isShowAd: true, isPauseGame: true);
        // The second show must not wipe out the memory that the first one paused the level;
        // otherwise Hide would send no resume and the level would stay paused.
        Component_WaitTip.Show("Loading...");
        Component_WaitTip.Hide();
        Assert.Equal(new[] { true, false }, f.Pauses);
        // The resume above used up the remembered pause, so a further show and hide without a
        // pause leaves the list as it was.
        Component_WaitTip.Show("Loading...");
        Component_WaitTip.Hide();
        Assert.Equal(new[] { true, false }, f.Pauses);
    }

    [Fact]
    public void Common_tips_each_fade_out_on_their_own_and_go()
    {
        using var f = new GameUIFixture();
        var top = f.UI.GetLayerRoot(UILayer.Top);
        f.TimeScale = 0;
        Component_CommonTip.Show("Sign In Success");
        f.Step(30);
        Component_CommonTip.Show("Ad is not Ready");
        // The transforms are collected while both tips exist, because a destroyed tip could not be
        // looked up by name later. The newer tip comes second.
        var tips = top.Children.Where(c => c.Name == "Component_CommonTip").ToList();
        Assert.Equal(2, tips.Count);
        Assert.Equal("Ad is not Ready", tips[1].Find("Content/Info")!.GameObject.GetComponent<UIText>()!.Text);
        // The tips are now 60 and 30 frames old, so the older one must be the fainter.
        f.Step(30);
        var first = tips[0].GameObject.GetComponent<UICanvasGroup>()!.Alpha;
        var second = tips[1].GameObject.GetComponent<UICanvasGroup>()!.Alpha;
        Assert.True(first < second && second < 1, $"{first} {second}");
        // The second tip started 30 frames later and is only 155 frames old, about 2.58 s, so it
        // must outlive the first; the last 30 frames bring it to 185 as well.
        f.Step(125);                                 // 3.08 s after the first
        Assert.True(tips[0].GameObject.IsDestroyed);
        Assert.False(tips[1].GameObject.IsDestroyed);
        f.Step(30);
        Assert.True(tips[1].GameObject.IsDestroyed);
    }

    [Fact]
    public void An_info_tip_rises_from_its_origin_to_its_target_height_and_goes()
    {
        using var f = new GameUIFixture();
        var top = f.UI.GetLayerRoot(UILayer.Top);
        Component_InfoTip.Show("x50");
        var root = top.Children.Single(c => c.Name == "Component_InfoTip");
        var info = root.Find("Info")!;
        // Both markers are read before any frame is stepped, so the text's path is compared with
        // fixed points.
        var origin = root.Find("OriginPos")!.Position;
        var target = root.Find("TargetPos")!.Position;
        var group = root.GameObject.GetComponent<UICanvasGroup>()!;
        Assert.Equal("x50", info.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(origin, info.Position);
        Assert.Equal(0f, group.Alpha);
        f.Step(13);                                  // faded in after 0.2 s
        Assert.Equal(1f, group.Alpha);
        Assert.True(info.Position.Y < target.Y);
        f.Step(48);                                  // 1.02 s: at the target height
        Assert.Equal(target.Y, info.Position.Y, 1);
        Assert.Equal(origin.X, info.Position.X, 1);
        Assert.True(group.Alpha > 0.9f);
        // This makes 99 frames, 1.65 s in all, by which time the tip has faded and destroyed
        // itself.
        f.Step(38);
        Assert.True(root.GameObject.IsDestroyed);
    }
}
