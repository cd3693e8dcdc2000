/*
 * Feeds made-up frame times to SupersampleChoice and checks when its factor moves between 1 and 2.
 * Time goes in through Add, and a factor changes only after a full run of frames. A factor that
 * went over budget is remembered and not returned to.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Supersampling chosen by what frames cost.</summary>
public class SupersampleChoiceTests
{
    private const double Budget = 8;
    /// <summary>
    /// Frames needed for one decision. One frame fewer must leave the factor alone.
    /// </summary>
    private const int Run = SupersampleChoice.Settle + SupersampleChoice.Window;

    private static void Feed(SupersampleChoice c, double ms, int frames)
    {
        for (int i = 0; i < frames; i++) c.Add(ms);
    }

    [Theory]
    [InlineData("2x over the budget steps down", 2, 12.0, 1)]
    [InlineData("2x within it stays", 2, 6.0, 2)]
    [InlineData("1x so cheap that 2x fits steps up", 1, 1.5, 2)]
    [InlineData("1x where 2x would not fit stays", 1, 3.0, 1)]
    public void One_run_of_frames_decides(string name, int start, double ms, int after)
    {
        var c = new SupersampleChoice(start, Budget);
        Feed(c, ms, Run - 1);
        Assert.Equal(start, c.Factor);
        Feed(c, ms, 1);
        Assert.True(after == c.Factor, name);
    }

    [Fact]
    public void A_factor_that_broke_the_budget_is_not_tried_again()
    {
        var c = new SupersampleChoice(2, Budget);
        Feed(c, 20, Run);
        Assert.Equal(1, c.Factor);
        Assert.Contains("over the", c.LastReason);
        // Frames this cheap would normally earn a step up, as 1.5 ms does above, so only the
        // remembered failure holds the factor at 1.
        Feed(c, 0.5, Run * 5);
        Assert.Equal(1, c.Factor);
    }

    [Fact]
    public void A_step_up_that_proves_too_dear_comes_back_down_and_stays()
    {
        var c = new SupersampleChoice(1, Budget);
        Feed(c, 1, Run);
        Assert.Equal(2, c.Factor);
        Feed(c, 10, Run);
        Assert.Equal(1, c.Factor);
        Feed(c, 1, Run * 5);
        Assert.Equal(1, c.Factor);
    }

    [Fact]
    public void Slow_frames_now_and_then_do_not_take_supersampling_away()
    {
        var c = new SupersampleChoice(2, Budget);
        // The mean here is (40 + 9 * 5) / 10 = 8.5 ms, over the budget of 8, so a plain average
        // would step down. The typical frame of 5 ms has to decide.
        for (int i = 0; i < Run * 4; i++) c.Add(i % 10 == 0 ? 40 : 5);
        Assert.Equal(2, c.Factor);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void Nonsense_times_are_not_counted(double ms)
    {
        var c = new SupersampleChoice(2, Budget);
        Feed(c, ms, Run * 3);
        Assert.Equal(2, c.Factor);
        // No reason recorded means that not even three runs' worth of such values led to a change.
        Assert.Null(c.LastReason);
    }
}
