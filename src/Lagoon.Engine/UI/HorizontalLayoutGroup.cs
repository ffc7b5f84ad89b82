/*
 * Makes a row by choosing x as the base class's main axis.
 */
namespace Lagoon.Engine;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}
