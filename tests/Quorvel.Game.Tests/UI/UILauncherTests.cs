/*
 * Checks that the registry, the layouts and the launcher agree. The registry tests walk the window
 * ids and component types, load them into a GameUIFixture and fail on any logged error, so a class
 * without a matching layout is found here. The launcher test works on a bare HeadlessHost, because
 * it is about how the manager is created and shared. The remaining tests cover the window lists of
 * the two screens, kept messages, and calls to windows that are not there.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

[Collection(GameUICollection.Name)]
public class UILauncherTests
{
    [Fact]
    public void Every_window_id_is_registered_with_its_class_and_loads_its_layout_without_a_fault()
    {
        // The capture starts before the fixture, so errors logged while the fixture is being built
        // count too.
        using var logs = new LogCapture();
        using var f = new GameUIFixture();
        // Enum.GetValues returns these values in ascending order and Equal compares position by
        // position, so the registry must list its ids in ascending order as well.
        Assert.Equal(Enum.GetValues<WindowEnum>().Select(v => (int)v), UIRegistry.WindowIds);
        Assert.Equal(22, UIRegistry.WindowIds.Count);
        f.UI.LoadWindowsNow(UIRegistry.WindowIds);
        foreach (var id in Enum.GetValues<WindowEnum>())
        {
            var w = f.UI.GetWindow((int)id);
            Assert.NotNull(w);
            // The names are tied together: an enum member Shop needs the class Window_Shop and the
            // layout Windows/Window_Shop. Renaming one of them alone fails here.
            Assert.Equal("Window_" + id, w.GetType().Name);
            Assert.Equal("Windows/Window_" + id, w.LayoutPath);
            Assert.True(w.IsLoaded, id.ToString());
            Assert.False(w.IsOpen);
        }
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Every_component_class_loads_its_layout_at_once()
    {
        string[] names =
        {
            "ActivityTaskItem", "AlphaBG", "Block", "CoinTop", "CommonTip", "Cursor", "FadeBG", "Guide", "InfoTip",
            "LoadingTip", "RewardItem", "Shop_Bundle", "Shop_Normal", "Shop_Offer", "Shop_Once", "ThemeItem", "Top", "WaitTip",
        };
        // The order counts as well as the names, so a new component belongs at its alphabetical
        // place in the list above.
        Assert.Equal(names.Select(n => "Component_" + n), UIRegistry.ComponentTypes.Select(t => t.Name));
        using var logs = new LogCapture();
        using var f = new GameUIFixture();
        // The component types are known only at run time, so the generic method is closed over
        // each type by reflection. The single null in the argument array is its one parameter.
        var create = typeof(UIManager).GetMethod(nameof(UIManager.CreateComponent))!;
        foreach (var type in UIRegistry.ComponentTypes)
        {
            var c = (UIComponent)create.MakeGenericMethod(type).Invoke(f.UI, new object?[] { null })!;
            Assert.True(c.IsLoaded, type.Name);
            Assert.Equal(UIRegistry.LayoutPath(type), c.LayoutPath);
        }
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Starting_begins_the_main_screen_once_and_the_manager_is_shared_per_platform()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var ui = UILauncher.Start(host.Platform);
        Assert.Same(ui, UIHub.Manager);
        Assert.Equal((int)ScreenViewEnum.Main, ui.CurrentScreen);
        Assert.Contains(logs.Lines, l => l.Text == "[ScreenView_Main] Begin");
        ui.Navigate((int)ScreenViewEnum.Game);
        Assert.Contains(logs.Lines, l => l.Text == "[ScreenView_Main] Exit");
        Assert.Contains(logs.Lines, l => l.Text == "[ScreenView_Game] Begin");
        // For the same platform both calls hand back the existing manager. The second Start logs
        // one error and must not begin the main screen again.
        Assert.Same(ui, UILauncher.CreateManager(host.Platform));
        Assert.Same(ui, UILauncher.Start(host.Platform));
        Assert.Single(logs.Lines, l => l.Text == "[ScreenView_Main] Begin");
        Assert.Single(logs.Errors, e => e.Contains("launched already"));

        // Creating another host is enough to clear the shared manager; a later Start then builds a
        // new one for that platform.
        using var other = new HeadlessHost();
        Assert.Null(UIHub.Manager);
        Assert.NotSame(ui, UILauncher.Start(other.Platform, beginMainScreen: false));
    }

    [Fact]
    public void The_screen_lists_hold_the_right_windows()
    {
        // The activity window pops up on the main screen by itself and must not outlive it.
        Assert.Equal(new[] { 1000, 1001, 2001, 1002, 1003, 1004, 1007, 1008, 1009, 1010, 1005, 1006, 1011, 1012, 1013, 1015 },
            UIRegistry.MainScreenWindows.Select(w => (int)w));
        // The gap after 2000 is deliberate: 2001 stands in the main screen's list above.
        Assert.Equal(new[] { 2000, 2002, 2003, 2004, 2005 }, UIRegistry.GameScreenWindows.Select(w => (int)w));
    }

    [Fact]
    public void A_window_that_keeps_a_message_keeps_it_when_opened_again_without_one()
    {
        using var f = new GameUIFixture();
        f.UI.LoadWindowsNow(UIRegistry.WindowIds);
        var shop = f.UI.GetWindow<Window_Shop>()!;
        f.UI.ShowWindow((int)WindowEnum.Shop, new Msg_Window_Shop("Top"));
        Assert.Equal("Shop", f.Find(shop, "Content/Top/Title").GameObject.GetComponent<UIText>()!.Text);
        // Open is called on the window directly with null, which must leave the earlier message in
        // place rather than clear it.
        shop.Open(null);
        Assert.Equal("Top", shop.Msg?.fromPath);
    }

    [Fact]
    public void Messages_to_closed_windows_and_shows_before_loading_are_quiet()
    {
        using var f = new GameUIFixture(leaveOut: new[] { "Window_Praise" });
        using var logs = new LogCapture();
        // No window has been loaded yet, so this message has no receiver and must be dropped
        // without an exception.
        f.UI.SendMessage((int)WindowEnum.Game, new Msg_Window_Game());
        f.UI.LoadWindowsNow(new[] { (int)WindowEnum.Praise });
        // The layout was left out of the fixture, so the load above failed with an error. Showing
        // the window then has to leave it closed and not throw.
        f.UI.ShowWindow((int)WindowEnum.Praise, new Msg_Window_Praise(null));
        Assert.False(f.UI.IsOpen((int)WindowEnum.Praise));
        Assert.Contains(logs.Errors, e => e.Contains("Window_Praise"));
    }
}
