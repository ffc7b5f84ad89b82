using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>Puts its canvas on a sorting layer by name when enabled.</summary>
public sealed class CanvasSortingLayerIDsetter : Behaviour
{
    public string sortingLayerName = SortingLayers.Default;

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.SortingLayerName = sortingLayerName;
    }
}
