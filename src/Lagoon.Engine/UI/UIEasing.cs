/*
 * Holds curves that map progress to eased progress, and Apply, which runs one with guards on input
 * and output.
 */
namespace Lagoon.Engine;

/// <summary>Simple easing curves for the interface's own animations (t in 0..1).</summary>
public static class UIEasing
{
    public static readonly Func<float, float> Linear = static t => t;
    public static readonly Func<float, float> InQuad = static t => t * t;
    public static readonly Func<float, float> OutQuad = static t => 1 - (1 - t) * (1 - t);
    public static readonly Func<float, float> InOutQuad = static t => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
    public static readonly Func<float, float> OutCubic = static t => 1 - (1 - t) * (1 - t) * (1 - t);
    public static readonly Func<float, float> InOutSine = static t => -(MathF.Cos(MathF.PI * t) - 1) / 2;
    /// <summary>
    /// The curve alone would end at 1 - 2^-10, about 0.999, so the end is pinned to 1.
    /// </summary>
    public static readonly Func<float, float> OutExpo = static t => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
    public static readonly Func<float, float> InOutCubic = static t => t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);

    /// <summary>
    /// Clamps t first, treats a missing curve as linear, and falls back to the clamped t when the
    /// curve yields NaN or infinity.
    /// </summary>
    internal static float Apply(Func<float, float>? ease, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        var v = ease is null ? t : ease(t);
        return float.IsFinite(v) ? v : t;
    }
}
