using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

/// <summary>The level stops when the player leaves the window and the back key pauses and resumes it, on the shipped game.</summary>
[Collection("Client")]
public class DesktopPauseTests
{
    public enum Away { Minimised, Unfocused }

    private static GameHarness InLevel()
    {
        var g = new GameHarness(new GameBootOptions { StartLevel = 7 }).StartUp();
        g.StepUntil(() => g.Board.IsPlaying, 1200);
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Board.IsTimed);
        return g;
    }

    private static bool Open(GameHarness g, WindowEnum w) => g.Session.UI.IsOpen((int)w);

    private static void Leave(GameHarness g, Away how, bool away)
    {
        if (how == Away.Minimised) g.Host.Input.Next.InBackground = away;
        else g.Host.Input.Next.Unfocused = away;
        g.Host.Step();
    }

    /// <summary>A press of the back key and its release, one frame each.</summary>
    private static void Back(GameHarness g)
    {
        g.Host.Input.Back();
        g.Host.Step(2);
    }

    [Theory]
    [InlineData(Away.Minimised)]
    [InlineData(Away.Unfocused)]
    public void Leaving_the_window_stops_the_level_clock_at_once_and_the_pause_window_waits_on_return(Away how)
    {
        using var g = InLevel();
        float left = g.Board.CountDownTime;

        Leave(g, how, true);
        Assert.Equal(GameState.Pause, g.Board.State);
        Assert.Equal(0, g.Host.Platform.Time.TimeScale);
        // Away for longer than the whole countdown.
        g.Host.StepSeconds(left + 1);
        Assert.Equal(left, g.Board.CountDownTime);
        Assert.Equal(GameState.Pause, g.Board.State);
        Assert.False(Open(g, WindowEnum.GameRespawn));
        Assert.False(Open(g, WindowEnum.GamePause));

        Leave(g, how, false);
        Assert.True(Open(g, WindowEnum.GamePause));
        g.Host.StepSeconds(2);
        Assert.Equal(left, g.Board.CountDownTime);
        Assert.Equal(GameState.Pause, g.Board.State);

        // The pause window's way back resumes the level.
        Back(g);
        g.Host.StepSeconds(1);
        Assert.False(Open(g, WindowEnum.GamePause));
        Assert.Equal(GameState.Playing, g.Board.State);
        Assert.True(g.Board.CountDownTime < left);
        Assert.False(g.Host.Platform.QuitRequested);
    }

    [Fact]
    public void The_back_key_in_a_level_opens_the_pause_window_and_again_resumes_the_level()
    {
        using var g = InLevel();
        Back(g);
        Assert.True(Open(g, WindowEnum.GamePause));
        Assert.Equal(GameState.Pause, g.Board.State);
        float left = g.Board.CountDownTime;
        g.Host.StepSeconds(3);
        Assert.Equal(left, g.Board.CountDownTime);

        Back(g);
        g.Host.StepSeconds(1);
        Assert.False(Open(g, WindowEnum.GamePause));
        Assert.Equal(GameState.Playing, g.Board.State);
        Assert.Equal(1, g.Host.Platform.Time.TimeScale);
        g.Host.StepSeconds(1);
        Assert.InRange(g.Board.CountDownTime, left - 2.1f, left - 0.5f);
        // The key never reached the exit dialog.
        Assert.False(g.Host.Platform.QuitRequested);
    }

    [Fact]
    public void A_level_already_decided_is_not_paused_by_leaving_the_window()
    {
        using var g = InLevel();
        g.Board.GameWin();
        g.Host.Step();
        Leave(g, Away.Unfocused, true);
        Assert.NotEqual(GameState.Pause, g.Board.State);
        Leave(g, Away.Unfocused, false);
        Assert.False(Open(g, WindowEnum.GamePause));
        // Nor by the back key during the win presentation.
        Back(g);
        Assert.False(Open(g, WindowEnum.GamePause));
        Assert.False(g.Host.Platform.QuitRequested);
    }

    [Fact]
    public void On_the_main_screen_leaving_the_window_pauses_nothing_and_the_back_key_goes_to_the_exit_dialog()
    {
        var dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dir, beforeBoot: p =>
        {
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO,
                new JObject
                {
                    ["ModGame"] = new JObject { ["UnlockLevelIndex"] = 6 },
                    // The theme window was seen already, so nothing pops up over the main window.
                    ["ModTheme"] = new JObject { ["HasUnlockShow"] = true },
                }.ToString());
        }).StartUp();
        g.StepUntil(() => Open(g, WindowEnum.Main), 1200);
        Assert.False(Open(g, WindowEnum.Theme));

        Leave(g, Away.Minimised, true);
        g.Host.StepSeconds(1);
        Leave(g, Away.Minimised, false);
        Leave(g, Away.Unfocused, true);
        Leave(g, Away.Unfocused, false);
        g.Host.StepSeconds(1);
        Assert.False(Open(g, WindowEnum.GamePause));
        Assert.Equal(GameState.End, g.Board.State);

        // The special offer pops up on entering the main screen; the back key closes it first.
        if (Open(g, WindowEnum.SpecialOffer))
        {
            Back(g);
            g.StepUntil(() => !Open(g, WindowEnum.SpecialOffer));
            Assert.False(g.Host.Platform.QuitRequested);
        }
        // The back key asks first; only the confirmation's Quit ends the game.
        Back(g);
        Assert.False(Open(g, WindowEnum.GamePause));
        Assert.False(g.Host.Platform.QuitRequested);
        Assert.NotNull(Native.DialogTaps.Dialogs(g).Open);
        Native.DialogTaps.Press(g, "Content/BtnOk");
        g.Host.Step(2);
        Assert.True(g.Host.Platform.QuitRequested);
    }
}
