using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Levels;

namespace Lagoon.Game;

/// <summary>What a host may choose about the boot; everything else comes from the modules' start hooks.</summary>
public sealed class GameBootOptions
{
    /// <summary>The player's data folder (the content cache lives below it); null keeps the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content system to read levels from; null builds the one over the content the application carries.</summary>
    public ContentSystem? Content { get; init; }

    /// <summary>
    /// Answers the start-up's backend calls from memory, the configuration call with this list (a <see cref="CannedBackend"/>),
    /// so the chain runs every step without a network; null talks to the configured backend.
    /// </summary>
    public List<ConfigParameter>? Configuration { get; init; }

    /// <summary>Carries every backend call instead of the network (a test's fake backend); wins over <see cref="Configuration"/>.</summary>
    public HttpMessageHandler? Backend { get; init; }

    /// <summary>The scene the loading scene opens; null lets the player's progress choose (the level before the map, else the map).</summary>
    public SceneType? FirstScene { get; init; }
}

/// <summary>
/// The one way the game comes up. The desktop host, the tests and the benchmarks all boot through here, so every
/// module starts from its own start hook at its moment and nothing is registered from a list kept elsewhere.
/// </summary>
public static class GameBoot
{
    /// <summary>The assemblies whose start hooks make the game.</summary>
    public static IReadOnlyList<Assembly> HookAssemblies { get; } = [typeof(GameBoot).Assembly];

    /// <summary>The game's data assets, copied next to the executable (and next to the tests).</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// What a host calls first thing in its process: the start's compile list is played back on spare cores and the
    /// start hooks are read on the pool, so the boot waits for neither. All of it runs on the pool: the window the
    /// host opens next is the start's longest wait, and nothing here may hold it back.
    /// </summary>
    public static Task Prepare() => Task.Run(() =>
    {
        StartJitProfile.Begin();
        var json = Task.Run(() => JsonContractWarmup.Warm(StartData.Types));
        // The splash's, the interface's and the map's atlases: the first scenes, the screens they prewarm and the map.
        ArtKit.RenderAhead(StartupArt.AtlasName, StartupArt.Build);
        ArtKit.RenderAhead(UiArt.AtlasName, UiArt.Build);
        ArtKit.RenderAhead(MenuArt.AtlasName, MenuArt.Build);
        return Task.WhenAll(StartHooks.Prepare(HookAssemblies), json);
    });

    /// <summary>The records a start reads from files and the store, up to the first level (the host warms the wire records: WireJson.WarmUp).</summary>
    static class StartData
    {
        // Apart from the boot's own statics: loading these types is work for the pool, not for the caller.
        public static readonly Type[] Types =
        [
            typeof(Lagoon.Game.Economy.InventoryData), typeof(Lagoon.Game.Economy.SagaChestData),
            typeof(LevelSystem.LevelData), typeof(LevelDataConfig), typeof(Lagoon.Game.Puzzle.Gameplay.LevelData),
            typeof(List<ConfigParameter>), typeof(InstalledVersions), typeof(List<int>),
            typeof(List<Lagoon.Game.Audio.AudioItem>), typeof(Lagoon.Game.Services.SdkKeys.SDKKeyDataContainer),
            typeof(Lagoon.Game.UI.Screens.ScreenData), typeof(Lagoon.Game.Art.SpriteLibraryAsset),
            typeof(Lagoon.Game.Puzzle.Controllers.TutorialDataSO), typeof(Lagoon.Game.Services.Notifications.LocalNotificationSettings),
            typeof(Lagoon.Game.Puzzle.Libraries.BlockPropertiesLibrarySO), typeof(Lagoon.Game.Puzzle.Libraries.CharacterPropertiesLibrarySO),
        ];
    }

    public static ResourceStore ShippedResources() => ResourceStore.FromFolder(ResourcesFolder);

    /// <summary>
    /// Runs the start hooks around the <c>Initial</c> scene. From the first frame the splash chain runs (country,
    /// consent, login, configuration, forced-update check), the splash hands over to the loading scene, the start-up
    /// tasks run under its progress bar and the first playable scene loads through the scene handler.
    /// </summary>
    public static void Start(World world, GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();
        using var _ = world.MakeCurrent();
        // Every port the game drives is the host's to install; one missing stops the boot here, named.
        Ports.PlatformPorts.EnsureComplete();
        if (options.DataFolder is { } folder) GameContent.PersistentDataPath = folder;
        if (options.Content is { } content) GameContent.System = content;
        if (options.Backend is { } backend) BackendData.Transport = backend;
        else if (options.Configuration is { } configuration) BackendData.Transport = CannedBackend.WithConfiguration(configuration);
        if (options.FirstScene is { } first) LoadingSceneController.NextSceneOverride = first;
        world.Boot(nameof(SceneType.Initial), HookAssemblies);
    }
}
