using System.Numerics;
using Quorvel.Game.Tests.Board;
using Quorvel.Soak;

namespace Quorvel.Game.Tests.Soak;

/// <summary>
/// The soak's watch on objects outside the sphere, on a real board: the frames it counts are
/// frames of running play, and an object that came back in between two checks starts afresh.
/// </summary>
public class OutsideWatchTests
{
    private sealed class Watched : IDisposable
    {
        public readonly BoardHarness H = new("AAABBBCCCDDD");
        public readonly OutsideWatch Watch = new();

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                H.Host.Step();
                Watch.Frame(H.Board, H.Host.Platform.Time.TimeScale);
            }
        }

        /// <summary>The soak's check after a step: only while the level runs.</summary>
        public List<(MatchThing Thing, long Frames, float Distance)> Check() =>
            H.Board.State == GameState.Playing && H.Host.Platform.Time.TimeScale > 0 ? Watch.Escaped(H.Board) : new();

        /// <summary>Puts these objects on the tray one by one and lets each land.</summary>
        public void OnTray(IEnumerable<MatchThing> objects)
        {
            foreach (var m in objects)
            {
                Assert.True(H.Board.AddMatchToTable(m));
                for (int i = 0; i < 60 && H.Board.HasItemOnFly; i++) Frames(1);
            }
            Frames(20);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Second_chances_one_after_another_are_no_escape_though_the_same_objects_leave_the_tray_each_time()
    {
        using var w = new Watched();
        w.H.Start();
        var seven = new[] { 'A', 'A', 'B', 'B', 'C', 'C', 'D' }.Select((k, i) => w.H.Normal(k)[i % 2 == 1 && k != 'D' ? 1 : 0]).ToList();
        for (int round = 0; round < 3; round++)
        {
            w.OnTray(seven);
            Assert.Equal(round + 1, w.H.Fails.Count);
            // The second-chance window stands a while over the decided level; no check runs then.
            w.Frames(300);
            Assert.True(w.H.Board.GameRespawn(false));
            // A few frames into the flight back the last slots' objects are still far out.
            w.Frames(4);
            Assert.Contains(seven, m => w.Watch.FramesOutside(m) > 0);
            Assert.Empty(w.Check());
            // Back in the sphere and onto the tray again within one step of the player: no check between.
            w.Frames(120);
            Assert.All(seven, m => Assert.Equal(0, w.Watch.FramesOutside(m)));
        }
    }

    [Fact]
    public void An_object_kept_out_of_the_sphere_is_told_after_three_seconds_of_play_and_a_pause_holds_the_count()
    {
        using var w = new Watched();
        w.H.Start();
        var m = w.H.First('A');
        // Out of the sphere's reach and physics, yet within the object's own bounds on every axis.
        m.mRigidbody!.IsKinematic = true;
        m.mTransform.SetParent(w.H.Board.Table, false);
        m.mTransform.LocalPosition = new Vector3(3.9f, 0.9f, 0);

        w.Frames(OutsideWatch.OutsideFrames - 10);
        Assert.Empty(w.Check());
        w.H.Board.GamePause(true);
        w.Frames(600);
        Assert.Empty(w.Check());
        Assert.Equal(OutsideWatch.OutsideFrames - 10, w.Watch.FramesOutside(m));
        w.H.Board.GamePause(false);
        w.Frames(20);
        var found = Assert.Single(w.Check());
        Assert.Same(m, found.Thing);
        Assert.InRange(found.Distance, 7.9f, 8.1f);
        // Told once; the count starts again.
        Assert.Empty(w.Check());
    }
}
