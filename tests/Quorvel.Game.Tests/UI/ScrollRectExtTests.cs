/*
 * Checks how UIScrollRectExt.ScrollTo brings a list entry to the middle of its viewport. Make
 * opens a layout with a long and a short list; a test calls ScrollTo, steps the fixture past the
 * scroll's duration and reads NormalizedPosition, where Y is 1 at the top and 0 at the bottom.
 * Failures are read from the captured log, because a bad target is reported there and not thrown.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

internal sealed class TestList : UIComponent
{
    [UIPath("List")] public UIScrollRectExt? svList = null;
    [UIPath("Short")] public UIScrollRectExt? svShort = null;
    [UIPath("List/Viewport/Content")] public Transform? trmContent = null;
}

[Collection(GameUICollection.Name)]
public class ScrollRectExtTests
{
    /// <summary>
    /// Builds n entries, each 100 high, joined by commas for the children array. With three dollar
    /// signs only triple braces insert a value, so the JSON's own braces stay as text.
    /// </summary>
    private static string Items(int n) => string.Join(",", Enumerable.Range(0, n).Select(i =>
        $$$"""{"name":"Item{{{i}}}","rect":{"size":[400,100]},"image":{"shape":"panelInner"}}"""));

    // Ten entries of 100 in a 300 viewport, and three in one that holds them all.
    private static readonly string Layout = $$$"""
        {"name":"TestList","rect":{"anchor":"stretch"},"children":[
          {"name":"List","rect":{"pos":[-250,0],"size":[400,300]},"scroll":{"vertical":true},"widgets":[{"type":"UIScrollRectExt","duration":0.5}],"children":[
            {"name":"Viewport","rect":{"anchor":"stretch"},"mask":true,"image":{"color":"$clear"},"children":[
              {"name":"Content","rect":{"anchor":"topStretch","size":[0,0]},"layout":{"direction":"vertical","fit":true},"children":[{{{Items(10)}}}]}]}]},
          {"name":"Short","rect":{"pos":[250,0],"size":[400,300]},"scroll":{"vertical":true},"widgets":[{"type":"UIScrollRectExt"}],"children":[
            {"name":"Viewport","rect":{"anchor":"stretch"},"mask":true,"children":[
              {"name":"Content","rect":{"anchor":"topStretch","size":[0,0]},"layout":{"direction":"vertical","fit":true},"children":[{{{Items(3)}}}]}]}]}
        ]}
        """;

    private static (GameUIFixture, TestList) Make()
    {
        var f = new GameUIFixture(new[] { ("TestList", Layout) });
        var c = f.UI.CreateComponent<TestList>();
        c.Open(null);
        f.Step();
        return (f, c);
    }

    /// <summary>
    /// The ten entries are 1000 high in a viewport of 300, which leaves 700 to scroll, and the
    /// viewport's middle is at 150. Entry 1 has its centre at 150, so it moves 0. Entry 9 would
    /// need 950 - 150 = 800 and stops at 700, giving 0; entry 0 would need -100 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]            // already in the middle: unchanged
    [InlineData(5, 1 - 400 / 700f)]  // centre 550 from the top: content moves up 400 of its 700
    [InlineData(9, 0f)]            // the last one cannot reach the middle: clamped
    [InlineData(0, 1f)]            // nor can the first
    public void Scrolling_to_an_entry_centres_it_within_the_range(int index, float expected)
    {
        var (f, c) = Make();
        using var _ = f;
        var list = c.svList!;
        list.ScrollTo(c.trmContent!.GetChild(index));
        f.Step(35);                  // 0.58 s, past the 0.5 s of the layout
        Assert.Equal(expected, list.scrollRect!.NormalizedPosition.Y, 3);
        if (index == 5)
        {
            // Centred now: the entry's middle is the viewport's.
            var item = GameUIFixture.Centre(c.trmContent!.GetChild(5));
            var view = GameUIFixture.Centre(list.scrollRect.Viewport!.Transform);
            Assert.Equal(view.Y, item.Y, 1);
        }
    }

    [Fact]
    public void The_scroll_runs_on_the_game_clock()
    {
        var (f, c) = Make();
        using var _ = f;
        // With the clock stopped, 60 steps must not move the list at all. Once it runs again the
        // same scroll finishes without a new call, so it was waiting and not lost.
        f.TimeScale = 0;
        c.svList!.ScrollTo(c.trmContent!.GetChild(9).GameObject.GetComponent<RectTransform>()!);
        f.Step(60);
        Assert.Equal(1f, c.svList.scrollRect!.NormalizedPosition.Y);
        f.TimeScale = 1;
        f.Step(35);
        Assert.Equal(0f, c.svList.scrollRect.NormalizedPosition.Y, 3);
    }

    /// <summary>
    /// Three entries of 100 exactly fill the viewport of 300, so the range is 0. Dividing by it
    /// would give a position that is not a number, which is why the result is also checked to be
    /// finite.
    /// </summary>
    [Fact]
    public void Content_smaller_than_its_viewport_leaves_the_position_as_it_is()
    {
        var (f, c) = Make();
        using var _ = f;
        var sv = c.svShort!;
        var before = sv.scrollRect!.NormalizedPosition;
        sv.ScrollTo(sv.scrollRect.Content!.Transform.GetChild(2));
        f.Step(30);
        var after = sv.scrollRect.NormalizedPosition;
        Assert.Equal(before, after);
        Assert.True(float.IsFinite(after.X) && float.IsFinite(after.Y));
    }

    [Fact]
    public void Bad_targets_and_a_missing_scroll_view_are_logged_and_change_nothing()
    {
        var (f, c) = Make();
        using var _ = f;
        using var logs = new LogCapture();
        // Two separate failures: a target without a RectTransform, and a widget added by code,
        // which has no scroll view. Each logs one error, in this order, and the good list stays at
        // the top.
        var plain = new GameObject("NoRect");
        c.svList!.ScrollTo(plain.Transform);
        var lost = new UIScrollRectExt();
        new GameObject("Lost").AddComponent(lost);
        lost.ScrollTo(c.trmContent!.GetChild(5));
        f.Step(40);
        Assert.Equal(new[] { "Only RectTransform is Support", "Scroll Rect is Null" }, logs.Errors);
        Assert.Equal(new Vector2(0, 1), c.svList.scrollRect!.NormalizedPosition);
    }

    /// <summary>
    /// The same missing scroll view is caught earlier in a layout: the load returns null and an
    /// error names scrollRect.
    /// </summary>
    [Fact]
    public void A_layout_naming_a_node_without_a_scroll_view_fails_to_load()
    {
        using var f = new GameUIFixture(new[] { ("Bad", """{"name":"Bad","widgets":[{"type":"UIScrollRectExt"}]}""") });
        using var logs = new LogCapture();
        Assert.Null(f.UI.LoadLayout("Windows/Bad"));
        Assert.Contains(logs.Errors, e => e.Contains("scrollRect"));
    }
}
