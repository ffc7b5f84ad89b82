/*
 * Runs interstitials from load to close on the mediation SDK's events. The constructor hooks those
 * events, enters its load and load-fail functions in the network chain and listens to level events
 * that feed the after-fail cap. ShowAd applies the policy, then stores the request's completion
 * and unit, which together mark an ad as on screen. The hidden, display-failed, watchdog and
 * exception paths all end that request through Finish, and the first three then load the next ad.
 * A failed load schedules one delayed retry through the chain.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>
/// The interstitial policy: whether a request may show an ad, the loads and their back-off, the show and its
/// analytics, and a completion that runs exactly once per request. At most one ad is on screen; the SDK's callbacks
/// count only for the unit on screen, and a show the SDK never answers is ended by a watchdog.
/// </summary>
public sealed class InterstitialAdHelper
{
    /// <summary>How long a shown ad may go without a hidden or display-failed answer before it counts as failed.</summary>
    public const float ShowWatchdogSeconds = 120f;

    /// <summary>
    /// Caps the back-off at 2^6 = 64 seconds, however many loads fail in a row.
    /// </summary>
    public const int MaxRetryExponent = 6;

    /// <summary>
    /// Lifetime impression counts that send a milestone event; TrackImpression compares for
    /// equality, so 10 sends one and 11 does not.
    /// </summary>
    public static readonly IReadOnlyList<int> ImpressionTargets = [5, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100];

    readonly World world;
    readonly IAdMediation sdk;
    readonly GameObject? owner;
    readonly Dictionary<string, object> lastRequestParameters = new() { ["ad_type"] = "interstitial" };
    /// <summary>
    /// Comes from the latest successful load; supplies the show parameters and the revenue tracked
    /// on close, where none counts as 0.
    /// </summary>
    AdInfo? adInfo;
    string lastAdGuid = "";
    AdCallerInfo lastAdCallerInfo;
    int requestCountInSession;
    Action<AdShowResult>? currentOnCompleteAction;
    /// <summary>
    /// Set and cleared together with currentOnCompleteAction; Finish refuses a callback for a
    /// different unit.
    /// </summary>
    string? showingUnit;
    TweenHandle watchdog, retry;
    /// <summary>
    /// True from a level fail until a level success, a level start or a used end-game offer; the
    /// cap per level applies only while it is true.
    /// </summary>
    bool isNextInterAfterFail;
    /// <summary>
    /// Reset by level success alone, so restarting a failed level clears the flag above but keeps
    /// this count.
    /// </summary>
    int interAfterFailShowCountForCurrentLevel;

    public InterstitialAdHelper(World world, IAdMediation sdk, GameObject? owner)
    {
        this.world = world;
        this.sdk = sdk;
        this.owner = owner;
        sdk.InterstitialLoaded += OnAdLoaded;
        sdk.InterstitialLoadFailed += OnAdLoadFailed;
        sdk.InterstitialDisplayed += OnAdDisplayed;
        sdk.InterstitialClicked += OnAdClicked;
        sdk.InterstitialHidden += OnAdHidden;
        sdk.InterstitialDisplayFailed += OnAdFailedToDisplay;
        sdk.InterstitialRevenuePaid += OnAdRevenuePaid;
        AdManagerExternalNetworksAdapter.SetLoadEvent(AdType.Interstitial, Network.Default, LoadAd);
        AdManagerExternalNetworksAdapter.SetLoadFailEvent(AdType.Interstitial, Network.Default, LoadFail);
        // The session count is persisted, so it has to be zeroed here to start again with each new
        // helper.
        PersistenceManager.Set(AdManager.PersistedTypes.ActiveSessionShownInterstitialAdCount, 0);
        GameEventHubHelper.Register(GameEventType.LevelFail, null, OnLevelFailDistribute);
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, OnLevelSuccessDistribute);
        // Level success thus reaches two handlers: one resets the count, this one clears the
        // after-fail flag.
        GameEventHubHelper.Register([GameEventType.LevelSuccess, GameEventType.LevelStart, GameEventType.EndGameOfferUsed], null, OnNonFailGameEventDistribute);
    }

    /// <summary>Consecutive load failures; 0 after a load succeeds.</summary>
    public int RetryAttempt { get; private set; }

    /// <summary>Seconds until the pending load retry, or none.</summary>
    public float? PendingRetryDelay { get; private set; }

    /// <summary>Whether an ad is on screen (its request not completed yet).</summary>
    public bool IsShowing => currentOnCompleteAction is not null;

    public static string UnitId => SDKKeyManager.GetValueForKey(SDKSettingsKey.InterstitialID) ?? "";

    public bool IsAdReady() => sdk.IsInitialized && sdk.IsInterstitialReady(UnitId);

    /// <summary>
    /// Same gates as the first check in ShowAd, with the comparisons reversed; change both
    /// together. An interval equal to the configured frequency passes, but the level index must
    /// exceed the configured one: with 10 set, level 10 is refused and 11 passes.
    /// </summary>
    public bool CanShowAd() => !AdManagerAdapter.IsNoAd && AdManager.GetCurrentAdInterval() >= ConfigSystem.GetFloat(ConfigKeys.InterstitialFrequency)
                               && LevelHelper.GetLevelIndex() > ConfigSystem.GetInt(ConfigKeys.FirstInterLevel);

    public bool IsAdReadyToShow() => CanShowAd() && IsAdReady();

    /// <summary>
    /// The policy. Refusals complete at once; a let-through request completes once its ad closes (success) or fails
    /// to show, is not ready or gets no answer (failure). The facade holds the buttons' "Interstitial" blocker for
    /// the whole request and releases it after the completion.
    /// </summary>
    public void ShowAd(AdCallerInfo adCallerInfo, Action<AdShowResult>? action)
    {
        var done = Once(action);
        if (AdManagerAdapter.IsNoAd || AdManager.GetCurrentAdInterval() < ConfigSystem.GetFloat(ConfigKeys.InterstitialFrequency)
                                    || LevelHelper.GetLevelIndex() <= ConfigSystem.GetInt(ConfigKeys.FirstInterLevel))
        {
            done(AdShowResult.Failed);
            return;
        }
        if (isNextInterAfterFail)
        {
            // Counts requests that get past this point after a fail, not ads shown. With a cap of
            // 2, the third such request is refused until a level is won.
            if (interAfterFailShowCountForCurrentLevel >= ConfigSystem.GetInt(ConfigKeys.MaxInterCountAfterFailPerLevel))
            {
                done(AdShowResult.Failed);
                return;
            }
            interAfterFailShowCountForCurrentLevel++;
        }
        // The test switch comes after the policy gates but before any show state, so refusals
        // still apply while no interval is reset and no watchdog starts.
        if (PersistenceManager.Get(AdManager.PersistedTypes.InterstitialTestAutoSuccess))
        {
            done(AdShowResult.Success);
            return;
        }
        if (IsShowing)
        {
            // One ad on screen at a time: the first request keeps its completion.
            Log.Warning("[Ads] An interstitial was requested while one is on screen; the request fails.");
            done(AdShowResult.Failed);
            return;
        }
        var unit = UnitId;
        if (AdManagerExternalNetworksAdapter.TryShowAd(AdType.Interstitial, out var id)) unit = id;
        else if (!sdk.IsInitialized || !sdk.IsInterstitialReady(unit))
        {
            Send(AdManager.AnalyticsEventTypes.AdStartFailed, new Dictionary<string, object>
            {
                ["ad_name"] = "interstitial",
                ["trigger_id"] = adCallerInfo.triggerId ?? "",
                ["custom"] = adCallerInfo.custom ?? "",
            });
            done(AdShowResult.Failed);
            return;
        }
        // The request's state and the watchdog are in place before the SDK is called, because a
        // callback raised inside the show call would otherwise find no request in Finish and be
        // dropped.
        lastAdCallerInfo = adCallerInfo;
        lastAdGuid = Guid.NewGuid().ToString();
        Send(AdManager.AnalyticsEventTypes.AdStart, ShowParameters());
        currentOnCompleteAction = done;
        showingUnit = unit;
        AdManager.ResetInterstitialInterval();
        watchdog = Tween.DelayedCall(ShowWatchdogSeconds, OnShowWatchdog).SetUnscaled().SetLink(owner).Handle;
        try
        {
            if (AdQualityManager.IsAdQualityEnabled)
            {
                // False means blocked or not ready. No SDK callback will follow, so the request
                // ends here instead of waiting out the watchdog.
                if (!AdQualityInterstitial.ShowInterstitial(unit)) Finish(unit, AdShowResult.Failed);
            }
            else sdk.ShowInterstitial(unit);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // Has no effect if a callback already ended the request before the exception.
            Finish(unit, AdShowResult.Failed);
        }
    }

    /// <summary>A completion that passes at most once, whichever path reaches it.</summary>
    static Action<AdShowResult> Once(Action<AdShowResult>? action)
    {
        var called = false;
        return result =>
        {
            if (called) return;
            called = true;
            try
            {
                // An exception from the requester is logged here, so the code after Finish, such
                // as loading the next ad, still runs.
                action?.Invoke(result);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        };
    }

    /// <summary>Takes the on-screen request's completion and clears it, so no later callback can run it again.</summary>
    bool Finish(string unit, AdShowResult result)
    {
        // The result tells callers whether this call ended the request; OnAdFailedToDisplay uses
        // it to avoid loading again for a stale callback. State is cleared before the completion
        // runs, so a completion that requests another ad is not refused as already showing.
        if (currentOnCompleteAction is not { } complete || unit != showingUnit) return false;
        currentOnCompleteAction = null;
        showingUnit = null;
        watchdog.Kill();
        complete(result);
        return true;
    }

    /// <summary>
    /// Once this has ended the request, a late hidden or display-failed callback finds nothing on
    /// screen and is ignored.
    /// </summary>
    void OnShowWatchdog()
    {
        if (showingUnit is not { } unit) return;
        Log.Warning("[Ads] The interstitial on screen got no answer in " + ShowWatchdogSeconds.ToString("0", CultureInfo.InvariantCulture) + " s; its request fails.");
        Finish(unit, AdShowResult.Failed);
        AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
    }

    /// <summary>
    /// Built for both the start and the show event of a request; the shared ad_guid ties the two
    /// together.
    /// </summary>
    Dictionary<string, object> ShowParameters()
    {
        var map = AdManager.GetAdShowParameters(adInfo);
        map["ad_name"] = "interstitial";
        map["trigger_id"] = lastAdCallerInfo.triggerId ?? "";
        map["ad_guid"] = lastAdGuid;
        map["custom"] = lastAdCallerInfo.custom ?? "";
        return map;
    }

    /// <summary>
    /// Swallows analytics failures after logging them, so they cannot keep a request from
    /// completing or a retry from being scheduled.
    /// </summary>
    static void Send(string name, Dictionary<string, object> parameters)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Starts a fresh parameter set for the coming load. The count is written before it is raised,
    /// so the first trigger reports 0.
    /// </summary>
    public void OnLoadAdTrigger()
    {
        lastRequestParameters.Clear();
        AdManager.SetAdRequestParameters(lastRequestParameters);
        lastRequestParameters["count_in_session"] = requestCountInSession;
        requestCountInSession++;
    }

    /// <summary>
    /// True means the load was asked for, not that it succeeded; it ends the chain's walk, and the
    /// outcome arrives in OnAdLoaded or OnAdLoadFailed.
    /// </summary>
    public bool LoadAd()
    {
        AdManager.LoadInterstitial(UnitId);
        return true;
    }

    public bool LoadFail(string adUnitId, AdError? error)
    {
        if (adUnitId != UnitId) return false;
        return LoadAd();
    }

    void OnLevelFailDistribute(Dictionary<string, object> _) => isNextInterAfterFail = true;

    void OnNonFailGameEventDistribute(Dictionary<string, object> _) => isNextInterAfterFail = false;

    void OnLevelSuccessDistribute(Dictionary<string, object> _) => interAfterFailShowCountForCurrentLevel = 0;

    void OnAdLoaded(string adUnitId, AdInfo info)
    {
        if (adUnitId != UnitId) return;
        AdManager.SetAdLoadParameters(lastRequestParameters, "success", new AdErrorInfo("", ""), adUnitId);
        // Sends a copy, because the shared dictionary is cleared and refilled at the next load
        // trigger.
        Send(AdManager.AnalyticsEventTypes.AdLoad, new Dictionary<string, object>(lastRequestParameters));
        adInfo = info;
        RetryAttempt = 0;
    }

    void OnAdLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != UnitId) return;
        AdManager.SetAdLoadParameters(lastRequestParameters, "fail", AdErrorInfo.From(error), adUnitId);
        Send(AdManager.AnalyticsEventTypes.AdLoad, new Dictionary<string, object>(lastRequestParameters));
        RetryAttempt++;
        // The attempt is raised first, so the delays run 2, 4, 8, 16, 32, then 64 seconds from the
        // sixth failure on.
        var delay = (float)Math.Pow(2, Math.Min(MaxRetryExponent, RetryAttempt));
        // Drops a retry still waiting, so at most one is pending.
        retry.Kill();
        PendingRetryDelay = delay;
        retry = Tween.DelayedCall(delay, () =>
        {
            PendingRetryDelay = null;
            AdManagerExternalNetworksAdapter.TryLoadOnLoadFailed(AdType.Interstitial, adUnitId, error);
        }).SetUnscaled().SetLink(owner).Handle;
    }

    /// <summary>
    /// Being displayed does not end the request; the watchdog keeps running until the ad is hidden
    /// or fails.
    /// </summary>
    void OnAdDisplayed(string adUnitId, AdInfo info)
    {
    }

    void OnAdClicked(string adUnitId, AdInfo info)
    {
    }

    void OnAdHidden(string adUnitId, AdInfo info)
    {
        if (!IsShowing || adUnitId != showingUnit) return;
        // Reporting comes before Finish, since the completion may start another request that
        // overwrites the caller info and guid read here.
        Send(AdManager.AnalyticsEventTypes.AdShow, ShowParameters());
        AdManager.TrackAdRevenue((float)(adInfo?.Revenue ?? 0));
        TrackImpression();
        Finish(adUnitId, AdShowResult.Success);
        AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
    }

    void OnAdFailedToDisplay(string adUnitId, AdError error, AdInfo info)
    {
        if (!Finish(adUnitId, AdShowResult.Failed)) return;
        AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
    }

    void OnAdRevenuePaid(string adUnitId, AdInfo info) => AdManager.OnAdRevenuePaid(world, AdType.Interstitial, info);

    void TrackImpression()
    {
        // The lifetime count drives the milestones; the session count below is only stored.
        var n = PersistenceManager.Get(AdManager.PersistedTypes.AdImpressionCountInterstitial) + 1;
        PersistenceManager.Set(AdManager.PersistedTypes.AdImpressionCountInterstitial, n);
        PersistenceManager.Set(AdManager.PersistedTypes.ActiveSessionShownInterstitialAdCount,
            PersistenceManager.Get(AdManager.PersistedTypes.ActiveSessionShownInterstitialAdCount) + 1);
        if (!ImpressionTargets.Contains(n)) return;
        var name = string.Format(CultureInfo.InvariantCulture, "int_imp_{0}", n);
        PlatformPorts.Get<IAttributionSdk>().SendEvent(name, new Dictionary<string, string>());
        Send(name, new Dictionary<string, object>());
    }
}
