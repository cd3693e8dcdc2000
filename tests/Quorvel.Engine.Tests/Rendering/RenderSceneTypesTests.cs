/*
 * Checks how MeshRenderer entries in scene JSON become drawable components: shapes, materials,
 * colours, bounds and errors. Most tests pass one component's JSON through the Renderer helper,
 * which runs the real loader and instantiates the result. Malformed fields stop the load with a
 * path to the entry, while a well-formed shape that cannot be built is only logged and left out.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class RenderSceneTypesTests
{
    /// <summary>
    /// The name goes into the object, and from there into mesh names and log lines, which some
    /// tests look for. Component text is inserted unescaped, so it must be valid JSON unless a
    /// failure is wanted.
    /// </summary>
    private static MeshRenderer Renderer(string componentJson, string name = "Thing")
    {
        var root = SceneLoader.Parse($$"""{"name":"{{name}}","components":[{{componentJson}}]}""", "t.json").Instantiate();
        return root.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void One_primitive_with_material_tint_and_order()
    {
        var r = Renderer("""
            {"type":"MeshRenderer","primitive":"sphere","radius":4,"segments":48,"rings":24,
             "material":"glass","color":"#FFFFFF40","renderOrder":2,"highlight":true}
            """);
        Assert.Equal(MaterialKind.Glass, r.Material);
        // The last two hex digits are alpha: 0x40 is 64, so 64 / 255 is about 0.251.
        Assert.Equal(0x40 / 255f, r.Tint.A, 4);
        Assert.Equal(2, r.RenderOrder);
        Assert.True(r.Highlight && r.Visible && r.IsTransparent && r.ShouldDraw);
        // A sphere has two triangles per segment in each ring, except the two at the poles, which
        // have one: 48 * (22 * 2 + 2) = 2208.
        Assert.Equal(2 * 48 * 23, r.Mesh!.TriangleCount);
        Assert.Equal(new Vector3(8), r.Mesh.Bounds.Size);
    }

    [Fact]
    public void Parts_compose_one_mesh_with_their_own_colours_and_poses()
    {
        var r = Renderer("""
            {"type":"MeshRenderer","parts":[
              {"primitive":"roundedBox","size":[9.4,0.6,1.8],"cornerRadius":0.25,"color":"#7B4F2C"},
              {"primitive":"cylinder","radius":0.55,"height":0.1,"position":[-3.9,0.35,0],"color":"#A8744A"},
              {"primitive":"cylinder","radius":0.55,"height":0.1,"position":[3.9,0.35,0],"rotation":[0,45,0],"color":"#A8744A"}]}
            """, "Tray");
        Assert.Equal(MaterialKind.Lit, r.Material);
        Assert.False(r.IsTransparent);
        var m = r.Mesh!;
        Assert.Equal("Tray", m.Name);
        // The box decides the left edge at -9.4 / 2 = -4.7, since the left cylinder reaches only
        // -3.9 - 0.55 = -4.45.
        Assert.Equal(-4.7f, m.Bounds.Min.X, 4);
        // The cylinders decide the top: 0.35 + 0.1 / 2 = 0.4, above the box's 0.3.
        Assert.Equal(0.4f, m.Bounds.Max.Y, 4);
        // Colours are kept per vertex, and Distinct yields them in order of first appearance, so
        // this also shows that parts are added in the order listed. The two cylinders share one
        // colour.
        var colours = m.Colors.ToArray().Distinct().ToList();
        Assert.Equal(new[] { Color.FromHex("#7B4F2C"), Color.FromHex("#A8744A") }, colours);
    }

    [Theory]
    [InlineData("""{"type":"MeshRenderer","primitive":"pyramid"}""", "$.components[0].primitive")]
    [InlineData("""{"type":"MeshRenderer","primitive":1}""", "$.components[0].primitive")]
    [InlineData("""{"type":"MeshRenderer","primitive":"box","material":"metal"}""", "$.components[0].material")]
    [InlineData("""{"type":"MeshRenderer","primitive":"box","radiuss":1}""", "$.components[0].radiuss")]
    [InlineData("""{"type":"MeshRenderer","parts":[{"primitive":"box","colour":"#FF0000"}]}""", "$.components[0].parts[0].colour")]
    [InlineData("""{"type":"MeshRenderer","parts":[{"primitive":"box","size":[1,2]}]}""", "$.components[0].parts[0].size")]
    public void Bad_entries_fail_the_file_at_their_path(string component, string path)
    {
        // Misspelled keys, wrong types and short vectors must stop the load; ignoring them would
        // draw a default shape with no hint why.
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Parse($$"""{"name":"A","components":[{{component}}]}""", "bad.json"));
        Assert.StartsWith(path, e.JsonPath);
    }

    [Fact]
    public void A_part_that_cannot_be_built_is_logged_by_name_and_the_rest_still_draw()
    {
        // Capturing starts before the load, so an error is seen whether it is logged while loading
        // or while building.
        using var logs = new LogCapture();
        var r = Renderer("""
            {"type":"MeshRenderer","parts":[
              {"primitive":"box"},
              {"primitive":"torus","radius":0.5,"tubeRadius":0.8}]}
            """, "Ring");
        // Only the box's 12 triangles remain. The log line must lead an author to the mistake,
        // hence the checks for object name, part index and field.
        Assert.Equal(12, r.Mesh!.TriangleCount);
        var line = Assert.Single(logs.Errors);
        Assert.Contains("\"Ring\"", line);
        Assert.Contains("parts[1]", line);
        Assert.Contains("tubeRadius", line);
    }

    [Fact]
    public void An_entry_with_no_shape_logs_and_draws_nothing()
    {
        using var logs = new LogCapture();
        var r = Renderer("""{"type":"MeshRenderer","color":"#FF0000"}""", "Blank");
        // A missing shape is not a format error: the load succeeds, and the renderer has to cope
        // with a null mesh by not drawing.
        Assert.Null(r.Mesh);
        Assert.False(r.ShouldDraw);
        Assert.Contains("\"Blank\"", Assert.Single(logs.Errors));
    }

    [Fact]
    public void Instances_of_one_asset_and_clones_share_one_mesh()
    {
        var asset = SceneLoader.Parse("""{"name":"Ball","components":[{"type":"MeshRenderer","primitive":"icoSphere","flat":true}]}""", "ball.json");
        var a = asset.Instantiate();
        var b = asset.Instantiate();
        var c = GameObject.Instantiate(a);
        var mesh = a.GetComponent<MeshRenderer>()!.Mesh!;
        // Sharing is checked by reference, both between instances of one asset and for a runtime
        // clone, so many copies cost one mesh. The components themselves stay separate.
        Assert.Same(mesh, b.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(mesh, c.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotSame(a.GetComponent<MeshRenderer>(), c.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void World_bounds_follow_the_object_and_hiding_stops_drawing()
    {
        var r = Renderer("""{"type":"MeshRenderer","primitive":"box","size":[2,2,2]}""");
        var go = r.GameObject;
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(3, 1, 1);
        // The box's half size of 1 is scaled before it is moved: along X that is 10 ± 1 * 3, so 7
        // to 13, while Y and Z stay at ±1.
        Assert.Equal(new MeshBounds(new Vector3(7, -1, -1), new Vector3(13, 1, 1)), r.WorldBounds);
        Assert.True(r.ShouldDraw);
        go.SetActive(false);
        Assert.False(r.ShouldDraw);
        // The object is shown again first, so that Visible alone accounts for the next false.
        go.SetActive(true);
        r.Visible = false;
        Assert.False(r.ShouldDraw);
    }
}
