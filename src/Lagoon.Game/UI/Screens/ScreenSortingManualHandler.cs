using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>Sorts a list of canvases from a base order the caller gives (the tooltip view).</summary>
public sealed class ScreenSortingManualHandler : Behaviour
{
    public List<SortingBucket> canvases { get; } = new();

    public void HandleSorting(int baseOffset)
    {
        foreach (var b in canvases)
        {
            if (b.canvas is null) continue;
            b.canvas.OverrideSorting = true;
            b.canvas.SortingLayerName = SortingLayers.Screens;
            b.canvas.SortingOrder = baseOffset + b.sortingOffset;
        }
    }
}
