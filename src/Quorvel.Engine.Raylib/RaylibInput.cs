using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The window's input as the frame loop wants it: the left mouse button is the finger, Esc and
/// Backspace are the back key, the close button quits, a minimised window is in the background
/// and a window another one has taken the keyboard from is unfocused.
/// A script, when given, replaces the mouse and keys but not the window's own events.
/// </summary>
internal sealed class RaylibInput(IInputSource? script, bool hiddenOnPurpose) : IInputSource
{
    // Without a window manager a window may never get the focus at all; only a focus once had can be lost.
    private bool _hadFocus;

    /// <summary>A shot the script asked for this frame, once; null when none.</summary>
    public string? TakeShot() => (script as IShotSource)?.TakeShot();

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        InputFrame f;
        if (script != null) f = script.Poll(time, screen);
        else
        {
            var m = RL.GetMousePosition();
            f = new InputFrame
            {
                PointerPosition = new System.Numerics.Vector2(m.X, screen.Height - m.Y),
                PointerHeld = RL.IsMouseButtonDown(MouseButton.Left),
                BackKey = RL.IsKeyDown(KeyboardKey.Escape) || RL.IsKeyDown(KeyboardKey.Backspace),
                Wheel = RL.GetMouseWheelMove(),
                TurnKeys = new System.Numerics.Vector2(Held(KeyboardKey.Right) - Held(KeyboardKey.Left), Held(KeyboardKey.Up) - Held(KeyboardKey.Down)),
                ConfirmKey = RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter),
            };
        }
        f.QuitRequested |= RL.WindowShouldClose();
        // A window hidden on purpose is still the foreground app.
        f.InBackground = RL.IsWindowMinimized() || (!hiddenOnPurpose && RL.IsWindowHidden());
        if (!hiddenOnPurpose)
        {
            bool focused = RL.IsWindowFocused();
            _hadFocus |= focused;
            f.Unfocused = _hadFocus && !focused;
        }
        return f;
    }

    private static float Held(KeyboardKey key) => RL.IsKeyDown(key) ? 1f : 0f;
}
