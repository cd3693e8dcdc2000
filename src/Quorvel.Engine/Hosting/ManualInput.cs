namespace Quorvel.Engine;

/// <summary>Input set by hand, frame by frame; positions in screen pixels from the bottom left.</summary>
public sealed class ManualInput : IInputSource
{
    public InputFrame Next;

    public InputFrame Poll(GameTime time, ScreenInfo screen)
    {
        var f = Next;
        Next.BackKey = false;
        Next.ConfirmKey = false;
        Next.Wheel = 0;
        return f;
    }

    public void MoveTo(float x, float y) => Next.PointerPosition = new(x, y);
    public void Down(float x, float y) { MoveTo(x, y); Next.PointerHeld = true; }
    public void Up() => Next.PointerHeld = false;
    public void Back() => Next.BackKey = true;
    /// <summary>Enter, for one frame.</summary>
    public void Confirm() => Next.ConfirmKey = true;
}
