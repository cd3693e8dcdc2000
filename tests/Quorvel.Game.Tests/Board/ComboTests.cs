/*
 * Checks what a matched triple earns: stars that grow with the combo, the shrinking combo window,
 * and the activity count of the seasonal kind. Triple lands three objects of one kind, and
 * StepSeconds between triples decides whether the next one falls inside the window. Results are
 * read from the board totals, the HUD's star claims and the match messages.
 */
namespace Quorvel.Game.Tests.Board;

public class ComboTests
{
    private static void Triple(BoardHarness h, char kind)
    {
        // The three are picked before the first tap, because a tapped object leaves the Normal
        // state; the level needs three of the kind still in the sphere.
        var objs = h.Normal(kind);
        h.TapAndLand(objs[0], objs[1], objs[2]);
    }

    [Fact]
    public void Triples_inside_the_window_earn_one_two_three_stars_and_the_window_shrinks()
    {
        using var h = new BoardHarness("AAABBBCCCDDD") { Stars = true };
        h.Start();

        Triple(h, 'A');
        Assert.Equal(1, h.Board.StarCountTotal);
        // ComboCount is what the next triple will earn, so it already reads 2 after the first.
        Assert.Equal(2, h.Board.ComboCount);
        Assert.Equal(10f, h.Board.ComboCountdownTotal, 4);

        h.StepSeconds(5);
        Triple(h, 'B');
        Assert.Equal(3, h.Board.StarCountTotal);
        // Each further triple cuts the window by 5%: 10, then 9.5, then 9.025 seconds.
        Assert.Equal(9.5f, h.Board.ComboCountdownTotal, 4);

        h.StepSeconds(7);
        Triple(h, 'C');
        Assert.Equal(6, h.Board.StarCountTotal);
        Assert.Equal(9.025f, h.Board.ComboCountdownTotal, 4);
        Assert.Equal(new[] { 1, 2, 3 }, h.Hud.StarClaims.Select(c => c.Count));
        Assert.Equal(new[] { 3, 6, 9 }, h.Matches);

        // The window runs out: the next triple starts a new combo.
        h.StepSeconds(9.2f);
        Assert.Equal(1, h.Board.ComboCount);
        Triple(h, 'D');
        // Six stars from 1 + 2 + 3, plus one for the restarted combo.
        Assert.Equal(7, h.Board.StarCountTotal);
        Assert.Equal(10f, h.Board.ComboCountdownTotal, 4);
        Assert.Equal(1, h.Hud.StarClaims[^1].Count);
        Assert.Equal(1, h.Hud.Wins);
    }

    [Fact]
    public void Before_stars_unlock_triples_earn_nothing_and_offer_no_break()
    {
        using var h = new BoardHarness("AAABBB") { Stars = false };
        h.Start();
        Triple(h, 'A');
        h.StepSeconds(1);
        Assert.Equal(0, h.Board.StarCountTotal);
        Assert.Empty(h.Hud.StarClaims);
        Assert.Empty(h.Matches);
        Assert.Equal(3, h.Board.HasMatchCount);
    }

    [Fact]
    public void A_triple_of_the_seasonal_kind_counts_its_three_objects_for_the_activity()
    {
        using var h = new BoardHarness("XXXAAA") { Stars = true };
        h.Start();
        Triple(h, 'A');
        Assert.Equal(0, h.Board.ActivityCountTotal);
        Triple(h, 'X');
        Assert.Equal(3, h.Board.ActivityCountTotal);
    }

    [Fact]
    public void The_combo_progress_follows_the_window_and_is_zero_without_one()
    {
        using var h = new BoardHarness("AAABBB") { Stars = true };
        h.Start();
        Assert.Equal(0, h.Board.ComboCountdownProgress);
        Triple(h, 'A');
        h.StepSeconds(5);
        // Five of the ten seconds are gone, so about half is left; the range allows for frames
        // spent on the landing.
        Assert.InRange(h.Board.ComboCountdownProgress, 0.4f, 0.55f);
    }
}
