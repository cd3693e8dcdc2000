using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>
/// The pointer of the playing bot, with a script's keys, quit and shots beside it (a script's
/// own taps and drags are left out: the bot has the pointer).
/// </summary>
internal sealed class BotInput(ScriptedInput? script) : IInputSource, IShotSource
{
    public ManualInput Pointer { get; } = new();

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        var f = Pointer.Poll(time, screen);
        if (script != null)
        {
            var s = script.Poll(time, screen);
            f.BackKey |= s.BackKey;
            f.ConfirmKey |= s.ConfirmKey;
            f.QuitRequested |= s.QuitRequested;
        }
        return f;
    }

    public string? TakeShot() => script?.TakeShot();
}
