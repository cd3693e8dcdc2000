/*
 * Checks the order in which the frame loop gives phases their turns. Add puts a Recorder into the
 * scene with a chosen phase, and each Recorder writes its label to the test's list when it
 * updates. Steps added to the loop write to the same list, so after host.Step the list shows the
 * order of one frame.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class FrameLoopPhaseTests
{
    // Orders no other test uses, since the loop's set of phases is shared by every host.
    private static readonly FramePhase Low = new(-40, "Low");
    private static readonly FramePhase Between = new(41, "Between");
    private static readonly FramePhase High = new(42, "High");

    private sealed class Recorder : Behaviour
    {
        public List<string> Log = null!;
        public string Label = "";
        public FramePhase In = FramePhase.Update;
        public bool NamesPhase = true;
        public Action? OnUpdate;

        /// <summary>
        /// Reads In at each call, so a behaviour can change its phase while the scene runs; with
        /// NamesPhase off, the base class decides.
        /// </summary>
        public override FramePhase Phase => NamesPhase ? In : base.Phase;

        protected override void Update()
        {
            Log.Add(Label);
            OnUpdate?.Invoke();
        }
    }

    private static Recorder Add(List<string> log, string label, FramePhase? phase)
    {
        var r = new GameObject(label).AddComponent<Recorder>();
        r.Log = log;
        r.Label = label;
        // Null stands for a behaviour that names no phase, which is a different path from naming
        // FramePhase.Update.
        if (phase is { } p) r.In = p; else r.NamesPhase = false;
        return r;
    }

    [Fact]
    public void Phases_run_in_ascending_order_with_each_phase_steps_before_its_behaviours()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Between is named only by a behaviour, never registered, and still gets its turn.
        Add(log, "high", High);
        Add(log, "between", Between);
        Add(log, "default", null);
        Add(log, "low", Low);
        host.Loop.AddStep(High, () => log.Add("high step"));
        host.Loop.AddStep(Low, () => log.Add("low step"));

        host.Step();
        Assert.Equal(new[] { "low step", "low", "default", "between", "high step", "high" }, log);

        // Without the clear, the second frame's labels would be added to the first frame's.
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "low step", "low", "default", "between", "high step", "high" }, log);
    }

    [Fact]
    public void Phases_of_equal_order_share_one_turn_in_scene_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Same order number, different name: turns go by Order, so a, b and c run in the order
        // they were made.
        var sameTurn = new FramePhase(FramePhase.Update.Order, "SameTurn");
        Add(log, "a", null);
        Add(log, "b", sameTurn);
        Add(log, "c", FramePhase.Update);

        host.Step();

        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void A_phase_registered_during_the_frame_runs_in_that_frame_if_it_comes_later()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var later = new FramePhase(43, "Later");
        var target = Add(log, "target", High);
        var mover = Add(log, "mover", null);
        mover.OnUpdate = () =>
        {
            // Moves the target only once. This runs in the default turn, before 42, so target has
            // not yet run as High; it then runs at 43 and is logged once.
            if (target.In == later) return;
            FrameLoop.RegisterPhase(later);
            target.In = later;
        };

        host.Step();

        Assert.Equal(new[] { "mover", "target" }, log);
    }
}
