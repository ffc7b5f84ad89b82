/*
 * Sets the main axis index of the shared layout base to 1.
 */
namespace Lagoon.Engine;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
