using System.Numerics;

namespace Quorvel.Engine;

/// <summary>What an input source reports for one frame.</summary>
public struct InputFrame
{
    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool BackKey;
    /// <summary>Mouse wheel movement this frame, positive away from the user.</summary>
    public float Wheel;
    /// <summary>The window's close button was pressed.</summary>
    public bool QuitRequested;
    /// <summary>The app is in the background (window minimised or hidden).</summary>
    public bool InBackground;
    /// <summary>The window is shown but another one has the keyboard and the pointer's clicks.</summary>
    public bool Unfocused;
    /// <summary>Arrow keys held: x right minus left, y up minus down (each -1, 0 or 1).</summary>
    public Vector2 TurnKeys;
    /// <summary>The confirm key (Enter) is held.</summary>
    public bool ConfirmKey;
}

/// <summary>An input source that can also ask the window for a picture of a frame.</summary>
public interface IShotSource
{
    /// <summary>The file name of a picture asked for since the last call, once; null when none.</summary>
    string? TakeShot();
}

/// <summary>Where the frame loop gets its input: the window, or a script in tests.</summary>
public interface IInputSource
{
    InputFrame Poll(GameTime time, ScreenInfo screen);
}

/// <summary>The primary pointer and the back key as the game sees them this frame.</summary>
public sealed class InputState
{
    /// <summary>Design-canvas units (1080 across) of pointer movement that make one unit of the movement axes.</summary>
    public float DesignUnitsPerAxisUnit { get; set; } = 12f;

    /// <summary>Screen width the axes are measured against; kept by the frame loop.</summary>
    public int ScreenWidth { get; set; } = 1080;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The back key went down this frame.</summary>
    public bool BackKeyDown { get; private set; }
    /// <summary>The back key was let go this frame.</summary>
    public bool BackKeyUp { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>Arrow keys held this frame (see <see cref="InputFrame.TurnKeys"/>).</summary>
    public Vector2 TurnKeys { get; private set; }
    /// <summary>The confirm key went down this frame.</summary>
    public bool ConfirmKeyDown { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    private bool _backHeld;
    private bool _confirmHeld;
    private bool _hadPosition;

    public void Apply(in InputFrame f)
    {
        var prevHeld = PointerHeld;
        // A touch has no movement on the frame it lands, wherever the last one lifted.
        bool down = f.PointerHeld && !prevHeld;
        PointerDelta = _hadPosition && !down ? f.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = f.PointerPosition;
        _hadPosition = true;
        PointerHeld = f.PointerHeld;
        PointerDown = down;
        PointerUp = !f.PointerHeld && prevHeld;
        BackKeyDown = f.BackKey && !_backHeld;
        BackKeyUp = !f.BackKey && _backHeld;
        _backHeld = f.BackKey;
        Wheel = f.Wheel;
        TurnKeys = f.TurnKeys;
        ConfirmKeyDown = f.ConfirmKey && !_confirmHeld;
        _confirmHeld = f.ConfirmKey;
    }

    /// <summary>
    /// "Mouse X" and "Mouse Y": pointer movement this frame; other names read 0. Callers scale
    /// the axes by screen width ÷ 1080 themselves, so the axes shrink by the same factor here
    /// and a swipe across the window turns things equally far at any window size.
    /// </summary>
    public float GetAxis(string name)
    {
        float k = 1080f / Math.Max(1, ScreenWidth);
        return name switch
        {
            "Mouse X" => PointerDelta.X * k * k / DesignUnitsPerAxisUnit,
            "Mouse Y" => PointerDelta.Y * k * k / DesignUnitsPerAxisUnit,
            _ => 0f,
        };
    }
}

/// <summary>The drawable area in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
