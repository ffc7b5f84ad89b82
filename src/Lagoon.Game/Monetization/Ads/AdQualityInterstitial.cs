using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The interstitial side of the ad-quality wrapper.</summary>
public static class AdQualityInterstitial
{
    public static void WatchInterstitial(string id)
    {
        if (AdQualityManager.IsAdQualityEnabled) PlatformPorts.Get<IAdQuality>().WatchInterstitial(id);
    }

    public static void LoadInterstitial(string id) => AdManager.LoadInterstitial(id);

    /// <summary>Shows the unit's ad unless it is blocked (then it reloads) or not ready; false when nothing was shown.</summary>
    public static bool ShowInterstitial(string id)
    {
        if (PlatformPorts.Get<IAdQuality>().GetInterstitialState(id) == AdQualityState.Blocked)
        {
            LoadInterstitial(id);
            return false;
        }
        var sdk = PlatformPorts.Get<IAdMediation>();
        if (!sdk.IsInterstitialReady(id)) return false;
        sdk.ShowInterstitial(id);
        return true;
    }
}
