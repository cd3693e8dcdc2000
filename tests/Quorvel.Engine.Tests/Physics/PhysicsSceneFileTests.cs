/*
 * Checks that physics components written in scene JSON arrive with their values and work in the
 * simulation, and that bad entries are refused. The first test parses and instantiates a small
 * tree, reads each component back, then gives the body a speed and steps the physics, since right
 * fields alone would not prove that the body was joined to its space. The second test needs no
 * host, because Parse itself throws before anything is instantiated.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Physics;

public class PhysicsSceneFileTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so the layer names are defined before a scene
    /// that says "Tiles" is parsed.
    /// </summary>
    public PhysicsSceneFileTests() => TestLayers.Define();

    [Fact]
    public void A_scene_file_with_physics_components_loads_and_simulates()
    {
        using var host = new HeadlessHost();
        var root = SceneLoader.Parse("""
            {"name":"SphereArea","components":[{"type":"PhysicsSpace","shellRadius":3.5,"shellRestitution":0.25}],
             "children":[
               {"name":"Model","layer":"Tiles","position":[0,0,2],"scale":[1.15,1.15,1.15],
                "components":[
                  {"type":"Rigidbody","mass":2,"drag":0,"angularDrag":0.05,"isKinematic":false,"collisionDetection":"ContinuousSpeculative"},
                  {"type":"SphereCollider","radius":0.4,"center":[0,0.1,0]}],
                "children":[
                  {"name":"Handle","components":[{"type":"CapsuleCollider","radius":0.1,"height":0.6,"direction":"X","enabled":false}]},
                  {"name":"Base","components":[{"type":"BoxCollider","size":[1,0.2,1]}]}]}]}
            """, "test.json").Instantiate();

        var space = root.GetComponent<PhysicsSpace>()!;
        var model = root.Transform.Find("Model")!.GameObject;
        var rb = model.GetComponent<Rigidbody>()!;
        var ball = model.GetComponent<SphereCollider>()!;
        var handle = root.Transform.Find("Model/Handle")!.GameObject.GetComponent<CapsuleCollider>()!;
        var box = root.Transform.Find("Model/Base")!.GameObject.GetComponent<BoxCollider>()!;
        Assert.Equal((3.5f, 0.25f), (space.ShellRadius, space.ShellRestitution));
        // The JSON leaves out "useGravity", so the false expected for it is the default.
        Assert.Equal((2f, 0f, 0.05f, false, false, CollisionDetectionMode.ContinuousSpeculative),
            (rb.Mass, rb.Drag, rb.AngularDrag, rb.IsKinematic, rb.UseGravity, rb.CollisionDetection));
        Assert.Equal((0.4f, new Vector3(0, 0.1f, 0), true), (ball.Radius, ball.Center, ball.Enabled));
        Assert.Equal((0.1f, 0.6f, CapsuleDirection.X, false), (handle.Radius, handle.Height, handle.Direction, handle.Enabled));
        Assert.Equal(new Vector3(1, 0.2f, 1), box.Size);

        // One second at 10 units would carry the body from z = 2 far beyond the shell's 3.5, so it
        // has to meet the wall.
        rb.Velocity = new Vector3(0, 0, 10);
        PhysicsKit.Steps(host.Platform.Physics, 60);
        Assert.Same(space, rb.Sim!.Space);
        // The model hangs directly under an unmoved root, so its local position is also its offset
        // from the shell's centre.
        Assert.True(model.Transform.LocalPosition.Length() + rb.Reach <= 3.5f + 1e-3f);
        var ray = new Ray(model.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(host.Platform.Physics.Raycast(ray, 100, Layers.GetMask(TestLayers.TilesName), out var hit));
        Assert.Same(model, hit.GameObject);
    }

    [Theory]
    [InlineData("""{"name":"A","components":[{"type":"Rigidbody","collisionDetection":"Sometimes"}]}""", "$.components[0].collisionDetection")]
    [InlineData("""{"name":"A","components":[{"type":"CapsuleCollider","direction":"W"}]}""", "$.components[0].direction")]
    [InlineData("""{"name":"A","components":[{"type":"SphereCollider","size":1}]}""", "$.components[0].size")]
    [InlineData("""{"name":"A","components":[{"type":"PhysicsSpace","shellRadius":"big"}]}""", "$.components[0].shellRadius")]
    public void A_bad_physics_entry_names_its_path(string json, string path)
    {
        // The cases are an unknown name for each of two enums, a field that a sphere collider does
        // not have, and text in place of a number.
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Parse(json, "test.json"));
        Assert.Equal(path, e.JsonPath);
    }
}
