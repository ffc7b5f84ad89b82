/*
 * Tags a stored value's type by the numbers salvage matches in the kind column.
 */
namespace Lagoon.Engine;

internal enum StoredKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}
