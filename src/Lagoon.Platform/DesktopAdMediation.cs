using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the ad-mediation SDK. It keeps the privacy switches the game sets (and every consent
/// value in order), starts with a key and a user id and says so on the next frame, loads interstitials after a
/// latency (filled or not), and shows one as a full-screen overlay in the window with a countdown and a close
/// button. Interstitial callbacks come on the main thread at a frame's start; the revenue of an impression comes on a
/// thread of its own that carries no world, as an SDK's does. Without a world (bare tests) it runs no ads.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    public const string NetworkName = "DesktopTestNetwork";
    public const string NoFillMessage = "No fill";
    public const string DisplayFailedMessage = "The ad could not be shown";

    readonly List<bool> consents = new();
    readonly World? world;
    readonly Dictionary<string, AdInfo> ready = new(StringComparer.Ordinal);
    readonly List<string> loads = new();
    DesktopAdRunner? runner;
    // Kept here, not by the runner: a runner made again must not forget an ad still on screen and put a second over it.
    DesktopAdOverlay? overlay;
    int creative, revenueDone;

    public DesktopAdMediation(World? world = null) => this.world = world;

    public bool HasUserConsent { get; private set; }

    public bool DoNotSell { get; private set; }

    public string UserId { get; private set; } = "";

    public string SdkKey { get; private set; } = "";

    /// <summary>Every has-user-consent value the game set, oldest first.</summary>
    public IReadOnlyList<bool> ConsentHistory => consents;

    /// <summary>Where each change is written as "[ads] ..."; null writes nothing.</summary>
    public TextWriter? Echo { get; set; }

    // Knobs.

    /// <summary>Whether loads are filled; without fill each load fails with <see cref="AdErrorCode.NoFill"/>.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadLatencySeconds { get; set; } = 0.5f;

    public DesktopAdShow ShowBehaviour { get; set; } = DesktopAdShow.CloseButton;

    /// <summary>The overlay's countdown in seconds.</summary>
    public int CountdownSeconds { get; set; } = 5;

    /// <summary>US dollars paid per impression.</summary>
    public double RevenuePerImpression { get; set; } = 0.012;

    public bool Tablet { get; set; }

    /// <summary>The additional-consent answer for every ad-technology provider.</summary>
    public AdConsentStatus AdditionalConsent { get; set; } = AdConsentStatus.Unknown;

    /// <summary>An SDK that never reports its start.</summary>
    public bool NeverInitializes { get; set; }

    // What the game did.

    /// <summary>Every load request's unit, oldest first.</summary>
    public IReadOnlyList<string> Loads => loads;

    public int ShowCount { get; private set; }

    public int DebuggerOpened { get; private set; }

    public (IReadOnlyList<string> Options, int Country, int State)? DataProcessingOptions { get; private set; }

    /// <summary>The overlay on screen, or none.</summary>
    public DesktopAdOverlay? Overlay => overlay;

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        consents.Add(hasUserConsent);
        Echo?.WriteLine("[ads] has user consent " + hasUserConsent);
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        Echo?.WriteLine("[ads] do not sell " + doNotSell);
    }

    public void SetUserId(string userId)
    {
        UserId = userId ?? "";
        Echo?.WriteLine("[ads] user id set");
    }

    public bool IsAvailable => world is not null;

    public bool IsInitialized { get; private set; }

    public bool IsTablet => Tablet;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public void InitializeSdk()
    {
        if (world is null || NeverInitializes) return;
        Echo?.WriteLine("[ads] starting");
        world.Dispatcher.Enqueue(() =>
        {
            if (IsInitialized) return;
            IsInitialized = true;
            SdkInitialized?.Invoke();
        });
    }

    public void ShowMediationDebugger()
    {
        DebuggerOpened++;
        Echo?.WriteLine("[ads] mediation debugger");
    }

    public AdConsentStatus GetAdditionalConsentStatus(int atpId) => AdditionalConsent;

    public void SetAdditionalNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state) =>
        DataProcessingOptions = (options.ToArray(), country, state);

    public void LoadInterstitial(string adUnitId)
    {
        if (world is null || !IsInitialized) return;
        loads.Add(adUnitId);
        var fill = Fill;
        Runner().After(LoadLatencySeconds, () =>
        {
            if (!fill)
            {
                InterstitialLoadFailed?.Invoke(adUnitId, new AdError(AdErrorCode.NoFill, NoFillMessage));
                return;
            }
            var info = NewAd(adUnitId);
            ready[adUnitId] = info;
            InterstitialLoaded?.Invoke(adUnitId, info);
        });
    }

    AdInfo NewAd(string unit) => new()
    {
        AdUnitIdentifier = unit,
        AdFormat = "INTER",
        NetworkName = NetworkName,
        NetworkPlacement = "desktop-placement",
        Placement = "",
        CreativeIdentifier = "creative-" + (++creative).ToString(CultureInfo.InvariantCulture),
        DspName = "",
        Revenue = RevenuePerImpression,
        RevenuePrecision = "exact",
        WaterfallInfo = new AdWaterfallInfo("Desktop Waterfall", (long)(LoadLatencySeconds * 1000)),
    };

    public bool IsInterstitialReady(string adUnitId) => IsInitialized && ready.ContainsKey(adUnitId) && overlay is null;

    public void ShowInterstitial(string adUnitId)
    {
        if (world is null) return;
        ShowCount++;
        var r = Runner();
        if (!ready.Remove(adUnitId, out var info) || overlay is not null)
        {
            var empty = info ?? new AdInfo { AdUnitIdentifier = adUnitId };
            r.After(0, () => InterstitialDisplayFailed?.Invoke(adUnitId, new AdError(AdErrorCode.FullscreenAdNotReady, DisplayFailedMessage), empty));
            return;
        }
        if (ShowBehaviour == DesktopAdShow.DisplayFailed)
        {
            r.After(0, () => InterstitialDisplayFailed?.Invoke(adUnitId, new AdError(AdErrorCode.AdDisplayFailed, DisplayFailedMessage), info));
            return;
        }
        Echo?.WriteLine("[ads] showing " + adUnitId);
        var behaviour = ShowBehaviour;
        DesktopAdOverlay? shown = null;
        shown = overlay = r.Show(CountdownSeconds, autoClose: behaviour == DesktopAdShow.HiddenAfterCountdown,
            onClosed: () =>
            {
                if (ReferenceEquals(overlay, shown)) overlay = null;
                if (behaviour != DesktopAdShow.NoCallback) InterstitialHidden?.Invoke(adUnitId, info);
            },
            onClicked: () => InterstitialClicked?.Invoke(adUnitId, info));
        r.After(0, () =>
        {
            InterstitialDisplayed?.Invoke(adUnitId, info);
            PayRevenue(adUnitId, info, InterstitialRevenuePaid);
        });
    }

    /// <summary>Pays an impression of the unit now, from the SDK's own thread.</summary>
    public void PayRevenue(string adUnitId) => PayRevenue(adUnitId, NewAd(adUnitId), InterstitialRevenuePaid);

    /// <summary>An impression's revenue, from a thread outside every world, as the SDK's own thread would send it.</summary>
    void PayRevenue(string unit, AdInfo info, Action<string, AdInfo>? handler)
    {
        if (handler is null) return;
        var thread = new Thread(() =>
        {
            try
            {
                handler(unit, info);
            }
            finally
            {
                Interlocked.Increment(ref revenueDone);
            }
        }) { IsBackground = true, Name = "Ad SDK revenue" };
        using (ExecutionContext.SuppressFlow()) thread.Start();
    }

    /// <summary>Revenue callbacks that have returned on their threads.</summary>
    public int RevenueCallbacksDone => Volatile.Read(ref revenueDone);

    /// <summary>A hidden callback now, whatever is on screen: a misbehaving SDK for testers.</summary>
    public void SendHidden(string adUnitId) => InterstitialHidden?.Invoke(adUnitId, new AdInfo { AdUnitIdentifier = adUnitId });

    /// <summary>A display-failed callback now, whatever is on screen.</summary>
    public void SendDisplayFailed(string adUnitId) =>
        InterstitialDisplayFailed?.Invoke(adUnitId, new AdError(AdErrorCode.AdDisplayFailed, DisplayFailedMessage), new AdInfo { AdUnitIdentifier = adUnitId });

    /// <summary>The overlay's close button, pressed in code (tests that do not tap).</summary>
    public void Close() => overlay?.Close();

    DesktopAdRunner Runner()
    {
        if (runner is { IsDestroying: false }) return runner;
        using (world!.MakeCurrent())
        {
            var go = new GameObject(DesktopAdRunner.ObjectName);
            GameObject.DontDestroyOnLoad(go);
            return runner = go.AddComponent<DesktopAdRunner>();
        }
    }
}
