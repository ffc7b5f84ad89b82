/*
 * Pairs a canvas with the offset that ScreenSortingManualHandler adds to its base order; an entry
 * with a null canvas is skipped there.
 */
using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

public sealed class SortingBucket
{
    public Canvas? canvas;
    public int sortingOffset;
}
