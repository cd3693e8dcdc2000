using System.Numerics;
using Quorvel.Game;

namespace Quorvel.Soak;

/// <summary>
/// Follows, frame by frame, how long each object in the sphere's state has been outside the
/// sphere without a break. Only frames of running play count (the board playing, the clock
/// going); a pause or a decided level with its second-chance window holds the count, and an
/// object seen back inside, or out of the sphere's state, in any frame starts again from nothing.
/// Watched per frame, not per step: between two step checks an object can come back, go to the
/// tray and be sent out once more, which is no escape.
/// </summary>
public sealed class OutsideWatch
{
    /// <summary>Frames of running play an object may spend outside the sphere in the normal state (a return from the tray takes half a second).</summary>
    public const int OutsideFrames = 180;

    /// <summary>How far past the shell an object's centre may be before it counts as outside.</summary>
    public const float Slack = 1.5f;

    private Dictionary<MatchThing, long> _frames = new(), _next = new();

    /// <summary>Call after every frame.</summary>
    public void Frame(GameManager? board, float timeScale)
    {
        _next.Clear();
        if (board?.Level != null)
        {
            bool running = board.State == GameState.Playing && timeScale > 0;
            float shell = Shell(board);
            foreach (var m in board.AllMatchItems)
            {
                if (!IsOutside(board, m, shell, out _)) continue;
                long before = _frames.GetValueOrDefault(m);
                _next[m] = running ? before + 1 : before;
            }
        }
        (_frames, _next) = (_next, _frames);
    }

    /// <summary>The objects past the allowance now, with their frames and distance; each one's count starts again, so it is told once per stretch.</summary>
    public List<(MatchThing Thing, long Frames, float Distance)> Escaped(GameManager board)
    {
        var found = new List<(MatchThing, long, float)>();
        float shell = Shell(board);
        foreach (var (m, frames) in _frames)
            if (frames > OutsideFrames && IsOutside(board, m, shell, out var distance)) found.Add((m, frames, distance));
        foreach (var (m, _, _) in found) _frames[m] = 0;
        return found;
    }

    /// <summary>Frames of running play the object has been outside without a break (0 when inside).</summary>
    public long FramesOutside(MatchThing m) => _frames.GetValueOrDefault(m);

    public static float Shell(GameManager board) =>
        board.SphereTransform.GameObject.GetComponent<Quorvel.Engine.PhysicsSpace>()?.ShellRadius ?? MatchThing.POSITION_MAX;

    /// <summary>An object in the sphere's state whose centre is past the shell (with <see cref="Slack"/>).</summary>
    public static bool IsOutside(GameManager board, MatchThing m, float shell, out float distance)
    {
        distance = 0;
        if (m.State != MatchState.Normal || m.mTransform.Parent == null || m.IsReleased) return false;
        Vector3 local = board.SphereTransform.InverseTransformPoint(m.mTransform.Position);
        distance = local.Length();
        return distance > shell + Slack || float.IsNaN(local.X);
    }
}
