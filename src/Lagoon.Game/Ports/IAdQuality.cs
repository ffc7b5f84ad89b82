namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the ad-quality SDK that wraps the mediation SDK's full-screen ads: it starts with its keys (answering
/// with an error text or none, later), watches ad units and tells whether the unit's ad is blocked. Main thread only.
/// </summary>
public interface IAdQuality
{
    void Initialize(AdQualityConfiguration configuration, Action<string?> completed);

    void WatchInterstitial(string adUnitId);

    void WatchRewarded(string adUnitId);

    AdQualityState GetInterstitialState(string adUnitId);

    event Action<AdQualityIncident>? AdBlocked;

    event Action<string, int, string>? AdAnalyzed;
}
