/*
 * Plain string constants with no state or logic; the level and play time keys carry their unit in
 * the name, while time_limit names none.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>Keys every level game adds to its end events.</summary>
public static class GameParameters
{
    public const string LevelType = "level_type";
    public const string LevelTime = "level_time_secs";
    public const string PlaySeconds = "play_time_secs";
    public const string CompleteType = "complete_type";
    public const string TimeLimit = "time_limit";
}
