namespace Lagoon.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes either side of it.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per unit of time) arriving at this key from the left.</summary>
    public float InTangent;
    /// <summary>Slope leaving this key to the right.</summary>
    public float OutTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}
