using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The ad-quality SDK's two keys: build settings, one per store platform.</summary>
public static class AdQualityApiKeys
{
    public const string AndroidKey = "6f1c2a4e-8b3d-4c5e-9a7f-0d2b4c6e8a1f";
    public const string IosKey = "3a5c7e9b-1d2f-4a6c-8e0b-2d4f6a8c0e1b";
}

/// <summary>
/// The ad-quality glue: with configuration <c>AppHarbrEnabled</c> it starts the ad-quality SDK ahead of the mediation
/// SDK, watches the full-screen units and reloads an ad it blocked. A failed start is logged and the mediation SDK
/// starts unwrapped, so the ads never wait on it.
/// </summary>
public static class AdQualityManager
{
    sealed class State
    {
        public string RewardedId = "", InterstitialId = "", BannerId = "";
        public bool Started;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Off unless the configuration has the switch and it is on: the wrapper is optional.</summary>
    public static bool IsAdQualityEnabled => ConfigValueManager.TryGetValue(ConfigKeys.AppHarbrEnabled, out _) && ConfigSystem.GetBool(ConfigKeys.AppHarbrEnabled);

    public static string InterstitialId => S.InterstitialId;

    public static void InitializeOrInvoke(Action onInitializeCompleted)
    {
        if (!IsAdQualityEnabled)
        {
            onInitializeCompleted();
            return;
        }
        var s = S;
        s.RewardedId = SDKKeyManager.GetValueForKey(SDKSettingsKey.RewardedID) ?? "";
        s.InterstitialId = SDKKeyManager.GetValueForKey(SDKSettingsKey.InterstitialID) ?? "";
        s.BannerId = SDKKeyManager.GetValueForKey(SDKSettingsKey.BannerID) ?? "";
        var configuration = new AdQualityConfiguration(AdQualityApiKeys.AndroidKey, AdQualityApiKeys.IosKey, MuteAds: true, [s.InterstitialId], [s.RewardedId]);
        var called = false;
        PlatformPorts.Get<IAdQuality>().Initialize(configuration, error =>
        {
            if (called) return;
            called = true;
            if (error is not null)
            {
                // The ads must not wait on the wrapper: the mediation SDK starts without it.
                Log.Error("[AdQuality] " + error);
                onInitializeCompleted();
                return;
            }
            Log.Info("[AdQuality] started.");
            S.Started = true;
            PlatformPorts.Get<IAdQuality>().AdBlocked += OnAdBlocked;
            PlatformPorts.Get<IAdQuality>().AdAnalyzed += OnAdAnalyzed;
            onInitializeCompleted();
        });
    }

    static void OnAdBlocked(AdQualityIncident? incident)
    {
        if (incident is not { ShouldLoadNewAd: true }) return;
        // Only interstitials run through the mediation SDK here; rewarded and banner ads never load.
        if ((AdType)incident.AdFormat == AdType.Interstitial) AdQualityInterstitial.LoadInterstitial(S.InterstitialId);
    }

    static void OnAdAnalyzed(string unitId, int format, string result) =>
        Log.Info("[AdQuality] " + unitId + " " + (AdType)format + " " + result);

    public static void WatchAds()
    {
        if (!IsAdQualityEnabled) return;
        var s = S;
        PlatformPorts.Get<IAdQuality>().WatchRewarded(s.RewardedId);
        PlatformPorts.Get<IAdQuality>().WatchInterstitial(s.InterstitialId);
    }
}
