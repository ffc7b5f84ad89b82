namespace Lagoon.Game.Modules.Utility.Levels;

/// <summary>The kind of game a level scene plays; the scene parameter "GameStartType" carries it.</summary>
public enum GameType
{
    Normal = 0,
    SurvivorMode = 1,
}
