/*
 * Plays levels on the booted game and checks the in-level window against the board's state.
 * Playing brings a GameHarness to a running level, past the pre-level window, and the small
 * helpers then read nodes, texts and bag items from the window. The board talks to the window
 * through WindowGameHud, which holds calls back while the window is closed and passes them on when
 * it opens. The tests therefore change the board or press buttons, let frames pass, and look at
 * both sides. WindowGameHudTests at the end covers the link when no window can be loaded.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.UI;

/// <summary>The in-level window on the whole game as it boots: what the board tells it and what it shows.</summary>
[Collection("Client")]
public class WindowGameTests
{
    // ---- helpers ----

    /// <summary>The game booted and playing <paramref name="level"/> with <paramref name="unlock"/> as the player's unlocked level.</summary>
    private static GameHarness Playing(int level = 12, int unlock = 12, bool openWindow = true)
    {
        // Out of the Christmas season: a gift waiting in the activity takes the win window's next away.
        var g = new GameHarness(clock: new ManualClock(1_782_907_200)).StartUp();
        // The game starts a level by itself when it boots; the settings below are made once that
        // level is running.
        g.StepUntil(() => g.Board.IsPlaying);
        // The rating prompt, due from level 5, is not what these tests look at.
        g.Client.Config.ReviewEnable = false;
        // The HUD alone is looked at here: the tutorials of levels 3 and 7 are taken as done.
        foreach (var guide in g.Client.Guide.Ordered) guide.IsComplete = true;
        var game = g.Client.Game;
        // The unlocked level is set before the start because it decides which parts of the window
        // are active and whether the pre-level window appears.
        game.UnlockLevelIndex = unlock;
        game.ChosenLevelIndex = level;
        game.StartGame(true, false);
        // From level 4 on the level goes on through the pre-level window's play button.
        if (unlock > 3)
        {
            g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart));
            // Gives the pre-level window half a second to finish appearing before its button is
            // pressed.
            g.Host.StepSeconds(0.5f);
            g.Press(WindowEnum.GameStart, "Content/BtnPlay");
        }
        // IsPlaying alone could still refer to the level from the boot, so the level number is
        // checked with it.
        g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == level);
        if (openWindow) Open(g);
        // Leaves time for the countdown panel to slide in, so that tests begin with the window at
        // rest.
        g.Host.StepSeconds(0.6f);
        return g;
    }

    /// <summary>Starts the unlocked level from inside the game, through the pre-level window's play button when it comes.</summary>
    private static void Start(GameHarness g)
    {
        g.Client.Game.StartGame(true, false);
        // Up to level 3 there is no pre-level window to wait for. Either way the method returns
        // before the level runs, so callers step on until the board is playing.
        if (g.Client.Game.UnlockLevelIndex <= 3) return;
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameStart, "Content/BtnPlay");
    }

    private static void Open(GameHarness g) => g.Session.UI.ShowWindow((int)WindowEnum.Game);

    private static Window_Game Window(GameHarness g) => g.Session.UI.GetWindow<Window_Game>()!;

    /// <summary>
    /// IsType fails the test if the board is linked to some other HUD, and returns the object
    /// already cast.
    /// </summary>
    private static WindowGameHud Hud(GameHarness g) => Assert.IsType<WindowGameHud>(g.Board.Services.Hud);

    /// <summary>
    /// Throws with the path in the message, so a renamed layout node is reported by name and not as
    /// a null reference.
    /// </summary>
    private static Transform Node(GameHarness g, string path) =>
        Window(g).Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static string Text(GameHarness g, string path) => Node(g, path).GameObject.GetComponent<UIText>()!.Text;

    private static bool Shown(GameHarness g, string path) => Node(g, path).GameObject.ActiveInHierarchy;

    /// <summary>
    /// The counter reads like "x12"; the slice drops the leading x before the number is parsed.
    /// </summary>
    private static int StarsShown(GameHarness g) => int.Parse(Text(g, "Content/Top/Star/Text")[1..], CultureInfo.InvariantCulture);

    private static BagItemInfo Bag(GameHarness g, ItemEnum item) => g.Client.Bag.GetItem(item)!;

    // ---- entry ----

    [Fact]
    public void What_the_board_says_before_the_window_opens_arrives_in_order_when_it_opens()
    {
        using var g = Playing(openWindow: false);
        var ui = g.Session.UI;
        // Playing may leave the window open even without openWindow, so the test closes it to be
        // sure that the next calls are held back.
        ui.CloseWindow((int)WindowEnum.Game);
        Assert.False(ui.IsOpen((int)WindowEnum.Game));

        // A level start while the window is closed: its start, then the countdown sliding in.
        g.Client.Game.ChosenLevelIndex = 13;
        Start(g);
        g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == 13);
        g.Host.Step(2);
        // Two calls wait: the level start and the slide-in of the countdown. The test depends on
        // their order as well as their number.
        Assert.Equal(2, Hud(g).PendingCount);

        Open(g);
        // The queue is emptied while the window opens, before any further frame.
        Assert.Equal(0, Hud(g).PendingCount);
        g.Host.StepSeconds(0.6f);

        // The refresh followed the start: the new level's label and counter.
        Assert.Equal(Kit_Local.Format("LEVEL {0}", 13), Text(g, "Content/Top/Level"));
        Assert.Equal("x" + g.Board.StarCountTotal, Text(g, "Content/Top/Star/Text"));
        // The slide-in came after the start put the panel above the edge, so it shows.
        var countDown = Node(g, "Content/Top/CountDown");
        // Replayed the other way round, the start would put the panel back above the edge after
        // its slide-in, and the countdown would stay out of sight.
        Assert.True(countDown.GameObject.ActiveSelf);
        Assert.Equal(Window_Game.CountDownShownY, countDown.LocalPosition.Y, 1);
        // The start put the prop buttons at the board's prop anchor.
        var c = g.Session.UI.Canvas;
        var vp = g.Board.GameCamera.WorldToViewportPoint(g.Board.PropPos.Position);
        // The anchor goes from world space to viewport fractions, then to screen pixels and on to
        // canvas units, in which the buttons' positions are given.
        var expected = c.ScreenToCanvas(new Vector2(vp.X * g.Host.Platform.Screen.Width, vp.Y * g.Host.Platform.Screen.Height)).Y;
        Assert.Equal(expected, Node(g, "Content/BtnHint").Position.Y, 1);
        Assert.Equal(expected, Node(g, "Content/BtnFreezeTime").Position.Y, 1);
    }

    [Fact]
    public void A_win_while_the_window_is_closed_is_presented_and_reported_once()
    {
        using var g = Playing(openWindow: false);
        g.Session.UI.CloseWindow((int)WindowEnum.Game);
        var game = g.Client.Game;
        int wins = game.WinCount;
        g.Board.CountDownTime = 95.5f;
        int stars = g.Board.StarCountTotal;

        // The win opens the closed window by itself, and the presentation then runs as usual: 95.5
        // s left give 4 stars.
        g.Board.GameWin();
        Assert.True(g.Session.UI.IsOpen((int)WindowEnum.Game));
        g.StepUntil(() => game.WinCount > wins, 600);
        Assert.Equal(wins + 1, game.WinCount);
        Assert.Equal(stars + 4, g.Board.StarCountTotal);
        // Three more seconds leave room for a late second report, which would raise the count or
        // log the error.
        g.Host.StepSeconds(3);
        Assert.Equal(wins + 1, game.WinCount);
        Assert.DoesNotContain(g.Logs.Errors, e => e.Contains("reported won twice"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_panel_shows_only_on_a_timed_level(bool timed)
    {
        using var g = Playing();
        var game = g.Client.Game;
        // A countdown of -1 makes the level untimed. It takes effect with the next start, which is
        // why the level is started again in both cases.
        if (!timed) game.CurrentLevel.Countdown = -1;
        Start(g);
        g.StepUntil(() => g.Board.IsPlaying);
        g.Host.StepSeconds(1);

        Assert.Equal(timed, g.Board.IsTimed);
        Assert.Equal(timed, Node(g, "Content/Top/CountDown").GameObject.ActiveSelf);
        if (timed) Assert.Equal(Utility.Kit_NumToTime(g.Board.CountDownTime), Text(g, "Content/Top/CountDown/Time"));
    }

    [Fact]
    public void The_last_seconds_show_in_the_warning_colour()
    {
        using var g = Playing();
        var time = Node(g, "Content/Top/CountDown/Time").GameObject.GetComponent<UIText>()!;
        var normal = time.Color;
        // At 30 s the colour is still the normal one and at 9.5 s it has changed, so the change
        // lies somewhere between the two.
        g.Board.CountDownTime = 30;
        g.Host.Step(2);
        Assert.Equal(normal, time.Color);
        g.Board.CountDownTime = 9.5f;
        g.Host.Step(2);
        Assert.NotEqual(normal, time.Color);
        // The fraction is cut off and not rounded: about 9.47 s show as 9.
        Assert.Equal("00:09", time.Text);
    }

    // ---- stars ----

    [Theory]
    [InlineData(95f, 4, 1, 4)]
    [InlineData(700f, 12, 2, 24)]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(0.9f, 0, 0, 0)]
    [InlineData(-1f, 0, 0, 0)]
    [InlineData(30f, 1, 1, 1)]
    [InlineData(599f, 20, 1, 20)]
    [InlineData(600f, 10, 2, 20)]
    public void Time_left_turns_into_stars(float secondsLeft, int steps, int perStep, int stars)
    {
        // The cases fit this rule: drop the fraction, then below 600 s count one star for each 30
        // s begun, and from 600 s on two stars for each 60 s begun. So 95 s make 3.17, hence 4
        // steps, and 700 s make 11.67, hence 12 steps of two. Less than one second gives nothing.
        Assert.Equal((steps, perStep, stars), Window_Game.WinStars(secondsLeft));
    }

    [Theory]
    [InlineData(95.7f, 4)]
    [InlineData(700f, 24)]
    [InlineData(0.5f, 0)]
    public void The_win_presentation_adds_the_stars_of_the_time_left_then_reports_the_win(float secondsLeft, int added)
    {
        using var g = Playing();
        var game = g.Client.Game;
        int wins = game.WinCount;
        g.Board.CountDownTime = secondsLeft;
        int stars = g.Board.StarCountTotal;

        g.Board.GameWin();
        g.Host.StepSeconds(0.2f);
        // The flag is up from the start of the presentation, even when there are no stars to add,
        // and the win is reported only when it ends.
        Assert.True(Window(g).isShowGameWinEffect);
        Assert.Equal(wins, game.WinCount);
        g.StepUntil(() => game.WinCount > wins, 600);

        Assert.Equal(stars + added, g.Board.StarCountTotal);
        // Checks the visible counter as well as the board's total, since the stars are added to
        // the board while the text follows on its own.
        Assert.Equal(stars + added, StarsShown(g));
        Assert.False(Window(g).isShowGameWinEffect);
    }

    [Theory]
    [InlineData(1, 0.8f, 0.172f)]
    [InlineData(4, 33f / 45, 0.148f)]
    [InlineData(10, 0.6f, 0.1f)]
    [InlineData(11, 0.6f, 0.09f)]
    [InlineData(12, 0.6f, 0.9f / 11)]
    public void The_stars_of_a_triple_fly_with_their_timing(int count, float flight, float spacing)
    {
        // Up to ten stars the cases lie on straight lines: for 4, the flight is 0.8 - 3 x 0.2 / 9
        // = 0.733 s and the spacing 0.172 - 3 x 0.008 = 0.148 s. From ten on, the flight stays at
        // 0.6 s and the spacing is 0.9 / (count - 1), so the last star leaves 0.9 s after the
        // first.
        var (f, s) = Window_Game.StarClaimTiming(count);
        Assert.Equal(flight, f, 4);
        Assert.Equal(spacing, s, 4);
    }

    [Fact]
    public void Twelve_stars_of_a_triple_all_reach_the_counter()
    {
        using var g = Playing();
        int start = g.Board.StarCountTotal;
        // The total is raised before the stars fly because the counter does not count past it.
        g.Board.StarCountTotal = start + 12;
        ((IBoardHud)Hud(g)).StarClaim(12, Vector3.Zero);
        var (f, s) = Window_Game.StarClaimTiming(12);
        // The twelfth star leaves after 11 spacings, 0.9 s, and flies for 0.6 s; with the margin
        // this waits 1.6 s.
        g.Host.StepSeconds(11 * s + f + 0.1f);
        Assert.Equal(start + 12, StarsShown(g));
    }

    [Fact]
    public void The_star_counter_never_shows_more_than_the_total_when_fly_ins_overlap()
    {
        using var g = Playing();
        int start = g.Board.StarCountTotal;
        var hud = (IBoardHud)Hud(g);
        // Seven stars fly, but the board holds only five more.
        g.Board.StarCountTotal = start + 5;
        hud.StarClaim(3, Vector3.Zero);
        // The first three stars are still in the air after 0.3 s, so the two flights overlap.
        g.Host.StepSeconds(0.3f);
        hud.StarClaim(4, Vector3.Zero);
        // The range is checked on every one of the 180 frames, because a counter that overshot and
        // came back would pass a check at the end.
        for (int i = 0; i < 180; i++)
        {
            g.Host.Step();
            Assert.InRange(StarsShown(g), start, g.Board.StarCountTotal);
        }
        Assert.Equal(start + 5, StarsShown(g));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Stars_activity_and_combo_show_only_once_stars_are_active(int unlock, bool active)
    {
        using var g = Playing(level: unlock, unlock: unlock);
        Assert.Equal(active, Shown(g, "Content/Top/Star"));
        Assert.Equal(active, Shown(g, "Content/ComboProgress"));
        // The activity node is checked only in the inactive case; with stars active this test
        // makes no claim about it.
        if (!active) Assert.False(Shown(g, "Content/Top/Activity"));

        // Before stars are active a win goes straight to the particles: no star is added.
        var game = g.Client.Game;
        int wins = game.WinCount, stars = g.Board.StarCountTotal;
        // With stars active, 95 s would give 4; below level 3 the same time must leave the total
        // unchanged.
        g.Board.CountDownTime = 95;
        g.Board.GameWin();
        g.StepUntil(() => game.WinCount > wins, 600);
        Assert.Equal(active ? stars + 4 : stars, g.Board.StarCountTotal);
    }

    // ---- buttons ----

    [Theory]
    [InlineData(ItemEnum.Hint, 3, 2, true)]
    [InlineData(ItemEnum.Hint, 2, 2, false)]
    [InlineData(ItemEnum.FreezeTime, 7, 0, true)]
    [InlineData(ItemEnum.FreezeTime, 6, 5, false)]
    public void A_prop_button_shows_its_amount_and_takes_taps_only_when_unlocked(ItemEnum item, int unlock, int amount, bool unlocked)
    {
        // The bag is filled before the window is shown, as showing it brings the button's amount
        // up to date.
        using var g = Playing(level: unlock, unlock: unlock, openWindow: false);
        Bag(g, item).SetAmount(amount);
        Open(g);
        g.Host.Step();
        var path = item == ItemEnum.Hint ? "Content/BtnHint" : "Content/BtnFreezeTime";

        // The cases sit on either side of the unlock: hints come with level 3 and the time freeze
        // with level 7.
        Assert.Equal(unlocked, Node(g, path).GameObject.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(!unlocked, Shown(g, path + "/Lock"));
        Assert.Equal(unlocked, Shown(g, path + "/Amount"));
        // The plus sign replaces nothing on a locked button, even at amount 0; it needs both an
        // unlocked prop and an empty stock.
        Assert.Equal(unlocked && amount == 0, Shown(g, path + "/Add"));
        if (unlocked) Assert.Equal(amount.ToString(CultureInfo.InvariantCulture), Text(g, path + "/Amount/Text"));
    }

    [Fact]
    public void The_freeze_button_spends_one_and_stays_off_until_the_freeze_ends()
    {
        using var g = Playing();
        Bag(g, ItemEnum.FreezeTime).SetAmount(2);
        Open(g);
        var button = Node(g, "Content/BtnFreezeTime").GameObject.GetComponent<UIButton>()!;
        var tint = Node(g, "Content/Top/CountDown/Freeze").GameObject.GetComponent<UIImage>()!;

        button.Click();
        // One tap gives 10 s of freeze, takes one from the stock and turns the button off in the
        // same call.
        Assert.Equal(10, g.Board.FreezeTime, 3);
        Assert.Equal(1, Bag(g, ItemEnum.FreezeTime).Amount);
        Assert.False(button.Interactable);
        g.Host.StepSeconds(1);
        Assert.Equal(1, tint.Color.A, 3);
        Assert.True(Shown(g, "Content/BtnFreezeTime/CD"));
        Assert.Equal("9", Text(g, "Content/BtnFreezeTime/CD/Text"));

        // A tap while frozen does nothing.
        button.Interactable = true;
        button.Click();
        Assert.Equal(1, Bag(g, ItemEnum.FreezeTime).Amount);

        g.StepUntil(() => g.Board.FreezeTime <= 0, 900);
        // The tint fades out after the freeze has ended, so it gets half a second before its alpha
        // is read.
        g.Host.StepSeconds(0.5f);
        Assert.True(button.Interactable);
        Assert.False(Shown(g, "Content/BtnFreezeTime/CD"));
        Assert.Equal(0, tint.Color.A, 3);
    }

    [Fact]
    public void A_win_during_a_freeze_leaves_no_cool_down_on_the_next_level()
    {
        using var g = Playing();
        Bag(g, ItemEnum.FreezeTime).SetAmount(2);
        Open(g);
        var button = Node(g, "Content/BtnFreezeTime").GameObject.GetComponent<UIButton>()!;
        button.Click();
        // About 9 s of the freeze are left at the win, so an uncleared cool-down would still be
        // visible on the next level.
        g.Host.StepSeconds(1);
        Assert.True(Shown(g, "Content/BtnFreezeTime/CD"));

        // In the wait below, PressOnward is called only while the board is not playing, because of
        // the short-circuit. The condition then asks for one reported win and a running board,
        // which is the next level.
        var game = g.Client.Game;
        g.Board.GameWin();
        // The windows after the win are passed through their own buttons.
        g.StepUntil(() => (g.Board.IsPlaying || !g.PressOnward()) && game.WinCount == 1 && g.Board.IsPlaying, 900);
        g.Host.StepSeconds(0.5f);
        Assert.False(Shown(g, "Content/BtnFreezeTime/CD"));
        Assert.True(button.Interactable);
        Assert.Equal(0, Node(g, "Content/Top/CountDown/Freeze").GameObject.GetComponent<UIImage>()!.Color.A, 3);
    }

    [Fact]
    public void The_hint_button_spends_one_only_when_the_board_takes_the_hint()
    {
        using var g = Playing();
        Bag(g, ItemEnum.Hint).SetAmount(1);
        Open(g);
        var button = Node(g, "Content/BtnHint").GameObject.GetComponent<UIButton>()!;

        button.Click();
        Assert.Equal(0, Bag(g, ItemEnum.Hint).Amount);
        // The hint is paid for at the tap, but its pieces need time to arrive, so the match count
        // is read two seconds later.
        g.Host.StepSeconds(2);
        Assert.Equal(3, g.Board.HasMatchCount);
        Assert.Equal("0", Text(g, "Content/BtnHint/Amount/Text"));
        Assert.True(Shown(g, "Content/BtnHint/Add"));

        // None left: the purchase window opens and the board is not touched.
        button.Click();
        Assert.True(g.Session.UI.IsOpen((int)WindowEnum.BuyProp));
        // The stock stays at 0 and does not go negative: an empty stock leads to the purchase
        // window instead of a use.
        Assert.Equal(0, Bag(g, ItemEnum.Hint).Amount);
    }

    [Fact]
    public void Pause_opens_the_pause_window_while_playing_and_does_nothing_during_the_win()
    {
        using var g = Playing();
        var ui = g.Session.UI;
        var pause = Node(g, "Content/Top/BtnPause").GameObject.GetComponent<UIButton>()!;

        // The click comes half a second into the win presentation, and the handler has to ignore
        // it.
        g.Board.GameWin();
        g.Host.StepSeconds(0.5f);
        pause.Click();
        Assert.False(ui.IsOpen((int)WindowEnum.GamePause));

        var game = g.Client.Game;
        // The windows after the win are passed through their own buttons.
        g.StepUntil(() => (g.Board.IsPlaying || !g.PressOnward()) && g.Board.IsPlaying && game.WinCount == 1, 900);
        pause.Click();
        Assert.True(ui.IsOpen((int)WindowEnum.GamePause));
    }

    [Fact]
    public void The_window_lets_taps_through_to_the_sphere_and_the_tray()
    {
        using var g = Playing();
        Bag(g, ItemEnum.FreezeTime).SetAmount(1);
        // A running freeze puts its tint and cool-down on the screen as well, so these must not
        // catch taps either.
        Node(g, "Content/BtnFreezeTime").GameObject.GetComponent<UIButton>()!.Click();
        g.Host.StepSeconds(0.5f);
        var cam = g.Board.GameCamera;
        var ui = g.Session.UI;
        // Slots 0 and 6 are two places in the tray; the sphere is tested at its centre and, below,
        // 4 units to the right, above and below it.
        var points = new List<Vector3> { g.Board.SphereTransform.Position, g.Board.SlotPosition(0), g.Board.SlotPosition(6) };
        float r = 4f;
        points.Add(g.Board.SphereTransform.Position + new Vector3(r, 0, 0));
        points.Add(g.Board.SphereTransform.Position + new Vector3(0, r, 0));
        points.Add(g.Board.SphereTransform.Position - new Vector3(0, r, 0));
        foreach (var p in points)
        {
            var vp = cam.WorldToViewportPoint(p);
            var screen = new Vector2(vp.X * g.Host.Platform.Screen.Width, vp.Y * g.Host.Platform.Screen.Height);
            // An empty ray cast means that no element of the interface lies in the way at that
            // point.
            Assert.Empty(ui.Raycast(screen));
        }
    }

    // Level 12 started with the extra-time prop chosen, up to its panel popping in.
    private static (BagItemInfo Item, Transform Panel) StartWithExtraTime(GameHarness g)
    {
        var item = Bag(g, ItemEnum.ExtraTime);
        item.SetAmount(1);
        // The prop must be owned and selected before the start, since the start is what uses the
        // selection.
        item.IsSelected = true;
        var panel = Node(g, "Content/ExtraTime");
        Start(g);
        // Stops at the first frame with the panel showing, so callers can act while the animation
        // is still running.
        g.StepUntil(() => panel.GameObject.ActiveSelf, 120);
        return (item, panel);
    }

    [Fact]
    public void A_start_extra_time_pops_up_flies_to_the_countdown_and_then_adds_the_minute()
    {
        using var g = Playing(level: 12, unlock: 12);
        var (item, panel) = StartWithExtraTime(g);
        // The panel is visible but no time has been added: the minute is due only when the panel
        // reaches the countdown.
        Assert.Equal(0, g.Board.AddTimeTotal);

        // The panel turning inactive marks its arrival, and its last position can still be read
        // afterwards.
        g.StepUntil(() => !panel.GameObject.ActiveSelf, 240);
        // It went to where the countdown shows once slid in, not where it waited above the edge.
        var time = Node(g, "Content/Top/CountDown/Time").Position;
        Assert.Equal(time.X, panel.Position.X, 1);
        Assert.Equal(time.Y, panel.Position.Y, 1);
        Assert.Equal(60, g.Board.AddTimeTotal);
        Assert.Equal(0, item.Amount);
        g.StepUntil(() => g.Board.IsPlaying, 240);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_window_during_the_extra_time_animation_hands_the_time_over_and_is_a_fault_only_under_a_running_level(bool paused)
    {
        using var g = Playing(level: 12, unlock: 12);
        StartWithExtraTime(g);
        // The player leaves through the pause window (the window lost the focus, say).
        if (paused) g.Board.GamePause(true);
        // No frame is stepped after the close, so the 60 s must be handed over during the close
        // itself.
        g.Session.UI.CloseWindow((int)WindowEnum.Game);

        Assert.Equal(60, g.Board.AddTimeTotal);
        // The time arrives in both cases, but closing the window under a running level also logs
        // an error, which a paused level does not.
        Assert.Equal(!paused, g.Logs.Errors.Any(e => e.Contains("closed during the extra-time animation")));
    }

    [Fact]
    public void Closing_the_window_during_the_win_presentation_still_reports_the_win()
    {
        using var g = Playing();
        var game = g.Client.Game;
        int wins = game.WinCount;
        // By the rule above 200 s are worth 7 stars, enough for the presentation to be still going
        // after half a second.
        g.Board.CountDownTime = 200;
        int stars = g.Board.StarCountTotal;
        g.Board.GameWin();
        g.Host.StepSeconds(0.5f);
        g.Session.UI.CloseWindow((int)WindowEnum.Game);

        Assert.Equal(wins + 1, game.WinCount);
        // How many stars had been added by then is left open; the test asks only that some were.
        Assert.True(g.Board.StarCountTotal > stars);
        Assert.Contains(g.Logs.Errors, e => e.Contains("closed during the win presentation"));
    }
}

/// <summary>The board's window link on a window framework whose in-level layout is missing.</summary>
[Collection(GameUICollection.Name)]
public class WindowGameHudTests
{
    [Fact]
    public void Without_a_window_the_win_and_the_extra_time_still_reach_the_game()
    {
        using var f = new GameUIFixture(leaveOut: new[] { "Window_Game" });
        f.UI.LoadWindowsNow(UIRegistry.WindowIds);
        // The capture begins after the loading, so the error about the missing layout is not among
        // the lines searched below.
        var logs = new LogCapture();
        var game = new ModGame();
        IBoardHud hud = new WindowGameHud(game);
        bool added = false;

        hud.InitUI();
        // The callback runs at once, as no window will come to play the animation and the time
        // must not be lost.
        hud.ExtraTime(() => added = true);
        hud.GameWin();

        Assert.True(added);
        Assert.Equal(1, game.WinCount);
        // Only the InitUI call is still waiting for a window; the extra time and the win were
        // passed on without entering the queue.
        Assert.Equal(1, ((WindowGameHud)hud).PendingCount);
        Assert.Contains(logs.Errors, e => e.Contains("the win goes to the game module"));
        logs.Dispose();
    }
}
