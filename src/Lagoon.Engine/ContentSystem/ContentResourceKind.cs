/*
 * Tells ContentSystem whether a key names a bundle or text inside one.
 */
namespace Lagoon.Engine;

public enum ContentResourceKind
{
    TextAsset = 0,
    Bundle = 1,
}
