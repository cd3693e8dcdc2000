using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Puts a mesh's triangles in the order a see-through mesh is blended in one draw: every
/// triangle facing away from the viewer first, then every triangle facing it, each group in the
/// mesh's own order. That is exactly what a pass over the back faces followed by a pass over
/// the front faces draws, so one unculled draw looks the same as the two passes. Facing is
/// judged from the corners, the way GL judges winding.
/// </summary>
public sealed class InsideFirstOrder
{
    private readonly int[] _triangles;
    private readonly Vector3[] _corner;
    private readonly Vector3[] _normal;
    private readonly bool[] _away;
    private bool _done;

    public InsideFirstOrder(Mesh mesh)
    {
        int n = mesh.TriangleCount;
        _triangles = new int[mesh.IndexCount];
        mesh.CopyIndices(_triangles);
        _corner = new Vector3[n];
        _normal = new Vector3[n];
        _away = new bool[n];
        var p = mesh.Positions;
        for (int t = 0; t < n; t++)
        {
            var a = p[_triangles[3 * t]];
            _corner[t] = a;
            _normal[t] = Vector3.Cross(p[_triangles[3 * t + 1]] - a, p[_triangles[3 * t + 2]] - a);
        }
    }

    public int IndexCount => _triangles.Length;

    /// <summary>
    /// Updates the order for a view; true when it changed (or was never made), and then
    /// <paramref name="indices"/> holds the new order. <paramref name="eye"/> is, in the mesh's
    /// own space, the direction the camera looks when <paramref name="orthographic"/>, else the
    /// camera's position.
    /// </summary>
    public bool Update(Vector3 eye, bool orthographic, Span<int> indices)
    {
        if (indices.Length < _triangles.Length) throw new ArgumentException($"needs room for {_triangles.Length} indices", nameof(indices));
        bool changed = !_done;
        for (int t = 0; t < _away.Length; t++)
        {
            var toward = orthographic ? eye : _corner[t] - eye;
            bool away = Vector3.Dot(_normal[t], toward) > 0;
            if (away != _away[t]) { _away[t] = away; changed = true; }
        }
        if (!changed) return false;
        _done = true;
        int k = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int t = 0; t < _away.Length; t++)
            {
                if (_away[t] != (pass == 0)) continue;
                indices[k++] = _triangles[3 * t];
                indices[k++] = _triangles[3 * t + 1];
                indices[k++] = _triangles[3 * t + 2];
            }
        return true;
    }

    /// <summary>Triangles facing away in the last order.</summary>
    public int AwayCount => _away.Count(a => a);
}
