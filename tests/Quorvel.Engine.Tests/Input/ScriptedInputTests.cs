/*
 * Checks the input scripts that ScriptedInput plays back, from their text to the frames they
 * yield. Parse either throws a FormatException that starts with the file name and line number, or
 * returns a script. The tests then advance a GameTime with BeginFrame and call Poll to read an
 * InputFrame. Poll works from the time it is handed, so BeginFrame has to come before the Poll
 * that should see a step fall due. Named targets are looked up through the Resolve callback, which
 * the press tests set themselves.
 */
namespace Quorvel.Engine.Tests;

public class ScriptedInputTests
{
    // A line with a number no replay can mean → the words the error must carry.
    [Theory]
    [InlineData("NaN tap 10 10", "the time \"NaN\"")]
    [InlineData("Infinity tap 10 10", "the time \"Infinity\"")]
    [InlineData("1e400 quit", "the time \"1e400\"")]
    [InlineData("-1 tap 10 10", "the time \"-1\"")]
    [InlineData("86401 key back", "the time \"86401\"")]
    [InlineData("1 tap NaN 10", "the coordinate \"NaN\"")]
    [InlineData("1 tap 10 -Infinity", "the coordinate \"-Infinity\"")]
    [InlineData("1 down -5 10", "the coordinate \"-5\"")]
    [InlineData("1 move 10 1e39", "the coordinate \"1e39\"")]
    [InlineData("1 up 99999 10", "the coordinate \"99999\"")]
    [InlineData("1 drag 10 10 20 NaN 0.5", "the coordinate \"NaN\"")]
    [InlineData("1 drag 10 10 20 20 NaN", "the drag length \"NaN\"")]
    [InlineData("1 drag 10 10 20 20 -0.5", "the drag length \"-0.5\"")]
    [InlineData("1 drag 10 10 20 20 Infinity", "the drag length \"Infinity\"")]
    [InlineData("1 drag 10 10 20 20 1e9", "the drag length \"1e9\"")]
    public void A_line_with_an_impossible_number_is_refused_with_the_file_and_line(string line, string words)
    {
        // The bad line comes third, behind a comment and a valid tap, so the expected 3 shows that
        // comment lines are counted too.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("# a comment\n0.5 tap 10 10\n" + line + "\n", "play.txt"));
        Assert.StartsWith("play.txt:3: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Numbers_at_the_edges_of_the_ranges_are_taken_and_played()
    {
        // Times 0 and 86400, coordinates 0 and 16384 and a drag of 0 seconds must all parse; 86401
        // and 99999 are among the values refused above.
        var s = ScriptedInput.Parse("0 down 0 0\n0.1 drag 0 0 16384 16384 0\n86400 quit\n", "edges.txt");
        var time = new GameTime();
        var screen = new ScreenInfo();
        var first = s.Poll(time, screen);
        Assert.True(first.PointerHeld);
        // Scripts count y down from the top and the frame counts it up from the bottom, so y 0
        // comes out as the full screen height.
        Assert.Equal(screen.Height, first.PointerPosition.Y);
        Assert.False(s.Finished);
    }
}

public class ScriptedShotTests
{
    // A shot's name is a bare PNG file name: nothing that reaches another folder.
    [Theory]
    [InlineData("1 shot ../up.png")]
    [InlineData("1 shot /tmp/abs.png")]
    [InlineData("1 shot dir/inner.png")]
    [InlineData("1 shot picture.jpg")]
    [InlineData("1 shot .png")]
    [InlineData("1 shot .hidden.png")]
    [InlineData("1 shot")]
    [InlineData("1 shot a.png b.png")]
    public void A_shot_that_is_not_a_bare_png_name_is_refused(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line + "\n", "shots.txt"));
        Assert.StartsWith("shots.txt:1: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shot_is_handed_out_once_in_the_frame_it_falls_due()
    {
        var s = ScriptedInput.Parse("0.5 shot start_en.png\n", "shots.txt");
        var time = new GameTime();
        var screen = new ScreenInfo();
        s.Poll(time, screen);
        Assert.Null(s.TakeShot());
        // Two frames of 0.3 bring the clock to 0.6, past the shot's 0.5.
        time.BeginFrame(0.3f);
        time.BeginFrame(0.3f);
        s.Poll(time, screen);
        Assert.Equal("start_en.png", s.TakeShot());
        // Taking the shot clears it, so a second call in the same frame gets null.
        Assert.Null(s.TakeShot());
        Assert.True(s.Finished);
    }

    [Fact]
    public void Enter_is_pressed_for_one_frame_and_an_arrow_is_held_for_its_seconds()
    {
        var s = ScriptedInput.Parse("0 key enter\n0 key left 0.5\n", "keys.txt");
        var time = new GameTime();
        var screen = new ScreenInfo();
        var first = s.Poll(time, screen);
        Assert.True(first.ConfirmKey);
        time.BeginFrame(0.1f);
        var second = s.Poll(time, screen);
        Assert.False(second.ConfirmKey);
        Assert.Equal(new System.Numerics.Vector2(-1, 0), second.TurnKeys);
        // At 0.4 seconds the arrow is still inside its 0.5; the frame of 0.2 further down takes
        // the clock to 0.6 and lets it go.
        time.BeginFrame(0.3f);
        Assert.Equal(new System.Numerics.Vector2(-1, 0), s.Poll(time, screen).TurnKeys);
        Assert.False(s.Finished);
        time.BeginFrame(0.2f);
        Assert.Equal(System.Numerics.Vector2.Zero, s.Poll(time, screen).TurnKeys);
        Assert.True(s.Finished);
    }

    [Theory]
    [InlineData("1 key space")]
    [InlineData("1 key left")]
    [InlineData("1 key left -1")]
    [InlineData("1 key enter 2")]
    public void An_unknown_key_line_is_refused(string line)
    {
        // An arrow needs a length that is not negative, while enter takes none.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line, "keys.txt"));
        Assert.StartsWith("keys.txt:1: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_waits_for_its_target_to_stand_still_and_later_steps_count_from_it()
    {
        var s = ScriptedInput.Parse("0 press Main/Content/BtnShop\n+1 tap 5 5\n", "press.txt");
        var time = new GameTime();
        var screen = new ScreenInfo();
        System.Numerics.Vector2? at = null;
        // The lambda reads the local variable, so assigning it below shows or moves the target for
        // the next Poll.
        s.Resolve = name => name == "Main/Content/BtnShop" ? at : null;
        Assert.False(s.Poll(time, screen).PointerHeld);
        // It shows, moves (popping in), then stands still.
        at = new(100, 200);
        // Three frames of 0.02 in one place are not yet enough to count as standing still.
        for (int i = 0; i < 3; i++) { time.BeginFrame(0.02f); Assert.False(s.Poll(time, screen).PointerHeld); }
        at = new(110, 210);
        InputFrame f = default;
        // The loop ends at the first held frame or after ten, so a press that never comes fails
        // the assertion below instead of hanging.
        for (int i = 0; i < 10 && !f.PointerHeld; i++) { time.BeginFrame(0.02f); f = s.Poll(time, screen); }
        Assert.True(f.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(110, screen.Height - 210), f.PointerPosition);
        double pressedAt = time.UnscaledTime;
        // The tap one second after the press, not one second after the start.
        while (time.UnscaledTime < pressedAt + 0.95) { time.BeginFrame(0.05f); Assert.NotEqual(new System.Numerics.Vector2(5, screen.Height - 5), s.Poll(time, screen).PointerPosition); }
        // The loop above stops just short of one second after the press; three more frames carry
        // the clock to about 1.1, past the tap's due time.
        for (int i = 0; i < 3; i++) { time.BeginFrame(0.05f); f = s.Poll(time, screen); }
        Assert.Equal(new System.Numerics.Vector2(5, screen.Height - 5), f.PointerPosition);
    }

    [Fact]
    public void A_press_whose_target_never_shows_is_given_up_with_an_error_and_the_script_goes_on()
    {
        using var logs = new LogCapture();
        var s = ScriptedInput.Parse("0 press Shop/Content/BtnBuy\n+0 quit\n", "press.txt");
        s.Resolve = _ => null;
        var time = new GameTime();
        var screen = new ScreenInfo();
        bool quit = false;
        // The press gets at most 2000 frames of 0.05, 100 seconds of script time, to be given up;
        // the quit counts from it and so cannot come earlier.
        for (int i = 0; i < 2000 && !quit; i++) { time.BeginFrame(0.05f); quit = s.Poll(time, screen).QuitRequested; }
        Assert.True(quit);
        Assert.Contains(logs.Errors, e => e.Contains("Shop/Content/BtnBuy"));
    }
}
