namespace Lagoon.Engine;

/// <summary>Where a stroke lies relative to the outline.</summary>
public enum StrokeAlign
{
    Center = 0,
    Inside = 1,
    Outside = 2,
}
