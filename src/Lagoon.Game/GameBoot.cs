using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Boot;

namespace Lagoon.Game;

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
    /// What a host calls first thing in its process: the start's preparations that run before the window
    /// (<see cref="StartPreparation.BeforeWindow"/>), so the boot waits for none of them.
    /// </summary>
    public static Task Prepare() => StartPreparation.BeforeWindow();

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
