/*
 * Checks when model meshes are built and how much detail they carry. One test runs the whole
 * client up to a level in play and reads the build counters of the templates' detail objects. The
 * other skips the client, loads the model assets on a bare headless host and compares the meshes
 * made for two pixel densities with the full one.
 */
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests;

/// <summary>Model meshes: built when first drawn, at the detail the window needs.</summary>
[Collection("Client")]
public class ModelMeshTests
{
    private static IEnumerable<MeshRenderer> Renderers(IEnumerable<GameObject> templates)
    {
        foreach (var t in templates)
        {
            var list = new List<MeshRenderer>();
            t.GetComponentsInChildren(list, true);
            foreach (var r in list) yield return r;
        }
    }

    [Fact]
    public void Start_up_and_a_level_build_no_model_mesh_until_one_is_drawn()
    {
        using var g = new GameHarness().StartUp();
        g.StepUntil(() => g.Board.IsPlaying);
        var models = g.Client.Model;
        var templates = models.ModelListUnlock.Concat(models.ModelListSpecial).ToList();
        Assert.NotEmpty(templates);
        // The details are collected once, so the checks below look at the same objects that the
        // level's items are later compared with.
        var shapes = Renderers(templates).Select(r => r.Detail).ToList();
        Assert.All(shapes, d => Assert.NotNull(d));
        // The headless host draws nothing, so nothing has been built, not even for the level in play.
        Assert.All(shapes, d => Assert.Equal(0, d!.BuiltCount));
        // Items in play must use the templates' own detail objects. That is what lets the zero
        // counts above speak for the level as well; an item with a private detail would escape
        // them.
        var inPlay = g.Board.AllMatchItems.Select(m => m.gameObject.GetComponentInChildren<MeshRenderer>(true)!.Detail).Distinct().ToList();
        Assert.All(inPlay, d => Assert.Contains(d, shapes));
    }

    [Fact]
    public void Every_model_at_window_size_keeps_within_its_box_and_draws_a_fraction_of_its_full_triangles()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        GameSceneTypes.Register();
        long full = 0, window = 0, design = 0;
        foreach (var path in host.Platform.Resources.List("Models", ".json"))
        {
            var go = SceneLoader.LoadAsset(host.Platform.Resources, path)!.Instantiate();
            var d = go.GetComponentInChildren<MeshRenderer>()!.Detail!;
            // A unit is 50 pixels in the sphere at 540x960 and 100 at the 1080x1920 design size.
            var small = d.ForPixelsPerUnit(50);
            var big = d.ForPixelsPerUnit(100);
            foreach (var m in new[] { small, big, d.Full })
                foreach (var p in m.Positions)
                    Assert.True(d.Bounds.Contains(p, 1e-4f), $"{path}: {p} outside {d.Bounds}");
            // Equal counts are allowed, so a model too simple to reduce may use the same number of
            // triangles at all three sizes.
            Assert.True(small.TriangleCount <= big.TriangleCount && big.TriangleCount <= d.Full.TriangleCount, path);
            full += d.Full.TriangleCount;
            window += small.TriangleCount;
            design += big.TriangleCount;
            GameObject.Destroy(go);
        }
        // The ratio is taken over the sums, not per model: with 900 full triangles in all, the
        // window size may use at most 299, however they are spread.
        Assert.True(window * 3 < full, $"{window} triangles at window size of {full}");
        Assert.True(design * 2 < full, $"{design} triangles at design size of {full}");
        Assert.Empty(logs.Errors);
    }
}
