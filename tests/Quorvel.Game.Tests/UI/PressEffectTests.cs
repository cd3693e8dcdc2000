/*
 * Plays the four button effects (scale, offset, rotation, activate) on a small JSON layout and
 * checks the pose each leaves its target in. Make opens the layout in a GameUIFixture, which the
 * calling test must dispose, and returns the component whose fields are bound to the nodes. A test
 * then sends pointer input through the host, or calls an effect's IUIPointerHandler methods
 * directly, and steps the fixture. The effects run over several frames, so a final pose is read
 * only after enough steps for the movement to end.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

internal sealed class TestButtons : UIComponent
{
    [UIPath("Scale")] public UIButtonScale? scale = null;
    [UIPath("Offset")] public UIButtonOffset? offset = null;
    [UIPath("Rotation")] public UIButtonRotation? rotation = null;
    [UIPath("Toggle")] public UIButtonActivate? activate = null;
    /// <summary>
    /// Icon and Mark are children that the rotation and activate effects act on through tweenTarget
    /// and target, so their results are read here and not on the buttons.
    /// </summary>
    [UIPath("Rotation/Icon")] public Transform? icon = null;
    [UIPath("Toggle/Mark")] public GameObject? mark = null;
}

[Collection(GameUICollection.Name)]
public class PressEffectTests
{
    /// <summary>
    /// Sets the hover scale to 1.05, the icon's turn to -15 degrees in 0.1 s, and state to false so
    /// that a click hides Mark. The pressed scale of 0.95 and the offset of (2, -2) are not set, so
    /// the tests expect them as defaults.
    /// </summary>
    private const string Layout = """
        {"name":"TestButtons","rect":{"anchor":"stretch"},"children":[
          {"name":"Scale","rect":{"pos":[0,400],"size":[300,120]},"image":{"shape":"button.primary"},"button":{},"widgets":[{"type":"UIButtonScale","hover":[1.05,1.05,1.05]}]},
          {"name":"Offset","rect":{"pos":[0,200],"size":[300,120]},"image":{"shape":"button.primary"},"button":{},"widgets":[{"type":"UIButtonOffset"}]},
          {"name":"Rotation","rect":{"pos":[0,0],"size":[300,120]},"image":{"shape":"button.primary"},"button":{},"children":[
            {"name":"Icon","rect":{"size":[80,80]}}],"widgets":[{"type":"UIButtonRotation","tweenTarget":"Icon","pressed":[0,0,-15],"duration":0.1}]},
          {"name":"Toggle","rect":{"pos":[0,-200],"size":[300,120]},"image":{"shape":"button.secondary"},"button":{},"children":[
            {"name":"Mark","rect":{"size":[60,60]},"image":{"shape":"badge","raycast":false}}],"widgets":[{"type":"UIButtonActivate","target":"Mark","state":false}]}
        ]}
        """;

    /// <summary>
    /// The step after Open gives the effects their first frame with the button at rest. The pop-in
    /// test does without this helper because it has to change the scale before that frame.
    /// </summary>
    private static (GameUIFixture, TestButtons) Make()
    {
        var f = new GameUIFixture(new[] { ("TestButtons", Layout) });
        var c = f.UI.CreateComponent<TestButtons>();
        c.Open(null);
        f.Step();
        return (f, c);
    }

    /// <summary>
    /// Turns the X axis by the rotation and measures where it points, in degrees from -180 to 180.
    /// For -15 degrees about Z the axis becomes (0.966, -0.259) and Atan2 gives -15. It is
    /// meaningful only for turns about Z.
    /// </summary>
    private static float ZAngle(Transform t)
    {
        var r = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        return MathF.Atan2(r.Y, r.X) * 180 / MathF.PI;
    }

    [Fact]
    public void A_pointer_press_scales_the_button_to_its_pressed_scale_and_back_on_release()
    {
        var (f, c) = Make();
        using var _ = f;
        var t = c.scale!.Transform;
        // Input takes screen coordinates while Centre gives canvas ones, so without this
        // conversion the press could miss the button.
        var s = f.UI.Canvas.CanvasToScreen(GameUIFixture.Centre(t));
        f.Host.Input.Down(s.X, s.Y);
        f.Step(8);
        Assert.Equal(0.95f, GameUIFixture.Scale(t), 3);
        f.Host.Input.Up();
        f.Step(8);
        Assert.Equal(1f, GameUIFixture.Scale(t), 3);
    }

    [Fact]
    public void Each_effect_moves_its_target_on_enter_and_down_and_returns_it_on_exit_and_up()
    {
        var (f, c) = Make();
        using var _ = f;
        var off = c.offset!;
        var rt = off.Transform.GameObject.GetComponent<RectTransform>()!;
        var rest = rt.AnchoredPosition;
        ((IUIPointerHandler)off).OnUIPointerDown();
        f.Step(15);
        Assert.Equal(rest + new Vector2(2, -2), rt.AnchoredPosition);
        f.Step();                                  // a layout pass keeps the offset
        Assert.Equal(rest + new Vector2(2, -2), rt.AnchoredPosition);
        ((IUIPointerHandler)off).OnUIPointerExit();
        // Leaving is enough to bring the button back; no pointer up is sent.
        f.Step(15);
        Assert.Equal(rest, rt.AnchoredPosition);

        var rot = c.rotation!;
        ((IUIPointerHandler)rot).OnUIPointerDown();
        f.Step(8);
        Assert.Equal(-15f, ZAngle(c.icon!), 1);
        Assert.Equal(Quaternion.Identity, rot.Transform.LocalRotation);
        ((IUIPointerHandler)rot).OnUIPointerUp();
        f.Step(8);
        Assert.Equal(0f, ZAngle(c.icon!), 1);

        var scale = c.scale!;
        ((IUIPointerHandler)scale).OnUIPointerEnter();
        f.Step(8);
        Assert.Equal(1.05f, GameUIFixture.Scale(scale.Transform), 3);
        ((IUIPointerHandler)scale).OnUIPointerClick();
        // A click ends the press but not the hover, so the scale stays at 1.05 and does not drop
        // to 1.
        f.Step(8);
        Assert.Equal(1.05f, GameUIFixture.Scale(scale.Transform), 3);
    }

    [Fact]
    public void A_button_that_takes_no_clicks_is_not_pressed_but_still_returns_to_rest()
    {
        var (f, c) = Make();
        using var _ = f;
        var scale = c.scale!;
        var t = scale.Transform;
        ((IUIPointerHandler)scale).OnUIPointerDown();
        f.Step(8);
        // From here the enter must leave the scale at 0.95 and not take it to 1.05, the up must
        // still release it to 1, and the next down must do nothing.
        t.GameObject.GetComponent<UIButton>()!.Interactable = false;
        ((IUIPointerHandler)scale).OnUIPointerEnter();
        f.Step(8);
        Assert.Equal(0.95f, GameUIFixture.Scale(t), 3);
        ((IUIPointerHandler)scale).OnUIPointerUp();
        f.Step(8);
        Assert.Equal(1f, GameUIFixture.Scale(t), 3);
        ((IUIPointerHandler)scale).OnUIPointerDown();
        f.Step(8);
        Assert.Equal(1f, GameUIFixture.Scale(t), 3);
    }

    [Fact]
    public void Switching_an_effect_off_mid_press_puts_the_button_back_at_rest()
    {
        var (f, c) = Make();
        using var _ = f;
        var scale = c.scale!;
        ((IUIPointerHandler)scale).OnUIPointerDown();
        f.Step(3);
        Assert.True(GameUIFixture.Scale(scale.Transform) < 1f);
        scale.Transform.GameObject.SetActive(false);
        // Read with no step in between, as switching off must restore the scale at once from a
        // press only three steps old. The ten steps that follow show that no leftover tween moves
        // it again.
        Assert.Equal(1f, GameUIFixture.Scale(scale.Transform));
        f.Step(10);
        Assert.Equal(1f, GameUIFixture.Scale(scale.Transform));
    }

    [Fact]
    public void The_rest_pose_is_the_layout_pose_even_when_the_button_first_starts_mid_pop_in()
    {
        using var f = new GameUIFixture(new[] { ("TestButtons", Layout) });
        var c = f.UI.CreateComponent<TestButtons>();
        c.Open(null);
        var t = c.scale!.Transform;
        t.DoButtonShow();                          // scale 0 before the effect's first frame
        f.Step(30);
        Assert.Equal(1f, GameUIFixture.Scale(t), 3);
        ((IUIPointerHandler)c.scale).OnUIPointerDown();
        f.Step(8);
        ((IUIPointerHandler)c.scale).OnUIPointerUp();
        f.Step(8);
        Assert.Equal(1f, GameUIFixture.Scale(t), 3);
    }

    [Fact]
    public void A_click_shows_or_hides_the_activate_target()
    {
        var (f, c) = Make();
        using var _ = f;
        Assert.True(c.mark!.ActiveSelf);
        f.Tap(c.activate!.Transform);
        Assert.False(c.mark.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one thing: two targets that name no child, a negative duration, and a field
    /// the widget does not accept. The load must return null, and an error must contain the field's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"B","button":{},"widgets":[{"type":"UIButtonScale","tweenTarget":"Nope"}]}""", "tweenTarget")]
    [InlineData("""{"name":"B","button":{},"widgets":[{"type":"UIButtonActivate","target":"Nope"}]}""", "target")]
    [InlineData("""{"name":"B","button":{},"widgets":[{"type":"UIButtonOffset","duration":-1}]}""", "duration")]
    [InlineData("""{"name":"B","button":{},"widgets":[{"type":"UIButtonRotation","spin":3}]}""", "spin")]
    public void A_bad_effect_in_a_layout_fails_it_naming_the_field(string json, string field)
    {
        using var f = new GameUIFixture(new[] { ("Bad", json) });
        using var logs = new LogCapture();
        Assert.Null(f.UI.LoadLayout("Windows/Bad"));
        Assert.Contains(logs.Errors, e => e.Contains(field));
    }
}
