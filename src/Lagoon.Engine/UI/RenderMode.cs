namespace Lagoon.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in window pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera at a plane distance; drawn over the 3D pass like an overlay.</summary>
    ScreenSpaceCamera = 1,
}
