using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>On a child of a screen that sorts on its own (a nested canvas, particles, a trail): its order above the screen's.</summary>
public sealed class ScreenSortingFixer : Behaviour
{
    public int SortingOffset { get; set; }
}
