using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>The desktop ad-quality stand-in: switched off by configuration unless a tester turns it on; its knobs fail the start or block units.</summary>
public sealed class DesktopAdQuality : IAdQuality
{
    readonly World world;

    public DesktopAdQuality(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>An error text the start answers with; null starts fine.</summary>
    public string? InitializationError { get; set; }

    /// <summary>A start that never answers.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>Units whose current ad is blocked.</summary>
    public ISet<string> BlockedUnits { get; } = new HashSet<string>(StringComparer.Ordinal);

    public ISet<string> Watched { get; } = new HashSet<string>(StringComparer.Ordinal);

    public AdQualityConfiguration? Configuration { get; private set; }

    public event Action<AdQualityIncident>? AdBlocked;

    public event Action<string, int, string>? AdAnalyzed;

    public void Initialize(AdQualityConfiguration configuration, Action<string?> completed)
    {
        Configuration = configuration;
        if (NeverAnswers) return;
        var error = InitializationError;
        world.Dispatcher.Enqueue(() => completed(error));
    }

    public void WatchInterstitial(string adUnitId) => Watched.Add(adUnitId);

    public void WatchRewarded(string adUnitId) => Watched.Add(adUnitId);

    public AdQualityState GetInterstitialState(string adUnitId) =>
        BlockedUnits.Contains(adUnitId) ? AdQualityState.Blocked : Watched.Contains(adUnitId) ? AdQualityState.Clean : AdQualityState.Unknown;

    /// <summary>Reports a blocked ad as the SDK would.</summary>
    public void RaiseBlocked(AdQualityIncident incident)
    {
        AdBlocked?.Invoke(incident);
        AdAnalyzed?.Invoke(incident.AdUnitId, incident.AdFormat, "Blocked");
    }
}
