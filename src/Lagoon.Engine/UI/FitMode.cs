/*
 * Names three sizing choices; Unconstrained is zero, hence the default value.
 */
namespace Lagoon.Engine;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}
