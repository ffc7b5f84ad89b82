using Lagoon.Engine;

namespace Lagoon.Game.Puzzle;

/// <summary>The level modes.</summary>
public enum GameType
{
    Normal = 0,
    SurvivorMode = 1,
}

/// <summary>The active game type of the level scene; the level controller sets it when a level starts.</summary>
public static class GameControllerData
{
    sealed class State
    {
        public GameType Active = GameType.Normal;
    }

    public static GameType GetActiveGameType() => World.Current.GetState<State>().Active;

    public static void SetActiveGameType(GameType type) => World.Current.GetState<State>().Active = type;
}
