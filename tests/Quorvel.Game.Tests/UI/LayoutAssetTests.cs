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
