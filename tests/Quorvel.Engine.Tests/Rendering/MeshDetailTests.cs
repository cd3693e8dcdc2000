/*
 * Checks how round parts are cut into fewer segments when small on screen, and how MeshDetail
 * builds and shares the resulting meshes. The Fitted rows and the Sag formula test MeshBuilder's
 * choice of counts directly. The Ball tests then go through a MeshDetail, where a pixels-per-unit
 * value picks a size step, a step's mesh is built on first request, and BuiltCount tells whether a
 * call built anything. The last tests reach the same object through a loaded MeshRenderer and its
 * clones.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Shapes of parts built at the detail their size on screen needs.</summary>
public class MeshDetailTests
{
    private static readonly Color Red = Color.FromHex("#FF0000");

    /// <summary>How far the worst chord of a circle of <paramref name="radiusPx"/> with <paramref name="n"/> segments strays inside it.</summary>
    private static double Sag(double radiusPx, int n) => radiusPx * (1 - Math.Cos(Math.PI / n));

    /// <summary>
    /// Columns are name, part, pixels per unit, expected segments and expected rings, where 0 rings
    /// means the ring count is not checked. For the 0.33 sphere the radius is 0.33 * 50 = 16.5 px:
    /// 13 segments stray 0.48 px but 12 stray 0.56, so 13 it is. The torus is sized by its outer
    /// edge, (0.2 + 0.04) * 50 = 12 px, giving 11, while its 2 px tube gives 5.
    /// </summary>
    public static TheoryData<string, PrimitivePart, float, int, int> Fitted => new()
    {
        // An eye of 0.035 at 50 pixels a unit is under 2 pixels across: the floor of six around, three down.
        { "a tiny sphere", new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.035f }, 50, 6, 3 },
        { "a body-sized sphere", new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.33f }, 50, 13, 7 },
        { "a sphere big on screen keeps what it asks for", new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.5f }, 2000, 24, 16 },
        { "stretching counts", new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.035f, Scale = new Vector3(4, 1, 1) }, 50, 9, 5 },
        { "a six-sided prism stays six-sided", new PrimitivePart { Primitive = PrimitiveKind.Cylinder, Radius = 0.3f, Segments = 6 }, 50, 6, 0 },
        { "a faceted part keeps its facets", new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.3f, Segments = 20, Rings = 12, Flat = true }, 50, 20, 12 },
        { "a cylinder's wider end decides", new PrimitivePart { Primitive = PrimitiveKind.Cylinder, Radius = 0.02f, TopRadius = 0.2f }, 50, 10, 0 },
        { "a torus tube gets its own count", new PrimitivePart { Primitive = PrimitiveKind.Torus, Radius = 0.2f, TubeRadius = 0.04f }, 50, 11, 5 },
        { "a rounded box's corners", new PrimitivePart { Primitive = PrimitiveKind.RoundedBox, Size = new Vector3(0.4f), CornerRadius = 0.03f }, 50, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Fitted))]
    public void Small_parts_get_few_segments_and_big_ones_what_they_ask(string name, PrimitivePart part, float pixelsPerUnit, int segments, int rings)
    {
        // The fitted part may differ from the one passed in only in its counts; the later asserts
        // guard that kind, radius and colour come through untouched.
        var f = MeshBuilder.ForScreenSize(part, pixelsPerUnit);
        Assert.True(segments == f.Segments, $"{name}: {f.Segments} segments");
        if (rings > 0) Assert.True(rings == f.Rings, $"{name}: {f.Rings} rings");
        Assert.Equal(part.Primitive, f.Primitive);
        Assert.Equal(part.Radius, f.Radius);
        Assert.Equal(part.Color, f.Color);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(3f)]
    [InlineData(25f)]
    [InlineData(220f)]
    [InlineData(900f)]
    public void The_outline_of_a_round_part_stays_within_half_a_pixel_of_the_curve(float radiusPx)
    {
        // The smallest count that keeps the chord within tolerance is wanted, so it is tested from
        // both sides. At 3 px, 6 segments stray 0.40 px and 5 stray 0.57.
        int n = MeshBuilder.CircleSegments(radiusPx);
        // The 1e-6 absorbs rounding when the sag lands right on the tolerance.
        Assert.True(Sag(radiusPx, n) <= MeshBuilder.OutlineTolerancePixels + 1e-6, $"{n} segments stray {Sag(radiusPx, n):F3} px");
        // And no more segments than that takes.
        if (n > 3) Assert.True(Sag(radiusPx, n - 1) > MeshBuilder.OutlineTolerancePixels, $"{n - 1} segments would do");
    }

    /// <summary>
    /// Pairs each part with a label carrying its index, which is the text a build error is expected
    /// to quote.
    /// </summary>
    private static MeshDetail Ball(params PrimitivePart[] parts) =>
        new("ball", parts.Select((p, i) => (p, $"ball, parts[{i}]")).ToList());

    [Fact]
    public void Nothing_is_built_until_asked_and_one_size_step_gives_the_same_mesh_to_everyone()
    {
        // The two radii differ tenfold, so at 400 px a unit the small sphere can still gain
        // segments after the large one has reached the count it asks for.
        var d = Ball(new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.4f }, new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.04f, Position = new Vector3(0.3f, 0.2f, 0) });
        Assert.Equal(0, d.BuiltCount);
        var a = d.ForPixelsPerUnit(50);
        // 50 and 51 share step 23 (four times their base-2 logarithms are 22.6 and 22.7, both
        // rounded up), so the very same object must come back, not an equal one.
        Assert.Same(a, d.ForPixelsPerUnit(51));
        Assert.Same(a, d.ForPixelsPerUnit(50));
        Assert.Equal(1, d.BuiltCount);
        var big = d.ForPixelsPerUnit(400);
        Assert.True(big.TriangleCount > a.TriangleCount, $"{big.TriangleCount} at 400 px a unit, {a.TriangleCount} at 50");
        // At 50 px a unit the spheres are only 20 px and 2 px in radius, so their fitted counts
        // fall well below the default ones that Full uses.
        Assert.True(a.TriangleCount < d.Full.TriangleCount / 3, $"{a.TriangleCount} of {d.Full.TriangleCount}");
    }

    [Fact]
    public void Far_past_what_the_parts_ask_for_the_full_mesh_is_drawn()
    {
        // Asks for fewer segments than the default, which shows that the part's own numbers are
        // the ceiling, not a fixed limit.
        var d = Ball(new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.4f, Segments = 12, Rings = 8 });
        var full = d.Full;
        Assert.Equal(new MeshBuilder().Sphere(0.4f, Color.White, segments: 12, rings: 8).TriangleCount, full.TriangleCount);
        // At 5000 px a unit the radius is 2000 px and the tolerance alone would call for far more
        // than 12 segments. The request is capped at 12, so the mesh equals Full and must be
        // reused; a second build would raise BuiltCount to 2.
        Assert.Same(full, d.ForPixelsPerUnit(5000));
        Assert.Equal(1, d.BuiltCount);
    }

    [Fact]
    public void The_bounds_hold_every_detail_without_building_one()
    {
        var ball = new PrimitivePart { Primitive = PrimitiveKind.Sphere, Radius = 0.3f, Position = new Vector3(0.1f, 0, 0), Scale = new Vector3(1.3f, 0.8f, 1), Rotation = new Vector3(0, 0, 30) };
        var d = Ball(
            ball,
            new PrimitivePart { Primitive = PrimitiveKind.Cone, Radius = 0.1f, Height = 0.3f, Position = new Vector3(0.4f, 0, 0), Rotation = new Vector3(0, 0, -55) },
            new PrimitivePart { Primitive = PrimitiveKind.Torus, Radius = 0.2f, TubeRadius = 0.05f, Position = new Vector3(0, 0.3f, 0), Rotation = new Vector3(90, 0, 0) },
            new PrimitivePart { Primitive = PrimitiveKind.RoundedBox, Size = new Vector3(0.2f, 0.1f, 0.3f), CornerRadius = 0.03f, Position = new Vector3(0, -0.3f, 0) });
        // Bounds are read before any mesh exists, so they have to come from the part descriptions.
        // They must hold at each size, since culling by a box that a finer mesh pokes out of would
        // make parts vanish at the screen edge.
        var b = d.Bounds;
        Assert.Equal(0, d.BuiltCount);
        foreach (var ppu in new[] { 10f, 50f, 200f, 5000f })
            foreach (var p in d.ForPixelsPerUnit(ppu).Positions)
                Assert.True(b.Contains(p, 1e-4f), $"{p} outside {b} at {ppu} px a unit");
        // Exact for a sphere, even stretched and turned: a very fine one reaches the same box.
        var fine = new MeshBuilder().Add(ball with { Segments = 256, Rings = 128 }).Build().Bounds;
        var box = MeshBuilder.BoundsOf(ball);
        // Compared to three decimals because even 256 segments need not place a vertex exactly at
        // the extreme point of the turned, stretched sphere.
        Assert.Equal(fine.Min.X, box.Min.X, 3);
        Assert.Equal(fine.Max.Y, box.Max.Y, 3);
        Assert.Equal(fine.Max.Z, box.Max.Z, 3);
    }

    [Fact]
    public void A_part_that_cannot_be_built_is_logged_once_whatever_the_sizes_drawn()
    {
        using var logs = new LogCapture();
        // A torus whose tube radius (0.8) exceeds its ring radius (0.5) is refused, while the box
        // beside it is still built.
        var d = Ball(new PrimitivePart { Primitive = PrimitiveKind.Box }, new PrimitivePart { Primitive = PrimitiveKind.Torus, Radius = 0.5f, TubeRadius = 0.8f });
        // 10 and 100 px a unit fall in different steps (14 and 27), and Full is asked for as well,
        // so an error logged per build would show up more than once.
        d.ForPixelsPerUnit(10);
        d.ForPixelsPerUnit(100);
        _ = d.Full;
        // Twelve triangles are the box alone: six faces of two.
        Assert.Equal(12, d.Full.TriangleCount);
        var line = Assert.Single(logs.Errors);
        Assert.Contains("ball, parts[1]", line);
    }

    [Fact]
    public void A_loaded_renderer_builds_nothing_and_its_clones_share_the_shape()
    {
        var asset = SceneLoader.Parse("""{"name":"Duck","components":[{"type":"MeshRenderer","parts":[{"primitive":"sphere","radius":0.3},{"primitive":"cone","radius":0.1,"height":0.2}]}]}""", "duck.json");
        var a = asset.Instantiate();
        var r = a.GetComponent<MeshRenderer>()!;
        var d = r.Detail!;
        Assert.Equal(0, d.BuiltCount);
        // Deciding whether to draw and finding the world bounds happen before a size is known, so
        // neither may force a build; BuiltCount is read again afterwards to prove it.
        Assert.True(r.ShouldDraw);
        Assert.False(r.WorldBounds.IsEmpty);
        Assert.Equal(0, d.BuiltCount);
        var clone = GameObject.Instantiate(a).GetComponent<MeshRenderer>()!;
        Assert.Same(d, clone.Detail);
        Assert.Same(d.ForPixelsPerUnit(40), clone.MeshFor(40));
        // Reading Mesh directly gives the full-detail mesh, while MeshFor picks by size.
        Assert.Same(d.Full, r.Mesh);
    }

    [Fact]
    public void Setting_a_mesh_drops_the_shape()
    {
        var asset = SceneLoader.Parse("""{"name":"Duck","components":[{"type":"MeshRenderer","primitive":"sphere"}]}""", "duck.json");
        var r = asset.Instantiate().GetComponent<MeshRenderer>()!;
        var own = new MeshBuilder().Box(Vector3.One, Red).Build();
        // An assigned mesh replaces the described shape entirely: Detail becomes null, MeshFor
        // returns the assigned mesh, and the local bounds follow it.
        r.Mesh = own;
        Assert.Null(r.Detail);
        Assert.Same(own, r.MeshFor(50));
        Assert.Equal(own.Bounds, r.LocalBounds);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 0)]
    [InlineData(2f, 4)]
    [InlineData(50f, 23)]
    [InlineData(53.8f, 23)]
    [InlineData(54f, 24)]
    [InlineData(float.PositiveInfinity, 80)]
    [InlineData(float.NaN, 0)]
    public void Sizes_fall_in_quarter_octave_steps_rounded_up(float pixelsPerUnit, int step)
    {
        // The step is four times the base-2 logarithm, rounded up. 53.8 gives 22.998 and so 23,
        // while 54 gives 23.02 and so 24. Rounding up means a mesh is built for at least the size
        // asked. Values up to 1 and NaN give 0, and infinity stops at 80.
        Assert.Equal(step, MeshDetail.Step(pixelsPerUnit));
    }
}
