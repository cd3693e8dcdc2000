/*
 * Checks what the engine reads from disk or text: scenes, resource files and saved preferences.
 * Scene tests pass JSON to SceneLoader.Parse and look either at the error's file and path or at
 * the tree that Instantiate builds. The store tests work in a fresh temporary folder and use
 * LogCapture to count the errors reported.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// Scenes name layers by text, so "Tiles" must be defined before one is parsed.
    /// </summary>
    public SceneLoaderTests() => TestLayers.Define();

    [Theory]
    [InlineData("""{"name":"A","colour":1}""", "$.colour")]
    [InlineData("""{"name":"A","children":[{"name":"B","position":[1,2]}]}""", "$.children[0].position")]
    [InlineData("""{"name":"A","components":[{"type":"Camera","size":"big"}]}""", "$.components[0].size")]
    [InlineData("""{"name":"A","components":[{"type":"Camera","zoom":2}]}""", "$.components[0].zoom")]
    [InlineData("""{"name":"A","components":[{"type":"Nope"}]}""", "$.components[0].type")]
    [InlineData("""{"name":"A","layer":"Water"}""", "$.layer")]
    [InlineData("""{"name":"A",""", "$")]
    public void A_bad_scene_names_the_file_and_the_path(string json, string path)
    {
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.Parse(json, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // The message leads with the file and path, so a log line alone is enough to find the
        // mistake.
        Assert.StartsWith("bad.json: " + path, e.Message);
    }

    [Fact]
    public void A_good_scene_builds_its_tree()
    {
        var asset = SceneLoader.Parse("""
            {"name":"Game","children":[
              {"name":"Cam","position":[0,0,-10],"components":[{"type":"Camera","orthographic":true,"size":7}]},
              {"name":"Play","active":false,"layer":"Tiles","children":[{"name":"Table","rotation":[0,90,0]}]}]}
            """, "ok.json");
        var root = asset.Instantiate();
        // The scene key "size" ends up in OrthographicSize.
        Assert.Equal(7, root.Transform.Find("Cam")!.GameObject.GetComponent<Camera>()!.OrthographicSize);
        var play = root.Transform.Find("Play")!.GameObject;
        // "active": false sets the object's own flag, and Find still reaches it and its child.
        Assert.False(play.ActiveSelf);
        Assert.Equal(TestLayers.Tiles, play.Layer);
        Assert.Equal(90, root.Transform.Find("Play/Table")!.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Missing_assets_answer_null_and_are_logged_once()
    {
        var dir = Directory.CreateTempSubdirectory();
        var store = new ResourceStore(dir.FullName);
        using var logs = new LogCapture();
        Assert.Null(store.LoadText("Client/Nothing"));
        Assert.Null(store.LoadText("Client/Nothing"));
        // A path that climbs out of the store's folder also answers null instead of reading the
        // file.
        Assert.Null(store.LoadText("../etc/passwd"));
        // Two failed loads of the same name leave one line; the filter leaves out whatever is
        // logged for the other path.
        Assert.Single(logs.Errors, e => e.Contains("\"Client/Nothing\""));
    }

    [Fact]
    public void Preferences_survive_a_reopen_and_a_torn_file_is_kept_aside()
    {
        var dir = Directory.CreateTempSubdirectory();
        var file = Path.Combine(dir.FullName, "prefs.json");
        var p = new PreferenceStore(file);
        p.SetString("a", "x"); p.SetInt("b", 3); p.SetFloat("c", 1.5f);
        p.Save();
        // A second store on the same path sees only what Save wrote to disk, not the first store's
        // memory.
        var q = new PreferenceStore(file);
        Assert.Equal("x", q.GetString("a")); Assert.Equal(3, q.GetInt("b")); Assert.Equal(1.5f, q.GetFloat("c"));
        // "a" holds the text "x", so reading it as an int gives the caller's fallback.
        Assert.Equal(7, q.GetInt("a", 7));

        // JSON cut off after a key, as a write broken off halfway would leave it.
        File.WriteAllText(file, "{\"a\":");
        using var logs = new LogCapture();
        var r = new PreferenceStore(file);
        Assert.False(r.HasKey("a"));
        Assert.Single(logs.Errors);
        // The damaged file stays on disk under a new name, so its content is not lost when the
        // store starts empty.
        Assert.Single(Directory.GetFiles(dir.FullName, "prefs.json.unreadable-*"));
    }
}
