using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>The gesture the tutorial hand shows over a cell.</summary>
public enum GridTutorialActionType
{
    Tap = 0,
    LeftSwipe = 1,
    RightSwipe = 2,
    UpSwipe = 3,
    DownSwipe = 4,
}
