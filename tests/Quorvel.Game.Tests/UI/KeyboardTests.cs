/*
 * Checks keyboard input at two levels. One test boots the game and confirms through the pre-level
 * window into the level; the other feeds input frames straight to a lone `RotateWithMouse`, with
 * no host, and measures the turn from quaternions. Both advance time by explicit steps, so the
 * waits and step counts are part of what is tested.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

[Collection("Client")]
public class KeyboardTests
{
    [Fact]
    public void Enter_presses_play_in_the_pre_level_window_and_then_does_nothing_in_the_level()
    {
        using var g = new GameHarness(new GameBootOptions { NoStartMinimum = true }).StartUp();
        g.Client.Game.UnlockLevelIndex = 4;
        g.Client.Game.StartGame(false, false);
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GameStart));
        g.Host.StepSeconds(0.6f);

        g.Host.Input.Confirm();
        g.Host.Step();
        g.StepUntil(() => g.Board.IsPlaying);
        Assert.False(g.Session.UI.IsOpen((int)WindowEnum.GameStart));

        // In play there is no onward button: Enter changes nothing.
        g.Host.Input.Confirm();
        g.Host.Step();
        Assert.True(g.Board.IsPlaying);
    }

    [Fact]
    public void Arrow_keys_turn_the_sphere_like_a_drag_and_stop_when_let_go()
    {
        var go = new GameObject("sphere");
        var turn = go.AddComponent<RotateWithMouse>();
        var input = new InputState();
        var frame = new InputFrame { TurnKeys = new Vector2(1, 0) };
        input.Apply(frame);
        var before = go.Transform.Rotation;
        // Thirty steps of 1/60 s make the half second. The clamp in the angle formula matters
        // because a dot product rounded just past 1 would make `Acos` return NaN.
        for (int i = 0; i < 30; i++) turn.Step(input, 1f / 60);
        // Half a second at the key speed: about 55 degrees about the vertical axis.
        float angle = 2 * MathF.Acos(Math.Clamp(Quaternion.Dot(before, go.Transform.Rotation), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(angle, 50f, 60f);

        input.Apply(new InputFrame());
        for (int i = 0; i < 120; i++) turn.Step(input, 1f / 60);
        var rest = go.Transform.Rotation;
        turn.Step(input, 1f / 60);
        // A dot above 0.999999 allows at most about 0.16 degrees of turn in this last step.
        Assert.True(Quaternion.Dot(rest, go.Transform.Rotation) > 0.999999f);
    }
}
