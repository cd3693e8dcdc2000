/*
 * Checks that InsideFirstOrder rewrites a mesh's index list so that triangles facing away from the
 * viewer come before those facing it. The expected order is worked out here independently, from
 * the winding of each triangle. Update fills the caller's span and returns whether it had to write
 * a new order, so the tests keep one span across calls.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>One draw of a see-through mesh, ordered as the back-faces pass and then the front-faces pass would draw it.</summary>
public class InsideFirstOrderTests
{
    private static readonly Mesh Ball = new MeshBuilder().Sphere(2, Color.White, segments: 16, rings: 10).Build("glass");

    /// <summary>
    /// The cross product gives the outward normal, and a positive dot product means it points along
    /// the view. With ortho, eye is the viewing direction; otherwise it is a position, and the line
    /// from it to a corner is used.
    /// </summary>
    private static bool Away(Mesh m, int a, int b, int c, Vector3 eye, bool ortho)
    {
        var p = m.Positions;
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        return Vector3.Dot(n, ortho ? eye : p[a] - eye) > 0;
    }

    public static TheoryData<string, Vector3, bool> Views => new()
    {
        { "looking along +z", Vector3.UnitZ, true },
        { "looking down at a slant", Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), true },
        { "from an eye in front", new Vector3(0, 1, -12), false },
        { "from an eye close by", new Vector3(1, 0, -2.5f), false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_far_side_comes_first_and_each_side_keeps_the_mesh_order(string view, Vector3 eye, bool orthographic)
    {
        var order = new InsideFirstOrder(Ball);
        var idx = new int[Ball.IndexCount];
        Assert.True(order.Update(eye, orthographic, idx), view);

        var original = new int[Ball.IndexCount];
        Ball.CopyIndices(original);
        var tris = Enumerable.Range(0, Ball.TriangleCount).Select(t => (original[3 * t], original[3 * t + 1], original[3 * t + 2])).ToList();
        // Where keeps the source order, so joining the two halves pins down the exact sequence
        // inside each side as well.
        var expected = tris.Where(t => Away(Ball, t.Item1, t.Item2, t.Item3, eye, orthographic))
            .Concat(tris.Where(t => !Away(Ball, t.Item1, t.Item2, t.Item3, eye, orthographic)))
            .SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).ToArray();
        Assert.Equal(expected, idx);
        // Seen from outside, a ball always has a near side and a far side.
        Assert.InRange(order.AwayCount, 1, Ball.TriangleCount - 1);
    }

    [Fact]
    public void The_order_is_made_again_only_when_a_triangle_changes_sides()
    {
        var order = new InsideFirstOrder(Ball);
        var idx = new int[Ball.IndexCount];
        Assert.True(order.Update(Vector3.UnitZ, true, idx));
        var first = (int[])idx.Clone();
        Assert.False(order.Update(Vector3.UnitZ, true, idx));
        // A tilt of 1e-5 turns no triangle of this ball over, so the previous order stays valid.
        Assert.False(order.Update(Vector3.Normalize(new Vector3(1e-5f, 0, 1)), true, idx));
        Assert.True(order.Update(-Vector3.UnitZ, true, idx));
        Assert.NotEqual(first, idx);
    }

    [Fact]
    public void Too_small_a_span_is_refused()
    {
        var order = new InsideFirstOrder(Ball);
        // One triangle short of what the mesh needs.
        Assert.Throws<ArgumentException>(() => order.Update(Vector3.UnitZ, true, new int[Ball.IndexCount - 3]));
    }
}
