/*
 * Checks the easing curves in two ways: directly through Easing.Evaluate, and through tweens whose
 * value is read halfway. Curves may leave the range 0 to 1 on the way, as InBack and OutElastic
 * do, but must meet both ends.
 */
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_zero_to_one_without_a_jump_at_either_end(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // A curve that special-cases exactly 0 and 1 could still jump right beside them, so points
        // a millionth inside are read too.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)] // pulls back before it goes
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)] // overshoots, then settles
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_pass_through_known_values(Ease ease, float t, float expected)
    {
        // Compared to five decimals. InOutCubic at 0.25, for example, is 4 × 0.25³ = 0.0625.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Unnamed_tweens_ease_out_quad_and_a_custom_curve_replaces_the_ease()
    {
        using var rig = new TweenRig();
        float a = 0, b = 0;
        rig.Engine.To(() => a, v => a = v, 1f, 1f);
        // The later SetEase wins: halfway, the cube gives 0.125, where InQuad would have given
        // 0.25.
        rig.Engine.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.InQuad).SetEase(u => u * u * u);
        rig.Step(0.5f);
        Assert.Equal(0.75f, a, 5);
        Assert.Equal(0.125f, b, 5);
    }
}
