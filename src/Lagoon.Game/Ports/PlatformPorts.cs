using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Services.Consent;

namespace Lagoon.Game.Ports;

/// <summary>
/// The one registry of the phone SDKs the game drives, owned by the current world. The host fills it before the boot
/// (the desktop executable with its stand-ins, a test world with the in-memory ports below, a test may swap one for
/// a fake); every caller asks <see cref="Get{T}"/>. A port nobody installed is one error at the boot that names it,
/// and the same error for a caller that asks a world that never booted.
/// </summary>
public static class PlatformPorts
{
    /// <summary>
    /// Every port of the game with the in-memory one a test world gets: a new port is one line here (the desktop
    /// then installs its stand-in for it).
    /// </summary>
    static readonly PortKind[] Kinds =
    [
        PortKind.Of<IHaptics>(static () => new NoHaptics()),
        PortKind.Of<ICrashReporter>(static () => new MemoryCrashReporter()),
        PortKind.Of<IDeviceIdSource>(static () => new MemoryDeviceIds()),
        PortKind.Of<IInstallationIdSource>(static () => new MemoryInstallationIds()),
        PortKind.Of<IConsentManagement>(static () => new NoConsentManagement()),
        PortKind.Of<IAdMediation>(static () => new MemoryAdMediation()),
        PortKind.Of<IAdQuality>(static () => new NoAdQuality()),
        PortKind.Of<IAnalyticsService>(static () => new MemoryAnalyticsService()),
        PortKind.Of<IAttributionSdk>(static () => new MemoryAttributionSdk()),
        PortKind.Of<INotificationService>(static () => new MemoryNotificationService()),
        PortKind.Of<IStoreBilling>(static () => new NoStoreBilling()),
        PortKind.Of<IInAppReview>(static () => new MemoryInAppReview()),
    ];

    sealed class State
    {
        public readonly Dictionary<Type, object> Installed = new();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The interfaces the game asks for, in the order of the table.</summary>
    public static IReadOnlyList<Type> Known { get; } = Array.ConvertAll(Kinds, k => k.Port);

    /// <summary>The installed port; a port nobody installed throws <see cref="MissingPortException"/> naming it.</summary>
    public static T Get<T>() where T : class =>
        S.Installed.TryGetValue(typeof(T), out var port) ? (T)port : throw MissingPortException.For([typeof(T)]);

    /// <summary>Installs (or replaces, for a test's fake) one port of the current world.</summary>
    public static T Install<T>(T port) where T : class
    {
        ArgumentNullException.ThrowIfNull(port);
        if (!Known.Contains(typeof(T)))
            throw new ArgumentException(typeof(T).Name + " is not a platform port of the game; add it to the registry's table.", nameof(port));
        S.Installed[typeof(T)] = port;
        return port;
    }

    public static bool IsInstalled<T>() where T : class => S.Installed.ContainsKey(typeof(T));

    /// <summary>The ports of the table nobody installed in the current world.</summary>
    public static IReadOnlyList<Type> Missing()
    {
        var installed = S.Installed;
        return Known.Where(t => !installed.ContainsKey(t)).ToList();
    }

    /// <summary>Fills every port still missing with its in-memory one: what a test world or a benchmark starts from.</summary>
    public static void InstallMemoryDefaults()
    {
        var installed = S.Installed;
        foreach (var kind in Kinds) installed.TryAdd(kind.Port, kind.CreateMemory());
    }

    /// <summary>Fills <paramref name="world"/>'s missing ports with the in-memory ones; the world need not be current.</summary>
    public static void InstallMemoryDefaults(World world)
    {
        using (world.MakeCurrent()) InstallMemoryDefaults();
    }

    /// <summary>The boot's check: every port installed, else one error naming each missing one.</summary>
    public static void EnsureComplete()
    {
        var missing = Missing();
        if (missing.Count > 0) throw MissingPortException.For(missing);
    }

    sealed record PortKind(Type Port, Func<object> CreateMemory)
    {
        public static PortKind Of<T>(Func<T> memory) where T : class => new(typeof(T), memory);
    }
}

/// <summary>A platform port was asked for that the host never installed.</summary>
public sealed class MissingPortException(string message) : ZuvoException(message)
{
    public static MissingPortException For(IReadOnlyList<Type> ports) =>
        new("No platform port installed for " + string.Join(", ", ports.Select(p => p.Name)) +
            "; the host installs every port before the boot (PlatformPorts.Install).");
}
