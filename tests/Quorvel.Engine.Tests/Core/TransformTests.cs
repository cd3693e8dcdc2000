/*
 * Checks rotation arithmetic in MathEx and the parent and child rules of Transform and GameObject.
 * The rotation tests compare the effect on vectors, or the angle between quaternions, because
 * different Euler angles can mean the same turn. The hierarchy tests build small trees and check
 * that pose, lookup and active state follow the parent.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each axis alone.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 300)]
    [InlineData(350, 10, 170)]
    [InlineData(80, 200, 15)]
    public void Euler_round_trips_through_the_quaternion(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        // Angles may come back in another but equal form; compare the rotations themselves.
        Assert.True(MathEx.Angle(q, MathEx.Euler(e)) < 0.05f, $"{e}");
        // Angles come back as 0 to 360, so an input such as 350 is not returned as -10.
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // Z by 90 turns +X into +Y; X by 90 then turns +Y into +Z; Y by 90 turns +Z into +X.
        var q = MathEx.Euler(90, 90, 90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // Turns (1, 2, 3) by Z 30, then X 40, then Y 50 as separate steps; the combined Euler(40,
        // 50, 30) must land on the same point. Unequal angles would show up a wrong order.
        var manual = Vector3.Transform(Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3), MathEx.Euler(0, 0, 30)), MathEx.Euler(40, 0, 0)), MathEx.Euler(0, 50, 0));
        Near(manual, Vector3.Transform(new Vector3(1, 2, 3), MathEx.Euler(40, 50, 30)));
    }

    [Fact]
    public void Spinning_about_y_keeps_the_tilt()
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(20, 0, 10);
        // Only Y changes between the two settings, so X 20 and Z 10 must read back unchanged.
        t.LocalEulerAngles = new Vector3(20, 123, 10);
        var e = t.LocalEulerAngles;
        // These are degrees taken back out of a quaternion, so the tolerance is ten times the
        // default.
        Near(new Vector3(20, 123, 10), e, 0.01f);
    }

    [Fact]
    public void SetParent_keeps_or_resets_the_world_pose()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        // Keeping the world pose means the local values must absorb the parent's: under a parent
        // scaled by 2, a world scale of 1 needs a local scale of 0.5.
        a.SetParent(parent, keepWorld: true);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(1, 1, 1), a.LossyScale);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values stay and the world pose changes, because (1, 0, 0) is now read in
        // the parent's space.
        b.SetParent(parent, keepWorld: false);
        // Local (1,0,0) scaled by 2 and turned 90° about Y points along -Z.
        Near(new Vector3(5, 0, -2), b.Position);
    }

    [Fact]
    public void Find_walks_slash_paths_and_a_cycle_is_refused()
    {
        var root = new GameObject("Game").Transform;
        var play = new GameObject("Play", root).Transform;
        var table = new GameObject("Table", play).Transform;
        Assert.Same(table, root.Find("Play/Table"));
        Assert.Null(root.Find("Play/Nope"));
        // Table is a grandchild of root, so this would make root its own ancestor and leave the
        // tree without a top.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(table));
    }

    [Fact]
    public void Active_flags_follow_the_hierarchy()
    {
        var root = new GameObject("r");
        var child = new GameObject("c", root.Transform);
        root.SetActive(false);
        // Switching off the parent leaves the child's own flag alone, so the child comes back by
        // itself when the parent does.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        child.SetLayerRecursively(TestLayers.Tiles);
        Assert.Equal(TestLayers.Tiles, child.Layer);
    }
}
