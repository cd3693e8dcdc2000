/*
 * Defines two pop-ups that follow the game's pop-up pattern and checks how they share one
 * backdrop. Make builds a fixture with their layouts, registers them and loads them with the real
 * windows; the tests in UIExtensionsTests use it too. Opening a pop-up moves the backdrop behind
 * it and pauses the level, and closing it lets the one below open again with the message it kept.
 * UIHubProbe gives the tests of this folder access to the shared overlays.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>A pop-up written the way every pop-up of the game is: backdrop, kept message, props, pop-in; a close button that pops out first.</summary>
internal abstract class TestPopup : UIWindow
{
    public object? Msg;
    public readonly List<string> Calls = new();
    public Action? FollowUp;
    /// <summary>
    /// Bound to the layout node by its path, so it can be used once the window has been loaded.
    /// </summary>
    [UIPath("Content")] public Transform? trmContent = null;

    public override void Open(object? msg)
    {
        base.Open(msg);
        Component_AlphaBG.Show(Root!.Transform, 0.75f);
        if (msg != null) Msg = msg;
        // Notes both the message passed in and the one in force: a reopening after "M" reads
        // "Open(null) with M".
        Calls.Add("Open(" + (msg ?? "null") + ") with " + (Msg ?? "none"));
        trmContent!.DoWindowOpen();
    }

    [UIPath("Content/BtnClose")]
    public void BtnClose() => trmContent!.DoWindowClose(() =>
    {
        // The backdrop is hidden before the window closes, because CloseWindow opens the pop-up
        // underneath and that one claims the backdrop again. FollowUp comes last and so finds this
        // window closed.
        Component_AlphaBG.Hide();
        Manager!.CloseWindow(Id);
        FollowUp?.Invoke();
    });
}

/// <summary>
/// Two separate types are needed because GetWindow finds a window by its class.
/// </summary>
internal sealed class TestPopA : TestPopup { }
internal sealed class TestPopB : TestPopup { }

[Collection(GameUICollection.Name)]
public class WindowConventionTests
{
    internal const int A = 9001, B = 9002;

    /// <summary>
    /// With three dollar signs only triple braces are filled in, so the single and double braces of
    /// the JSON stay as they are.
    /// </summary>
    internal static string Popup(string name) => $$$"""
        {"name":"{{{name}}}","rect":{"anchor":"stretch"},"children":[
          {"name":"Content","rect":{"size":[800,700]},"image":{"shape":"panel"},"children":[
            {"name":"BtnClose","rect":{"anchor":"topRight","pos":[-20,-20],"size":[110,110]},"image":{"shape":"button.close"},"button":{}},
            {"name":"BtnOk","rect":{"anchor":"bottom","pos":[0,40],"size":[360,130]},"image":{"shape":"button.primary"},"button":{}}
          ]}]}
        """;

    internal static GameUIFixture Make()
    {
        // The layouts go in first and the classes are registered next, since LoadWindowsNow needs
        // both to build the two pop-ups.
        var f = new GameUIFixture(new[] { ("TestPopA", Popup("TestPopA")), ("TestPopB", Popup("TestPopB")) });
        f.UI.RegisterWindow<TestPopA>(A);
        f.UI.RegisterWindow<TestPopB>(B);
        f.UI.LoadWindowsNow(UIRegistry.WindowIds.Append(A).Append(B));
        return f;
    }

    [Fact]
    public void A_pop_up_over_a_pop_up_takes_the_backdrop_and_the_first_gets_it_back_with_its_kept_message()
    {
        using var f = Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        var b = f.UI.GetWindow<TestPopB>()!;
        f.UI.ShowWindow((int)WindowEnum.Main);
        f.UI.ShowWindow(A, "M");
        f.Step(30);
        Assert.Equal(1f, GameUIFixture.Scale(a.trmContent!), 3);

        f.UI.ShowWindow(B);
        var backdrop = UIHubProbe.AlphaBG()!;
        Assert.Same(b.Root!.Transform, backdrop.Root!.Transform.Parent);
        // As the first child, the backdrop is drawn behind the pop-up's content.
        Assert.Equal(0, backdrop.Root.Transform.GetSiblingIndex());
        Assert.Equal(new Color(0, 0, 0, 0.75f), backdrop.Root.Transform.Find("AlphaBG")!.GameObject.GetComponent<UIImage>()!.Color);
        f.Step(30);

        // Starts as true so that the assertion below also fails when the follow-up doesn't run at
        // all.
        bool bOpenAtFollowUp = true;
        b.FollowUp = () => bOpenAtFollowUp = f.UI.IsOpen(B);
        f.Tap(f.Find(b, "Content/BtnClose"));
        // Twenty frames cover the close animation of about 0.2 s and leave A in the middle of its
        // new pop-in.
        f.Step(20);

        Assert.False(bOpenAtFollowUp);
        Assert.False(b.IsOpen);
        Assert.Equal(new[] { "Open(M) with M", "Open(null) with M" }, a.Calls);
        Assert.Same(a.Root!.Transform, backdrop.Root.Transform.Parent);
        Assert.Equal(0, backdrop.Root.Transform.GetSiblingIndex());
        Assert.True(backdrop.IsOpen);
        // Paused by A, by B, resumed as B's backdrop went, paused again behind A.
        Assert.Equal(new[] { true, true, false, true }, f.Pauses);
        // Closing B does not take it out of the history, and the return of A adds no second entry.
        Assert.Equal(new[] { (int)WindowEnum.Main, A, B }, f.UI.History);
        // A pops in again from nothing.
        Assert.True(GameUIFixture.Scale(a.trmContent!) < 1.2f);
        f.Step(30);
        Assert.Equal(1f, GameUIFixture.Scale(a.trmContent!), 3);
    }

    [Fact]
    public void Closing_the_last_pop_up_hides_the_backdrop_and_resumes_the_level()
    {
        using var f = Make();
        var a = f.UI.GetWindow<TestPopA>()!;
        f.UI.ShowWindow(A, "M");
        f.Step(30);
        int followUps = 0;
        a.FollowUp = () => followUps++;
        f.Tap(f.Find(a, "Content/BtnClose"));
        f.Step(20);
        Assert.Equal(1, followUps);
        // No pop-up lies underneath to claim the backdrop, so it stays hidden and the list of
        // pauses ends with a resume.
        Assert.False(UIHubProbe.AlphaBG()!.IsOpen);
        Assert.Equal(new[] { true, false }, f.Pauses);
        Assert.True(f.UI.Canvas.InputEnabled);
    }
}

/// <summary>Reaches the shared overlays the way the game code does.</summary>
internal static class UIHubProbe
{
    public static Component_AlphaBG? AlphaBG() => Shared<Component_AlphaBG>();
    public static Component_Block? Block() => Shared<Component_Block>();
    public static Component_FadeBG? FadeBG() => Shared<Component_FadeBG>();
    public static Component_WaitTip? WaitTip() => Shared<Component_WaitTip>();
    public static Component_LoadingTip? LoadingTip() => Shared<Component_LoadingTip>();

    private static T? Shared<T>() where T : UIComponent => UIHub.Existing<T>();
}
