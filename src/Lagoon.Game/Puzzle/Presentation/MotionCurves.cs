using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// The block template's curves and the shared shapes of the board's motions. Each curve runs from (0, 0) to (1, 1),
/// so an eased motion still ends exactly when the rules expect it. Every world reads these same curves, so they
/// are frozen.
/// </summary>
public static class MotionCurves
{
    /// <summary>Off the board: gathers speed and leaves briskly.</summary>
    public static readonly AnimationCurve RollToExit = Frozen(new Keyframe(0, 0, 0.7f, 0.7f), new Keyframe(1, 1, 1.3f, 1.3f));

    /// <summary>Onto a stop: starts briskly and settles.</summary>
    public static readonly AnimationCurve RollToStop = Frozen(new Keyframe(0, 0, 1.3f, 1.3f), new Keyframe(1, 1, 0.7f, 0.7f));

    /// <summary>Toward the blocked cell: slows as it meets the obstacle.</summary>
    public static readonly AnimationCurve RollDeniedForward = Frozen(new Keyframe(0, 0, 1.4f, 1.4f), new Keyframe(1, 1, 0.6f, 0.6f));

    /// <summary>Back home after the bounce.</summary>
    public static readonly AnimationCurve RollDeniedBackward = Frozen(new Keyframe(0, 0, 1.2f, 1.2f), new Keyframe(1, 1, 0.8f, 0.8f));

    /// <summary>The flight's travel toward its landing point.</summary>
    public static readonly AnimationCurve Move = AnimationCurve.EaseInOut(0, 0, 1, 1).Freeze();

    /// <summary>The flight's rise over its first half.</summary>
    public static readonly AnimationCurve Ascend = Frozen(new Keyframe(0, 0, 2f, 2f), new Keyframe(1, 1, 0f, 0f));

    /// <summary>The flight's fall over its second half.</summary>
    public static readonly AnimationCurve Descend = Frozen(new Keyframe(0, 0, 0f, 0f), new Keyframe(1, 1, 2f, 2f));

    /// <summary>The flight's flips.</summary>
    public static readonly AnimationCurve Roll = Frozen(new Keyframe(0, 0, 1.3f, 1.3f), new Keyframe(1, 1, 0.7f, 0.7f));

    /// <summary>A switcher's wait, jump and turn, as one sequence.</summary>
    public static readonly AnimationCurve SwitcherRotate = AnimationCurve.EaseInOut(0, 0, 1, 1).Freeze();

    /// <summary>A leaving boat's travel along its curve.</summary>
    public static readonly AnimationCurve BoatMove = Frozen(new Keyframe(0, 0, 0f, 0f), new Keyframe(1, 1, 1.2f, 1.2f));

    /// <summary>A leaving boat's turn.</summary>
    public static readonly AnimationCurve BoatRotate = AnimationCurve.EaseInOut(0, 0, 1, 1).Freeze();

    static AnimationCurve Frozen(params Keyframe[] keys) => new AnimationCurve(keys).Freeze();

    /// <summary>Curve value at <paramref name="u"/> clamped to 0..1.</summary>
    public static float At(AnimationCurve curve, float u) => u <= 0f ? 0f : u >= 1f ? 1f : curve.Evaluate(u);

    /// <summary>
    /// Height fraction of a single jump at <paramref name="u"/> (0..1): out-quad up over the first half, back down
    /// over the second, 0 at both ends.
    /// </summary>
    public static float Jump(float u)
    {
        if (u <= 0f || u >= 1f) return 0f;
        var h = u < 0.5f ? u * 2f : 2f - u * 2f;
        return Easing.Evaluate(Ease.OutQuad, h);
    }

    /// <summary>Turns <paramref name="point"/> by <paramref name="rotation"/> about the axis through <paramref name="pivot"/>.</summary>
    public static Vector3 About(Vector3 point, Vector3 pivot, Quaternion rotation) => pivot + Vector3.Transform(point - pivot, rotation);
}
