/*
 * Checks how UIManager shows, pauses, closes and reopens windows, and how taps reach a button.
 * Make registers three recording windows under ids 1 to 3 and loads them at once, so tests can
 * fetch them before anything is shown. Focus tests compare the recorded calls with the manager's
 * History; the tap test drives input through the host frame by frame.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

public class UIManagerTests
{
    private static UIFixture Make()
    {
        var f = new UIFixture(("WinA", UIFixture.Popup("WinA")), ("WinB", UIFixture.Popup("WinB")), ("WinC", UIFixture.Popup("WinC")));
        f.UI.RegisterWindow<WinA>(1);
        f.UI.RegisterWindow<WinB>(2);
        f.UI.RegisterWindow<WinC>(3);
        f.UI.LoadWindowsNow(new[] { 1, 2, 3 });
        return f;
    }

    [Fact]
    public void Closing_a_window_over_two_others_gives_the_focus_back_with_the_kept_message()
    {
        using var f = Make();
        var a = f.UI.GetWindow<WinA>()!; var b = f.UI.GetWindow<WinB>()!; var c = f.UI.GetWindow<WinC>()!;
        f.UI.ShowWindow(1);
        f.UI.ShowWindow(2, "M");
        f.UI.ShowWindow(3);
        // A is paused twice, once when window 2 is shown and again when window 3 is, although it
        // was already covered.
        Assert.Equal(new[] { "Open(null)", "OnPause", "OnPause" }, a.Calls);
        Assert.Equal(new[] { "Open(M)", "OnPause" }, b.Calls);
        f.UI.CloseWindow(3);
        // Focus returns as Open(null), so B must keep "M" by itself. History still lists 3 after
        // the close.
        Assert.Equal("Open(null)", b.Calls[^1]);
        Assert.Equal("M", b.Msg);
        Assert.Equal(new[] { 1, 2, 3 }, f.UI.History);
    }

    [Fact]
    public void With_fewer_than_three_entries_nothing_gets_the_focus()
    {
        using var f = Make();
        var a = f.UI.GetWindow<WinA>()!;
        f.UI.ShowWindow(1);
        f.UI.ShowWindow(2);
        f.UI.CloseWindow(2);
        // History holds only 1 and 2 here, so A gets no second Open when B closes.
        Assert.Equal(new[] { "Open(null)", "OnPause" }, a.Calls);
    }

    [Fact]
    public void The_history_keeps_the_newest_fifty_and_a_shown_window_is_drawn_on_top()
    {
        using var f = Make();
        for (int i = 0; i < 60; i++) f.UI.ShowWindow(1 + i % 3);
        Assert.Equal(UIManager.MaxHistory, f.UI.History.Count);
        // The last turn has i = 59, and 59 % 3 = 2, so window 3 was shown last. It must end the
        // history and also be the last child of its layer, the one drawn on top.
        Assert.Equal(1 + 59 % 3, f.UI.History[^1]);
        var layer = f.UI.GetLayerRoot(UILayer.Bottom);
        Assert.Same(f.UI.GetWindow(1 + 59 % 3)!.Root!.Transform, layer.GetChild(layer.ChildCount - 1));
    }

    [Fact]
    public void Unknown_or_closed_windows_are_handled_quietly()
    {
        using var f = Make();
        using var logs = new LogCapture();
        f.UI.SendMessage(2, "hi");       // closed: ignored
        f.UI.CloseWindow(2);             // closed: nothing
        f.UI.ShowWindow(99);             // not registered: one error
        Assert.Single(logs.Errors, e => e.Contains("99"));
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_and_the_3D_scene_does_not_see_it()
    {
        using var f = Make();
        f.UI.ShowWindow(1);
        int clicks = 0;
        var btn = f.UI.GetWindow(1)!.Root!.Transform.Find("Content/BtnOk")!.GameObject.GetComponent<UIButton>()!;
        btn.OnClick = () => clicks++;
        // Runs one frame first, so the window is laid out before the button's place is worked out.
        f.Host.Step(1);
        // BtnOk: 300×120 at the bottom of an 800×600 panel centred on the canvas (scale 0.5).
        var canvasCentre = new Vector2(0, -300 + 40 + 60);
        var screen = f.UI.Canvas.CanvasToScreen(canvasCentre);
        // Press and release get a frame each, so the UI sees them as two separate events.
        f.Host.Input.Down(screen.X, screen.Y); f.Host.Step(1);
        Assert.True(f.UI.Canvas.IsPointerOverUI);
        f.Host.Input.Up(); f.Host.Step(1);
        Assert.Equal(1, clicks);

        // A press that starts on the button and is released elsewhere is no click.
        f.Host.Input.Down(screen.X, screen.Y); f.Host.Step(1);
        // Moves to a corner of the screen, well away from the button, before the release.
        f.Host.Input.MoveTo(5, 5); f.Host.Step(1);
        f.Host.Input.Up(); f.Host.Step(1);
        Assert.Equal(1, clicks);

        // Input off: nothing is clicked.
        f.UI.SetInputEnabled(false);
        // Repeats the very tap that clicked before, so only the input switch can explain the
        // unchanged count.
        f.Host.Input.Down(screen.X, screen.Y); f.Host.Step(1);
        f.Host.Input.Up(); f.Host.Step(1);
        Assert.Equal(1, clicks);
    }
}
