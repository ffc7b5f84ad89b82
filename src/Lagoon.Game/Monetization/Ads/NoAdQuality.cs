/*
 * Stands in for the ad-quality port with a start that reports an error and watches and events that
 * do nothing.
 */
using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>Where no ad-quality SDK is installed: its start fails, so the mediation SDK runs unwrapped.</summary>
public sealed class NoAdQuality : IAdQuality
{
    public const string Unavailable = "no ad-quality SDK on this platform";

    /// <summary>
    /// Answers before returning; the non-null error makes AdQualityManager skip its event
    /// subscriptions and carry on.
    /// </summary>
    public void Initialize(AdQualityConfiguration configuration, Action<string?> completed) => completed(Unavailable);

    public void WatchInterstitial(string adUnitId)
    {
    }

    public void WatchRewarded(string adUnitId)
    {
    }

    /// <summary>
    /// Not Blocked, so AdQualityInterstitial goes on to the readiness check.
    /// </summary>
    public AdQualityState GetInterstitialState(string adUnitId) => AdQualityState.Unknown;

    public event Action<AdQualityIncident>? AdBlocked
    {
        add { }
        remove { }
    }

    public event Action<string, int, string>? AdAnalyzed
    {
        add { }
        remove { }
    }
}
