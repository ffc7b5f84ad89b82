using Lagoon.Engine;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Levels;

/// <summary>
/// Which game type the level scene plays; the level controller sets it when a level starts. It outlives the
/// scene, but outside the Game scene every reader is told <see cref="GameType.Normal"/>.
/// </summary>
public static class GameControllerData
{
    sealed class State
    {
        public GameType Active = GameType.Normal;
    }

    public static GameType ActiveGameType => World.Current.GetState<State>().Active;

    public static GameType GetActiveGameType() => SceneHandler.GetCurrentScene() == SceneType.Game ? ActiveGameType : GameType.Normal;

    public static void SetActiveGameType(GameType type) => World.Current.GetState<State>().Active = type;

    /// <summary>The prefix of purchase sources bought inside a non-normal level.</summary>
    public static string GetSourcePrefix() => ActiveGameType != GameType.Normal ? "survivor_mode_" : "";
}
