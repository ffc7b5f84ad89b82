/*
 * Lists the kinds a debug option can report itself as.
 */
namespace Lagoon.Game.App.DebugTools;

public enum DebugOptionKind
{
    Bool = 0,
    Int = 1,
    Float = 2,
    Text = 3,
    Button = 4,
}
