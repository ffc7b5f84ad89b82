using Lagoon.Game.Analytics;
using Lagoon.Engine;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>
/// The one operation the ad module needs of the attribution SDK: an event with a value map, and the record of
/// one paid ad. Only the ad module speaks it; it goes to whichever attribution SDK the host installs.
/// </summary>
public interface IAdRevenueAttribution
{
    void SendEvent(string eventName, Dictionary<string, string> values);

    void LogAdRevenue(AdRevenueRecord record);
}

/// <summary>The game's attribution SDK, whichever the host installed, read at each call.</summary>
public sealed class InstalledAdRevenueAttribution : IAdRevenueAttribution
{
    public void SendEvent(string eventName, Dictionary<string, string> values) => AnalyticsSdks.Attribution.SendEvent(eventName, values);

    public void LogAdRevenue(AdRevenueRecord record) => AnalyticsSdks.Attribution.LogAdRevenue(record);
}

/// <summary>Where no ad-quality SDK is installed: its start fails, so the mediation SDK runs unwrapped.</summary>
public sealed class NoAdQuality : IAdQuality
{
    public const string Unavailable = "no ad-quality SDK on this platform";

    public void Initialize(AdQualityConfiguration configuration, Action<string?> completed) => completed(Unavailable);

    public void WatchInterstitial(string adUnitId)
    {
    }

    public void WatchRewarded(string adUnitId)
    {
    }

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

/// <summary>The SDKs the ad module drives, in the current world; the host installs them before the boot.</summary>
public static class AdSdks
{
    /// <summary>The attribution SDK's name for the ad-mediation SDK.</summary>
    public const string MediationNetworkName = "ad_mediation";

    sealed class State
    {
        public IAdQuality AdQuality = new NoAdQuality();
        public IAdRevenueAttribution Attribution = new InstalledAdRevenueAttribution();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The same SDK object as the consent flow's: its privacy switches and its ads are one SDK.</summary>
    public static IAdMediation Mediation => PrivacySdks.AdMediation;

    public static IAdQuality AdQuality
    {
        get => S.AdQuality;
        set => S.AdQuality = value ?? new NoAdQuality();
    }

    public static IAdRevenueAttribution Attribution
    {
        get => S.Attribution;
        set => S.Attribution = value ?? new InstalledAdRevenueAttribution();
    }
}
