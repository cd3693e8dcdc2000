/*
 * Boots the game into a level and walks the windows that follow a loss, a win or a pause by
 * pressing their buttons by node path. `Playing` gives a running board, `Lose` forces a failure
 * and waits for the respawn window, and the tests then go on to the failure window, the next level
 * or the main screen. Video offers are answered by a `ScriptedChoice` handed over at boot. Game
 * time moves only as the harness steps, so a press made too early meets a window that is not ready
 * for it.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>The windows around a level, driven through their buttons in the booted game.</summary>
[Collection("Client")]
public class LevelFlowWindowTests
{
    private const string Close = "Content/Top/BtnClose";

    /// <summary>
    /// Returns a harness whose board is already playing; the caller owns it and disposes it.
    /// Without a `choice` the desktop options stay null, so a test that answers a video offer must
    /// pass one in and keep the reference to call `Decide` on.
    /// </summary>
    private static GameHarness Playing(int level = 5, ScriptedChoice? choice = null)
    {
        var g = new GameHarness(new GameBootOptions
        {
            StartLevel = level,
            NoStartMinimum = true,
            Desktop = choice == null ? null : new DesktopNativeOptions { UserChoice = choice },
        // Out of the Christmas season: a gift waiting in the activity takes the win window's next away.
        }, clock: new ManualClock(1_782_907_200)).StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        // The rating prompt, due from level 5, is not what these tests look at.
        g.Client.Config.ReviewEnable = false;
        return g;
    }

    private static bool IsOpen(GameHarness g, WindowEnum id) => g.Session.UI.IsOpen((int)id);

    /// <summary>
    /// Ends the attempt by calling the board directly, so no time has to run out and no tray has to
    /// fill. It returns half a second after the respawn window opens, and the waits in the tests
    /// count from there.
    /// </summary>
    private static void Lose(GameHarness g, bool timeOut)
    {
        g.Board.GameFail(timeOut);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameRespawn));
        g.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void A_lost_level_offers_the_second_chance_and_declining_it_leads_to_the_restart()
    {
        using var g = Playing();
        // Read before the loss, so that the final check proves exactly one new start came from the
        // whole path through both windows.
        int starts = g.Client.Game.StartCount;
        Lose(g, timeOut: true);
        // With the half second in `Lose` the window has been open for 2 s here, and the close must
        // still refuse. After the waits of 0.5 s and 1 s below it stands at 3.5 s and must accept.
        // The other tests press close at about 3 s, so a longer fade-in would break them too.
        g.Host.StepSeconds(1.5f);
        // Nothing restarts by itself, and the close button is still fading in.
        Assert.False(g.Board.IsPlaying);
        Assert.False(g.Session.UI.GetWindow<Window_GameRespawn>()!.IsCloseClickable);
        g.Press(WindowEnum.GameRespawn, Close);
        g.Host.StepSeconds(0.5f);
        Assert.True(IsOpen(g, WindowEnum.GameRespawn));
        Assert.False(IsOpen(g, WindowEnum.GameFail));

        g.Host.StepSeconds(1f);
        Assert.True(g.Session.UI.GetWindow<Window_GameRespawn>()!.IsCloseClickable);
        g.Press(WindowEnum.GameRespawn, Close);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameFail));
        Assert.False(IsOpen(g, WindowEnum.GameRespawn));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameFail, "Content/BtnRestart");
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.False(IsOpen(g, WindowEnum.GameFail));
        Assert.Equal(starts + 1, g.Client.Game.StartCount);
        // The level must run at normal speed again: a time scale left over from the loss windows
        // would slow or freeze the restarted level.
        Assert.Equal(1f, g.Host.Platform.Time.TimeScale);
    }

    [Fact]
    public void With_stars_collected_the_first_close_only_warns_and_the_second_declines()
    {
        using var g = Playing();
        // Set before the loss, so the respawn window opens with stars at stake. That is what turns
        // the first close into a warning.
        g.Board.StarCountTotal = 7;
        Lose(g, timeOut: false);
        g.Host.StepSeconds(2.5f);
        g.Press(WindowEnum.GameRespawn, Close);
        g.Host.StepSeconds(1f);
        Assert.True(IsOpen(g, WindowEnum.GameRespawn));
        var tip = g.Session.UI.GetWindow((int)WindowEnum.GameRespawn)!.Root!.Transform.Find("Content/Top/StarTip")!;
        Assert.True(tip.GameObject.ActiveSelf);
        // The third argument is a tolerance: the tip has to have arrived within one unit of x = 0,
        // not merely be active somewhere off to the side.
        Assert.Equal(0f, tip.LocalPosition.X, 1f);
        g.Press(WindowEnum.GameRespawn, Close);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameFail));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coins_buy_the_second_chance_once_and_the_level_goes_on(bool timeOut)
    {
        using var g = Playing();
        var coins = g.Client.Bag[ItemEnum.Coin]!;
        int before = coins.Amount;
        int cost = g.Client.Bag[ItemEnum.Respawn]!.Cost!.Amount;
        float clock = g.Board.CountDownTime;
        Lose(g, timeOut);
        // Pressed twice in a row to imitate a double click. The balance check below subtracts one
        // cost only, so a second purchase would fail it.
        g.Press(WindowEnum.GameRespawn, "Content/BtnCoin");
        g.Press(WindowEnum.GameRespawn, "Content/BtnCoin");
        g.StepUntil(() => g.Board.IsPlaying);
        g.Host.StepSeconds(1.5f);
        Assert.Equal(before - cost, coins.Amount);
        Assert.False(IsOpen(g, WindowEnum.GameRespawn));
        Assert.True(g.Board.IsPlaying);
        // What is given back depends on the kind of loss. After a timeout the countdown must stand
        // more than 50 above its value before the loss, even though play has already gone on for
        // 1.5 s; otherwise the matching table must have been emptied.
        if (timeOut) Assert.True(g.Board.CountDownTime > clock + 50, $"{g.Board.CountDownTime} after {clock}");
        else Assert.Empty(g.Board.TableMatchItems);
    }

    [Fact]
    public void Too_few_coins_keep_the_window_and_take_nothing()
    {
        using var g = Playing();
        var coins = g.Client.Bag[ItemEnum.Coin]!;
        // The test depends on the respawn price being above 10; at 10 or less the purchase would
        // go through.
        coins.SetAmount(10);
        Lose(g, timeOut: true);
        g.Press(WindowEnum.GameRespawn, "Content/BtnCoin");
        g.Host.StepSeconds(1f);
        Assert.Equal(10, coins.Amount);
        Assert.False(g.Board.IsPlaying);
        Assert.True(IsOpen(g, WindowEnum.GameRespawn));
    }

    [Fact]
    public void A_video_gives_the_second_chance_only_when_watched_to_the_end()
    {
        var choice = new ScriptedChoice();
        using var g = Playing(choice: choice);
        int coins = g.Client.Bag[ItemEnum.Coin]!.Amount;
        Lose(g, timeOut: true);
        g.Press(WindowEnum.GameRespawn, "Content/BtnFree");
        g.Host.StepSeconds(0.2f);
        // Answers the offer as not watched. The window must stay usable afterwards, since the same
        // button is pressed again below and then answered with true.
        choice.Decide(false);
        g.Host.StepSeconds(1f);
        Assert.True(IsOpen(g, WindowEnum.GameRespawn));
        Assert.False(g.Board.IsPlaying);

        g.Press(WindowEnum.GameRespawn, "Content/BtnFree");
        g.Host.StepSeconds(0.2f);
        choice.Decide(true);
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.False(IsOpen(g, WindowEnum.GameRespawn));
        Assert.Equal(coins, g.Client.Bag[ItemEnum.Coin]!.Amount);
        // A count of 1 after two offers shows that the abandoned video was not counted, and the
        // unchanged coins show that the video path charges nothing.
        Assert.Equal(1, g.Client.Player.FreeRespawnCount);
    }

    [Fact]
    public void Skipping_a_hard_level_for_a_video_unlocks_the_next_keeps_model_sets_and_saves()
    {
        var choice = new ScriptedChoice();
        using var g = Playing(choice: choice);
        var game = g.Client.Game;
        game.UnlockLevelIndex = 9;
        // Counted while the index is 9, before it moves to 10. The skip then moves it to 11, and
        // the count may grow on the way but must not fall below this one.
        int sets = g.Client.Model.ModelListUnlock.Count;
        game.UnlockLevelIndex = 10;
        Lose(g, timeOut: true);
        g.Host.StepSeconds(2.5f);
        g.Press(WindowEnum.GameRespawn, Close);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameFail));
        g.Host.StepSeconds(0.5f);
        var fail = g.Session.UI.GetWindow((int)WindowEnum.GameFail)!.Root!.Transform;
        // At unlock index 10 the failure window offers skip and hides home. The test that goes
        // home keeps the index it was booted with and finds home instead.
        Assert.True(fail.Find("Content/BtnSkip")!.GameObject.ActiveSelf);
        Assert.False(fail.Find("Content/BtnHome")!.GameObject.ActiveSelf);

        g.Press(WindowEnum.GameFail, "Content/BtnSkip");
        g.Host.StepSeconds(0.2f);
        choice.Decide(true);
        g.Host.StepSeconds(0.1f);
        Assert.Equal(11, game.UnlockLevelIndex);
        // Reads the stored module data as well as the live property, so a skip that changed only
        // memory would fail here.
        Assert.Equal(11, g.Client.AllModInfo["ModGame"]["UnlockLevelIndex"].OptInt(0));
        Assert.True(g.Client.Model.ModelListUnlock.Count >= sets);
        // Level 11 comes through its pre-level window.
        g.StepUntil(() => IsOpen(g, WindowEnum.GameStart));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameStart, "Content/BtnPlay");
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.Equal(11, game.CurrentLevelIndex);
    }

    [Fact]
    public void An_unwatched_skip_video_changes_nothing()
    {
        var choice = new ScriptedChoice();
        using var g = Playing(choice: choice);
        var game = g.Client.Game;
        game.UnlockLevelIndex = 20;
        Lose(g, timeOut: false);
        g.Host.StepSeconds(2.5f);
        g.Press(WindowEnum.GameRespawn, Close);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameFail));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameFail, "Content/BtnSkip");
        g.Host.StepSeconds(0.2f);
        choice.Decide(false);
        g.Host.StepSeconds(1f);
        // The wait of a second before this check gives a late unlock or a late close of the window
        // time to show up.
        Assert.Equal(20, game.UnlockLevelIndex);
        Assert.True(IsOpen(g, WindowEnum.GameFail));
    }

    [Fact]
    public void Home_from_the_failure_window_goes_to_the_main_screen()
    {
        using var g = Playing();
        Lose(g, timeOut: true);
        g.Host.StepSeconds(2.5f);
        g.Press(WindowEnum.GameRespawn, Close);
        g.StepUntil(() => IsOpen(g, WindowEnum.GameFail));
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameFail, "Content/BtnHome");
        g.StepUntil(() => g.Session.UI.CurrentScreen == (int)ScreenViewEnum.Main);
        g.StepUntil(() => IsOpen(g, WindowEnum.Main));
        Assert.False(IsOpen(g, WindowEnum.GameFail));
    }

    [Fact]
    public void The_win_window_next_starts_the_next_level()
    {
        using var g = Playing(level: 2);
        // The win window is opened directly below, without winning level 2, so the unlock that a
        // win would bring is set by hand. Next must then start level 3.
        g.Client.Game.UnlockLevelIndex = 3;
        // A precondition, not the result under test: with a task reward waiting, the window hides
        // next, as the following test shows at index 6.
        Assert.False(g.Client.Task.CanGetReward);
        g.Session.UI.ShowWindow((int)WindowEnum.GameWin, null);
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GameWin, "Content/BtnNext");
        g.StepUntil(() => g.Board.IsPlaying && g.Board.LevelIndex == 3);
        Assert.False(IsOpen(g, WindowEnum.GameWin));
    }

    [Fact]
    public void A_reward_waiting_at_home_puts_the_info_line_in_place_of_next()
    {
        using var g = Playing(level: 2);
        g.Client.Game.UnlockLevelIndex = 6;
        Assert.True(g.Client.Task.CanGetReward);
        g.Session.UI.ShowWindow((int)WindowEnum.GameWin, null);
        g.Host.StepSeconds(0.5f);
        var win = g.Session.UI.GetWindow((int)WindowEnum.GameWin)!.Root!.Transform;
        Assert.False(win.Find("Content/BtnNext")!.GameObject.ActiveSelf);
        Assert.True(win.Find("Content/Info")!.GameObject.ActiveSelf);
        g.Press(WindowEnum.GameWin, "Content/BtnHome");
        g.StepUntil(() => IsOpen(g, WindowEnum.Main));
    }

    [Fact]
    public void The_pause_window_stops_the_level_and_its_close_resumes_it()
    {
        using var g = Playing();
        g.Session.UI.ShowWindow((int)WindowEnum.GamePause, null);
        g.Host.StepSeconds(0.5f);
        // Taken once the pause window has been up for half a second. After three more seconds the
        // comparison is exact, with no tolerance, so even one frame of countdown would fail it.
        float clock = g.Board.CountDownTime;
        g.Host.StepSeconds(3f);
        Assert.Equal(clock, g.Board.CountDownTime);
        Assert.False(g.Board.IsPlaying);
        g.Press(WindowEnum.GamePause, Close);
        g.StepUntil(() => g.Board.IsPlaying);
        g.Host.StepSeconds(1f);
        Assert.True(g.Board.CountDownTime < clock);
        Assert.False(IsOpen(g, WindowEnum.GamePause));
    }

    [Fact]
    public void Restart_from_the_pause_window_starts_the_level_again()
    {
        using var g = Playing();
        int starts = g.Client.Game.StartCount;
        g.Session.UI.ShowWindow((int)WindowEnum.GamePause, null);
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.GamePause, "Content/BtnRestart");
        // Both conditions are needed: the count alone could rise before the board is ready to
        // play, and playing alone would not tell a restart from a resume.
        g.StepUntil(() => g.Client.Game.StartCount == starts + 1 && g.Board.IsPlaying);
        Assert.Equal(1f, g.Host.Platform.Time.TimeScale);
    }

    [Fact]
    public void Closing_the_start_window_from_the_main_screen_starts_nothing()
    {
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }).StartUp();
        g.Client.Game.UnlockLevelIndex = 6;
        // The callback fails the test if the window ever runs it. The 3 s after the close leave
        // room for a delayed start.
        g.Session.UI.ShowWindow((int)WindowEnum.GameStart, new Msg_Window_GameStart(false, () => Assert.Fail("started")));
        g.Host.StepSeconds(0.5f);
        int? screen = g.Session.UI.CurrentScreen;
        g.Press(WindowEnum.GameStart, Close);
        g.Host.StepSeconds(3f);
        Assert.False(IsOpen(g, WindowEnum.GameStart));
        Assert.Equal(screen, g.Session.UI.CurrentScreen);
    }

    /// <summary>
    /// True continues the attempt through a bought respawn, false starts the level afresh. Both
    /// must clear what the unfinished drag left behind.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_an_attempt_that_ended_during_a_drag_the_first_tap_reaches_the_tray(bool respawn)
    {
        using var g = Playing(level: 2);
        // A drag under way: pressed and moved well past the tap threshold.
        g.Host.Input.Down(200, 500);
        g.Host.Step();
        // Ten moves of 20 units, one a frame, take the pointer from x = 200 to 400. The check
        // after them confirms that the drag has switched selection off, without which the test
        // would prove nothing.
        for (int i = 1; i <= 10; i++) { g.Host.Input.MoveTo(200 + i * 20, 500); g.Host.Step(); }
        Assert.False(g.Board.SelectEnable);
        if (respawn)
        {
            // The attempt ends while the pointer is still down, and the release comes only
            // afterwards. This order is the point of the test: the board gets no release during
            // play with which to end the drag.
            g.Board.GameFail(true);
            g.Host.Input.Up();
            g.Host.Step();
            g.StepUntil(() => IsOpen(g, WindowEnum.GameRespawn));
            g.Host.StepSeconds(0.5f);
            g.Press(WindowEnum.GameRespawn, "Content/BtnCoin");
        }
        else
        {
            g.Client.Game.StartGame(true, true);
            g.Host.Input.Up();
            g.Host.Step();
        }
        g.StepUntil(() => g.Board.IsPlaying);
        g.Host.StepSeconds(1f);

        var bot = new GameBot(g.Host, g.Board);
        // Allows up to 120 frames for the bot's first tap and then six more for it to take effect.
        // A tap the board ignored shows up in `MissedTaps`.
        for (int i = 0; i < 120 && bot.Taps == 0; i++) { bot.BeforeFrame(); g.Host.Step(); }
        for (int i = 0; i < 6; i++) { bot.BeforeFrame(); g.Host.Step(); }
        Assert.True(bot.Taps >= 1, "the board took no tap");
        Assert.Equal(0, bot.MissedTaps);
        // The tapped item may still be on its way, so either a filled table or an item in flight
        // counts as success.
        Assert.True(g.Board.TableMatchItems.Count > 0 || g.Board.HasItemOnFly);
    }
}
