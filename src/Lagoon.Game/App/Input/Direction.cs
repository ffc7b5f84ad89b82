using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

/// <summary>Eight ways on the screen, clockwise from up.</summary>
public enum Direction
{
    Up = 0,
    UpRight = 1,
    Right = 2,
    DownRight = 3,
    Down = 4,
    DownLeft = 5,
    Left = 6,
    UpLeft = 7,
}
