/*
 * Turns a tween's share of elapsed time into the factor that Tween.Write multiplies the distance
 * from start to end by. Evaluate pins both ends, then picks the formula for the chosen curve; it
 * keeps no state, so a backward leg simply passes 1 - progress. The result is not clamped, so an
 * overshoot reaches the tweened value.
 */
namespace Wobblecove.Platform;

/// <summary>How a tween's progress (0 to 1 in time) becomes progress in value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InSine,
    OutSine,
    InOutSine,
    OutCubic,
    InOutCubic,
    OutBack,
    OutElastic,
    OutBounce,
}

/// <summary>The easing curves. Every curve starts at exactly 0 and ends at exactly 1; OutBack and OutElastic overshoot between.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pinned ends: a tween's final write must land on its end value, not a rounding hair beside it.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                // The halves meet at 0.5: at t = 0.5 the second gives 1 - 1 / 2.
                return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * u / 2f;
            }
            case Ease.OutBack:
            {
                float u = t - 1f;
                // Peaks near t = 0.58 at about 1.1, a tenth past the end value.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutElastic:
                // At t = 1 this formula gives about 1.0005, so the landing on 1 rests on the
                // pinned end above.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.OutBounce: return OutBounce(t);
            // A value outside the enum runs as linear.
            default: return t;
        }
    }

    private static float Square(float x) => x * x;

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            // Shifting t to the arc's middle makes it dip to 0.75 there and reach 1 at both edges,
            // as 7.5625 * (0.5 / 2.75)² = 0.25.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
