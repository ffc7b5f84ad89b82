using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>The default run opens the Game scene at the player's current level, until the splash chain comes in front.</summary>
public static class GameBoot
{
    public static string FirstScene => nameof(SceneType.Game);

    public static void Register()
    {
        GameScenes.Register();
        SceneHandler.Init();
        LevelHelper.Initialize();
        GameSceneBuilder.Register();
        GameController.FallbackLevelText = BuiltInLevels.Get;
    }
}
