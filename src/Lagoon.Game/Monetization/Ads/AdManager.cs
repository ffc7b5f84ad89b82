using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>
/// The start-up task that brings the ads up: the interval counter, the ad-quality SDK when it is switched on, then the
/// mediation SDK; once that reports its start, the interstitial policy is registered with the facade. It also turns
/// paid-ad revenue into analytics and attribution records, on the main thread, and keeps the lifetime ad revenue.
/// </summary>
public sealed class AdManager : IInitializable
{
    /// <summary>The mediation SDK's key: a build setting, not a secret (it ships in every build of the app).</summary>
    public const string SKD_KEY = "lagoon-desktop_mediation-key_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTU";

    public const string IntervalCounterName = "Ad Interval Counter";
    public const string DebugCategory = "Ads";

    /// <summary>How long the start waits for the mediation SDK before the loading screen goes on without it.</summary>
    public const float StartTimeoutSeconds = 8f;

    /// <summary>The ad-technology provider whose additional consent decides limited data use.</summary>
    public const int LimitedDataUseProviderId = 89;


    /// <summary>Lifetime ad revenue milestones in US dollars; the attribution event names them by index.</summary>
    public static readonly IReadOnlyList<double> AdRevenueTargets = [0.3, 0.4, 0.5];

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> ContentRatingShown = new("content_rating_shown", false);
        public static readonly PersistedItem<int> ActiveSessionShownInterstitialAdCount = new("ActiveSessionShownInterstitialAdCount", 0);
        public static readonly PersistedItem<int> AdImpressionCountRewarded = new("AdImpressionCountRewarded", 0);
        public static readonly PersistedItem<int> AdImpressionCountBanner = new("AdImpressionCountBanner", 0);
        public static readonly PersistedItem<int> AdImpressionCountInterstitial = new("AdImpressionCountInterstitial", 0);
        public static readonly PersistedItem<bool> RewardedTestAutoSuccess = new("RewardedTestAutoSuccess", false);
        public static readonly PersistedItem<bool> InterstitialTestAutoSuccess = new("InterstitialTestAutoSuccess", false);
        public static readonly PersistedItem<bool> OpenMediationDebugger = new("OpenMediationDebugger", false);

