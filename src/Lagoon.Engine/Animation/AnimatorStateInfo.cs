/*
 * Animator builds this from a state and its playhead; Length is already divided by speed, so 2 s
 * at speed 2 gives 1.
 */
namespace Lagoon.Engine;

/// <summary>What a layer plays, as a snapshot.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Layer, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public static readonly AnimatorStateInfo None = new("", 0, 0, 0, 0, false);
}
