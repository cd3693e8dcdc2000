using System.Numerics;

namespace Quorvel.Engine;

/// <summary>How a mesh stores its triangle indices.</summary>
public enum IndexFormat { UInt16, UInt32 }

/// <summary>An axis-aligned box.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    /// <summary>A box that contains nothing; encapsulating a point makes it that point.</summary>
    public static readonly MeshBounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public MeshBounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public bool Contains(Vector3 p, float tolerance = 0f) =>
        p.X >= Min.X - tolerance && p.Y >= Min.Y - tolerance && p.Z >= Min.Z - tolerance &&
        p.X <= Max.X + tolerance && p.Y <= Max.Y + tolerance && p.Z <= Max.Z + tolerance;

    /// <summary>The box around this box after a transform (row-vector convention).</summary>
    public MeshBounds Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var r = Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            r = r.Encapsulate(Vector3.Transform(c, m));
        }
        return r;
    }

    public static MeshBounds Of(ReadOnlySpan<Vector3> points)
    {
        var b = Empty;
        foreach (var p in points) b = b.Encapsulate(p);
        return b;
    }
}

/// <summary>
/// Triangle data on the CPU: positions, unit normals, per-vertex colours and indices. It never
/// changes once built, so a backend may keep one GPU copy per <see cref="Id"/>. Triangles wind
/// so that (b - a) × (c - a) points out of the front face.
/// </summary>
public sealed class Mesh
{
    private static long _lastId;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[] _colors;
    private readonly ushort[]? _indices16;
    private readonly int[]? _indices32;

    /// <summary>Copies the arrays; throws <see cref="ArgumentException"/> when they do not fit together.</summary>
    public Mesh(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
        : this(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray(), validate: true) { }

    /// <summary>Takes the arrays as they are; the builder hands over arrays nobody else holds.</summary>
    internal Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices, bool validate)
    {
        if (validate) Validate(name, positions, normals, colors, indices);
        Name = name;
        Id = Interlocked.Increment(ref _lastId);
        _positions = positions;
        _normals = normals;
        _colors = colors;
        // Small meshes take half the index memory, and 16-bit is what most GPU paths want anyway.
        if (positions.Length <= ushort.MaxValue + 1)
        {
            _indices16 = new ushort[indices.Length];
            for (int i = 0; i < indices.Length; i++) _indices16[i] = (ushort)indices[i];
        }
        else _indices32 = indices;
        Bounds = MeshBounds.Of(positions);
    }

    /// <summary>Unique in the process; a mesh with the same data built twice has two ids.</summary>
    public long Id { get; }
    public string Name { get; }
    public int VertexCount => _positions.Length;
    public int IndexCount => _indices16?.Length ?? _indices32!.Length;
    public int TriangleCount => IndexCount / 3;
    public IndexFormat IndexFormat => _indices16 != null ? IndexFormat.UInt16 : IndexFormat.UInt32;
    public MeshBounds Bounds { get; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;
    /// <summary>The indices when <see cref="IndexFormat"/> is UInt16, else empty.</summary>
    public ReadOnlySpan<ushort> Indices16 => _indices16;
    /// <summary>The indices when <see cref="IndexFormat"/> is UInt32, else empty.</summary>
    public ReadOnlySpan<int> Indices32 => _indices32;

    public int GetIndex(int i) => _indices16 != null ? _indices16[i] : _indices32![i];

    public void CopyIndices(Span<int> destination)
    {
        if (destination.Length < IndexCount) throw new ArgumentException($"needs room for {IndexCount} indices", nameof(destination));
        if (_indices16 != null) for (int i = 0; i < _indices16.Length; i++) destination[i] = _indices16[i];
        else _indices32.AsSpan().CopyTo(destination);
    }

    public static readonly Mesh Empty = new("empty", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Color>(), Array.Empty<int>(), validate: false);

    public override string ToString() => $"Mesh \"{Name}\" #{Id} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static void Validate(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh \"{name}\": {positions.Length} positions but {normals.Length} normals and {colors.Length} colours");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh \"{name}\": {indices.Length} indices is not a whole number of triangles");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"mesh \"{name}\": index {indices[i]} at {i} is outside 0..{positions.Length - 1}");
        for (int i = 0; i < positions.Length; i++)
            if (!float.IsFinite(positions[i].X + positions[i].Y + positions[i].Z))
                throw new ArgumentException($"mesh \"{name}\": position {i} is not finite");
    }
}
