namespace Quorvel.Engine;

/// <summary>
/// A shape made of primitive parts, built only when someone needs it, at the detail its size on
/// screen calls for (<see cref="MeshBuilder.ForScreenSize"/>). Sizes are taken in steps of a
/// quarter octave of pixels per unit, rounded up, and each different set of segment counts is
/// built once and kept, so every object of one kind draws the same few meshes. <see cref="Full"/>
/// is the shape with the counts its parts ask for. A part that cannot be built is logged once,
/// by <c>where</c>, and left out.
/// </summary>
public sealed class MeshDetail
{
    private const int StepsPerOctave = 4;
    private readonly PrimitivePart[] _parts;
    private readonly string[] _where;
    private readonly string _name;
    private readonly Dictionary<int, Mesh> _byStep = new();
    private readonly Dictionary<string, Mesh> _byCounts = new(StringComparer.Ordinal);
    private readonly bool[] _reported;
    private Mesh? _full;
    private string? _fullKey;

    /// <param name="name">the name the built meshes carry</param>
    /// <param name="parts">the parts, each with the words a log line names it by</param>
    public MeshDetail(string name, IReadOnlyList<(PrimitivePart Part, string Where)> parts)
    {
        _name = name;
        _parts = parts.Select(p => p.Part).ToArray();
        _where = parts.Select(p => p.Where).ToArray();
        _reported = new bool[_parts.Length];
        var b = MeshBounds.Empty;
        foreach (var part in _parts)
        {
            var pb = MeshBuilder.BoundsOf(part);
            if (!pb.IsEmpty && float.IsFinite(pb.Min.X + pb.Min.Y + pb.Min.Z + pb.Max.X + pb.Max.Y + pb.Max.Z))
                b = b.Encapsulate(pb.Min).Encapsulate(pb.Max);
        }
        Bounds = b;
    }

    public string Name => _name;
    public int PartCount => _parts.Length;
    /// <summary>Meshes built so far, the full one included.</summary>
    public int BuiltCount => _byCounts.Count + (_full != null ? 1 : 0);
    /// <summary>A box round every part, known without building anything.</summary>
    public MeshBounds Bounds { get; }

    /// <summary>The shape with every part at the counts it asks for.</summary>
    public Mesh Full => _full ??= Build(_parts);

    /// <summary>The mesh to draw when one unit of the shape is <paramref name="pixelsPerUnit"/> pixels on screen.</summary>
    public Mesh ForPixelsPerUnit(float pixelsPerUnit)
    {
        int step = Step(pixelsPerUnit);
        if (_byStep.TryGetValue(step, out var mesh)) return mesh;
        var (parts, key) = Fitted(MathF.Pow(2, step / (float)StepsPerOctave));
        // Big enough that every part is at the counts it asks for.
        _fullKey ??= Fitted(1e9f).Key;
        if (key == _fullKey) mesh = Full;
        else if (!_byCounts.TryGetValue(key, out mesh!))
        {
            mesh = Build(parts);
            _byCounts[key] = mesh;
        }
        _byStep[step] = mesh;
        return mesh;
    }

    /// <summary>Every part fitted to a size, and the counts they came to as a key.</summary>
    private (PrimitivePart[] Parts, string Key) Fitted(float ppu)
    {
        var parts = new PrimitivePart[_parts.Length];
        var key = new System.Text.StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            var part = _parts[i];
            PrimitivePart fitted;
            try { fitted = MeshBuilder.ForScreenSize(part, ppu); }
            catch (ArgumentException) { fitted = part; }
            parts[i] = fitted;
            key.Append(fitted.Segments).Append(',').Append(fitted.Rings).Append(',').Append(fitted.Subdivisions).Append(';');
        }
        return (parts, key.ToString());
    }

    /// <summary>The detail step of a size: quarter octaves, rounded up so the detail is never short.</summary>
    public static int Step(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 1)) return 0;
        if (!float.IsFinite(pixelsPerUnit)) return 80;
        return Math.Clamp((int)MathF.Ceiling(MathF.Log2(pixelsPerUnit) * StepsPerOctave - 1e-4f), 0, 80);
    }

    private Mesh Build(PrimitivePart[] parts)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            try { b.Add(parts[i]); }
            catch (ArgumentException e)
            {
                if (_reported[i]) continue;
                _reported[i] = true;
                Log.Error($"{_where[i]}: {parts[i].Primitive}: {e.Message}; left out");
            }
        }
        return b.Build(_name);
    }
}
