/*
 * Checks the geometry that MeshBuilder produces and the rules Mesh enforces on its data. A table
 * of primitives runs through one large test that measures each as a solid: size, unit normals,
 * winding, closed edges and volume. Smaller tests cover flat shading, normals under uneven
 * scaling, the switch to 32-bit indices, appending, and refused arguments. Corners are matched by
 * rounded position rather than by index, because one point may be stored several times with
 * different normals.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class MeshBuilderTests
{
    private static readonly Color Red = Color.FromHex("#FF0000");

    /// <summary>
    /// One primitive and the solid it should be. A count of -1 means that it is not checked.
    /// VolumeTolerance is a fraction of Volume, while BoundsTolerance is a distance.
    /// </summary>
    public sealed record Case(
        string Name, Func<MeshBuilder, MeshBuilder> Make, Vector3 Min, Vector3 Max, float Volume,
        int Vertices = -1, int Triangles = -1, float BoundsTolerance = 1e-4f, float VolumeTolerance = 0.03f)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Splits the solid into an inner box, six slabs of thickness r, twelve quarter cylinders and
    /// eight corners that together make one sphere. For 2 x 1 x 1.5 with r = 0.2 the inner box is
    /// 1.6 x 0.6 x 1.1, and the parts 1.056 + 1.352 + 0.415 + 0.034 give about 2.856.
    /// </summary>
    private static float RoundedBoxVolume(Vector3 s, float r)
    {
        var i = s - new Vector3(2 * r);
        return i.X * i.Y * i.Z + 2 * r * (i.X * i.Y + i.Y * i.Z + i.X * i.Z) + MathF.PI * r * r * (i.X + i.Y + i.Z) + 4f / 3 * MathF.PI * r * r * r;
    }

    private static readonly float Pi = MathF.PI;

    /// <summary>
    /// Volumes are those of the ideal shapes, and faceted curves miss them slightly, hence the
    /// looser tolerances. A radius of 0.5 on a side of 0.4 is expected to act as 0.2, half that
    /// side. A capsule's height includes its caps, so height 3 with radius 0.5 leaves a cylinder of
    /// 2. The posed box is stretched along X first and then turned, so its length of 2 ends up
    /// along Z, from 2 to 4.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("box", b => b.Box(new Vector3(1, 2, 3), Red), new(-0.5f, -1, -1.5f), new(0.5f, 1, 1.5f), 6, 24, 12, VolumeTolerance: 1e-5f),
        new("rounded box", b => b.RoundedBox(new Vector3(2, 1, 1.5f), 0.2f, Red), new(-1, -0.5f, -0.75f), new(1, 0.5f, 0.75f),
            RoundedBoxVolume(new Vector3(2, 1, 1.5f), 0.2f), 384, 588, VolumeTolerance: 0.01f),
        new("rounded box, radius too big for the thin side", b => b.RoundedBox(new Vector3(2, 0.4f, 1), 0.5f, Red), new(-1, -0.2f, -0.5f), new(1, 0.2f, 0.5f),
            RoundedBoxVolume(new Vector3(2, 0.4f, 1), 0.2f), VolumeTolerance: 0.01f),
        new("uv sphere", b => b.Sphere(0.5f, Red), new(-0.5f), new(0.5f), 4f / 3 * Pi * 0.125f, 362, 720),
        new("flat uv sphere", b => b.Sphere(0.5f, Red, flat: true), new(-0.5f), new(0.5f), 4f / 3 * Pi * 0.125f, 2160, 720),
        new("ico sphere", b => b.IcoSphere(1, Red), new(-1), new(1), 4f / 3 * Pi, 162, 320, BoundsTolerance: 0.06f, VolumeTolerance: 0.05f),
        new("hemisphere", b => b.Hemisphere(1, Red), new(-1, 0, -1), new(1, 1, 1), 2f / 3 * Pi, 218, 384),
        new("cylinder", b => b.Cylinder(0.5f, 2, Red), new(-0.5f, -1, -0.5f), new(0.5f, 1, 0.5f), Pi * 0.25f * 2, 98, 96),
        new("truncated cone", b => b.Cylinder(1, 1, Red, topRadius: 0.5f), new(-1, -0.5f, -1), new(1, 0.5f, 1), Pi / 3 * (1 + 0.5f + 0.25f)),
        new("cone", b => b.Cone(1, 3, Red), new(-1, -1.5f, -1), new(1, 1.5f, 1), Pi, 73, 48),
        new("torus", b => b.Torus(1, 0.25f, Red), new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f), 2 * Pi * Pi * 1 * 0.0625f, 512, 1024, VolumeTolerance: 0.05f),
        new("capsule", b => b.Capsule(0.5f, 3, Red), new(-0.5f, -1.5f, -0.5f), new(0.5f, 1.5f, 0.5f), Pi * 0.25f * 2 + 4f / 3 * Pi * 0.125f, 290, 576),
        new("capsule that is only its caps", b => b.Capsule(0.5f, 1, Red), new(-0.5f), new(0.5f), 4f / 3 * Pi * 0.125f),
        new("moved, turned and stretched box", b => b.Box(Vector3.One, Red, MeshBuilder.Pose(new(1, 2, 3), new(0, 90, 0), new(2, 1, 1))),
            new(0.5f, 1.5f, 2), new(1.5f, 2.5f, 4), 2, VolumeTolerance: 1e-5f),
        new("mirrored cone", b => b.Cone(1, 2, Red, MeshBuilder.Pose(Vector3.Zero, Vector3.Zero, new(1, -1, 1))), new(-1), new(1), 2 * Pi / 3),
        new("two parts in one mesh", b => b.Box(Vector3.One, Red).Sphere(0.5f, Red, MeshBuilder.Pose(new Vector3(3, 0, 0))),
            new(-0.5f), new(3.5f, 0.5f, 0.5f), 1 + 4f / 3 * Pi * 0.125f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_primitive_is_a_closed_outward_facing_solid_of_the_right_size(Case c)
    {
        var mesh = c.Make(new MeshBuilder()).Build(c.Name);

        if (c.Vertices >= 0) Assert.Equal(c.Vertices, mesh.VertexCount);
        if (c.Triangles >= 0) Assert.Equal(c.Triangles, mesh.TriangleCount);
        Assert.Equal(0, mesh.IndexCount % 3);
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        Assert.Equal(pos.Length, nrm.Length);
        Assert.Equal(pos.Length, mesh.Colors.Length);
        Assert.All(mesh.Colors.ToArray(), col => Assert.Equal(Red, col));
        for (int i = 0; i < nrm.Length; i++) Assert.InRange(nrm[i].Length(), 0.9999f, 1.0001f);

        AssertNear(c.Min, mesh.Bounds.Min, c.BoundsTolerance);
        AssertNear(c.Max, mesh.Bounds.Max, c.BoundsTolerance);

        // Counts directed edges, from one corner's position to the next, so both the neighbour and
        // its winding can be checked.
        var edges = new Dictionary<(Key, Key), int>();
        double volume = 0;
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            int ia = mesh.GetIndex(t), ib = mesh.GetIndex(t + 1), ic = mesh.GetIndex(t + 2);
            Assert.InRange(ia, 0, pos.Length - 1);
            Assert.InRange(ib, 0, pos.Length - 1);
            Assert.InRange(ic, 0, pos.Length - 1);
            Vector3 a = pos[ia], b = pos[ib], cc = pos[ic];
            var face = Vector3.Cross(b - a, cc - a);
            // Guards the next check: a collapsed triangle has no direction to compare with its
            // normals.
            Assert.True(face.Length() > 1e-9f, $"triangle {t / 3} has no area");
            // The winding must agree with the normals the lighting uses.
            Assert.True(Vector3.Dot(face, nrm[ia] + nrm[ib] + nrm[ic]) > 0, $"triangle {t / 3} faces inwards");
            // Adds the signed volume of the tetrahedron from the origin to this triangle. On a
            // closed surface the parts outside the solid cancel, so the sum holds for shapes away
            // from the origin too.
            volume += Vector3.Dot(a, Vector3.Cross(b, cc)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, cc), (cc, a) })
            {
                var key = (Key.Of(p), Key.Of(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Closed and consistently wound: every edge is met once in each direction.
        foreach (var ((p, q), n) in edges)
            Assert.True(n == 1 && edges.GetValueOrDefault((q, p)) == 1, $"edge {p}->{q} is open or shared by {n} faces");
        // The sum is signed, so a solid wound inside out would come out negative and fall outside
        // the range.
        Assert.InRange(volume, c.Volume * (1 - c.VolumeTolerance), c.Volume * (1 + c.VolumeTolerance));
    }

    [Fact]
    public void Flat_shading_gives_every_corner_its_face_normal()
    {
        var mesh = new MeshBuilder().IcoSphere(1, Red, subdivisions: 1, flat: true).Build();
        // Flat shading cannot share corners between faces, so each triangle brings three vertices
        // of its own.
        Assert.Equal(mesh.TriangleCount * 3, mesh.VertexCount);
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            var a = mesh.Positions[mesh.GetIndex(t)];
            var face = Vector3.Normalize(Vector3.Cross(mesh.Positions[mesh.GetIndex(t + 1)] - a, mesh.Positions[mesh.GetIndex(t + 2)] - a));
            for (int k = 0; k < 3; k++) AssertNear(face, mesh.Normals[mesh.GetIndex(t + k)], 1e-4f);
        }
    }

    [Fact]
    public void Stretching_keeps_normals_square_to_the_surface()
    {
        // An ellipsoid x²/4 + y² + z² = 1: its true normal leans along (x/4, y, z).
        var mesh = new MeshBuilder().Sphere(1, Red, MeshBuilder.Pose(Vector3.Zero, Vector3.Zero, new Vector3(2, 1, 1))).Build();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            // A sphere point (x, y, z) moves to (2x, y, z), and its normal must become (x/2, y, z)
            // before normalising. Stretching normals like points would multiply X by 2 instead of
            // halving it.
            var truth = Vector3.Normalize(new Vector3(p.X / 4, p.Y, p.Z));
            Assert.True(Vector3.Dot(truth, mesh.Normals[i]) > 0.9999f, $"normal {i} is {mesh.Normals[i]}, the surface wants {truth}");
        }
    }

    [Fact]
    public void Big_meshes_switch_to_wide_indices_and_keep_every_index()
    {
        var small = new MeshBuilder().Sphere(1, Red).Build();
        Assert.Equal(IndexFormat.UInt16, small.IndexFormat);
        Assert.Equal(small.IndexCount, small.Indices16.Length);

        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++) b.Sphere(1, Red, MeshBuilder.Pose(new Vector3(i * 3, 0, 0)), segments: 200, rings: 120);
        var big = b.Build();
        // 65536 is the number of vertices a 16-bit index can reach, so this mesh cannot be stored
        // in the narrow format.
        Assert.True(big.VertexCount > 65536);
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        Assert.Equal(big.IndexCount, big.Indices32.Length);
        var all = new int[big.IndexCount];
        big.CopyIndices(all);
        // An index cut to 16 bits would wrap round, and the last vertex would never be reached.
        Assert.Equal(big.VertexCount - 1, all.Max());
        Assert.Equal(all[^1], big.GetIndex(big.IndexCount - 1));
        Assert.NotEqual(small.Id, big.Id);
    }

    [Fact]
    public void Append_copies_a_mesh_posed_and_tinted()
    {
        var part = new MeshBuilder().Box(Vector3.One, new Color(1, 1, 1, 1)).Build();
        var m = new MeshBuilder().Append(part, MeshBuilder.Pose(new Vector3(0, 5, 0)), new Color(0.5f, 0.25f, 1)).Build();
        Assert.Equal(part.VertexCount, m.VertexCount);
        // The box is centred on the origin, so the centre of the bounds is the pose's offset
        // itself.
        Assert.Equal(new Vector3(0, 5, 0), m.Bounds.Center);
        Assert.All(m.Colors.ToArray(), c => Assert.Equal(new Color(0.5f, 0.25f, 1), c));
    }

    /// <summary>
    /// Each row pairs the expected ParamName with a call that must fail. The limits sit close to
    /// valid values: a tube as thick as its ring, a capsule of height 1 whose two caps alone need
    /// 2, a cylinder with two sides, and a pose that flattens the box to nothing along Y.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> BadArguments => new()
    {
        { "radius", b => b.Sphere(0, Red) },
        { "radius", b => b.Sphere(float.NaN, Red) },
        { "size", b => b.Box(new Vector3(1, -1, 1), Red) },
        { "segments", b => b.Cylinder(1, 1, Red, segments: 2) },
        { "tubeRadius", b => b.Torus(1, 1, Red) },
        { "height", b => b.Capsule(1, 1, Red) },
        { "subdivisions", b => b.IcoSphere(1, Red, subdivisions: 9) },
        { "local", b => b.Box(Vector3.One, Red, MeshBuilder.Pose(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 1))) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_sizes_and_counts_are_refused_by_name(string param, Action<MeshBuilder> make)
    {
        var b = new MeshBuilder();
        var e = Assert.ThrowsAny<ArgumentException>(() => make(b));
        Assert.Equal(param, e.ParamName);
        // A refused call must leave the builder empty, so the arguments have to be checked before
        // any vertex is added.
        Assert.Equal(0, b.VertexCount);
    }

    [Fact]
    public void A_mesh_made_by_hand_is_checked_and_copied()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var c = new[] { Red, Red, Red };
        // The three refusals are an index past the last vertex, a count that is not a multiple of
        // three, and fewer normals than positions.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, c, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, c, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n[..2], c, new[] { 0, 1, 2 }));
        // The order 0, 2, 1 makes the face point along -Z, in line with the normals given above.
        var m = new Mesh("ok", p, n, c, new[] { 0, 2, 1 });
        // Changing the caller's array afterwards must not reach the mesh, whose bounds were worked
        // out from the old values.
        p[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.Positions[0]);
        Assert.Equal(new MeshBounds(Vector3.Zero, new Vector3(1, 1, 0)), m.Bounds);
    }

    /// <summary>
    /// A position snapped to a grid of 0.0001, so that corners computed along different paths
    /// compare equal despite rounding. For example, 0.5 and 0.50001 both become 5000.
    /// </summary>
    private readonly record struct Key(long X, long Y, long Z)
    {
        public static Key Of(Vector3 v) => new((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
        public override string ToString() => $"({X / 1e4}, {Y / 1e4}, {Z / 1e4})";
    }

    /// <summary>
    /// The tolerance is absolute for expected vectors up to length 1 and grows with the length
    /// beyond that, as float error does.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
