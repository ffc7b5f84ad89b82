using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

public static class ScreenConfig
{
    /// <summary>Plane distance of the screen root's canvas; other canvases of the game use it too.</summary>
    public const int PlaneDistance = 10;
}
