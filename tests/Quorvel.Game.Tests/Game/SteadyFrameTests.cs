namespace Quorvel.Game.Tests.Game;

[Collection("Client")]
public class SteadyFrameTests
{
    // The most crowded level, playing, with the HUD open: a steady frame makes no garbage. The
    // once-a-second timers may make a little when they fire; a closure or a copy made every
    // frame is far above the bound.
    [Fact]
    public void A_playing_frame_of_the_most_crowded_level_allocates_next_to_nothing()
    {
        using var h = new GameHarness(new GameBootOptions { StartLevel = 200, NoStartMinimum = true });
        h.StartUp(2000);
        h.StepUntil(() => h.Board.IsPlaying && h.Board.SelectEnable, 3000);
        h.Board.CountDownTime = -1;
        h.Host.Step(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Step(600);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        Assert.True(perFrame < 8, $"a steady frame allocated {perFrame:0.#} bytes on average");
    }
}
