/*
 * Checks how Camera maps between world points, screen pixels and rays, in orthographic and
 * perspective views. The tests get their camera from MakeCamera, which fixes the pose and a 400 by
 * 800 screen so that the expected numbers can be worked out by hand. Points go out through
 * WorldToScreenPoint and back through ScreenToWorldPoint, and pixels become rays through
 * ScreenPointToRay.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class CameraTests
{
    private static Camera MakeCamera(bool ortho)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = new Camera { Orthographic = ortho, OrthographicSize = 5, FieldOfView = 90, Screen = new ScreenInfo { Width = 400, Height = 800 } };
        go.AddComponent(cam);
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_viewport_screen_round_trip(bool ortho)
    {
        var cam = MakeCamera(ortho);
        var p = new Vector3(1.5f, -2f, 3f);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{back}");
        // Z carries the depth in front of the camera: a point at z 3 seen from z -10 gives 13.
        Assert.Equal(13f, s.Z, 3);
    }

    [Fact]
    public void A_ray_through_a_known_pixel()
    {
        // Orthographic, half height 5 over 800 px: the top-right pixel corner is world (2.5, 5).
        var cam = MakeCamera(ortho: true);
        var r = cam.ScreenPointToRay(new Vector2(400, 800));
        Assert.Equal(2.5f, r.Origin.X, 3);
        Assert.Equal(5f, r.Origin.Y, 3);
        Assert.Equal(1f, r.Direction.Z, 3);

        // Perspective, 90° vertical: the pixel at the top centre looks 45° up.
        var p = MakeCamera(ortho: false);
        var pr = p.ScreenPointToRay(new Vector2(200, 800));
        Assert.Equal(pr.Direction.Y, pr.Direction.Z, 3);
        Assert.Equal(0f, pr.Direction.X, 3);
        // The screen centre of a point straight ahead.
        var c = p.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(200f, c.X, 2);
        Assert.Equal(400f, c.Y, 2);
    }

    [Fact]
    public void A_turned_camera_looks_where_it_is_turned()
    {
        var cam = MakeCamera(ortho: false);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var r = cam.ScreenPointToRay(new Vector2(200, 400));
        // A yaw of 90° turns forward from +Z to +X, and (200, 400) is the screen centre, so its
        // ray follows that axis.
        Assert.Equal(1f, r.Direction.X, 3);
    }
}
