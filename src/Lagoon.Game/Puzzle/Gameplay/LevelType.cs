namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>Difficulty class of a level: the "t" member of a level-list entry and the "Type" of a board file.</summary>
public enum LevelType
{
    Normal = 0,
    Medium = 1,
    Hard = 2,
    SuperHard = 3,
    SurvivorMode = 4,
}
