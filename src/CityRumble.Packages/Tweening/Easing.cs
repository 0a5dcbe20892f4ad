/*
 * Turns a tween's progress into the eased fraction of its change, without keeping any state.
 * Evaluate picks the formula by EaseType, writing short ones inline and passing the rest to the
 * private helpers. It does not clamp progress, so callers supply 0..1. In-out curves are built
 * from two halves that must meet at 0.5, or the motion would jump midway.
 */
namespace CityRumble.Packages.Tweening;

/// <summary>The easing curves as functions of progress 0..1 (0 at the start, 1 at the end; some overshoot between).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves swing outside 0..1: with this value EaseInBack dips to about
    /// -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// An EaseType without a case of its own falls through to linear. The MathF.Max calls in the
    /// circular curves keep rounding or out-of-range progress from giving the square root a
    /// negative input.
    /// </summary>
    public static float Evaluate(EaseType ease, float t) => ease switch
    {
        EaseType.EaseInQuad => PolyIn(t, 2),
        EaseType.EaseOutQuad => PolyOut(t, 2),
        EaseType.EaseInOutQuad => PolyInOut(t, 2),
        EaseType.EaseInCubic => PolyIn(t, 3),
        EaseType.EaseOutCubic => PolyOut(t, 3),
        EaseType.EaseInOutCubic => PolyInOut(t, 3),
        EaseType.EaseInQuart => PolyIn(t, 4),
        EaseType.EaseOutQuart => PolyOut(t, 4),
        EaseType.EaseInOutQuart => PolyInOut(t, 4),
        EaseType.EaseInQuint => PolyIn(t, 5),
        EaseType.EaseOutQuint => PolyOut(t, 5),
        EaseType.EaseInOutQuint => PolyInOut(t, 5),
        EaseType.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        EaseType.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
        EaseType.EaseInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        EaseType.EaseInExpo => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f),
        EaseType.EaseOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        EaseType.EaseInOutExpo => ExpoInOut(t),
        EaseType.EaseInCirc => 1f - MathF.Sqrt(MathF.Max(0f, 1f - (t * t))),
        EaseType.EaseOutCirc => MathF.Sqrt(MathF.Max(0f, 1f - ((t - 1f) * (t - 1f)))),
        EaseType.EaseInOutCirc => t < 0.5f
            ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - (4f * t * t)))) / 2f
            : (MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((-2f * t) + 2f, 2f))) + 1f) / 2f,
        EaseType.Linear => t,
        EaseType.Spring => Spring(t),
        EaseType.EaseInBounce => 1f - BounceOut(1f - t),
        EaseType.EaseOutBounce => BounceOut(t),
        EaseType.EaseInOutBounce => t < 0.5f ? (1f - BounceOut(1f - (2f * t))) / 2f : (1f + BounceOut((2f * t) - 1f)) / 2f,
        EaseType.EaseInBack => t * t * (((BackOvershoot + 1f) * t) - BackOvershoot),
        EaseType.EaseOutBack => BackOut(t),
        EaseType.EaseInOutBack => BackInOut(t),
        EaseType.EaseInElastic => ElasticIn(t),
        EaseType.EaseOutElastic => ElasticOut(t),
        EaseType.EaseInOutElastic => ElasticInOut(t),
        _ => t,
    };

    private static float PolyIn(float t, int n) => MathF.Pow(t, n);

    /// <summary>
    /// The ease-in curve mirrored in time and value: for n = 3, t = 0.5 gives 1 - 0.125 = 0.875.
    /// </summary>
    private static float PolyOut(float t, int n) => 1f - MathF.Pow(1f - t, n);

    /// <summary>
    /// The factor 2^(n-1) brings the first half to exactly 0.5 at t = 0.5. For n = 2, t = 0.25
    /// gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float PolyInOut(float t, int n) =>
        t < 0.5f ? MathF.Pow(2f, n - 1) * MathF.Pow(t, n) : 1f - (MathF.Pow((-2f * t) + 2f, n) / 2f);

    private static float ExpoInOut(float t)
    {
        // The power never reaches zero, so without these two exits the curve would start near
        // 0.0005 and end as far short of 1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
    }

    // Overshoots and settles, with the swing dying away toward the end.
    private static float Spring(float t) =>
        ((MathF.Sin(t * MathF.PI * (0.2f + (2.5f * t * t * t))) * MathF.Pow(1f - t, 2.2f)) + t) * (1f + (1.2f * (1f - t)));

    /// <summary>
    /// Four parabolas that meet at 1, each later one shallower. Since n1 is d1 squared, the first
    /// reaches 1 at t = 1 / 2.75, and the next spans 1 / 2.75 to 2 / 2.75 with its low point of
    /// 0.75 midway. Changing a constant alone would break the joins.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }

    private static float BackOut(float t)
    {
        // Running u from -1 to 0 puts the overshoot near the end: t = 0.5 already gives about
        // 1.088.
        float u = t - 1f;
        return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
    }

    private static float BackInOut(float t)
    {
        // The larger overshoot makes up for each half being scaled to half height; t = 0.25 gives
        // about -0.1.
        const float s = BackOvershoot * 1.525f;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * (((s + 1f) * u) - s) / 2f;
        }

        float v = (2f * t) - 2f;
        return ((v * v * (((s + 1f) * v) + s)) + 2f) / 2f;
    }

    private static float ElasticIn(float t)
    {
        // The exits return exact end values; at t = 0 the formula itself would give about -0.0005.
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // One swing takes 3 units of 10t, or 0.3 of the progress.
        const float c = 2f * MathF.PI / 3f;
        return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * c);
    }

    private static float ElasticOut(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // Must equal the constant in ElasticIn for the two curves to stay mirror images.
        const float c = 2f * MathF.PI / 3f;
        return (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * c)) + 1f;
    }

    private static float ElasticInOut(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // The swing here lasts 0.225 of the progress. The offset 11.125 puts the sine at -1 when t
        // = 0.5, so both halves give 0.5 there; change the two together.
        const float c = 2f * MathF.PI / 4.5f;
        return t < 0.5f
            ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * c)) / 2f
            : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * c) / 2f) + 1f;
    }
}
