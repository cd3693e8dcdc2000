namespace Quorvel.Engine;

/// <summary>
/// One frame, always in the same order: input, UI then 3D pointer events, the frame phases in
/// ascending order (each phase's steps, then its behaviours), routines, tweens, physics in fixed
/// steps, main-thread queue; the host renders afterwards.
/// </summary>
public sealed class FrameLoop
{
    private readonly Platform _p;
    // Every phase order any loop has met, ascending. Replaced, never changed in place, so a frame
    // in progress on another host keeps reading a whole array.
    private static int[] s_orders = { FramePhase.Update.Order };
    private static readonly object s_ordersLock = new();

    private readonly Dictionary<int, List<(FramePhase Phase, Action Step)>> _steps = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<(FramePhase Phase, Action Step)> _running = new();
    private float _physicsAccumulator;
    // Made once: a steady frame allocates nothing.
    private readonly Action _routinesTick, _tweensTick, _drain;

    public FrameLoop(Platform platform)
    {
        _p = platform;
        _routinesTick = platform.Routines.Tick;
        _tweensTick = platform.Tweens.Tick;
        _drain = platform.MainThread.Drain;
    }

    /// <summary>Most physics steps one frame may take, so a slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 4;

    /// <summary>
    /// Makes the loop give <paramref name="phase"/> its turn from now on. Adding a step or meeting a
    /// behaviour of the phase does this too; registering early matters only for a behaviour that
    /// moves into a phase no one has used yet, in the middle of a frame.
    /// </summary>
    public static void RegisterPhase(FramePhase phase)
    {
        if (Array.BinarySearch(Volatile.Read(ref s_orders), phase.Order) >= 0) return;
        lock (s_ordersLock)
        {
            var orders = s_orders;
            int i = Array.BinarySearch(orders, phase.Order);
            if (i >= 0) return;
            i = ~i;
            var grown = new int[orders.Length + 1];
            Array.Copy(orders, grown, i);
            grown[i] = phase.Order;
            Array.Copy(orders, i, grown, i + 1, orders.Length - i);
            Volatile.Write(ref s_orders, grown);
        }
    }

    /// <summary>Adds a step to a phase; steps of one phase run in the order they were added.</summary>
    public void AddStep(FramePhase phase, Action step)
    {
        RegisterPhase(phase);
        if (!_steps.TryGetValue(phase.Order, out var list)) _steps[phase.Order] = list = new();
        list.Add((phase, step));
    }

    public void RemoveStep(FramePhase phase, Action step)
    {
        if (_steps.TryGetValue(phase.Order, out var list)) list.Remove((phase, step));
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
        if (frame.InBackground != p.InBackground) RaiseAppPause(p, frame.InBackground);
        if (frame.Unfocused == p.HasFocus) RaiseAppFocus(p, !frame.Unfocused);

        // 2. UI first, then the 3D scene
        bool uiTook = false;
        if (p.Ui != null)
        {
            try { uiTook = p.Ui.ProcessPointer(p.Input, p.Screen); }
            catch (Exception e) { Fail("UI pointer", e); }
        }
        try { p.Pointer.Process(uiTook); }
        catch (Exception e) { Fail("pointer events", e); }

        // 3. the phases, ascending
        _behaviours.Clear();
        p.Scene.Collect(_behaviours);
        for (int i = 0; i < _behaviours.Count; i++) RegisterPhase(_behaviours[i].Phase);
        var orders = Volatile.Read(ref s_orders);
        for (int i = 0; i < orders.Length; i++)
        {
            int order = orders[i];
            RunPhase(order);
            // A phase first met during this one still gets its turn this frame if it comes later.
            var now = Volatile.Read(ref s_orders);
            if (!ReferenceEquals(now, orders))
            {
                orders = now;
                i = Array.BinarySearch(orders, order);
            }
        }

        // 4. routines, 5. tweens
        Guard("routines", _routinesTick);
        Guard("tweens", _tweensTick);

        // 6. physics on scaled time
        _physicsAccumulator += p.Time.DeltaTime;
        int steps = 0;
        float fixedDt = p.Time.FixedDeltaTime;
        while (_physicsAccumulator >= fixedDt && steps < MaxPhysicsStepsPerFrame)
        {
            try { p.Physics.Step(fixedDt); }
            catch (Exception e) { Fail("physics", e); }
            _physicsAccumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > fixedDt) _physicsAccumulator = 0;

        // 7. answers and finished I/O
        Guard("main-thread queue", _drain);
    }

    /// <summary>The steps of one phase order, then the behaviours whose phase has that order.</summary>
    private void RunPhase(int order)
    {
        if (_steps.TryGetValue(order, out var list))
        {
            // A step may add or remove steps; this frame runs the ones there when the phase began.
            _running.Clear();
            _running.AddRange(list);
            for (int i = 0; i < _running.Count; i++)
            {
                var (phase, step) = _running[i];
                try { step(); }
                catch (Exception e) { Fail(phase.ToString(), e); }
            }
            _running.Clear();
        }
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Phase.Order != order || !b.IsActiveAndEnabled) continue;
            if (!b.Started)
            {
                b.Started = true;
                try { b.CallStart(); }
                catch (Exception e) { Fail(b.GetType().Name + ".Start", e); }
            }
            if (!b.IsActiveAndEnabled) continue;
            try { b.CallUpdate(); }
            catch (Exception e) { Fail(b.GetType().Name + ".Update", e); }
        }
    }

    /// <summary>Nothing a step throws may stop the frame loop.</summary>
    private static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Fail(what, e); }
    }

    // The message is made only when something failed.
    private static void Fail(string what, Exception e) => Log.Error($"{what} failed: {e}");

    // Apart from the frame's body: a closure there would be made on every frame, not only on a change.
    private static void RaiseAppPause(Platform p, bool inBackground) => Guard("app pause", () => p.RaiseAppPause(inBackground));
    private static void RaiseAppFocus(Platform p, bool hasFocus) => Guard("app focus", () => p.RaiseAppFocus(hasFocus));
}
