/*
 * Checks the easing functions against values worked out by hand, both through
 * EasyType.MatchedLerpType, which picks a curve by its LerpType, and by calling the curve directly
 * through Named. Points feeds the main test; separate tests cover the exact ends of the polynomial
 * curves, the inputs where the elastic ones give NaN, and enum values that name no curve.
 */
using Skylane.Game.Flow;

namespace Skylane.Game.Tests.Flow;

/// <summary>The sixteen easing curves at the points their formulas make easy to check by hand.</summary>
public sealed class EasyTypeTests
{
    /// <summary>
    /// Each row is a curve, t and the expected result. EaseInOutQuart at 0.25 is 8·t⁴ = 8/256 =
    /// 0.03125, and at 0.75 its mirror, 1 − 0.03125. Past the end, EaseOutQuad at 1.5 gives 1 − (1
    /// − 1.5)² = 0.75.
    /// </summary>
    public static TheoryData<LerpType, float, float> Points => new()
    {
        { LerpType.Liner, 0.3f, 0.3f },
        { LerpType.EaseInQuad, 0.5f, 0.25f },
        { LerpType.EaseOutQuad, 0.5f, 0.75f },
        { LerpType.EaseInOutQuad, 0.25f, 0.125f },
        { LerpType.EaseInOutQuad, 0.75f, 0.875f },
        { LerpType.EaseInCubic, 0.5f, 0.125f },
        { LerpType.EaseOutCubic, 0.5f, 0.875f },
        { LerpType.EaseInOutCubic, 0.25f, 0.0625f },
        { LerpType.EaseInOutCubic, 0.75f, 0.9375f },
        { LerpType.EaseInQuart, 0.5f, 0.0625f },
        { LerpType.EaseOutQuart, 0.5f, 0.9375f },
        { LerpType.EaseInOutQuart, 0.25f, 0.03125f },
        { LerpType.EaseInOutQuart, 0.5f, 0.5f },
        { LerpType.EaseInOutQuart, 0.75f, 0.96875f },
        { LerpType.EaseInQuint, 0.5f, 0.03125f },
        { LerpType.EaseOutQuint, 0.5f, 0.96875f },
        { LerpType.EaseInOutQuint, 0.25f, 0.015625f },
        { LerpType.EaseInOutQuint, 0.75f, 0.984375f },
        // Elastic: a small wobble, (0.04 − 0.04/t)·sin 25t + 1 and its mirror images.
        { LerpType.EaseInElastic, 0.5f, 1.0026529f },
        { LerpType.EaseInElastic, 0.25f, 1.0039815f },
        { LerpType.EaseInElastic, 1f, 1f },
        { LerpType.EaseOutElastic, 0f, 0f },
        { LerpType.EaseOutElastic, 0.5f, -0.0026529f },
        { LerpType.EaseInOutElastic, 0f, 0f },
        { LerpType.EaseInOutElastic, 0.25f, -0.0013264f },
        { LerpType.EaseInOutElastic, 0.75f, 1.0013264f },
        { LerpType.EaseInOutElastic, 1f, 1f },
        // Nothing is clamped: past the end the polynomials carry on.
        { LerpType.EaseOutQuad, 1.5f, 0.75f },
        { LerpType.EaseInQuad, -0.5f, 0.25f },
        { LerpType.EaseInOutQuart, 1.25f, 0.96875f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Each_curve_at_its_checkpoints(LerpType curve, float t, float expected)
    {
        // A curve wired to the wrong enum value would pass the direct call below and fail here, so
        // both routes are checked.
        Assert.Equal(expected, EasyType.MatchedLerpType(curve, t), 6);
        Assert.Equal(expected, Named(curve)(t), 6);
    }

    /// <summary>
    /// The ends are compared without a tolerance. The elastic curves are left out, since two of
    /// them have no value at one end: ease-in at 0 and ease-out at 1.
    /// </summary>
    [Theory]
    [InlineData(LerpType.Liner)]
    [InlineData(LerpType.EaseInQuad)]
    [InlineData(LerpType.EaseOutQuad)]
    [InlineData(LerpType.EaseInOutQuad)]
    [InlineData(LerpType.EaseInCubic)]
    [InlineData(LerpType.EaseOutCubic)]
    [InlineData(LerpType.EaseInOutCubic)]
    [InlineData(LerpType.EaseInQuart)]
    [InlineData(LerpType.EaseOutQuart)]
    [InlineData(LerpType.EaseInOutQuart)]
    [InlineData(LerpType.EaseInQuint)]
    [InlineData(LerpType.EaseOutQuint)]
    [InlineData(LerpType.EaseInOutQuint)]
    public void The_polynomial_curves_start_at_0_and_end_at_1(LerpType curve)
    {
        Assert.Equal(0f, EasyType.MatchedLerpType(curve, 0f));
        Assert.Equal(1f, EasyType.MatchedLerpType(curve, 1f));
    }

    /// <summary>
    /// At t = 0 the ease-in form multiplies an infinite 0.04/t by sin 0, and infinity times zero is
    /// NaN. Ease-out, its mirror image, meets the same point at 1, and ease-in-out at 0.5, where
    /// its halves join.
    /// </summary>
    [Theory]
    [InlineData(LerpType.EaseInElastic, 0f)]
    [InlineData(LerpType.EaseOutElastic, 1f)]
    [InlineData(LerpType.EaseInOutElastic, 0.5f)]
    public void The_elastic_curves_are_not_a_number_where_they_divide_by_zero(LerpType curve, float t) =>
        Assert.True(float.IsNaN(EasyType.MatchedLerpType(curve, t)));

    /// <summary>
    /// A cast lets any integer into the enum; the method falls back to a straight line for such a
    /// value instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_value_outside_the_curves_returns_t_unchanged(int value) =>
        Assert.Equal(0.3f, EasyType.MatchedLerpType((LerpType)value, 0.3f));

    /// <summary>
    /// The default arm stands for EaseInOutElastic, so a curve added to LerpType needs an arm of
    /// its own here, or it would be compared with the wrong function.
    /// </summary>
    private static Func<float, float> Named(LerpType curve) => curve switch
    {
        LerpType.Liner => EasyType.Liner,
        LerpType.EaseInQuad => EasyType.EaseInQuad,
        LerpType.EaseOutQuad => EasyType.EaseOutQuad,
        LerpType.EaseInOutQuad => EasyType.EaseInOutQuad,
        LerpType.EaseInCubic => EasyType.EaseInCubic,
        LerpType.EaseOutCubic => EasyType.EaseOutCubic,
        LerpType.EaseInOutCubic => EasyType.EaseInOutCubic,
        LerpType.EaseInQuart => EasyType.EaseInQuart,
        LerpType.EaseOutQuart => EasyType.EaseOutQuart,
        LerpType.EaseInOutQuart => EasyType.EaseInOutQuart,
        LerpType.EaseInQuint => EasyType.EaseInQuint,
        LerpType.EaseOutQuint => EasyType.EaseOutQuint,
        LerpType.EaseInOutQuint => EasyType.EaseInOutQuint,
        LerpType.EaseInElastic => EasyType.EaseInElastic,
        LerpType.EaseOutElastic => EasyType.EaseOutElastic,
        _ => EasyType.EaseInOutElastic,
    };
}
