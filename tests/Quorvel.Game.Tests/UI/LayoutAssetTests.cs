using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests;

[Collection(Quorvel.Game.Tests.UI.GameUICollection.Name)]
public class LayoutAssetTests
{
    [Fact]
    public void The_style_and_every_shipped_layout_load_without_a_fault()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        // Layouts may declare the game's widgets (press effects, list scrolling).
        UIWidgetTypes.Register();
        var ui = new UIManager(host.Platform);
        Assert.True(ui.Style.Shapes.ContainsKey("panel"));
        Assert.True(ui.Style.Texts.ContainsKey("title"));
        foreach (var path in host.Platform.Resources.List("Windows", ".json"))
        {
            if (path == "Windows/Style") continue;
            Assert.True(ui.LoadLayout(path) != null, path);
        }
        Assert.Empty(logs.Errors);
    }
}

[Collection(Quorvel.Game.Tests.UI.GameUICollection.Name)]
public class LayoutButtonTests
{
    // A button is pressed through what catches the pointer on it or inside it; a button made of
    // text alone (texts catch nothing) can never be pressed by a player.
    [Fact]
    public void Every_button_of_every_shipped_layout_has_something_that_catches_the_pointer()
    {
        using var host = new HeadlessHost();
        UIWidgetTypes.Register();
        var ui = new UIManager(host.Platform);
        var deaf = new List<string>();
        foreach (var path in host.Platform.Resources.List("Windows", ".json"))
        {
            if (path == "Windows/Style" || ui.LoadLayout(path) is not { } layout) continue;
            var root = layout.Instantiate(null, ui.Style);
            var buttons = new List<UIButton>();
            root.GetComponentsInChildren(buttons, true);
            foreach (var b in buttons)
            {
                var graphics = new List<UIGraphic>();
                b.GameObject.GetComponentsInChildren(graphics, true);
                if (!graphics.Exists(g => g.RaycastTarget)) deaf.Add(path + ": " + b.GameObject.Name);
            }
            GameObject.Destroy(root);
        }
        Assert.Empty(deaf);
    }
}
