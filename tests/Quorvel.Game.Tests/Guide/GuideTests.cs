/*
 * Plays the three tutorials on the whole booted game, with real pointer input and a fixed clock.
 * FirstLevel waits for the automatic start of level 1, and Play then starts another level as the
 * player's own, leaving any open tutorial unfinished. The tests read four places that have to
 * agree: the guide on screen, the board's state, the completion flag with its saved member, and
 * the analytics log. Where a restart matters, a second harness is booted on the same directory
 * after the first has quit. The last tests cover the save format and the typing of tagged text.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Guide;

/// <summary>The three one-time tutorials on the whole game as it boots, played through the pointer.</summary>
[Collection("Client")]
public class GuideTests
{
    // Out of the Christmas season, so no activity pop-up stands in the way.
    private static ManualClock Summer() => new(1_782_907_200);

    /// <summary>
    /// keepData leaves the directory in place when the harness is disposed, so that a second boot
    /// on the same dataDir finds the files. NoStartMinimum drops the start window's least time,
    /// which would only slow these tests down.
    /// </summary>
    private static GameHarness Boot(string? dataDir = null, bool keepData = false) =>
        new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dataDir, clock: Summer(), keepData: keepData).StartUp();

    private static Component_Guide? Guide(GameHarness g) => Component_Guide.On(g.Host.Platform);

    private static GuideInfo Info(GameHarness g, GuideEnum e) => g.Client.Guide.GuideInfos[e];

    /// <summary>A new player's first level has started playing.</summary>
    private static void FirstLevel(GameHarness g) =>
        g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == 1 && g.Session.UI.IsOpen((int)WindowEnum.Game), 1500);

    /// <summary>Plays level <paramref name="level"/> fresh as the player's unlocked level, through the pre-level window when it comes.</summary>
    private static void Play(GameHarness g, int level)
    {
        // The boot starts level 1 by itself. Waiting for it first keeps that start from running
        // into the one asked for here.
        FirstLevel(g);
        // The rating prompt, due from level 5 on a start from inside the game, is not what these tests look at.
        g.Client.Config.ReviewEnable = false;
        var game = g.Client.Game;
        game.UnlockLevelIndex = level;
        // A chosen level would take the place of the unlocked one, so it is cleared before the
        // start.
        game.ChosenLevelIndex = null;
        game.StartGame(true, false);
        if (level > 3)
        {
            g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart));
            g.Host.StepSeconds(0.5f);
            g.Press(WindowEnum.GameStart, "Content/BtnPlay");
        }
        // A prop tutorial holds the board in Pause, so waiting for IsPlaying alone would time out
        // on levels 3 and 7. The level check keeps the level still on the board from ending the
        // wait.
        g.StepUntil(() => g.Board.LevelIndex == level && (g.Board.IsPlaying || g.Board.State == GameState.Pause), 1500);
        g.Host.StepSeconds(0.5f);
    }

    private static Vector2 ScreenOf(GameHarness g, Transform node)
    {
        var rect = node.GameObject.GetComponent<RectTransform>()!;
        var corners = new Vector2[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their mean is the middle of the node
        // wherever its pivot is.
        return g.Session.UI.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
    }

    /// <summary>
    /// The press and the release fall in different frames, so the game sees both; the three frames
    /// after it let the tap take effect.
    /// </summary>
    private static void Tap(GameHarness g, Vector2 at)
    {
        g.Host.Input.Down(at.X, at.Y);
        g.Host.Step();
        g.Host.Input.Up();
        g.Host.Step(3);
    }

    private static List<string> Events(GameHarness g)
    {
        var path = Path.Combine(g.DataDir, "analytics.log");
        // No log file yet means no events. A line that cannot be parsed becomes an empty name,
        // which matches none of the names the tests look for.
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JObject.OptParse(l)?["Event"].OptString("") ?? "").ToList();
    }

    /// <summary>
    /// Reads the save data rather than the live guide. A missing member gives an empty object, so
    /// each flag then falls back to its default.
    /// </summary>
    private static JObject SavedMember(GameHarness g) => g.Client.AllModInfo["ModGuide"] as JObject ?? new JObject();

    /// <summary>
    /// Throws with the path when the node is not there, so a test stops at the name that is wrong.
    /// </summary>
    private static Transform HudNode(GameHarness g, string path) =>
        g.Session.UI.GetWindow<Window_Game>()!.Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    // ---- which tutorial on which level ----

    [Theory]
    [InlineData(3, GuideEnum.Hint)]
    [InlineData(7, GuideEnum.FreezeTime)]
    [InlineData(2, null)]
    [InlineData(5, null)]
    [InlineData(8, null)]
    public void A_fresh_level_shows_only_its_own_tutorial(int level, GuideEnum? expected)
    {
        using var g = Boot();
        FirstLevel(g);
        // Level 1's tutorial has to be up before the next start, because its begin event is part
        // of the counts below.
        g.StepUntil(() => Guide(g) != null);
        Assert.Equal(GuideEnum.Play, Guide(g)!.Info!.GuideEnum);
        Play(g, level);

        if (expected is { } e)
        {
            Assert.True(Component_Guide.On(g.Host.Platform)?.IsOpen);
            Assert.Equal(e, Guide(g)!.Info!.GuideEnum);
            // One begin for level 1's tutorial (left unfinished by the new start) and one for this one.
            Assert.Equal(2, Events(g).Count(n => n == "tutorial_begin"));
        }
        else
        {
            Assert.Null(Guide(g));
            Assert.Equal(1, Events(g).Count(n => n == "tutorial_begin"));
        }
        Assert.DoesNotContain("tutorial_complete", Events(g));
        // Starting another level is not a win, so the play tutorial stays due.
        Assert.False(Info(g, GuideEnum.Play).IsComplete);
    }

    [Fact]
    public void Two_due_tutorials_on_one_level_show_one_at_a_time_in_table_order()
    {
        using var g = Boot();
        FirstLevel(g);
        g.StepUntil(() => Guide(g) != null);
        // The hint row moved onto the freeze's level: the hint comes first, the freeze once the hint is done.
        var hint = g.Client.Guide.GuideInfos[GuideEnum.Hint];
        int was = hint.Data.Level;
        hint.Data.Level = 7;
        // The row is changed in place, so the finally block restores it even when an assert fails;
        // otherwise the hint would stay on level 7 for whatever reads the row next.
        try
        {
            Play(g, 7);
            Assert.Equal(GuideEnum.Hint, Guide(g)!.Info!.GuideEnum);
            // One begin is for level 1's tutorial and one for the hint. The freeze is due on this
            // level too but must not have begun.
            Assert.Equal(2, Events(g).Count(n => n == "tutorial_begin"));
            // Closing with true marks the hint as done, so the next start of the same level moves
            // on to the freeze.
            g.Client.Guide.CloseGuide(true);
            g.Client.Game.StartGame(true, true);
            g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart));
            g.Host.StepSeconds(0.5f);
            g.Press(WindowEnum.GameStart, "Content/BtnPlay");
            g.StepUntil(() => g.Board.LevelIndex == 7 && Guide(g) != null, 1500);
            Assert.Equal(GuideEnum.FreezeTime, Guide(g)!.Info!.GuideEnum);
        }
        finally { hint.Data.Level = was; }
    }

    // ---- the play tutorial ----

    [Fact]
    public void The_play_finger_points_at_the_next_object_and_a_tap_there_takes_it()
    {
        using var g = Boot();
        FirstLevel(g);
        g.StepUntil(() => Guide(g) is { IsOpen: true });
        // The tip is typed out bit by bit, so the full text can only be compared after a while.
        g.Host.StepSeconds(1.2f);
        var guide = Guide(g)!;
        Assert.Equal(Kit_Local.Get("Tap 3 same objects!"), guide.TipText);
        Assert.True(guide.Finger.GameObject.ActiveInHierarchy);
        // The board is not held: the player taps the objects themselves.
        Assert.True(g.Board.IsPlaying);

        for (int i = 0; i < 3; i++)
        {
            // Asked for again on each round, because the taken object is gone and the finger has
            // moved to another one.
            var next = g.Board.FindNextMatchItem()!;
            var ui = Utility.WorldToUIPoint(g.Board.GameCamera, next.mTransform.Position);
            Assert.InRange(Vector2.Distance(ui, new Vector2(guide.Finger.LocalPosition.X, guide.Finger.LocalPosition.Y)), 0, 1f);
            // Where the finger points on the screen is where the object is tapped.
            var at = g.Session.UI.Canvas.CanvasToScreen(new Vector2(guide.Finger.Position.X, guide.Finger.Position.Y));
            // The tap goes where the finger is drawn, not where the object is known to be, so a
            // finger that points wrong would take nothing and the wait below would fail.
            Tap(g, at);
            g.StepUntil(() => next.State != MatchState.Normal, 60);
            g.Host.StepSeconds(0.4f);
        }
        // A triple leaves six objects: the swipe lesson starts.
        g.StepUntil(() => g.Board.AllMatchItems.Count <= 6, 120);
        g.Host.StepSeconds(1.2f);
        Assert.True(guide.Root!.Transform.Find("Rotate")!.GameObject.ActiveSelf);
        Assert.Equal(Kit_Local.Get("Swipe to rotate the ball!"), guide.TipText);

        // A drag across the sphere: praise, then what wins.
        var centre = g.Board.GameCamera.WorldToScreenPoint(g.Board.SphereTransform.Position);
        g.Host.Input.Down(centre.X - 120, centre.Y);
        g.Host.Step();
        // Ten steps of 24 pixels carry the pointer from 120 left of the centre to 120 right of it.
        for (int i = 1; i <= 10; i++) { g.Host.Input.MoveTo(centre.X - 120 + 24 * i, centre.Y); g.Host.Step(); }
        g.Host.Input.Up();
        g.Host.StepSeconds(1.2f);
        Assert.Equal(Kit_Local.Get("Good job!"), guide.TipText);
        Assert.False(guide.Finger.GameObject.ActiveSelf);
        // The praise is still up after 1.2 seconds and has given way by 2.8, so both waits depend
        // on how long it is shown.
        g.Host.StepSeconds(1.6f);
        Assert.Equal(Kit_Local.Get("Match all objects to win!"), guide.TipText);
        Assert.True(guide.IsOpen);
        // The lessons are over, but the tutorial only counts as done once the level is won.
        Assert.False(Info(g, GuideEnum.Play).IsComplete);
    }

    [Fact]
    public void The_play_tutorial_is_done_with_the_win_and_never_comes_back_even_after_a_restart_of_the_game()
    {
        var dir = ClientCore.ClientHarness.NewTempDir();
        using (var g = Boot(dir, keepData: true))
        {
            FirstLevel(g);
            g.StepUntil(() => Guide(g) is { IsOpen: true });
            var bot = new GameBot(g.Host, g.Board);
            // At most 7200 frames. The loop stops when the win unlocks level 2, and the next
            // assert tells a win from running out of time.
            for (int i = 0; i < 60 * 120 && g.Client.Game.UnlockLevelIndex == 1; i++) { bot.BeforeFrame(); g.Host.Step(); }
            Assert.Equal(2, g.Client.Game.UnlockLevelIndex);
            Assert.Null(Guide(g));
            Assert.True(Info(g, GuideEnum.Play).IsComplete);
            // 1001 is the play tutorial's key in the save; the value has to be there already,
            // before the game quits.
            Assert.True(SavedMember(g)["1001"].OptBool(false));
            Assert.Single(Events(g), n => n == "tutorial_complete");

            // The same level again in this run: no tutorial.
            g.Client.Game.ChosenLevelIndex = 1;
            // Level 1 has to be chosen by hand, since the unlocked level is now 2.
            g.Client.Game.StartGame(true, false);
            g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == 1, 900);
            // The extra second gives a tutorial that wrongly returns time to open.
            g.Host.StepSeconds(1);
            Assert.Null(Guide(g));
            g.Host.Quit();
        }
        using var again = Boot(dir);
        Assert.True(Info(again, GuideEnum.Play).IsComplete);
        // The hint is still due, which shows that loading restores each flag by itself and does
        // not mark them all as done.
        Assert.False(Info(again, GuideEnum.Hint).IsComplete);
        again.Client.Game.ChosenLevelIndex = 1;
        again.Client.Game.StartGame(true, false);
        again.StepUntil(() => again.Board.IsPlaying && again.Board.LevelIndex == 1, 1500);
        again.Host.StepSeconds(1);
        Assert.Null(Guide(again));
    }

    [Fact]
    public void Restarting_from_the_pause_window_during_the_play_tutorial_leaves_it_due_and_it_shows_again()
    {
        using var g = Boot();
        FirstLevel(g);
        g.StepUntil(() => Guide(g) is { IsOpen: true });
        // The screen fade of the level start goes first.
        var pauseAt = ScreenOf(g, HudNode(g, "Content/Top/BtnPause"));
        // While the fade covers the screen it would catch the press. Waiting until the button is
        // the first hit under the pointer makes sure the press reaches it.
        g.StepUntil(() => g.Session.UI.Raycast(pauseAt).FirstOrDefault()?.Transform.Name == "BtnPause");
        g.Press(WindowEnum.Game, "Content/Top/BtnPause");
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GamePause));
        g.Host.StepSeconds(0.6f);
        g.Press(WindowEnum.GamePause, "Content/BtnRestart");
        // The old guide may still be open until the restart takes hold, so the pause window has to
        // go before the wait below looks for a guide.
        g.StepUntil(() => !g.Session.UI.IsOpen((int)WindowEnum.GamePause), 300);
        Assert.False(Info(g, GuideEnum.Play).IsComplete);
        g.StepUntil(() => g.Board.IsPlaying && Guide(g) is { IsOpen: true }, 900);
        Assert.Equal(GuideEnum.Play, Guide(g)!.Info!.GuideEnum);
        Assert.DoesNotContain("tutorial_complete", Events(g));
        // The second begin event proves that the tutorial was started anew and not just left on
        // screen.
        Assert.Equal(2, Events(g).Count(n => n == "tutorial_begin"));
    }

    // ---- the prop tutorials ----

    [Theory]
    [InlineData(GuideEnum.Hint, 3, "Content/BtnHint", ItemEnum.Hint, "Auto match 3 same objects!")]
    [InlineData(GuideEnum.FreezeTime, 7, "Content/BtnFreezeTime", ItemEnum.FreezeTime, "Freeze for 10 seconds!")]
    public void A_prop_tutorial_lifts_its_button_takes_only_that_tap_and_is_done_when_the_prop_is_used(
        GuideEnum guideEnum, int level, string buttonPath, ItemEnum item, string tip)
    {
        using var g = Boot();
        // The node is looked up before the tutorial starts, because a lifted button hangs under
        // the guide and its old path no longer finds it.
        var button = HudNode(g, buttonPath);
        var content = HudNode(g, "Content");
        // Kept so the test can check that the button goes back to its old place among its
        // siblings, not merely to the old parent.
        int index = button.GetSiblingIndex();
        Play(g, level);
        var guide = Guide(g)!;
        Assert.Equal(guideEnum, guide.Info!.GuideEnum);
        g.Host.StepSeconds(1.2f);

        // Lifted above the backdrop, the board held, the finger on the button, the tip typed.
        Assert.Same(guide.ClickTip, button.Parent);
        Assert.Equal(GameState.Pause, g.Board.State);
        // The hint's tip is on the left and the freeze's on the right.
        Assert.Equal(Kit_Local.Get(tip), guideEnum == GuideEnum.Hint ? guide.LeftText : guide.RightText);
        var fingerAt = new Vector2(guide.Finger.Position.X, guide.Finger.Position.Y);
        var buttonAt = ScreenOf(g, button);
        // Both points are in screen pixels, so the finger may miss the middle of the button by one
        // pixel at most.
        Assert.InRange(Vector2.Distance(g.Session.UI.Canvas.CanvasToScreen(fingerAt), buttonAt), 0, 1f);

        // Taps anywhere else do nothing: not the sphere, not the pause button.
        int amount = g.Client.Bag.GetItem(item)!.Amount;
        var sphere = g.Board.GameCamera.WorldToScreenPoint(g.Board.SphereTransform.Position);
        // Three kinds of miss: the sphere, which would otherwise take an object, a working button,
        // and an empty corner.
        foreach (var at in new[] { new Vector2(sphere.X, sphere.Y), ScreenOf(g, HudNode(g, "Content/Top/BtnPause")), new Vector2(10, 10) })
        {
            Tap(g, at);
            g.Host.StepSeconds(0.3f);
            Assert.Empty(g.Board.TableMatchItems);
            Assert.False(g.Session.UI.IsOpen((int)WindowEnum.GamePause));
            Assert.Equal(GameState.Pause, g.Board.State);
            Assert.True(guide.IsOpen);
        }
        // The back key is the pause button, which a held level refuses.
        g.Host.Input.Back();
        g.Host.Step(2);
        Assert.False(g.Session.UI.IsOpen((int)WindowEnum.GamePause));

        // The button's own tap: the tutorial is done, the board runs, the prop works once.
        Tap(g, buttonAt);
        // No frame-exact check here: the tap has to end the tutorial and also reach the button,
        // and both need a few frames to settle.
        g.Host.StepSeconds(0.2f);
        Assert.Null(Guide(g));
        Assert.True(Info(g, guideEnum).IsComplete);
        Assert.Same(content, button.Parent);
        Assert.Equal(index, button.GetSiblingIndex());
        Assert.True(g.Board.IsPlaying);
        // Exactly one less: the tap that ends the tutorial also uses the prop, and uses it only
        // once.
        Assert.Equal(amount - 1, g.Client.Bag.GetItem(item)!.Amount);
        // The three objects may be caught on the table or already matched and gone, so either
        // count ends the wait. The freeze starts at once and needs none.
        if (guideEnum == GuideEnum.Hint) g.StepUntil(() => g.Board.TableMatchItems.Count >= 3 || g.Board.HasMatchCount >= 3, 120);
        else Assert.True(g.Board.FreezeTime > 0);
        Assert.Single(Events(g), n => n == "tutorial_complete");
        // The save key is the enum's number written as text, independent of the machine's culture.
        Assert.True(SavedMember(g)[((int)guideEnum).ToString(System.Globalization.CultureInfo.InvariantCulture)].OptBool(false));

        // Done for good: the restarted level has no tutorial.
        g.Client.Game.StartGame(true, true);
        if (level > 3) { g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart)); g.Host.StepSeconds(0.5f); g.Press(WindowEnum.GameStart, "Content/BtnPlay"); }
        g.StepUntil(() => g.Board.IsPlaying, 900);
        g.Host.StepSeconds(1);
        Assert.Null(Guide(g));
    }

    [Fact]
    public void A_prop_tutorial_with_none_of_its_prop_left_does_not_hold_the_level()
    {
        using var g = Boot();
        FirstLevel(g);
        // Emptied once level 1 is running and before level 3 starts, because the tutorial checks
        // the amount when its level begins.
        g.Client.Bag.GetItem(ItemEnum.Hint)!.SetAmount(0);
        Play(g, 3);
        g.Host.StepSeconds(0.5f);
        // Its button would open the shop, whose close lets the level run under the backdrop.
        Assert.True(g.Board.IsPlaying);
        Assert.Null(Guide(g));
        // It is skipped, not completed, so it can still show once the player has the prop.
        Assert.False(Info(g, GuideEnum.Hint).IsComplete);
    }

    [Fact]
    public void A_prop_tutorial_left_by_quitting_shows_again_on_the_next_start_on_the_same_data()
    {
        var dir = ClientCore.ClientHarness.NewTempDir();
        using (var g = Boot(dir, keepData: true))
        {
            Play(g, 3);
            Assert.Equal(GuideEnum.Hint, Guide(g)!.Info!.GuideEnum);
            // The game quits while the level is held, which is the state that must not find its
            // way into the save.
            Assert.Equal(GameState.Pause, g.Board.State);
            // Quitting writes the progress mid-tutorial.
            g.Host.Quit();
        }
        using var again = Boot(dir);
        Assert.False(Info(again, GuideEnum.Hint).IsComplete);
        Assert.Equal(3, again.Client.Game.UnlockLevelIndex);
        // The level was not kept half-played: it starts fresh, and its tutorial with it.
        Assert.False(again.Client.Game.IsPlayRecord);
        // With level 3 unlocked the player lands on the main window, so the level has to be
        // started by hand.
        again.StepUntil(() => again.Session.UI.IsOpen((int)WindowEnum.Main), 1500);
        again.Client.Game.StartGame(false, false);
        again.StepUntil(() => Guide(again) is { IsOpen: true }, 1500);
        Assert.Equal(GuideEnum.Hint, Guide(again)!.Info!.GuideEnum);
        again.Host.StepSeconds(0.5f);
        // The tutorial has to hold the board again, not merely be drawn over a running level.
        Assert.Equal(GameState.Pause, again.Board.State);
    }

    [Fact]
    public void Hiding_the_tutorial_for_a_reload_gives_the_button_back_resumes_the_level_and_leaves_it_due()
    {
        using var g = Boot();
        // Keeping the node itself lets the test follow the button from the HUD to the guide and
        // back.
        var button = HudNode(g, "Content/BtnHint");
        Play(g, 3);
        Assert.Equal(GameState.Pause, g.Board.State);
        Assert.NotSame(HudNode(g, "Content"), button.Parent);
        // What the archive does before it reloads the progress.
        g.Client.Archive.Host.HideGuide();
        // No frame is stepped after HideGuide, so the button must be back and the level running by
        // the time the call returns.
        Assert.Null(Guide(g));
        Assert.Same(HudNode(g, "Content"), button.Parent);
        Assert.True(g.Board.IsPlaying);
        Assert.False(Info(g, GuideEnum.Hint).IsComplete);
        Assert.DoesNotContain("tutorial_complete", Events(g));
    }

    [Fact]
    public void A_prop_tutorial_whose_button_is_locked_does_not_hold_the_level()
    {
        using var g = Boot();
        FirstLevel(g);
        // Level 3 chosen while only level 1 is unlocked: the hint button shows its lock.
        g.Client.Game.ChosenLevelIndex = 3;
        g.Client.Game.StartGame(true, false);
        g.StepUntil(() => g.Board.LevelIndex == 3 && g.Board.IsPlaying, 1500);
        // A second of play gives a tutorial that starts late the chance to show.
        g.Host.StepSeconds(1);
        Assert.True(g.Board.IsPlaying);
        Assert.Null(Guide(g));
        Assert.False(Info(g, GuideEnum.Hint).IsComplete);
        Assert.Same(HudNode(g, "Content"), HudNode(g, "Content/BtnHint").Parent);
    }

    // ---- the save member ----

    [Fact]
    public void The_save_member_reads_missing_and_odd_members_as_not_done()
    {
        using var g = Boot();
        var guide = g.Client.Guide;
        // One member of each kind: a real true, a text where a flag belongs, and 1003 left out.
        // Only the first may count as done.
        guide.InitInfo(new JObject { ["ModGuide"] = new JObject { ["1001"] = true, ["1002"] = "yes" } }, null);
        Assert.True(guide.GuideInfos[GuideEnum.Play].IsComplete);
        Assert.False(guide.GuideInfos[GuideEnum.Hint].IsComplete);
        Assert.False(guide.GuideInfos[GuideEnum.FreezeTime].IsComplete);
        Assert.Equal(new[] { GuideEnum.Play, GuideEnum.Hint, GuideEnum.FreezeTime }, guide.Ordered.Select(i => i.GuideEnum));
        var json = guide.ToJson();
        Assert.True(json["1001"].OptBool(false));
        // The fallback is true here, so a missing member would fail. An unfinished tutorial has to
        // be written out as false.
        Assert.False(json["1002"].OptBool(true));
        Assert.False(json["1003"].OptBool(true));
    }

    /// <summary>
    /// The cuts are the lengths at which the text may be shown. In "&lt;b&gt;Go&lt;/b&gt;!" the
    /// opening tag takes 3 characters, so G ends at 4 and o at 5; the closing tag takes 4 more, so
    /// the exclamation mark ends at 10. No cut falls inside a tag, and a Chinese character counts
    /// as one.
    /// </summary>
    [Theory]
    [InlineData("Tap", new[] { 1, 2, 3 })]
    [InlineData("<b>Go</b>!", new[] { 4, 5, 10 })]
    [InlineData("点击3", new[] { 1, 2, 3 })]
    public void Typing_never_cuts_a_tag(string text, int[] cuts) =>
        Assert.Equal(cuts, Component_Guide.VisibleCuts(text));
}
