/*
 * Feeds a fresh InputState one frame per character and collects the indexes of the frames that
 * raise each flag, so a lost, late or repeated edge changes the compared string.
 */
namespace Quorvel.Engine.Tests;

public class InputStateTests
{
    // The back key over frames (1 = down) → the frames that report the press and the release.
    [Theory]
    [InlineData("0110", "1", "3")]
    [InlineData("1111", "0", "")]
    [InlineData("10101", "024", "13")]
    [InlineData("0000", "", "")]
    public void The_back_key_reports_its_press_and_its_release_once_each(string held, string pressFrames, string releaseFrames)
    {
        var input = new InputState();
        var presses = "";
        var releases = "";
        for (int i = 0; i < held.Length; i++)
        {
            // In "1111" the key is already down in frame 0, which counts as its press.
            input.Apply(new InputFrame { BackKey = held[i] == '1' });
            if (input.BackKeyDown) presses += i;
            if (input.BackKeyUp) releases += i;
        }
        Assert.Equal(pressFrames, presses);
        Assert.Equal(releaseFrames, releases);
    }
}
