/*
 * Checks how UIBinder carries field values to widgets, and how the layout parser reports bad
 * input. Props and the nested Toggle mark fields with UIPath; Bind connects them to the nodes
 * built from Layout, and Commit later pushes the values that changed. The parser test needs no
 * fixture, because it hands the JSON text straight to UILayoutLoader.
 */
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

public class UIBindingTests
{
    /// <summary>
    /// Its path starts at the item's own node: under Props.togSwitch, "On" means Content/Switch/On.
    /// </summary>
    private sealed class Toggle : UIItem
    {
        [UIPath("On")] public bool actOn;
    }

    private sealed class Props
    {
        [UIPath("Content/Title")] public string txtTitle = "";
        [UIPath("Content/Count")] public int txtCount;
        [UIPath("Content/BtnOk")] public bool intOk = true;
        [UIPath("Content/Bar")] public float fillBar;
        [UIPath("Content/Badge")] public bool actBadge = true;
        [UIPath("Content/Switch")] public Toggle togSwitch = new();
        /// <summary>
        /// Names a node that Layout lacks, so that binding has one missing path to report while the
        /// other fields still bind.
        /// </summary>
        [UIPath("Content/Nope")] public string txtMissing = "";
    }

    /// <summary>
    /// Paths in Props are relative to the root "W", which is why they start at Content. Renaming a
    /// node here breaks the field bound to it.
    /// </summary>
    private const string Layout = """
        {"name":"W","rect":{"anchor":"stretch"},"children":[{"name":"Content","children":[
          {"name":"Title","text":{}},{"name":"Count","text":{}},{"name":"BtnOk","image":{},"button":{}},
          {"name":"Bar","image":{"type":"filled"}},{"name":"Badge"},
          {"name":"Switch","children":[{"name":"On"}]}]}]}
        """;

    [Fact]
    public void Commit_pushes_values_and_skips_the_unchanged()
    {
        using var f = new UIFixture(("W", Layout));
        var root = f.UI.LoadLayout("Windows/W")!.Instantiate(null, f.UI.Style);
        var props = new Props();
        // Capture starts after the layout is instantiated and before Bind, so the missing node is
        // reported within its reach.
        using var logs = new LogCapture();
        var binder = new UIBinder("W", root);
        binder.Bind(props);
        // The error must carry the name given to the binder as well as the path, so it can be
        // traced to a window.
        Assert.Single(logs.Errors, e => e.Contains("\"Content/Nope\"") && e.StartsWith("W:"));

        var title = root.Transform.Find("Content/Title")!.GameObject.GetComponent<UIText>()!;
        props.txtTitle = "Shop"; props.txtCount = 12; props.fillBar = 0.5f; props.actBadge = false; props.togSwitch.actOn = false;
        Assert.Equal("", title.Text);   // setting a field changes nothing on screen
        binder.Commit();
        Assert.Equal("Shop", title.Text);
        Assert.Equal("12", root.Transform.Find("Content/Count")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(0.5f, root.Transform.Find("Content/Bar")!.GameObject.GetComponent<UIImage>()!.FillAmount);
        Assert.False(root.Transform.Find("Content/Badge")!.GameObject.ActiveSelf);
        Assert.False(root.Transform.Find("Content/Switch/On")!.GameObject.ActiveSelf);

        // Something else changed the widget; an unchanged field is not pushed again, a forced commit is.
        title.Text = "changed elsewhere";
        // The field still holds "Shop", the value pushed last, so the plain commit leaves the
        // widget alone although its text differs. Only force writes it again.
        binder.Commit();
        Assert.Equal("changed elsewhere", title.Text);
        binder.Commit(force: true);
        Assert.Equal("Shop", title.Text);
    }

    /// <summary>
    /// The path starts at $ for the root node, counts array items from zero and ends at the
    /// offending key, whether the key itself or its value is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","image":{"colour":"#fff"}}""", "$.image.colour")]
    [InlineData("""{"name":"A","children":[{"name":"B","text":{"size":"big"}}]}""", "$.children[0].text.size")]
    [InlineData("""{"name":"A","image":{"shape":"nope"}}""", "$.image.shape")]
    [InlineData("""{"name":"A","rect":{"anchor":"middle"}}""", "$.rect.anchor")]
    [InlineData("""{"name":"A","widgets":[{"type":"Sparkle"}]}""", "$.widgets[0].type")]
    [InlineData("""{"name":"A","text":{"align":"Sideways"}}""", "$.text.align")]
    [InlineData("""{"name":"A","slider":{}}""", "$.slider")]
    public void A_bad_layout_names_its_file_and_field(string json, string path)
    {
        var e = Assert.Throws<SceneFormatException>(() => UILayoutLoader.Parse(json, "Windows/A.json", new UIStyle()));
        Assert.Equal(path, e.JsonPath);
        Assert.Equal("Windows/A.json", e.File);
    }
}
