/*
 * Checks the scene root that GameBoot loads: the nodes and components the board depends on, the
 * way the sphere answers the pointer, and the camera size for different screens. The pointer test
 * drives the host frame by frame, because a press, a move and a release each need a step to be
 * seen.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public class SceneRootTests
{
    [Fact]
    public void The_scene_root_asset_has_every_node_the_board_looks_for()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var root = GameBoot.LoadRoot(host.Platform);
        Assert.NotNull(root);
        Assert.Empty(logs.Errors);
        foreach (var path in new[] { "GameCamera", "Play", "Play/Table", "Play/PropPos", "Play/SphereArea", "Play/SphereArea/SpawnPoint", "Play/MagnetPos", "Back" })
            Assert.True(root!.Transform.Find(path) != null, path);
        Assert.Equal(7, root!.Transform.Find("Play/Table")!.ChildCount);
        Assert.NotNull(root.Transform.Find("Play/SphereArea")!.GameObject.GetComponent<RotateWithMouse>());
        Assert.Same(host.Platform.MainCamera, root.Transform.Find("GameCamera")!.GameObject.GetComponent<Engine.Camera>());
        Assert.Equal(0, root.Transform.Find("Play/MagnetPos")!.Position.X, 3);
    }

    [Fact]
    public void Dragging_turns_the_sphere_and_a_short_press_is_a_tap()
    {
        using var host = new HeadlessHost();
        var root = GameBoot.LoadRoot(host.Platform)!;
        var sphere = root.Transform.Find("Play/SphereArea")!;
        var rot = sphere.GameObject.GetComponent<RotateWithMouse>()!;
        host.Step(1);

        // A press that barely moves: no turn beyond a hair, not a drag.
        host.Input.Down(270, 480); host.Step(1);
        host.Input.MoveTo(271, 480); host.Step(1);
        Assert.False(rot.IsDragging);
        host.Input.Up(); host.Step(1);
        // The flag is still true after the release here, and false after the real drag below. It
        // therefore tells whether inertia is running, not whether the button is held.
        Assert.True(rot.isButtonDown, "a tap leaves no inertia");
        var before = sphere.Rotation;

        // A real drag to the right turns the front of the sphere to the right (about -Y).
        host.Input.Down(200, 480); host.Step(1);
        // The drag is spread over ten frames of 10 pixels each, from 200 to 300, so the turn
        // builds up as it would under a moving finger.
        for (int i = 0; i < 10; i++) { host.Input.MoveTo(200 + 10 * (i + 1), 480); host.Step(1); }
        Assert.True(rot.IsDragging);
        host.Input.Up(); host.Step(1);
        Assert.False(rot.isButtonDown);
        var afterDrag = sphere.Rotation;
        Assert.True(MathEx.Angle(before, afterDrag) > 10);
        // The front faces -Z, so a positive X after the turn means it went to the right.
        var front = Vector3.Transform(new Vector3(0, 0, -1), afterDrag);
        Assert.True(front.X > 0, $"front went to {front}");

        // Inertia carries on a little, then dies out.
        host.Step(60);
        var settled = sphere.Rotation;
        host.Step(10);
        Assert.True(MathEx.Angle(settled, sphere.Rotation) < 0.01f);
        // Without this check a sphere with no inertia at all would pass the one above, since it
        // would be just as still.
        Assert.True(MathEx.Angle(afterDrag, settled) > 0.1f);
    }

    /// <summary>
    /// Worked numbers: 2400/1080 is 2.2222 and 16/9 is 1.7778; the expected extra of 0.8889 is
    /// twice their difference. 1200x1600 has a ratio of 1.3333, below 16/9, and keeps 9.6.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 9.6f + 0.8889f)]
    [InlineData(1080, 1920, 9.6f)]
    [InlineData(1200, 1600, 9.6f)]
    public void The_camera_widens_only_for_screens_taller_than_sixteen_by_nine(int w, int h, float want)
    {
        Assert.Equal(want, new GameCameraSizeFit().FittedSize(9.6f, w, h), 3);
    }
}
