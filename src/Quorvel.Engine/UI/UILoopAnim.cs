using System.Numerics;

namespace Quorvel.Engine.UI;

public enum LoopAnimKind { Rotate, Pulse, Bob, Blink, Swing }

/// <summary>
/// A looping animation declared in a layout (a spinning ray, a pulsing badge, a bobbing
/// arrow). Runs on real time so it keeps moving while the level is paused.
/// </summary>
public sealed class UILoopAnim : Behaviour
{
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePos;
    private Quaternion _baseRot = Quaternion.Identity;
    private bool _captured;
    private double _t;

    public LoopAnimKind Kind { get; set; } = LoopAnimKind.Pulse;
    /// <summary>Seconds of one cycle.</summary>
    public float Period { get; set; } = 1f;
    /// <summary>Rotate: degrees per cycle (negative turns clockwise); Pulse: scale gain; Bob: canvas units; Blink: lowest opacity; Swing: canvas units either side.</summary>
    public float Amount { get; set; } = 0.1f;
    public bool PlayOnStart { get; set; } = true;
    public bool IsPlaying { get; private set; }

    protected override void Start()
    {
        Capture();
        if (PlayOnStart) IsPlaying = true;
    }

    private void Capture()
    {
        if (_captured) return;
        _baseScale = Transform.LocalScale;
        _basePos = Transform.LocalPosition;
        _baseRot = Transform.LocalRotation;
        _captured = true;
    }

    public void Play() { Capture(); IsPlaying = true; }
    public void Pause() => IsPlaying = false;

    public void Restart()
    {
        Capture();
        _t = 0;
        IsPlaying = true;
        Evaluate();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _t += Platform.Time.UnscaledDeltaTime;
        Evaluate();
    }

    private void Evaluate()
    {
        float period = Period > 0 ? Period : 1;
        float phase = (float)(_t / period % 1.0);
        float wave = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        switch (Kind)
        {
            case LoopAnimKind.Rotate:
                Transform.LocalRotation = _baseRot * MathEx.Euler(0, 0, Amount * phase);
                break;
            case LoopAnimKind.Pulse:
                Transform.LocalScale = _baseScale * (1 + Amount * wave);
                break;
            case LoopAnimKind.Bob:
                var p = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(p.X, _basePos.Y + Amount * wave, p.Z);
                break;
            case LoopAnimKind.Swing:
                var q = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(_basePos.X + Amount * MathF.Sin(phase * MathF.Tau), q.Y, q.Z);
                break;
            case LoopAnimKind.Blink:
                if (GameObject.GetComponent<UICanvasGroup>() is { } g) g.Alpha = 1 - (1 - Amount) * wave;
                break;
        }
    }
}
