using Lagoon.Engine;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Config;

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
