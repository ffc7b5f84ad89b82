/*
 * Separates bools, which keep their value, from triggers, which a taken transition clears.
 */
namespace Lagoon.Engine;

public enum AnimatorParameterType
{
    Bool = 0,
    Trigger = 1,
}
