/*
 * Starts the game on a scripted native library that leaves the "init" call open, and checks that
 * start-up still ends with a single error line. In the second case the answer arrives after
 * start-up, and must neither run InitData again nor change the configuration.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Faults;

/// <summary>A native side that never answers "init", or answers it only after start-up went on.</summary>
[Collection("Client")]
public class NativeInitTimeoutTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_goes_on_with_one_line_when_init_is_not_answered_and_a_late_answer_changes_nothing(bool answerLate)
    {
        ScriptedLibrary? lib = null;
        var options = new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = () =>
            {
                lib = new ScriptedLibrary(new DesktopNativeServices(Platform.Current));
                lib.Scripts["init"] = _ => null;
                return lib;
            },
        };
        using var h = new GameHarness(options, clock: new ManualClock(1_782_907_200));
        // Up to 1800 frames, which must be enough for the wait on "init" to run out.
        h.StartUp(maxFrames: 60 * 30);

        Assert.Single(h.Logs.Errors, l => l.Contains("\"init\" was not answered", StringComparison.Ordinal));
        // Counted before the late answer, so the comparison below shows whether that answer ran
        // InitData again.
        int inits = h.Logs.Lines.Count(l => l.Text == "[ModZOA] InitData");
        if (answerLate)
        {
            // Carries the opposite of the value expected below, so applying it late would be
            // noticed.
            lib!.Answer("init", "{\"Config\":{\"IAPEnable\":false}}");
            h.Host.Step(30);
        }
        Assert.Equal(inits, h.Logs.Lines.Count(l => l.Text == "[ModZOA] InitData"));
        Assert.True(h.Client.Config.IAPEnable);
        Assert.Equal(1, lib!.Count("init"));
    }
}
