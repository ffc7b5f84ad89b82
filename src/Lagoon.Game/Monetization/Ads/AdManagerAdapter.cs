using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>
/// The ad facade every feature calls. A request kind with no registered handler completes at once with success,
/// so rewarded placements grant without an ad and interstitials never wait for an ad manager that is not up.
/// </summary>
public static class AdManagerAdapter
{
    /// <summary>The size of the phone banner, until the ad manager knows the device.</summary>
    public static readonly Vector2 DefaultAdSize = new(320, 50);

    sealed class State
    {
        public readonly Dictionary<ShowAdRequestType, Action<AdCallerInfo, Action<AdShowResult>?>?> Events = new();
        public readonly Dictionary<ShowAdRequestType, Func<bool>?> AdReadyEvents = new();
        public bool DeviceKnown;
        public Action? OnNoAdSuccess;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The input blocker every game button respects while a request of that kind runs.</summary>
    public static string BlockerSource(ShowAdRequestType type) => type == ShowAdRequestType.Interstitial ? "Interstitial" : "Rewarded";

    public static bool IsNoAd => InventoryHelper.GetInventoryItem(InventoryItemType.NoAds, false) > 0;

    public static event Action? OnNoAdSuccess
    {
        add => S.OnNoAdSuccess += value;
        remove => S.OnNoAdSuccess -= value;
    }

    /// <summary>Tells every listener that no-ads was bought.</summary>
    public static void TriggerNoAdSuccess() => S.OnNoAdSuccess?.Invoke();

    /// <summary>The size of a tablet's banner.</summary>
    public static readonly Vector2 TabletAdSize = new(728, 90);

    /// <summary>
    /// The banner's size in pixels (width, height): the phone banner until the ad manager has started the mediation
    /// SDK, then the one of the device the SDK reports, asked at each call.
    /// </summary>
    public static Vector2 GetAdSize() =>
        S.DeviceKnown && PlatformPorts.Get<IAdMediation>().IsTablet ? TabletAdSize : DefaultAdSize;

    /// <summary>Told by the ad manager once the mediation SDK knows the device.</summary>
    public static void OnDeviceKnown() => S.DeviceKnown = true;

    /// <summary>Adds a handler for a request kind; a second one runs after the first for every request.</summary>
    public static void Register(ShowAdRequestType type, Action<AdCallerInfo, Action<AdShowResult>?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var events = S.Events;
        events[type] = events.GetValueOrDefault(type) + handler;
    }

    /// <summary>Removes one handler; a kind whose chain is empty has no handler again.</summary>
    public static void Unregister(ShowAdRequestType type, Action<AdCallerInfo, Action<AdShowResult>?> handler)
    {
        var events = S.Events;
        if (events.TryGetValue(type, out var chain)) events[type] = chain - handler;
    }

    /// <summary>Adds a readiness answer for a request kind; with several, the last one's answer counts.</summary>
    public static void RegisterAdReadyEvent(ShowAdRequestType type, Func<bool> isReady)
    {
        ArgumentNullException.ThrowIfNull(isReady);
        var ready = S.AdReadyEvents;
        ready[type] = ready.GetValueOrDefault(type) + isReady;
    }

    /// <summary>The registered readiness answer; false when there is none or it fails.</summary>
    public static bool IsAdReady(ShowAdRequestType type)
    {
        if (S.AdReadyEvents.GetValueOrDefault(type) is not { } ready) return false;
        try
        {
            return ready();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static void ShowInterstitialAd(AdCallerInfo callerInfo, Action<AdShowResult>? onCompleteAction) =>
        TriggerEvent(ShowAdRequestType.Interstitial, callerInfo, onCompleteAction);

    public static void ShowRewardedAd(AdCallerInfo callerInfo, Action<AdShowResult>? onCompleteAction) =>
        TriggerEvent(ShowAdRequestType.Rewarded, callerInfo, onCompleteAction);

    /// <summary>
    /// Hands the request to the kind's handlers, which share one completion that passes at most once; without a
    /// handler it completes at once with success. The buttons stay blocked while a handled request runs. An empty
    /// completion is skipped, never an error.
    /// </summary>
    public static void TriggerEvent(ShowAdRequestType type, AdCallerInfo callerInfo, Action<AdShowResult>? onCompleteAction)
    {
        if (S.Events.GetValueOrDefault(type) is not { } chain)
        {
            onCompleteAction?.Invoke(AdShowResult.Success);
            return;
        }
        var blocker = BlockerSource(type);
        InputBlockers.Add(blocker);
        var done = false;
        // One completion object for the whole chain: every handler is handed the same action.
        Action<AdShowResult> once = r =>
        {
            if (done) return;
            done = true;
            // The caller's completion runs while the buttons are still off: a scene load it starts is under way first.
            try
            {
                onCompleteAction?.Invoke(r);
            }
            finally
            {
                InputBlockers.Remove(blocker);
            }
        };
        foreach (var d in chain.GetInvocationList())
        {
            try
            {
                ((Action<AdCallerInfo, Action<AdShowResult>?>)d)(callerInfo, once);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                once(AdShowResult.Failed);
            }
        }
    }

    /// <summary>
    /// The banner's height in units of a 2688-unit-high screen; 0 with no-ads, and 0 while the banner or the
    /// window has no extent (a minimised window reports a height of 0).
    /// </summary>
    public static float GetBannerAdOffset()
    {
        if (IsNoAd) return 0f;
        Vector2 size;
        try
        {
            size = GetAdSize();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0f;
        }
        var screen = World.Current.Platform.ScreenSize;
        if (!(size.X > 0) || !(size.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 0f;
        var offset = size.Y * (screen.X / size.X) * CanvasScaler.ReferenceHeight / screen.Y;
        return float.IsFinite(offset) ? offset : 0f;
    }
}
