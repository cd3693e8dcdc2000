using System.Numerics;

namespace Quorvel.Engine.Tweening;

/// <summary>
/// Moves a point from where it is through a list of waypoints at an even speed along the
/// path, so the easing reads the same however unevenly the points are spaced.
/// </summary>
public sealed class PathTween : Tweener
{
    private const int CurveSamples = 16;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    // [0] is the start, taken when the tween starts; the waypoints follow.
    private readonly Vector3[] _points;
    // Length along the path at each sample; the tables are made up front so starting allocates nothing.
    private readonly float[] _lengths;
    private readonly int _samplesPerSegment;

    internal PathTween(TweenEngine engine, Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathKind kind)
        : base(engine, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        Kind = kind;
        _points = new Vector3[waypoints.Count + 1];
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = waypoints[i];
        _samplesPerSegment = kind == PathKind.CatmullRom ? CurveSamples : 1;
        _lengths = new float[waypoints.Count * _samplesPerSegment + 1];
    }

    public PathKind Kind { get; }

    /// <summary>Length of the path, known once the tween started.</summary>
    public float Length => _lengths[^1];

    private protected override void Capture()
    {
        _points[0] = _getter();
        int segments = _points.Length - 1;
        float total = 0;
        var previous = _points[0];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= _samplesPerSegment; k++)
            {
                var p = PointOnSegment(s, (float)k / _samplesPerSegment);
                total += Vector3.Distance(previous, p);
                _lengths[s * _samplesPerSegment + k] = total;
                previous = p;
            }
        }
    }

    private protected override void Render(int loop, float eased)
    {
        var p = PointAt(eased);
        if (loop != 0) p += (_points[^1] - _points[0]) * loop;
        _setter(p);
    }

    /// <summary>The point a fraction <paramref name="f"/> of the way along the path.</summary>
    private Vector3 PointAt(float f)
    {
        int samples = _lengths.Length - 1;
        float total = _lengths[samples];
        if (samples == 0 || total <= 0 || f <= 0) return _points[0];
        if (f >= 1) return _points[^1];
        float want = f * total;
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < want) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float along = span > 0 ? (want - _lengths[lo]) / span : 0;
        float sample = lo + along;
        int segment = Math.Min((int)(sample / _samplesPerSegment), _points.Length - 2);
        return PointOnSegment(segment, sample / _samplesPerSegment - segment);
    }

    private Vector3 PointOnSegment(int s, float t)
    {
        var p1 = _points[s];
        var p2 = _points[s + 1];
        if (Kind == PathKind.Linear) return Vector3.Lerp(p1, p2, t);
        // The ends are mirrored so the curve leaves the first point and reaches the last one straight on.
        var p0 = s > 0 ? _points[s - 1] : 2 * p1 - p2;
        var p3 = s + 2 < _points.Length ? _points[s + 2] : 2 * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
