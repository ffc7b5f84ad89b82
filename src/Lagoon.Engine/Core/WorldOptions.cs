/*
 * Holds the choices for setting up a world: Platform must be given, the nullable ones may stay
 * null, and init-only properties cannot be reassigned afterwards.
 */
using System.Reflection;

namespace Lagoon.Engine;

public sealed class WorldOptions
{
    public required IPlatform Platform { get; init; }
    public IPlayerStore? Store { get; init; }
    public ITimeSource? TimeSource { get; init; }
    public ILogHandler? LogHandler { get; init; }
    public int? RandomSeed { get; init; }
    public ResourceStore? Resources { get; init; }

    /// <summary>Assemblies whose start hooks run at boot.</summary>
    public IReadOnlyList<Assembly> HookAssemblies { get; init; } = [];
}
