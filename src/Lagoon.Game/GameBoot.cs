using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.Modules.Services.RemoteContent;
using Lagoon.Game.Modules.App.Scenes;
using Lagoon.Game.Modules.App.Config;
using Lagoon.Game.Modules.App.Boot;
using Lagoon.Game.Modules.Levels;

namespace Lagoon.Game;

/// <summary>What a host may choose about the boot; everything else comes from the modules' start hooks.</summary>
public sealed class GameBootOptions
{
    /// <summary>The player's data folder (the content cache lives below it); null keeps the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content system to read levels from; null builds the one over the content the application carries.</summary>
    public ContentSystem? Content { get; init; }

    /// <summary>
    /// The configuration the remote step answers with; null, as when that request fails, falls back to the stored
    /// copy and then to the built-in asset.
    /// </summary>
    public List<ConfigParameter>? Configuration { get; init; }

    /// <summary>The scene the boot opens after <c>Initial</c>; null lets the player's progress choose (the map or the level).</summary>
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

    public static ResourceStore ShippedResources() => ResourceStore.FromFolder(ResourcesFolder);

    /// <summary>
    /// Runs the start hooks around the <c>Initial</c> scene, settles what the splash chain will settle once it exists
    /// (the configuration, then the splash's end), and switches to the first scene through the scene handler, so
    /// its content loads under the handler's blockers as on every later switch.
    /// </summary>
    public static void Start(World world, GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();
        using var _ = world.MakeCurrent();
        if (options.DataFolder is { } folder) GameContent.PersistentDataPath = folder;
        if (options.Content is { } content) GameContent.System = content;
        world.Boot(nameof(SceneType.Initial), HookAssemblies);
        ConfigValueManager.Initialize(options.Configuration);
        SplashController.RaiseSplashEnd();
        SceneHandler.LoadScene(options.FirstScene ?? MapRoute.NextScene(), "boot", false);
    }
}
