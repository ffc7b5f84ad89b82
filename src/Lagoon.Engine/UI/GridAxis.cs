/*
 * Chooses whether GridLayoutGroup fills rows first (Horizontal, the default) or columns.
 */
namespace Lagoon.Engine;

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
