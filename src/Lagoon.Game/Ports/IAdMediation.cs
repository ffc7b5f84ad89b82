namespace Lagoon.Game.Ports;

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
