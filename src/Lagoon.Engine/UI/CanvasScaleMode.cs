/*
 * Chooses between CanvasScaler's constant factor and one computed from screen size.
 */
namespace Lagoon.Engine;

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}
