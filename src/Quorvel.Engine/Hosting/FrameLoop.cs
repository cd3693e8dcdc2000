namespace Quorvel.Engine;

/// <summary>
/// One frame, always in the same order: input, UI then 3D pointer events, module ticks, board
/// step, per-object steps, sphere drag, routines, tweens, physics in fixed steps, main-thread
/// queue; the host renders afterwards.
/// </summary>
public sealed class FrameLoop
{
    private readonly Platform _p;
    private readonly SortedDictionary<FramePhase, List<Action>> _steps = new();
    private readonly List<Behaviour> _behaviours = new();
    private float _physicsAccumulator;

    public FrameLoop(Platform platform) => _p = platform;

    /// <summary>Most physics steps one frame may take, so a slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 4;

    /// <summary>Adds a step to a phase; steps of one phase run in the order they were added.</summary>
    public void AddStep(FramePhase phase, Action step)
    {
        if (!_steps.TryGetValue(phase, out var list)) _steps[phase] = list = new List<Action>();
        list.Add(step);
    }

    public void RemoveStep(FramePhase phase, Action step)
    {
        if (_steps.TryGetValue(phase, out var list)) list.Remove(step);
    }

    public void Step(float unscaledSeconds, IInputSource input)
    {
        var p = _p;
        p.MakeCurrent();
        p.Time.BeginFrame(unscaledSeconds);
        // Overlay labels live for one frame; whoever draws them sees this frame's set.
        p.Overlay.Clear();

        // 1. input
        var frame = input.Poll(p.Time, p.Screen);
        p.Input.ScreenWidth = p.Screen.Width;
        p.Input.Apply(frame);
        if (frame.QuitRequested) p.QuitRequested = true;
        if (frame.InBackground != p.InBackground) Guard("app pause", () => p.RaiseAppPause(frame.InBackground));

        // 2. UI first, then the 3D scene
        bool uiTook = false;
        if (p.Ui != null) Guard("UI pointer", () => uiTook = p.Ui.ProcessPointer(p.Input, p.Screen));
        Guard("pointer events", () => p.Pointer.Process(uiTook));

        // 3-6. modules, board, objects, sphere drag
        _behaviours.Clear();
        p.Scene.Collect(_behaviours);
        foreach (var phase in Phases)
        {
            if (_steps.TryGetValue(phase, out var list))
                foreach (var s in list.ToArray()) Guard(phase.ToString(), s);
            foreach (var b in _behaviours)
            {
                if (b.Phase != phase || !b.IsActiveAndEnabled) continue;
                if (!b.Started) { b.Started = true; Guard(b.GetType().Name + ".Start", b.CallStart); }
                if (b.IsActiveAndEnabled) Guard(b.GetType().Name + ".Update", b.CallUpdate);
            }
        }

        // 7. routines, 8. tweens
        Guard("routines", p.Routines.Tick);
        Guard("tweens", p.Tweens.Tick);

        // 9. physics on scaled time
        _physicsAccumulator += p.Time.DeltaTime;
        int steps = 0;
        float fixedDt = p.Time.FixedDeltaTime;
        while (_physicsAccumulator >= fixedDt && steps < MaxPhysicsStepsPerFrame)
        {
            Guard("physics", () => p.Physics.Step(fixedDt));
            _physicsAccumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > fixedDt) _physicsAccumulator = 0;

        // 10. answers and finished I/O
        p.MainThread.Drain();
    }

    private static readonly FramePhase[] Phases = { FramePhase.Modules, FramePhase.Board, FramePhase.Objects, FramePhase.SphereDrag };

    /// <summary>Nothing a step throws may stop the frame loop.</summary>
    private static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }
}
