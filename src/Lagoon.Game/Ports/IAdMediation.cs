namespace Lagoon.Game.Ports;

/// <summary>The waterfall an ad came through: its name and how long it took.</summary>
public sealed record AdWaterfallInfo(string Name, long LatencyMillis);

/// <summary>What the ad-mediation SDK reports about one loaded or shown ad.</summary>
public sealed record AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string NetworkPlacement { get; init; } = "";
    public string Placement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    public string DspName { get; init; } = "";
    public double Revenue { get; init; }
    public string RevenuePrecision { get; init; } = "";
    public AdWaterfallInfo? WaterfallInfo { get; init; }
}

/// <summary>The ad-mediation SDK's error codes; the names are what analytics receives.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    AdDisplayFailed = -4205,
}

/// <summary>An error the ad-mediation SDK reports with a load or display failure.</summary>
public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>A consent answer the SDK may not know yet.</summary>
public enum AdConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}

/// <summary>
/// Stands for the ad-mediation SDK: its privacy switches, its start (key and user id, then an "initialised" answer
/// that always comes later), interstitial loads and shows, and the device facts it knows. The interstitial callbacks
/// come on the main thread; the revenue callback comes on one of the SDK's own threads.
/// </summary>
public interface IAdMediation
{
    void SetHasUserConsent(bool hasUserConsent);

    void SetDoNotSell(bool doNotSell);

    void SetUserId(string userId);

    /// <summary>Whether an SDK runs on this platform at all; where none does, ads stay off and every request passes.</summary>
    bool IsAvailable => false;

    bool IsInitialized => false;

    bool IsTablet => false;

    void SetSdkKey(string sdkKey)
    {
    }

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows on a later frame, never inside this call.</summary>
    void InitializeSdk()
    {
    }

    void ShowMediationDebugger()
    {
    }

    /// <summary>The additional-consent answer for an ad-technology provider.</summary>
    AdConsentStatus GetAdditionalConsentStatus(int atpId) => AdConsentStatus.Unknown;

    /// <summary>The data-processing options passed to the additional ad network.</summary>
    void SetAdditionalNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
    }

    void LoadInterstitial(string adUnitId)
    {
    }

    bool IsInterstitialReady(string adUnitId) => false;

    void ShowInterstitial(string adUnitId)
    {
    }

    event Action? SdkInitialized
    {
        add { }
        remove { }
    }

    event Action<string, AdInfo>? InterstitialLoaded
    {
        add { }
        remove { }
    }

    event Action<string, AdError>? InterstitialLoadFailed
    {
        add { }
        remove { }
    }

    event Action<string, AdInfo>? InterstitialDisplayed
    {
        add { }
        remove { }
    }

    event Action<string, AdInfo>? InterstitialClicked
    {
        add { }
        remove { }
    }

    event Action<string, AdInfo>? InterstitialHidden
    {
        add { }
        remove { }
    }

    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed
    {
        add { }
        remove { }
    }

    /// <summary>Raised on a worker thread of the SDK, never on the main thread.</summary>
    event Action<string, AdInfo>? InterstitialRevenuePaid
    {
        add { }
        remove { }
    }
}

/// <summary>What the ad-quality SDK decided about a watched unit's current ad.</summary>
public enum AdQualityState
{
    Unknown = 0,
    Clean = 1,
    Blocked = 2,
}

/// <summary>An ad the ad-quality SDK blocked.</summary>
public sealed record AdQualityIncident(string AdUnitId, string Network, string CreativeId, int AdFormat, bool ShouldLoadNewAd);

/// <summary>The ad-quality SDK's start settings; the watch lists name the units it checks.</summary>
public sealed record AdQualityConfiguration(string AndroidKey, string IosKey, bool MuteAds, IReadOnlyList<string> InterstitialUnits, IReadOnlyList<string> RewardedUnits);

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
