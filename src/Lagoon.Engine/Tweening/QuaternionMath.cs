using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Rotations compose by multiplication: an offset turns about the rotation's own axes, as Transform.Rotate does.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);

    public static Quaternion Shift(Quaternion value, Quaternion start, Quaternion end, int loops)
    {
        // Slerp from identity past 1 raises the step to a power exactly: sin(kw)/sin(w) weights.
        var step = Quaternion.Inverse(start) * end;
        return Quaternion.Normalize(value * Quaternion.Slerp(Quaternion.Identity, step, loops));
    }
}
