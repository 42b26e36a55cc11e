/*
 * Pins down what Easing.Evaluate returns, at three levels. A table of known results fixes the
 * exact shape of many curves, a theory run over the whole Ease enum checks the rules the curves
 * share at and beyond their ends, and a last theory checks that the in-out curves mirror
 * themselves about the middle. Easing.Evaluate is called directly with a curve and a progress
 * value, so no host or scene is needed.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// The numbers follow from the curve formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// InBounce at 0.5 is 1 minus OutBounce at 0.5, 1 - 0.765625 = 0.234375. The back and elastic
    /// rows leave the range 0 to 1 on purpose, so a clamp on the result would fail here.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Reads the enum at run time, so a newly added Ease member is put through the end and clamp
    /// checks without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_its_input(Ease ease)
    {
        // The ends are compared without a tolerance, since a tween that finishes has to land on
        // its target exactly.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // NaN fails both t < 0 and t > 1, so a clamp built from those two comparisons would let it
        // through; the rule is that it counts as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Close to the ends the curve is close to the ends (no jump at the last step).
        Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.97f, 1.03f);
        // The margin has to leave room for steep curves: OutCirc at 0.0001 is already about 0.014.
        Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
        // Mirroring means f(1 - t) = 1 - f(t): InOutQuad gives 0.08 at 0.2 and 0.92 at 0.8.
        foreach (float t in new[] { 0.1f, 0.2f, 0.35f, 0.45f })
        {
            Assert.Equal(1f - Easing.Evaluate(ease, t), Easing.Evaluate(ease, 1f - t), 4);
        }
    }
}
