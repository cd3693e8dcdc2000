/*
 * Tests the prop button and the switch on a small layout written in the test, without booting the
 * whole game. Make builds a fixture with that layout and opens a component whose fields are bound
 * to its nodes; a test then sets the item, clicks its button and reads the nodes back. FakeProp
 * stands behind the button and records its uses, while the component counts commits, so both the
 * display and the number of callbacks can be checked. Clicks run directly on the button, so no
 * frames are stepped between a click and its checks.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// A prop whose answers the test controls. The defaults are an unlocked prop with two left; its id
/// 3001 and level 5 come back in the expected message and lock text.
/// </summary>
internal sealed class FakeProp : IPropItemInfo
{
    public int ItemId { get; set; } = 3001;
    public bool IsUnlock { get; set; } = true;
    public bool IsSelected { get; set; }
    public int Amount { get; set; } = 2;
    public string? Icon { get; set; } = "Image/Prop/hint";
    public int UnlockLevel { get; set; } = 5;
    /// <summary>
    /// Decides whether a use succeeds, and so whether the amount goes down.
    /// </summary>
    public bool UseAnswer = true;
    public readonly List<int> Uses = new();
    public bool CanUse(int amount) => Amount >= amount;
    /// <summary>
    /// Records the call before anything else, so a failed use is counted too. With 2 held, Use(1)
    /// leaves 1 on success and 2 on failure; the answer is given before the method returns.
    /// </summary>
    public void Use(int amount, Action<bool>? onDone) { Uses.Add(amount); if (UseAnswer) Amount -= amount; onDone?.Invoke(UseAnswer); }
}

/// <summary>
/// The paths must match the node names in the layout below, since they bind each item to its node.
/// </summary>
internal sealed class Props_TestItems
{
    [UIPath("Prop")] public Item_Prop itemProp = new();
    [UIPath("Switch")] public Item_Toggle togSwitch = new();
}

internal sealed class TestItems : UIComponent
{
    public readonly Props_TestItems props = new();
    public int Commits;
    protected override object? Props => props;
    /// <summary>
    /// Given to the items as their commit callback. It counts first and then runs the real commit,
    /// which brings the nodes up to date.
    /// </summary>
    public void CommitAll() { Commits++; Commit(); }
}

[Collection(GameUICollection.Name)]
public class ItemRecordTests
{
    /// <summary>
    /// The child names are the paths the tests read, such as Prop/Lock/Text, so renaming a node
    /// means changing those too.
    /// </summary>
    private const string Layout = """
        {"name":"TestItems","rect":{"anchor":"stretch"},"children":[
          {"name":"Prop","rect":{"size":[180,180]},"image":{"shape":"button.secondary"},"button":{},"children":[
            {"name":"Icon","rect":{"size":[120,120]},"image":{}},
            {"name":"Amount","rect":{"anchor":"topRight","size":[60,60]},"image":{"shape":"badge"},"children":[{"name":"Text","text":{"style":"badge"}}]},
            {"name":"Select","rect":{"anchor":"bottomRight","size":[50,50]},"image":{"shape":"badge"}},
            {"name":"Lock","rect":{"anchor":"stretch"},"image":{"shape":"pill.dark"},"children":[{"name":"Text","text":{"style":"counter"}}]},
            {"name":"Add","rect":{"anchor":"topRight","size":[60,60]},"image":{"shape":"badge"}},
            {"name":"CD","rect":{"anchor":"stretch"},"children":[{"name":"Text","text":{}}]}]},
          {"name":"Switch","rect":{"pos":[0,-300],"size":[200,90]},"image":{"shape":"bar.back"},"button":{},"children":[
            {"name":"Open","rect":{"size":[80,80]},"image":{"shape":"button.primary"}},
            {"name":"Close","rect":{"size":[80,80]},"image":{"shape":"button.close"}}]}
        ]}
        """;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the component lives on that
    /// fixture's UI.
    /// </summary>
    private static (GameUIFixture, TestItems) Make()
    {
        var f = new GameUIFixture(new[] { ("TestItems", Layout) });
        // Loaded ahead, because a click with none left must find the purchase window open at once,
        // with no step in between.
        f.UI.LoadWindowsNow(new[] { (int)WindowEnum.BuyProp });
        var c = f.UI.CreateComponent<TestItems>();
        c.Open(null);
        return (f, c);
    }

    /// <summary>
    /// Reads the node's own flag and ignores its parents, unlike a check of what is really visible.
    /// </summary>
    private static bool Shown(UIView v, string path) => v.Root!.Transform.Find(path)!.GameObject.ActiveSelf;
    private static string Text(UIView v, string path) => v.Root!.Transform.Find(path)!.GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    // unlocked, isUse, selected, amount → icon+amount, select, lock, add
    [InlineData(true, false, true, 2, true, true, false, false)]
    [InlineData(true, false, false, 2, true, false, false, false)]
    [InlineData(true, true, true, 2, true, false, false, false)]     // a use item never shows the selection
    [InlineData(true, false, true, 0, true, true, false, true)]      // none left: the plus
    [InlineData(false, false, true, 2, false, false, true, false)]   // locked: never selected, no plus
    [InlineData(false, false, false, 0, false, false, true, false)]
    public void A_prop_button_shows_what_its_prop_allows(bool unlock, bool isUse, bool selected, int amount,
        bool icon, bool select, bool lockMark, bool add)
    {
        var (f, c) = Make();
        using var _ = f;
        var prop = new FakeProp { IsUnlock = unlock, IsSelected = selected, Amount = amount };
        c.props.itemProp.Set(prop, c.CommitAll, isUse);
        // Setting the item commits exactly once by itself, before any click.
        Assert.Equal(1, c.Commits);
        Assert.Equal(icon, Shown(c, "Prop/Icon"));
        Assert.Equal(icon, Shown(c, "Prop/Amount"));
        Assert.Equal(select, Shown(c, "Prop/Select"));
        Assert.Equal(lockMark, Shown(c, "Prop/Lock"));
        Assert.Equal(add, Shown(c, "Prop/Add"));
        Assert.False(Shown(c, "Prop/CD"));
        // The texts are filled in even while their nodes are hidden: an unlocked prop still has
        // "LVL 5" under its hidden lock.
        Assert.Equal(amount.ToString(), Text(c, "Prop/Amount/Text"));
        Assert.Equal("LVL 5", Text(c, "Prop/Lock/Text"));
        Assert.Equal("Image/Prop/hint", c.Root!.Transform.Find("Prop/Icon")!.GameObject.GetComponent<UIImage>()!.Sprite);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Case { Locked, ClicksOff, Select, Deselect, UseDeclined, UseFailed, Used, NoneLeft, NoneLeftUse }

    [Theory]
    // case → selected after, Use calls, commits after the set, purchase window opened
    [InlineData(Case.Locked, false, 0, 0, false)]
    [InlineData(Case.ClicksOff, false, 0, 0, false)]
    [InlineData(Case.Select, true, 0, 1, false)]
    [InlineData(Case.Deselect, false, 0, 1, false)]
    [InlineData(Case.UseDeclined, false, 0, 0, false)]
    [InlineData(Case.UseFailed, false, 1, 0, false)]
    [InlineData(Case.Used, false, 1, 1, false)]
    [InlineData(Case.NoneLeft, false, 0, 0, true)]
    [InlineData(Case.NoneLeftUse, false, 0, 0, true)]
    public void A_prop_button_click_selects_uses_or_offers_to_buy(Case @case, bool selectedAfter, int uses, int commits, bool buy)
    {
        var (f, c) = Make();
        using var _ = f;
        var prop = new FakeProp
        {
            IsUnlock = @case != Case.Locked,
            IsSelected = @case == Case.Deselect,
            Amount = @case is Case.NoneLeft or Case.NoneLeftUse ? 0 : 2,
            UseAnswer = @case != Case.UseFailed,
        };
        // The four cases in which a click uses the prop; in the others it toggles the selection or
        // does nothing.
        bool isUse = @case is Case.UseDeclined or Case.UseFailed or Case.Used or Case.NoneLeftUse;
        int asked = 0;
        var uiMsg = new Msg_Window_GameStart(false, null);
        // The callback is asked before a use and answers at once. Answering false, as in
        // UseDeclined, must keep Use from being called.
        c.props.itemProp.Set(prop, c.CommitAll, isUse, done => { asked++; done(@case != Case.UseDeclined); }, uiMsg);
        if (@case == Case.ClicksOff) c.props.itemProp.ClickEnable = false;
        // Taken after Set, whose own commit must not count towards the click.
        int before = c.Commits;

        f.Root(c, "Prop").GetComponent<UIButton>()!.Click();

        Assert.Equal(selectedAfter, prop.IsSelected);
        Assert.Equal(uses, prop.Uses.Count);
        Assert.Equal(commits, c.Commits - before);
        // Asked once for UseDeclined, UseFailed and Used. NoneLeftUse expects 0, because the
        // purchase is offered without asking first.
        Assert.Equal(isUse && !buy && @case is not (Case.Locked or Case.ClicksOff) ? 1 : 0, asked);
        Assert.Equal(buy, f.UI.IsOpen((int)WindowEnum.BuyProp));
        if (buy)
        {
            var msg = f.UI.GetWindow<Window_BuyProp>()!.Msg!;
            Assert.Equal(3001, msg.itemEnum);
            // The message given to Set must arrive as the same object, not as a copy.
            Assert.Same(uiMsg, msg.uiMsg);
        }
    }

    [Fact]
    public void A_switch_shows_its_state_and_a_click_flips_it_commits_then_reports()
    {
        var (f, c) = Make();
        using var _ = f;
        var log = new List<string>();
        var tog = c.props.togSwitch;
        tog.Set(true, () => { log.Add("commit"); c.CommitAll(); }, on => log.Add("change " + on));
        // Setting the switch commits but reports no change, since nobody has flipped it.
        Assert.Equal(new[] { "commit" }, log);
        Assert.True(Shown(c, "Switch/Open"));
        Assert.False(Shown(c, "Switch/Close"));

        f.Root(c, "Switch").GetComponent<UIButton>()!.Click();
        // The commit comes before the report, so a listener finds the nodes already up to date.
        Assert.Equal(new[] { "commit", "commit", "change False" }, log);
        Assert.False(tog.isOpen);
        Assert.False(Shown(c, "Switch/Open"));
        Assert.True(Shown(c, "Switch/Close"));

        tog.isOpen = true;
        tog.RefreshUI();
        // Changing the state in code and refreshing adds one entry, from 3 to 4; a click would
        // have added two.
        Assert.Equal(4, log.Count);
        Assert.True(Shown(c, "Switch/Open"));
    }

    [Fact]
    public void A_prop_button_without_a_prop_logs_instead_of_failing()
    {
        var (f, c) = Make();
        using var _ = f;
        // Capturing begins after Make, so errors from loading the layout are not counted.
        using var logs = new LogCapture();
        c.props.itemProp.RefreshUI();
        c.props.itemProp.OnClick();
        // Neither call may throw without a prop, and the two together must log exactly one error
        // naming Item_Prop.
        Assert.Single(logs.Errors, e => e.Contains("Item_Prop"));
    }
}

internal static class FixtureViews
{
    /// <summary>
    /// Goes through the fixture's Find, so a missing path throws with its name, and an empty path
    /// gives the view's own root.
    /// </summary>
    public static GameObject Root(this GameUIFixture f, UIView v, string path) => f.Find(v, path).GameObject;
}