        /// <summary>Lifetime ad revenue in US dollars.</summary>
        public static readonly PersistedItem<float> AdLtv = new("ltv_ads_usd", 0f);
    }

    public static class AnalyticsEventTypes
    {
        public const string AdLoad = "ad_load";
        public const string AdShow = "ad_show";
        public const string AdStart = "ad_start";
        public const string AdStartFailed = "ad_start_failed";
        public const string AdImpression = "ad_impression";
        public const string CustomAdImpression = "custom_ad_impression";
    }

    sealed class State
    {
        public AdIntervalCounter? Counter;
        public InterstitialAdHelper? Interstitial;
        public Action<InitializableType>? Callback;
        public bool Completed;
        public TweenHandle Timeout;
        public Action? OnStarted;
    }

    static State S => World.Current.GetState<State>();

    public static AdIntervalCounter? adIntervalCounter => S.Counter;

    public static InterstitialAdHelper? interstitialAdHelper => S.Interstitial;

    /// <summary>Whether the task has called back (after the SDK's start, or after the time-out).</summary>
    public static bool IsStepCompleted => S.Completed;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        // Until the SDK has started once on this device the loading screen waits for it; afterwards it never does.
        var mode = PersistenceManager.Get(PersistedTypes.ContentRatingShown) ? InitializationMode.UnHoldLoadingScreen : InitializationMode.HoldLoadingScreen;
        Initializer.AddInitializable(new InitializableItem(InitializableType.InAppAdvertisement, InitializableType.None, new AdManager(), mode));
        DebugConsole.Register(new BoolOption(DebugCategory, "InterstitialTestAutoSuccess", () => PersistenceManager.Get(PersistedTypes.InterstitialTestAutoSuccess),
            v => PersistenceManager.Set(PersistedTypes.InterstitialTestAutoSuccess, v)));
        DebugConsole.Register(new BoolOption(DebugCategory, "RewardedTestAutoSuccess", () => PersistenceManager.Get(PersistedTypes.RewardedTestAutoSuccess),
            v => PersistenceManager.Set(PersistedTypes.RewardedTestAutoSuccess, v)));
        DebugConsole.Register(new BoolOption(DebugCategory, "OpenMediationDebugger", () => PersistenceManager.Get(PersistedTypes.OpenMediationDebugger),
            v => PersistenceManager.Set(PersistedTypes.OpenMediationDebugger, v)));
        DebugConsole.AddButton(DebugCategory, "ShowMediationDebugger", () => PlatformPorts.Get<IAdMediation>().ShowMediationDebugger());
    }

    public void Initialize(Action<InitializableType> callback)
    {
        var s = S;
        s.Callback = callback;
        var go = new GameObject(IntervalCounterName);
        GameObject.DontDestroyOnLoad(go);
        s.Counter = go.AddComponent<AdIntervalCounter>();
        // Bought no-ads stops interstitials whether or not an ad SDK runs here.
        Purchases.IAPHelper.OnItemBought += OnIAP;
        var sdk = PlatformPorts.Get<IAdMediation>();
        if (!sdk.IsAvailable)
        {
            // No ad SDK on this platform: ads stay off and every request passes at once.
            Complete(s);
            return;
        }
        // Subscribed before the start is asked for, so an answer can never be missed.
        var world = World.Current;
        s.OnStarted = () => OnSdkInitialized(world);
        sdk.SdkInitialized += s.OnStarted;
        s.Timeout = Tween.DelayedCall(StartTimeoutSeconds, OnStartTimeout).SetUnscaled().SetLink(go).Handle;
        AdManagerAdapter.OnDeviceKnown();
        AdQualityManager.InitializeOrInvoke(InitializeMediationSdk);
    }

    static void InitializeMediationSdk()
    {
        var sdk = PlatformPorts.Get<IAdMediation>();
        sdk.SetSdkKey(SKD_KEY);
        sdk.SetUserId(ZuvoIdHelper.GetID());
        sdk.InitializeSdk();
    }

    static void OnStartTimeout()
    {
        var s = S;
        if (s.Completed) return;
        Log.Warning("[Ads] The ad SDK did not report its start within " + StartTimeoutSeconds.ToString("0", CultureInfo.InvariantCulture) +
                    " s; start-up goes on, and ads come up if it reports later.");
        Complete(s);
    }

    static void OnSdkInitialized(World world)
    {
        using var _ = world.MakeCurrent();
        var s = S;
        if (s.Interstitial is not null) return;
        AdQualityManager.WatchAds();
        SetLimitedDataUse();
        var sdk = PlatformPorts.Get<IAdMediation>();
        if (PersistenceManager.Get(PersistedTypes.OpenMediationDebugger)) sdk.ShowMediationDebugger();
        s.Interstitial = new InterstitialAdHelper(world, sdk, s.Counter?.GameObject);
        PersistenceManager.Set(PersistedTypes.ContentRatingShown, true);
        AdManagerAdapter.Register(ShowAdRequestType.Interstitial, ShowInterstitialAd);
        AdManagerAdapter.RegisterAdReadyEvent(ShowAdRequestType.Interstitial, () => S.Interstitial?.IsAdReady() == true);
        if (!s.Completed) Complete(s);
        // A start that came after the time-out: the chain's step has run already, so the first load starts here.
        else AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
    }

    static void Complete(State s)
    {
        if (s.Completed) return;
        s.Completed = true;
        s.Timeout.Kill();
        s.Callback?.Invoke(InitializableType.InAppAdvertisement);
    }

    public static void SetLimitedDataUse()
    {
        var sdk = PlatformPorts.Get<IAdMediation>();
        if (sdk.GetAdditionalConsentStatus(LimitedDataUseProviderId) == AdConsentStatus.Denied)
            sdk.SetAdditionalNetworkDataProcessingOptions(["LDU"], 0, 0);
    }

    public static void ShowInterstitialAd(AdCallerInfo adCallerInfo, Action<AdShowResult>? onCompleteAction)
    {
        if (S.Interstitial is { } helper) helper.ShowAd(adCallerInfo, onCompleteAction);
        else onCompleteAction?.Invoke(AdShowResult.Success);
    }

    /// <summary>A granted purchase that gives no-ads: the facade tells its listeners (the banner, the shop).</summary>
    public static void OnIAP(Purchases.IAPTrack track)
    {
        if (track.BoughtItem?.GrantsNoAds == true) AdManagerAdapter.TriggerNoAdSuccess();
    }

    /// <summary>Never registered: rewarded requests pass in the facade.</summary>
    public static void ShowRewardedAd(AdCallerInfo adCallerInfo, Action<AdShowResult>? onCompleteAction)
    {
    }

    /// <summary>The chain's load trigger: an interstitial load starts a fresh request record.</summary>
    public static void OnLoadTrigger(AdType adType)
    {
        if (adType == AdType.Interstitial) S.Interstitial?.OnLoadAdTrigger();
    }

    public static void LoadInterstitial(string id)
    {
        if (AdQualityManager.IsAdQualityEnabled) AdQualityInterstitial.WatchInterstitial(id);
        PlatformPorts.Get<IAdMediation>().LoadInterstitial(id);
    }

    public static float GetCurrentAdInterval() => S.Counter?.interstitialInterval ?? 0f;

    public static void ResetInterstitialInterval()
    {
        if (S.Counter is { } c) c.interstitialInterval = 0f;
    }

    static string Fixed(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    static double EpochSeconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    public static void SetAdRequestParameters(Dictionary<string, object> map)
    {
        map["request_timestamp"] = Fixed(EpochSeconds);
        map["request_seconds_since_startup"] = Fixed(World.Current.Time.RealtimeSinceStartup);
    }

    public static void SetAdLoadParameters(Dictionary<string, object> map, string status, AdErrorInfo adErrorInfo, string adUnitId)
    {
        var now = World.Current.Time.RealtimeSinceStartup;
        var requested = map.TryGetValue("request_seconds_since_startup", out var r) && double.TryParse(r as string, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : now;
        map["load_duration"] = Fixed(now - requested);
        map["ad_ready_timestamp"] = Fixed(EpochSeconds);
        map["ad_ready_seconds_since_startup"] = Fixed(now);
        map["status"] = status;
        map["error_code"] = adErrorInfo.errorCode;
        map["error_message"] = adErrorInfo.errorMessage;
        map["ad_unit_id"] = adUnitId;
    }

    public static Dictionary<string, object> GetAdShowParameters(AdInfo? info)
    {
        var map = new Dictionary<string, object>();
        if (info is null)
        {
            Log.Error("Ad Info is null!");
            return map;
        }
        map["waterfall_name"] = info.WaterfallInfo?.Name ?? "";
        map["waterfall_latency_millis"] = info.WaterfallInfo?.LatencyMillis ?? -1L;
        map["placement"] = info.Placement;
        map["revenue"] = info.Revenue;
        map["revenue_precision"] = info.RevenuePrecision;
        map["ad_format"] = info.AdFormat;
        map["creative_identifier"] = info.CreativeIdentifier;
        map["dsp_name"] = info.DspName;
        map["network_name"] = info.NetworkName;
        map["network_placement"] = info.NetworkPlacement;
        return map;
    }

    /// <summary>
    /// The SDK's revenue callback, on its own thread. Everything it leads to (the analytics, the unit-id lookup and the
    /// attribution record) reads or writes the world, so the whole of it runs on the main thread, one action per callback.
    /// </summary>
    public static void OnAdRevenuePaid(World world, AdType adType, AdInfo impressionData)
    {
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(world, () => TrackPaidAd(adType, impressionData));
    }

    static void TrackPaidAd(AdType adType, AdInfo info)
    {
        var server = new Dictionary<string, object>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = info.NetworkName,
            ["ad_unit_name"] = info.AdUnitIdentifier,
            ["ad_format"] = info.AdFormat,
            ["value"] = info.Revenue,
            ["currency"] = "USD",
        };
        AnalyticsManager.SendEvent(AnalyticsEventTypes.AdImpression, server, null);
        AnalyticsManager.SendEvent(AnalyticsEventTypes.CustomAdImpression, server, null);
        string unit;
        switch (adType)
        {
            case AdType.Banner:
                unit = SDKKeyManager.GetValueForKey(SDKSettingsKey.BannerID) ?? "";
                break;
            case AdType.Rewarded:
                unit = SDKKeyManager.GetValueForKey(SDKSettingsKey.RewardedID) ?? "";
                break;
            case AdType.Interstitial:
                unit = SDKKeyManager.GetValueForKey(SDKSettingsKey.InterstitialID) ?? "";
                break;
            default:
                Log.Error("Ad type not supported for ad revenue tracking");
                unit = "";
                break;
        }
        var parameters = new Dictionary<string, string>
        {
            ["ad_unit"] = unit,
            ["ad_type"] = adType.ToString(),
            ["ad_unit_name"] = info.AdUnitIdentifier,
            ["placement"] = info.Placement,
        };
        PlatformPorts.Get<IAttributionSdk>().LogAdRevenue(new AdRevenueRecord(info.NetworkName, AdSdks.MediationNetworkName, "USD", info.Revenue, parameters));
    }

    /// <summary>
    /// Adds an ad's revenue to the lifetime total and sends the highest milestone it reaches: one the previous total
    /// was below and the new total is at or above. Amounts are compared in micro-dollars, so a total that lands on a
    /// milestone counts even when its float sum is a hair short.
    /// </summary>
    public static void TrackAdRevenue(float revenue)
    {
        var previous = Math.Round((double)PersistenceManager.Get(PersistedTypes.AdLtv), 6);
        var total = Purchases.LTVTracker.CollectAdLTV(revenue);
        for (var i = AdRevenueTargets.Count - 1; i >= 0; i--)
        {
            if (previous >= AdRevenueTargets[i] || total < AdRevenueTargets[i]) continue;
            PlatformPorts.Get<IAttributionSdk>().SendEvent(string.Format(CultureInfo.InvariantCulture, "ad_revenue_{0}", i), new Dictionary<string, string>());
            return;
        }
    }
}

/// <summary>An error as the ad analytics carry it: the code's name and the message.</summary>
public readonly record struct AdErrorInfo(string errorCode, string errorMessage)
{
    public static AdErrorInfo From(AdError? error) => error is null ? new AdErrorInfo("", "") : new AdErrorInfo(error.Code.ToString(), error.Message ?? "");
}

/// <summary>Seconds of scaled play since the last full-screen ad started; it stands still while the game is paused.</summary>
public sealed class AdIntervalCounter : Behaviour
{
    public float interstitialInterval;

    protected override void Update() => interstitialInterval += World.Time.DeltaTime;
}
