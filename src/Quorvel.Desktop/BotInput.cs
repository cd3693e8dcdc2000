using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>
/// The pointer of the playing bot, with a script's keys, quit and shots beside it; a script's own
/// taps and presses take the pointer while they last.
/// </summary>
internal sealed class BotInput(ScriptedInput? script) : IInputSource, IShotSource
{
    public ManualInput Pointer { get; } = new();

    private bool _scriptHeld;

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        var f = Pointer.Poll(time, screen);
        if (script != null)
        {
            var s = script.Poll(time, screen);
            // A script's own press (a named button) goes before the bot's pointer for its frames.
            if (s.PointerHeld || _scriptHeld)
            {
                f.PointerPosition = s.PointerPosition;
                f.PointerHeld = s.PointerHeld;
            }
            _scriptHeld = s.PointerHeld;
            f.BackKey |= s.BackKey;
            f.ConfirmKey |= s.ConfirmKey;
            f.QuitRequested |= s.QuitRequested;
        }
        return f;
    }

    public string? TakeShot() => script?.TakeShot();
}
