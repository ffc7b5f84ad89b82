using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Modules.Economy;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>Who asks for an ad.</summary>
public sealed record AdCallerInfo(string triggerId, string custom);

public enum AdShowResult
{
    Success = 0,
    Failed = 1,
    Skipped = 2,
}

/// <summary>Shows one kind of ad; must complete every request exactly once.</summary>
public interface IAdHandler
{
    void Show(AdCallerInfo callerInfo, Action<AdShowResult> onComplete);
}

/// <summary>
/// The ad facade every feature calls. A request type with no registered handler completes at once with success.
/// </summary>
public static class AdManagerAdapter
{
    sealed class State
    {
        public IAdHandler? Interstitial;
        public Vector2 BannerSize;
        public Action? OnNoAdSuccess;
    }

    static State S => World.Current.GetState<State>();

    public static void RegisterInterstitialHandler(IAdHandler? handler) => S.Interstitial = handler;

    public static bool IsNoAd => InventoryHelper.GetInventoryItem(InventoryItemType.NoAds, false) > 0;

    public static event Action? OnNoAdSuccess
    {
        add => S.OnNoAdSuccess += value;
        remove => S.OnNoAdSuccess -= value;
    }

    public static void RaiseNoAdSuccess() => S.OnNoAdSuccess?.Invoke();

    /// <summary>The banner's size in pixels as the ad SDK reports it.</summary>
    public static Vector2 BannerSize
    {
        get => S.BannerSize;
        set => S.BannerSize = value;
    }

    /// <summary>Forwards to the interstitial handler; completes exactly once, whatever the handler does.</summary>
    public static void ShowInterstitialAd(AdCallerInfo callerInfo, Action<AdShowResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var handler = S.Interstitial;
        if (handler is null)
        {
            onComplete(AdShowResult.Success);
            return;
        }
        var done = false;
        void Once(AdShowResult r)
        {
            if (done) return;
            done = true;
            onComplete(r);
        }
        try
        {
            handler.Show(callerInfo, Once);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Once(AdShowResult.Failed);
        }
    }

    /// <summary>
    /// The banner's height in units of a 2688-unit-high screen; 0 with no-ads, and 0 while the banner or the
    /// window has no extent (a minimised window reports a height of 0).
    /// </summary>
    public static float GetBannerAdOffset()
    {
        if (IsNoAd) return 0f;
        var size = S.BannerSize;
        var screen = World.Current.Platform.ScreenSize;
        if (!(size.X > 0) || !(size.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 0f;
        var offset = size.Y * (screen.X / size.X) * CanvasScaler.ReferenceHeight / screen.Y;
        return float.IsFinite(offset) ? offset : 0f;
    }
}
