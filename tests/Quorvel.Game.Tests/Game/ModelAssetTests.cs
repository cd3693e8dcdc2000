/*
 * Loads each JSON asset listed under Models on a headless host, instantiates it and checks its
 * name, its components and how far its mesh reaches. The scene types are registered before the
 * first load, and the log capture spans the whole loop, so an error logged by one asset fails the
 * test at the end. The failure messages carry the asset path.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public class ModelAssetTests
{
    [Fact]
    public void Every_model_loads_whole_and_fits_the_tray()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        GameSceneTypes.Register();
        var paths = host.Platform.Resources.List("Models", ".json").ToList();
        Assert.NotEmpty(paths);
        var meshes = new HashSet<string>();
        foreach (var path in paths)
        {
            // Only the folder prefix is cut, so the object's name has to equal the rest of the
            // listed path.
            var id = path["Models/".Length..];
            var asset = SceneLoader.LoadAsset(host.Platform.Resources, path);
            Assert.True(asset != null, path);
            var go = asset!.Instantiate();
            Assert.Equal(id, go.Name);
            Assert.NotNull(go.GetComponent<Rigidbody>());
            Assert.NotNull(go.GetComponentInChildren<Collider>());
            Assert.NotNull(go.GetComponent<MatchObject>());
            var mr = go.GetComponentInChildren<MeshRenderer>();
            Assert.True(mr?.Mesh != null, path);
            // Reach is measured from the mesh's origin, not as a size: a box from -0.7 to 0.2 on X
            // is only 0.9 wide but reaches 0.7, and fails.
            var b = mr!.Mesh!.Bounds;
            // Each axis stays within the tray's slot room.
            float reach = MathF.Max(Vector3.Abs(b.Min).X, MathF.Max(Vector3.Abs(b.Min).Y, MathF.Max(Vector3.Abs(b.Min).Z,
                MathF.Max(b.Max.X, MathF.Max(b.Max.Y, b.Max.Z)))));
            Assert.True(reach <= 0.65f, $"{path} reaches {reach}");
            GameObject.Destroy(go);
        }
        Assert.Empty(logs.Errors);
    }
}
