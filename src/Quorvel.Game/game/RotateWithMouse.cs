using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Turns the sphere while the pointer drags, with inertia after a drag. A press that stays
/// under the threshold is a tap and leaves the selection alone.
/// </summary>
public sealed class RotateWithMouse : Behaviour
{
    public float Speed = 1.8f;
    public float Drag = 20f;
    public float Offset = 5f;
    public float OffsetX;
    public float OffsetY;
    public float AllOffsetX;
    public float AllOffsetY;
    public bool isButtonDown;
    public float ScreenRate = 1f;
    /// <summary>Degrees a second the arrow keys turn the sphere.</summary>
    public float KeyTurnSpeed = 110f;

    /// <summary>The board whose state and selection the drag follows; none means always playing.</summary>
    public IBoardControl? Board { get; set; }

    public override FramePhase Phase => GamePhases.SphereDrag;

    protected override void Start() => ScreenRate = Platform.Screen.Width / 1080f;

    protected override void OnEnable()
    {
        if (Platform.CurrentOrNull is { } p) p.Input.MultiTouchEnabled = false;
    }

    protected override void OnDisable()
    {
        if (Platform.CurrentOrNull is { } p) p.Input.MultiTouchEnabled = true;
    }

    protected override void Update()
    {
        if (Board is { IsPlaying: false }) return;
        Step(Platform.Input, Platform.Time.DeltaTime);
    }

    internal void Step(InputState input, float dt)
    {
        if (input.PointerDown)
        {
            AllOffsetX = AllOffsetY = 0;
            isButtonDown = true;
        }
        if (input.PointerHeld)
        {
            OffsetX = input.GetAxis("Mouse X") * ScreenRate;
            OffsetY = input.GetAxis("Mouse Y") * ScreenRate;
            Turn();
            AllOffsetX += MathF.Abs(OffsetX);
            AllOffsetY += MathF.Abs(OffsetY);
            if (AllOffsetX > Offset || AllOffsetY > Offset)
            {
                Board?.DeselectCurrent();
                if (Board != null) Board.SelectEnable = false;
                else _dragging = true;
            }
        }
        if (!input.PointerHeld && input.TurnKeys != Vector2.Zero)
        {
            // The keys turn at a steady rate and leave the usual inertia behind when let go.
            OffsetX = input.TurnKeys.X * KeyTurnSpeed * dt / Speed;
            OffsetY = input.TurnKeys.Y * KeyTurnSpeed * dt / Speed;
            Turn();
        }
        else if (!isButtonDown)
        {
            float k = MathEx.Clamp(dt * Drag, 0, 1);
            OffsetY += (0 - OffsetY) * k;
            OffsetX += (0 - OffsetX) * k;
            Turn();
        }
        if (input.PointerUp && (Board != null ? !Board.SelectEnable : _dragging))
        {
            if (Board != null) Board.SelectEnable = true;
            _dragging = false;
            isButtonDown = false;
        }
    }

    /// <summary>Ends any inertia and any drag, for an attempt that starts with the sphere at rest.</summary>
    public void StopMotion()
    {
        OffsetX = OffsetY = 0;
        // A release while the level was not playing went unseen; the next press starts afresh.
        isButtonDown = false;
        _dragging = false;
    }

    // Without a board the drag state is kept here.
    private bool _dragging;

    /// <summary>True while the current press counts as a drag.</summary>
    public bool IsDragging => Board != null ? !Board.SelectEnable : _dragging;

    private void Turn()
    {
        if (OffsetX == 0 && OffsetY == 0) return;
        Transform.Rotate(new Vector3(Speed * OffsetY, -Speed * OffsetX, 0), worldSpace: true);
    }
}
