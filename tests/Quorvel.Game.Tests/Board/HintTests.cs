namespace Quorvel.Game.Tests.Board;

public class HintTests
{
    private const string Level = "AAABBBCCCDDDEEEFFF";

    private static string States(BoardHarness h) => string.Join(",", h.Board.AllMatchItems.Select(m => m.State));

    // Tray set up, a kind tapped last (still flying when the hint is asked; '-' for none), then
    // what the hint sends: the kind and how many, or '-' for a refusal.
    [Theory]
    [InlineData("", '-', "A3")]
    [InlineData("AAB", '-', "A1")]
    [InlineData("AB", '-', "B2")]
    [InlineData("AABC", '-', "A1")]
    [InlineData("AABCD", 'A', "-")]
    [InlineData("AABBCD", '-', "A1")]
    [InlineData("ABCDEF", '-', "-")]
    public void The_hint_completes_the_first_pair_else_the_last_single_else_a_new_kind(string tray, char flying, string sends)
    {
        using var h = new BoardHarness(Level);
        h.Start();
        h.PutOnTray(tray);
        if (flying != '-') h.Tap(h.First(flying));
        var trayBefore = h.Tray;
        var statesBefore = States(h);

        bool applied = h.Board.Hint();

        if (sends == "-")
        {
            Assert.False(applied);
            Assert.Equal(statesBefore, States(h));
            Assert.Equal(trayBefore, h.Tray);
            Assert.DoesNotContain(h.Reports, r => r.Name == "Use_Items");
            return;
        }
        Assert.True(applied);
        var picked = h.Board.AllMatchItems.Where(m => m.State == MatchState.OnDrag).ToList();
        Assert.Equal(sends[1] - '0', picked.Count);
        Assert.All(picked, m => Assert.Equal(BoardHarness.KindIds[sends[0]], m.TypeID));
        // The first of that kind in the list go.
        Assert.Equal(h.Board.AllMatchItems.Where(m => m.TypeID == BoardHarness.KindIds[sends[0]] && m.State is MatchState.OnDrag or MatchState.Normal).Take(picked.Count), picked);
        var report = Assert.Single(h.Reports, r => r.Name == "Use_Items");
        Assert.Equal("Hint", report.Params["Itemname"].OptString());

        h.StepSeconds(1.5f);
        Assert.DoesNotContain(h.Board.AllMatchItems, m => m.State == MatchState.OnDrag);
        int kindLeft = h.Board.TableMatchItems.Count(m => m.TypeID == BoardHarness.KindIds[sends[0]]);
        Assert.Equal(0, kindLeft % 3);
    }

    [Fact]
    public void A_hint_is_refused_while_the_last_one_still_grows_and_when_not_playing()
    {
        using var h = new BoardHarness(Level);
        h.Start();
        Assert.True(h.Board.Hint());
        var states = States(h);
        Assert.False(h.Board.Hint());
        Assert.Equal(states, States(h));
        h.StepSeconds(1.5f);
        Assert.True(h.Board.Hint());
        h.StepSeconds(1.5f);

        h.Board.GamePause(true);
        Assert.False(h.Board.Hint());
        Assert.False(h.Board.Freeze());
    }

    [Fact]
    public void A_hinted_object_that_finds_the_tray_full_goes_back_to_the_sphere()
    {
        using var h = new BoardHarness(Level);
        h.Start();
        h.PutOnTray("ABCD");
        Assert.True(h.Board.Hint());          // two Ds grow
        var grown = h.Board.AllMatchItems.Where(m => m.State == MatchState.OnDrag).ToList();
        // Meanwhile the player fills the tray (late enough that the taps have not landed when the growth ends).
        h.StepSeconds(0.15f);
        h.Tap(h.First('E'));
        h.Tap(h.First('F'));
        h.Tap(h.Normal('E')[0]);
        Assert.True(h.Board.IsTableFull, h.Tray + " " + string.Join(",", h.Board.AllMatchItems));
        h.StepSeconds(1);

        var refused = grown.Where(m => !h.Board.TableMatchItems.Contains(m)).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, m =>
        {
            Assert.Equal(MatchState.Normal, m.State);
            Assert.Equal(MatchThing.NORMAL_SCALE, m.mTransform.LocalScale.X, 3);
            Assert.All(m.mOutline, r => Assert.False(r.Highlight));
        });
        Assert.False(h.Board.HasItemOnDrag);
    }

    [Fact]
    public void The_next_object_to_tap_completes_a_pair_else_follows_the_last_tray_kind()
    {
        using var h = new BoardHarness("AAABBBCCC");
        h.Start();
        Assert.Same(h.Board.AllMatchItems.First(m => m.State == MatchState.Normal), h.Board.FindNextMatchItem());

        h.PutOnTray("A");
        Assert.Same(h.First('A'), h.Board.FindNextMatchItem());

        h.PutOnTray("AB");
        Assert.Equal("AAB", h.Tray);
        Assert.Same(h.First('A'), h.Board.FindNextMatchItem());

        // [A, A, B] with the last A growing: the pair has no sphere partner left, so the B's kind.
        h.First('A').ForceAddToTable();
        Assert.Same(h.First('B'), h.Board.FindNextMatchItem());

        // No B left in the sphere either: nothing to point at.
        foreach (var b in h.Normal('B')) b.ForceAddToTable();
        Assert.Null(h.Board.FindNextMatchItem());
    }

    [Fact]
    public void Nothing_to_point_at_on_an_empty_board()
    {
        using var h = new BoardHarness("AAA");
        Assert.Null(h.Board.FindNextMatchItem());
    }
}
