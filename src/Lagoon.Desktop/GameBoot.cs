using Lagoon.Engine;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using Lagoon.Game.Modules.Utility.RemoteContent;

namespace Lagoon.Desktop;

/// <summary>
/// The default run opens the Game scene at the player's current level, until the splash chain comes in front.
/// Levels come from the bundles the application carries, through the content system and the level loader.
/// </summary>
public static class GameBoot
{
    public static string FirstScene => nameof(SceneType.Game);

    /// <summary>The game's data assets, copied next to the executable.</summary>
    public static ResourceStore Resources() => ResourceStore.FromFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <param name="playerDataFolder">The player's data folder; the content cache lives below it.</param>
    public static void Register(string playerDataFolder)
    {
        GameContent.PersistentDataPath = playerDataFolder;
        // The level folder is a configuration value: the stored copy, else the built-in list.
        if (!ConfigValueManager.IsInitialized) ConfigValueManager.Initialize(null);
        GameScenes.Register();
        SceneHandler.Init();
        LevelHelper.Initialize();
        PlayerStoreWarnings.Init();
        LevelAddressableHelper.AddToInitializer();
        GameSceneBuilder.Register();
        Lagoon.Game.Modules.UI.Menu.MenuSceneBuilder.Register();
        InventoryHelper.Init();
    }

    /// <summary>
    /// Boots into the empty Initial scene and switches to Game through the scene handler, so the level list and
    /// the board are loaded under its blocker before the level scene starts, as on every later switch.
    /// </summary>
    public static void Start(World world)
    {
        world.Boot(nameof(SceneType.Initial));
        SceneHandler.LoadScene(SceneType.Game, "boot", false);
    }
}
