using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.Engine;

/// <summary>The shapes <see cref="MeshBuilder"/> can make; scene and model files name them in camelCase.</summary>
[JsonConverter(typeof(CamelCaseEnumConverter<PrimitiveKind>))]
public enum PrimitiveKind { Box, RoundedBox, Sphere, IcoSphere, Hemisphere, Cylinder, Cone, Torus, Capsule }

/// <summary>Reads and writes an enum as its camelCase name only; numbers are refused.</summary>
public sealed class CamelCaseEnumConverter<T>() : JsonStringEnumConverter<T>(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
    where T : struct, Enum;

/// <summary>
/// One primitive of a composed shape, as data: which shape, its sizes, its colour and its pose
/// relative to the shape's origin. Sizes a kind does not use are ignored; zero segment counts
/// take the kind's default.
/// </summary>
public sealed record PrimitivePart
{
    public PrimitiveKind Primitive { get; init; } = PrimitiveKind.Box;
    /// <summary>Box and rounded box: full edge lengths.</summary>
    public Vector3 Size { get; init; } = Vector3.One;
    /// <summary>Sphere, hemisphere, capsule, cylinder and cone radius; the torus ring radius.</summary>
    public float Radius { get; init; } = 0.5f;
    /// <summary>Cylinder top radius; the bottom radius when absent.</summary>
    public float? TopRadius { get; init; }
    public float TubeRadius { get; init; } = 0.15f;
    public float CornerRadius { get; init; } = 0.1f;
    /// <summary>Cylinder and cone height; the capsule's whole height, caps included.</summary>
    public float Height { get; init; } = 1f;
    public int Segments { get; init; }
    public int Rings { get; init; }
    public int Subdivisions { get; init; } = 2;
    public bool Flat { get; init; }
    public Color Color { get; init; } = Color.White;
    public Vector3 Position { get; init; }
    /// <summary>Euler degrees, composed like a transform's.</summary>
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
}

/// <summary>
/// Appends coloured primitives, each with its own local transform, into one mesh. Every shape
/// is centred on its origin with Y as its axis, except the hemisphere, whose flat base lies on
/// y = 0 with the dome towards +Y. Smooth shapes can be made faceted with <c>flat</c>. Bad sizes
/// or counts throw <see cref="ArgumentOutOfRangeException"/> naming the value.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    // One primitive is made here in its own space, then transformed into the lists above.
    private readonly List<Vector3> _sp = new();
    private readonly List<Vector3> _sn = new();
    private readonly List<int> _si = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Scale, then rotation (Euler degrees), then translation.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Pose(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear();
    }

    /// <summary>The mesh made so far; the builder can go on or be cleared for another.</summary>
    public Mesh Build(string name = "mesh") =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), validate: false);

    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? local = null)
    {
        CheckSize(size, nameof(size));
        Begin();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                FaceFrame(axis, sign, out var n, out var u, out var v);
                int b = _sp.Count;
                var c = n * MathF.Abs(Dot(n, h));
                var hu = u * Dot(u, h);
                var hv = v * Dot(v, h);
                foreach (var (su, sv) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    _sp.Add(c + hu * su + hv * sv);
                    _sn.Add(n);
                }
                Quad(b, b + 1, b + 2, b + 3);
            }
        return End(color, local, flat: false);
    }

    /// <summary>A box whose edges and corners are rounded by <paramref name="cornerRadius"/> (at most half the smallest edge).</summary>
    public MeshBuilder RoundedBox(Vector3 size, float cornerRadius, Color color, Matrix4x4? local = null, int segments = 3, bool flat = false)
    {
        CheckSize(size, nameof(size));
        CheckNonNegative(cornerRadius, nameof(cornerRadius));
        CheckCount(segments, 1, 32, nameof(segments));
        var h = size * 0.5f;
        float r = MathF.Min(cornerRadius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 0) return Box(size, color, local);
        var inner = h - new Vector3(r);
        Begin();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                FaceFrame(axis, sign, out var n, out var u, out var v);
                var cu = RoundedCoords(Dot(u, h), Dot(u, inner), r, segments);
                var cv = RoundedCoords(Dot(v, h), Dot(v, inner), r, segments);
                int b = _sp.Count;
                foreach (var y in cv)
                    foreach (var x in cu)
                    {
                        // A point on the plain box, pulled onto the rounded surface around the inner box.
                        var p = n * MathF.Abs(Dot(n, h)) + u * x + v * y;
                        var q = Vector3.Clamp(p, -inner, inner);
                        var nn = Vector3.Normalize(p - q);
                        _sp.Add(q + nn * r);
                        _sn.Add(nn);
                    }
                int w = cu.Count;
                for (int j = 0; j + 1 < cv.Count; j++)
                    for (int i = 0; i + 1 < w; i++)
                        Quad(b + j * w + i, b + j * w + i + 1, b + (j + 1) * w + i + 1, b + (j + 1) * w + i);
            }
        return End(color, local, flat);
    }

    /// <summary>A latitude–longitude sphere.</summary>
    public MeshBuilder Sphere(float radius, Color color, Matrix4x4? local = null, int segments = 24, int rings = 16, bool flat = false)
    {
        CheckPositive(radius, nameof(radius));
        CheckCount(segments, 3, 512, nameof(segments));
        CheckCount(rings, 2, 256, nameof(rings));
        Begin();
        var profile = new List<ProfilePoint>();
        for (int k = 0; k <= rings; k++) profile.Add(Arc(radius, MathF.PI * k / rings, 0, k == 0 || k == rings));
        Lathe(profile, segments);
        return End(color, local, flat);
    }

    /// <summary>A sphere from a subdivided icosahedron: even triangles, no poles.</summary>
    public MeshBuilder IcoSphere(float radius, Color color, Matrix4x4? local = null, int subdivisions = 2, bool flat = false)
    {
        CheckPositive(radius, nameof(radius));
        CheckCount(subdivisions, 0, 6, nameof(subdivisions));
        Begin();
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] seed =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var dirs = seed.Select(Vector3.Normalize).ToList();
        var tris = new List<int>(faces);
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!mid.TryGetValue(key, out var m))
                {
                    m = dirs.Count;
                    dirs.Add(Vector3.Normalize(dirs[a] + dirs[b]));
                    mid[key] = m;
                }
                return m;
            }
            var next = new List<int>(tris.Count * 4);
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        foreach (var d in dirs) { _sp.Add(d * radius); _sn.Add(d); }
        for (int i = 0; i < tris.Count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // The seed table's winding is not trusted: each face is turned to face outwards.
            if (Dot(Vector3.Cross(dirs[b] - dirs[a], dirs[c] - dirs[a]), dirs[a] + dirs[b] + dirs[c]) < 0) (b, c) = (c, b);
            _si.Add(a); _si.Add(b); _si.Add(c);
        }
        return End(color, local, flat);
    }

    /// <summary>The top half of a sphere, closed by a flat disc on y = 0.</summary>
    public MeshBuilder Hemisphere(float radius, Color color, Matrix4x4? local = null, int segments = 24, int rings = 8, bool flat = false)
    {
        CheckPositive(radius, nameof(radius));
        CheckCount(segments, 3, 512, nameof(segments));
        CheckCount(rings, 1, 256, nameof(rings));
        Begin();
        var profile = new List<ProfilePoint>();
        for (int k = 0; k <= rings; k++) profile.Add(Arc(radius, MathF.PI / 2 * k / rings, 0, k == 0));
        profile.Add(new ProfilePoint(radius, 0, new Vector2(0, -1), Joined: false));
        profile.Add(new ProfilePoint(0, 0, new Vector2(0, -1), Joined: true));
        Lathe(profile, segments);
        return End(color, local, flat);
    }

    /// <summary>A closed cylinder along Y; with <paramref name="topRadius"/> a truncated cone.</summary>
    public MeshBuilder Cylinder(float radius, float height, Color color, Matrix4x4? local = null, int segments = 24, bool flat = false, float? topRadius = null)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckCount(segments, 3, 512, nameof(segments));
        float rt = topRadius ?? radius;
        CheckNonNegative(rt, nameof(topRadius));
        Begin();
        float hh = height / 2;
        var side = Vector2.Normalize(new Vector2(height, radius - rt));
        var profile = new List<ProfilePoint>();
        if (rt > 0)
        {
            profile.Add(new ProfilePoint(0, hh, Vector2.UnitY, false));
            profile.Add(new ProfilePoint(rt, hh, Vector2.UnitY, true));
        }
        profile.Add(new ProfilePoint(rt, hh, side, false));
        profile.Add(new ProfilePoint(radius, -hh, side, true));
        profile.Add(new ProfilePoint(radius, -hh, -Vector2.UnitY, false));
        profile.Add(new ProfilePoint(0, -hh, -Vector2.UnitY, true));
        Lathe(profile, segments);
        return End(color, local, flat);
    }

    /// <summary>A cone along Y: the base disc at -height/2, the tip at +height/2.</summary>
    public MeshBuilder Cone(float radius, float height, Color color, Matrix4x4? local = null, int segments = 24, bool flat = false) =>
        Cylinder(radius, height, color, local, segments, flat, topRadius: 0);

    /// <summary>A ring around Y: <paramref name="radius"/> to the middle of the tube.</summary>
    public MeshBuilder Torus(float radius, float tubeRadius, Color color, Matrix4x4? local = null, int segments = 32, int tubeSegments = 16, bool flat = false)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(tubeRadius, nameof(tubeRadius));
        if (tubeRadius >= radius) throw new ArgumentOutOfRangeException(nameof(tubeRadius), tubeRadius, $"must be smaller than the ring radius {radius}");
        CheckCount(segments, 3, 512, nameof(segments));
        CheckCount(tubeSegments, 3, 256, nameof(tubeSegments));
        Begin();
        for (int i = 0; i < segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            var around = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            for (int j = 0; j < tubeSegments; j++)
            {
                float psi = 2 * MathF.PI * j / tubeSegments;
                var d = around * MathF.Cos(psi) + Vector3.UnitY * MathF.Sin(psi);
                _sp.Add(around * radius + d * tubeRadius);
                _sn.Add(d);
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < tubeSegments; j++)
            {
                int i1 = (i + 1) % segments, j1 = (j + 1) % tubeSegments;
                int a = i * tubeSegments + j, b = i * tubeSegments + j1, c = i1 * tubeSegments + j1, d = i1 * tubeSegments + j;
                Quad(a, b, c, d);
            }
        return End(color, local, flat);
    }

    /// <summary>A cylinder with round ends along Y; <paramref name="height"/> includes both caps and is at least twice the radius.</summary>
    public MeshBuilder Capsule(float radius, float height, Color color, Matrix4x4? local = null, int segments = 24, int rings = 6, bool flat = false)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        if (height < 2 * radius - 1e-5f) throw new ArgumentOutOfRangeException(nameof(height), height, $"must be at least twice the radius ({2 * radius})");
        CheckCount(segments, 3, 512, nameof(segments));
        CheckCount(rings, 1, 128, nameof(rings));
        Begin();
        float c = MathF.Max(0, height / 2 - radius);
        var profile = new List<ProfilePoint>();
        for (int k = 0; k <= rings; k++) profile.Add(Arc(radius, MathF.PI / 2 * k / rings, c, k == 0));
        for (int k = c > 0 ? 0 : 1; k <= rings; k++) profile.Add(Arc(radius, MathF.PI / 2 * (1 + (float)k / rings), -c, k == rings));
        Lathe(profile, segments);
        return End(color, local, flat);
    }

    /// <summary>Adds a primitive described as data, posed inside <paramref name="parent"/>.</summary>
    public MeshBuilder Add(PrimitivePart part, Matrix4x4? parent = null)
    {
        var m = Pose(part.Position, part.Rotation, part.Scale);
        if (parent is { } p) m *= p;
        int seg(int fallback) => part.Segments > 0 ? part.Segments : fallback;
        int rings(int fallback) => part.Rings > 0 ? part.Rings : fallback;
        return part.Primitive switch
        {
            PrimitiveKind.Box => Box(part.Size, part.Color, m),
            PrimitiveKind.RoundedBox => RoundedBox(part.Size, part.CornerRadius, part.Color, m, seg(3), part.Flat),
            PrimitiveKind.Sphere => Sphere(part.Radius, part.Color, m, seg(24), rings(16), part.Flat),
            PrimitiveKind.IcoSphere => IcoSphere(part.Radius, part.Color, m, part.Subdivisions, part.Flat),
            PrimitiveKind.Hemisphere => Hemisphere(part.Radius, part.Color, m, seg(24), rings(8), part.Flat),
            PrimitiveKind.Cylinder => Cylinder(part.Radius, part.Height, part.Color, m, seg(24), part.Flat, part.TopRadius),
            PrimitiveKind.Cone => Cone(part.Radius, part.Height, part.Color, m, seg(24), part.Flat),
            PrimitiveKind.Torus => Torus(part.Radius, part.TubeRadius, part.Color, m, seg(32), rings(16), part.Flat),
            PrimitiveKind.Capsule => Capsule(part.Radius, part.Height, part.Color, m, seg(24), rings(6), part.Flat),
            _ => throw new ArgumentOutOfRangeException(nameof(part), part.Primitive, "unknown primitive"),
        };
    }

    // ---- detail by size on screen ----

    /// <summary>
    /// How far, in pixels, a round outline may stray from the true curve: half a pixel, which is
    /// what the pixel grid itself rounds an edge by.
    /// </summary>
    public const float OutlineTolerancePixels = 0.5f;

    /// <summary>
    /// The part with segment counts for its size on screen: each round outline gets as many
    /// segments as keep it within <see cref="OutlineTolerancePixels"/> of the true curve when one
    /// unit of the shape's space (where the part's pose, then <paramref name="parent"/>, put it)
    /// is <paramref name="pixelsPerUnit"/> pixels, never more than the part asks for and never
    /// below a floor that keeps it round.
    /// Faceted parts, and counts the part sets at or under the floor (a six-sided prism, a
    /// three-sided pyramid), are shapes of their own and stay as they are.
    /// </summary>
    public static PrimitivePart ForScreenSize(PrimitivePart part, float pixelsPerUnit, Matrix4x4? parent = null)
    {
        if (part.Flat || !(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) return part;
        var m = Pose(part.Position, part.Rotation, part.Scale);
        if (parent is { } p) m *= p;
        float px = pixelsPerUnit * MaxScale(m);
        int seg(int fallback) => part.Segments > 0 ? part.Segments : fallback;
        int rings(int fallback) => part.Rings > 0 ? part.Rings : fallback;
        switch (part.Primitive)
        {
            case PrimitiveKind.Sphere:
            {
                int n = CircleSegments(part.Radius * px);
                return part with { Segments = Fit(seg(24), n, 6), Rings = Fit(rings(16), (n + 1) / 2, 3) };
            }
            case PrimitiveKind.Hemisphere:
            {
                int n = CircleSegments(part.Radius * px);
                return part with { Segments = Fit(seg(24), n, 6), Rings = Fit(rings(8), (n + 3) / 4, 2) };
            }
            case PrimitiveKind.Capsule:
            {
                int n = CircleSegments(part.Radius * px);
                return part with { Segments = Fit(seg(24), n, 6), Rings = Fit(rings(6), (n + 3) / 4, 2) };
            }
            case PrimitiveKind.Cylinder:
                return part with { Segments = Fit(seg(24), CircleSegments(MathF.Max(part.Radius, part.TopRadius ?? part.Radius) * px), 6) };
            case PrimitiveKind.Cone:
                return part with { Segments = Fit(seg(24), CircleSegments(part.Radius * px), 6) };
            case PrimitiveKind.Torus:
                return part with
                {
                    Segments = Fit(seg(32), CircleSegments((part.Radius + part.TubeRadius) * px), 6),
                    Rings = Fit(rings(16), CircleSegments(part.TubeRadius * px), 4),
                };
            case PrimitiveKind.RoundedBox:
                return part with { Segments = Fit(seg(3), (CircleSegments(part.CornerRadius * px) + 3) / 4, 1) };
            case PrimitiveKind.IcoSphere:
            {
                // Each subdivision doubles the edges round a great circle, five at none.
                int want = 0;
                for (int n = CircleSegments(part.Radius * px); 5 << want < n && want < 6; want++) { }
                int asked = part.Subdivisions;
                return part with { Subdivisions = asked <= 1 ? asked : Math.Clamp(want, 1, asked) };
            }
            default:
                return part;
        }
    }

    /// <summary>Segments a full circle of <paramref name="radiusPixels"/> needs to stay within the outline tolerance.</summary>
    public static int CircleSegments(float radiusPixels)
    {
        if (!(radiusPixels > OutlineTolerancePixels)) return 3;
        double half = Math.Acos(1 - OutlineTolerancePixels / (double)radiusPixels);
        return (int)Math.Min(512, Math.Ceiling(Math.PI / half));
    }

    /// <summary>The needed count between the floor and what was asked; an ask at or under the floor is kept.</summary>
    private static int Fit(int asked, int needed, int floor) => asked <= floor ? asked : Math.Clamp(needed, floor, asked);

    /// <summary>The longest axis of a transform's linear part: how much it can stretch a length.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>
    /// A box round the part as posed, found without building it: exact for boxes and spheres,
    /// never smaller than the part for the rest.
    /// </summary>
    public static MeshBounds BoundsOf(PrimitivePart part, Matrix4x4? parent = null)
    {
        var m = Pose(part.Position, part.Rotation, part.Scale);
        if (parent is { } p) m *= p;
        if (part.Primitive is PrimitiveKind.Sphere or PrimitiveKind.IcoSphere)
        {
            // An ellipsoid's half width along each world axis is the radius times that axis's column length.
            float r = part.Radius;
            var c = m.Translation;
            var e = new Vector3(
                r * new Vector3(m.M11, m.M21, m.M31).Length(),
                r * new Vector3(m.M12, m.M22, m.M32).Length(),
                r * new Vector3(m.M13, m.M23, m.M33).Length());
            return new MeshBounds(c - e, c + e);
        }
        var local = part.Primitive switch
        {
            PrimitiveKind.Box or PrimitiveKind.RoundedBox => new MeshBounds(-part.Size / 2, part.Size / 2),
            PrimitiveKind.Hemisphere => new MeshBounds(new Vector3(-part.Radius, 0, -part.Radius), new Vector3(part.Radius)),
            PrimitiveKind.Cylinder => Upright(MathF.Max(part.Radius, part.TopRadius ?? part.Radius), part.Height / 2),
            PrimitiveKind.Cone => Upright(part.Radius, part.Height / 2),
            PrimitiveKind.Capsule => Upright(part.Radius, MathF.Max(part.Height / 2, part.Radius)),
            PrimitiveKind.Torus => new MeshBounds(new Vector3(-(part.Radius + part.TubeRadius), -part.TubeRadius, -(part.Radius + part.TubeRadius)),
                new Vector3(part.Radius + part.TubeRadius, part.TubeRadius, part.Radius + part.TubeRadius)),
            _ => new MeshBounds(new Vector3(-part.Radius), new Vector3(part.Radius)),
        };
        return local.Transformed(m);
    }

    private static MeshBounds Upright(float radius, float halfHeight) =>
        new(new Vector3(-radius, -halfHeight, -radius), new Vector3(radius, halfHeight, radius));

    /// <summary>Copies a built mesh in, posed by <paramref name="local"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4? local = null, Color? tint = null)
    {
        Begin();
        foreach (var p in mesh.Positions) _sp.Add(p);
        foreach (var n in mesh.Normals) _sn.Add(n);
        for (int i = 0; i < mesh.IndexCount; i++) _si.Add(mesh.GetIndex(i));
        int first = _positions.Count;
        End(Color.White, local, flat: false);
        var k = tint ?? Color.White;
        var cols = mesh.Colors;
        for (int i = 0; i < cols.Length; i++)
            _colors[first + i] = new Color(cols[i].R * k.R, cols[i].G * k.G, cols[i].B * k.B, cols[i].A * k.A);
        return this;
    }

    // ---- the shared steps ----

    private void Begin()
    {
        _sp.Clear(); _sn.Clear(); _si.Clear();
    }

    /// <summary>Moves the scratch primitive into the mesh: transformed, coloured, faceted if asked.</summary>
    private MeshBuilder End(Color color, Matrix4x4? local, bool flat)
    {
        var m = local ?? Matrix4x4.Identity;
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        float det = linear.GetDeterminant();
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-12f)
            throw new ArgumentOutOfRangeException(nameof(local), "the local transform squashes the shape flat");
        Matrix4x4.Invert(linear, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the winding inside out; swapping two corners turns it back.
        bool mirror = det < 0;

        if (!flat)
        {
            int b = _positions.Count;
            for (int i = 0; i < _sp.Count; i++)
            {
                _positions.Add(Vector3.Transform(_sp[i], m));
                _normals.Add(SafeNormalize(Vector3.TransformNormal(_sn[i], normalMatrix), _sn[i]));
                _colors.Add(color);
            }
            for (int i = 0; i < _si.Count; i += 3)
            {
                _indices.Add(b + _si[i]);
                _indices.Add(b + (mirror ? _si[i + 2] : _si[i + 1]));
                _indices.Add(b + (mirror ? _si[i + 1] : _si[i + 2]));
            }
            return this;
        }

        for (int i = 0; i < _si.Count; i += 3)
        {
            var a = Vector3.Transform(_sp[_si[i]], m);
            var bb = Vector3.Transform(_sp[_si[mirror ? i + 2 : i + 1]], m);
            var c = Vector3.Transform(_sp[_si[mirror ? i + 1 : i + 2]], m);
            var cross = Vector3.Cross(bb - a, c - a);
            float len = cross.Length();
            if (!(len > 1e-12f)) continue;
            var n = cross / len;
            int b0 = _positions.Count;
            _positions.Add(a); _positions.Add(bb); _positions.Add(c);
            _normals.Add(n); _normals.Add(n); _normals.Add(n);
            _colors.Add(color); _colors.Add(color); _colors.Add(color);
            _indices.Add(b0); _indices.Add(b0 + 1); _indices.Add(b0 + 2);
        }
        return this;
    }

    /// <summary>Two triangles over corners given in turning order seen from the front.</summary>
    private void Quad(int a, int b, int c, int d)
    {
        _si.Add(a); _si.Add(b); _si.Add(c);
        _si.Add(a); _si.Add(c); _si.Add(d);
    }

    /// <summary>
    /// Face axes with u × v = n, so corners taken -u-v, +u-v, +u+v, -u+v wind out of the face.
    /// </summary>
    private static void FaceFrame(int axis, int sign, out Vector3 n, out Vector3 u, out Vector3 v)
    {
        var e0 = Axis(axis); var e1 = Axis((axis + 1) % 3); var e2 = Axis((axis + 2) % 3);
        n = e0 * sign;
        if (sign > 0) { u = e1; v = e2; } else { u = e2; v = e1; }
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Grid lines across one face: dense over the rounded edges, one span over the flat middle.</summary>
    private static List<float> RoundedCoords(float half, float inner, float r, int segments)
    {
        var list = new List<float>();
        // Tangent spacing gives equal angles on the rounded edge.
        for (int k = segments; k >= 1; k--) list.Add(-inner - r * MathF.Tan(MathF.PI / 4 * k / segments));
        list[0] = -half;
        list.Add(-inner);
        if (inner > 1e-6f) list.Add(inner);
        for (int k = 1; k <= segments; k++) list.Add(inner + r * MathF.Tan(MathF.PI / 4 * k / segments));
        list[^1] = half;
        return list;
    }

    /// <summary>A point of a turned outline: radius from the axis, height, outward normal in that plane.</summary>
    private readonly record struct ProfilePoint(float Rho, float Y, Vector2 Normal, bool Joined);

    /// <summary>A point on a circle of <paramref name="r"/> about (0, <paramref name="yOffset"/>), <paramref name="theta"/> down from the top.</summary>
    private static ProfilePoint Arc(float r, float theta, float yOffset, bool onAxis)
    {
        float s = onAxis ? 0 : MathF.Sin(theta), c = MathF.Cos(theta);
        if (onAxis) c = MathF.Sign(c);
        return new ProfilePoint(r * s, yOffset + r * c, new Vector2(s, c), Joined: true);
    }

    /// <summary>
    /// Turns an outline about Y. The outline runs from the top of the axis round the outside
    /// to the bottom; a point not joined to the one before starts a new band (a hard edge).
    /// Points on the axis become one vertex, or one per segment where the normal leans off the
    /// axis (a cone's tip), so shading stays smooth.
    /// </summary>
    private void Lathe(List<ProfilePoint> profile, int segments)
    {
        var rows = new int[profile.Count];
        var poleKind = new byte[profile.Count]; // 0 ring, 1 single vertex, 2 vertex per segment
        for (int k = 0; k < profile.Count; k++)
        {
            var p = profile[k];
            rows[k] = _sp.Count;
            if (p.Rho <= 0)
            {
                bool axial = MathF.Abs(p.Normal.X) < 1e-6f;
                poleKind[k] = axial ? (byte)1 : (byte)2;
                int count = axial ? 1 : segments;
                for (int i = 0; i < count; i++)
                {
                    float phi = 2 * MathF.PI * (i + 0.5f) / segments;
                    _sp.Add(new Vector3(0, p.Y, 0));
                    _sn.Add(axial ? new Vector3(0, MathF.Sign(p.Normal.Y), 0) : Ring(phi, p.Normal));
                }
                continue;
            }
            for (int i = 0; i < segments; i++)
            {
                float phi = 2 * MathF.PI * i / segments;
                _sp.Add(new Vector3(MathF.Cos(phi) * p.Rho, p.Y, MathF.Sin(phi) * p.Rho));
                _sn.Add(Ring(phi, p.Normal));
            }
        }
        int At(int k, int i) => poleKind[k] switch { 1 => rows[k], 2 => rows[k] + i % segments, _ => rows[k] + i % segments };
        for (int k = 1; k < profile.Count; k++)
        {
            if (!profile[k].Joined) continue;
            int up = k - 1, lo = k;
            if (poleKind[up] != 0 && poleKind[lo] != 0) continue;
            for (int i = 0; i < segments; i++)
            {
                if (poleKind[up] == 0)
                {
                    _si.Add(At(lo, i)); _si.Add(At(up, i)); _si.Add(At(up, i + 1));
                }
                if (poleKind[lo] == 0)
                {
                    _si.Add(At(lo, i)); _si.Add(At(up, poleKind[up] == 0 ? i + 1 : i)); _si.Add(At(lo, i + 1));
                }
            }
        }
    }

    private static Vector3 Ring(float phi, Vector2 n) => new(MathF.Cos(phi) * n.X, n.Y, MathF.Sin(phi) * n.X);

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : fallback;
    }

    private static void CheckPositive(float v, string name)
    {
        if (!(v > 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, "must be a positive number");
    }

    private static void CheckNonNegative(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, "must be zero or more");
    }

    private static void CheckSize(Vector3 s, string name)
    {
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0) || !float.IsFinite(s.X + s.Y + s.Z))
            throw new ArgumentOutOfRangeException(name, s, "every edge must be a positive number");
    }

    private static void CheckCount(int v, int min, int max, string name)
    {
        if (v < min || v > max) throw new ArgumentOutOfRangeException(name, v, $"must be {min}..{max}");
    }
}
