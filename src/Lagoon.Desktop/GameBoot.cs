using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>The default run opens the Game scene at the player's current level, until the splash chain comes in front.</summary>
public static class GameBoot
{
    public static string FirstScene => nameof(SceneType.Game);

    /// <summary>The game's data assets, copied next to the executable.</summary>
    public static Lagoon.Engine.ResourceStore Resources() => Lagoon.Engine.ResourceStore.FromFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public static void Register()
    {
        GameScenes.Register();
        SceneHandler.Init();
        LevelHelper.Initialize();
        GameSceneBuilder.Register();
        Lagoon.Game.Modules.UI.Menu.MenuSceneBuilder.Register();
        InventoryHelper.Init();
        GameController.FallbackLevelText = BuiltInLevels.Get;
        BuiltInLevels.UseShippedListIfNone();
    }
}
