using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>Keys of the games played in stages.</summary>
public static class GameParametersStaged
{
    public const string StageIndex = "stage_index";
    public const string StageCount = "stage_count";
    public const string StageTimes = "stage_times";
}
