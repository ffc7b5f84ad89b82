/*
 * Maps linear progress to eased progress with stateless functions. Evaluate settles both ends
 * first, then picks a formula by enum value. The InOut shapes other than sine switch formula at
 * 0.5, where both halves meet. The bounce shapes share OutBounce, mirrored where the bounces come
 * first.
 */
namespace Lagoon.Engine;

/// <summary>The easing formulas: progress 0..1 in, eased progress out.</summary>
public static class Easing
{
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in 0..1. Both ends are exact (0 gives 0, 1 gives 1) so a
    /// finished tween lands on its end value; values outside 0..1 are clamped. Back and elastic
    /// shapes overshoot in between. An unknown value eases linearly.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also catches NaN, which compares false with everything, and returns 0
        // for it.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Pow3(t - 1f) + Back * Pow2(t - 1f);
            case Ease.InOutBack:
                // Both halves give 0.5 at the middle: the first is 1 * ((BackInOut + 1) -
                // BackInOut) / 2, the second (0 + 2) / 2.
                return t < 0.5f
                    ? Pow2(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow2(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The 10.75 offset sets the phase so the curve arrives at 1: near t = 1 the sine
            // argument is -0.75 * 2π/3 = -π/2, and the leading minus turns -1 into 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // This formula tends to 2^-10, about 0.001, as t nears 0, so the exact 0 comes from
            // the guard at the top.
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            default: return t;
        }
    }

    static float Pow2(float x) => x * x;

    static float Pow3(float x) => x * x * x;

    /// <summary>
    /// Four parabolas with the same curvature, each shifted to its own low point. As n equals d
    /// squared, every arc ends at 1: the second ends 0.5 / d past its low point, giving 0.25 +
    /// 0.75. Changing one constant alone breaks the joins.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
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
