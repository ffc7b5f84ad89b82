using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>On a screen root: the fixers among its children, gathered when the template is built.</summary>
public sealed class ScreenSortingHandler : Behaviour
{
    public ScreenSortingFixer[] SortingFixers { get; set; } = [];

    public void CollectSortingFixers() => SortingFixers = GameObject.GetComponentsInChildren<ScreenSortingFixer>(includeInactive: true).ToArray();
}
