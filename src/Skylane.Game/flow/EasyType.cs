namespace Skylane.Game.Flow;

/// <summary>The easing curves the interface helpers choose from. Value 0 keeps its historical spelling.</summary>
public enum LerpType
{
    Liner = 0,
    EaseInQuad = 1,
    EaseOutQuad = 2,
    EaseInOutQuad = 3,
    EaseInCubic = 4,
    EaseOutCubic = 5,
    EaseInOutCubic = 6,
    EaseInQuart = 7,
    EaseOutQuart = 8,
    EaseInOutQuart = 9,
    EaseInQuint = 10,
    EaseOutQuint = 11,
    EaseInOutQuint = 12,
    EaseInElastic = 13,
    EaseOutElastic = 14,
    EaseInOutElastic = 15,
}

/// <summary>
/// Easing curves for t in 0..1. Nothing is clamped: values outside 0..1 run on along the polynomial, and the
/// elastic curves are not a number where they divide by zero (t = 0, 1 and 0.5 respectively).
/// </summary>
public static class EasyType
{
    public static float Liner(float t) => t;

    public static float EaseInQuad(float t) => t * t;

    public static float EaseOutQuad(float t) => t * (2f - t);

    public static float EaseInOutQuad(float t) => t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;

    public static float EaseInCubic(float t) => t * t * t;

    public static float EaseOutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    public static float EaseInOutCubic(float t) => t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;

    public static float EaseInQuart(float t) => t * t * t * t;

    public static float EaseOutQuart(float t)
    {
        float u = t - 1f;
        return 1f - u * u * u * u;
    }

    public static float EaseInOutQuart(float t)
    {
        if (t < 0.5f)
        {
            return 8f * t * t * t * t;
        }
        float u = t - 1f;
        return 1f - 8f * u * u * u * u;
    }

    public static float EaseInQuint(float t) => t * t * t * t * t;

    public static float EaseOutQuint(float t)
    {
        float u = t - 1f;
        return 1f + u * u * u * u * u;
    }

    public static float EaseInOutQuint(float t)
    {
        if (t < 0.5f)
        {
            return 16f * t * t * t * t * t;
        }
        float u = t - 1f;
        return 1f + 16f * u * u * u * u * u;
    }

    // The elastic curves take the sine, and multiply, in double precision.
    public static float EaseInElastic(float t) => (float)((0.04 - 0.04 / t) * Math.Sin(25f * t) + 1.0);

    public static float EaseOutElastic(float t) => (float)(0.04 * t / (t - 1f) * Math.Sin(25f * (t - 1f)));

    public static float EaseInOutElastic(float t)
    {
        float u = t - 0.5f;
        return u < 0f
            ? (float)((0.02 + 0.01 / u) * Math.Sin(50f * u))
            : (float)((0.02 - 0.01 / u) * Math.Sin(50f * u) + 1.0);
    }

    /// <summary>The curve named by <paramref name="lerpType"/> at <paramref name="t"/>; any other value returns t.</summary>
    public static float MatchedLerpType(LerpType lerpType, float t) => lerpType switch
    {
        LerpType.EaseInQuad => EaseInQuad(t),
        LerpType.EaseOutQuad => EaseOutQuad(t),
        LerpType.EaseInOutQuad => EaseInOutQuad(t),
        LerpType.EaseInCubic => EaseInCubic(t),
        LerpType.EaseOutCubic => EaseOutCubic(t),
        LerpType.EaseInOutCubic => EaseInOutCubic(t),
        LerpType.EaseInQuart => EaseInQuart(t),
        LerpType.EaseOutQuart => EaseOutQuart(t),
        LerpType.EaseInOutQuart => EaseInOutQuart(t),
        LerpType.EaseInQuint => EaseInQuint(t),
        LerpType.EaseOutQuint => EaseOutQuint(t),
        LerpType.EaseInOutQuint => EaseInOutQuint(t),
        LerpType.EaseInElastic => EaseInElastic(t),
        LerpType.EaseOutElastic => EaseOutElastic(t),
        LerpType.EaseInOutElastic => EaseInOutElastic(t),
        _ => t,
    };
}
