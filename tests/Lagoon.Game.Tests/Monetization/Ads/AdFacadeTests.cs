/*
 * Tests AdManagerAdapter, through which game code asks for ads, and the switches that decide
 * whether a network of the chain is tried. Handlers registered per request type receive the
 * caller's info and a completion; until that completion is called, an input blocker named after
 * the type stays in place. With no handler the request succeeds at once, so the game goes on
 * without ads. Readiness, banner offset and no-ads are queried apart from requests. The
 * registrations are static, so a test creates its host before it touches them.
 */
using System.Numerics;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Ports;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Monetization.Ads;

public sealed class AdFacadeTests
{
    static readonly AdCallerInfo Success = new("success", "");

    [Theory]
    [InlineData(ShowAdRequestType.Interstitial)]
    [InlineData(ShowAdRequestType.Rewarded)]
    public void A_request_without_a_handler_completes_at_once_with_success_and_an_empty_completion_does_nothing(ShowAdRequestType type)
    {
        using var host = Fixtures.Host();
        var results = new List<AdShowResult>();
        // The two kinds have their own entry methods, but must behave alike without a handler.
        if (type == ShowAdRequestType.Rewarded) AdManagerAdapter.ShowRewardedAd(new AdCallerInfo("free_chest", ""), results.Add);
        else AdManagerAdapter.ShowInterstitialAd(Success, results.Add);
        // No frame is stepped before this check, so the completion must have run inside the call
        // itself.
        Assert.Equal([AdShowResult.Success], results);
        // A null completion must be accepted without an exception.
        AdManagerAdapter.TriggerEvent(type, Success, null);
        // Succeeding without a handler does not mean an ad is ready: with no readiness answer
        // registered the reply is false.
        Assert.False(AdManagerAdapter.IsAdReady(type));
        Assert.Empty(InputBlockers.Sources);
    }

    [Fact]
    public void A_second_handler_runs_after_the_first_with_the_same_completion_which_passes_once()
    {
        using var host = Fixtures.Host();
        var log = new List<string>();
        // Keeps the completion so that the test, not the handler, decides when the ad ends.
        Action<AdShowResult>? held = null;
        void First(AdCallerInfo info, Action<AdShowResult>? done)
        {
            log.Add("first " + info.triggerId);
            held = done;
        }
        void Second(AdCallerInfo info, Action<AdShowResult>? done)
        {
            log.Add("second " + info.triggerId);
            // Both handlers must get the very same delegate; with separate ones, each could
            // complete the request once and the caller would hear twice.
            Assert.Same(held, done);
        }
        AdManagerAdapter.Register(ShowAdRequestType.Interstitial, First);
        AdManagerAdapter.Register(ShowAdRequestType.Interstitial, Second);
        var results = new List<AdShowResult>();
        AdManagerAdapter.ShowInterstitialAd(Success, results.Add);
        Assert.Equal(["first success", "second success"], log);

        // The buttons wait while the ad plays; its completion frees them, once.
        Assert.Equal(["Interstitial"], InputBlockers.Sources);
        Assert.Empty(results);
        held!(AdShowResult.Failed);
        // The first answer wins: Failed has been delivered, so this later Success is dropped and
        // the result list keeps one entry.
        held(AdShowResult.Success);
        Assert.Equal([AdShowResult.Failed], results);
        Assert.Empty(InputBlockers.Sources);

        // Without its handlers a kind completes at once again.
        AdManagerAdapter.Unregister(ShowAdRequestType.Interstitial, First);
        // Naming the local function again still finds the registration, because delegates with the
        // same method and target are equal.
        AdManagerAdapter.Unregister(ShowAdRequestType.Interstitial, Second);
        AdManagerAdapter.ShowInterstitialAd(Success, results.Add);
        // The list still holds Failed from the first request; only the second entry belongs to the
        // new one.
        Assert.Equal([AdShowResult.Failed, AdShowResult.Success], results);
    }

    [Fact]
    public void A_throwing_handler_fails_the_request_once_and_frees_the_buttons()
    {
        using var host = Fixtures.Host();
        // The exception must not reach the caller. It is turned into one Failed result, the
        // blocker is released, and the message goes to the log.
        AdManagerAdapter.Register(ShowAdRequestType.Rewarded, (_, _) => throw new InvalidOperationException("sdk down"));
        var results = new List<AdShowResult>();
        AdManagerAdapter.ShowRewardedAd(new AdCallerInfo("level_race", ""), results.Add);
        Assert.Equal([AdShowResult.Failed], results);
        Assert.Empty(InputBlockers.Sources);
        Assert.Contains(host.LogHandler.Entries, e => e.Message.Contains("sdk down", StringComparison.Ordinal));
    }

    [Fact]
    public void Readiness_is_the_last_registered_answer()
    {
        using var host = Fixtures.Host();
        AdManagerAdapter.RegisterAdReadyEvent(ShowAdRequestType.Interstitial, () => true);
        Assert.True(AdManagerAdapter.IsAdReady(ShowAdRequestType.Interstitial));
        // A second registration replaces the first instead of being combined with it, and the
        // Rewarded type stays unaffected.
        AdManagerAdapter.RegisterAdReadyEvent(ShowAdRequestType.Interstitial, () => false);
        Assert.False(AdManagerAdapter.IsAdReady(ShowAdRequestType.Interstitial));
        Assert.False(AdManagerAdapter.IsAdReady(ShowAdRequestType.Rewarded));
    }

    [Fact]
    public void The_caller_info_is_a_value()
    {
        var a = new AdCallerInfo("success", "");
        // The with expression changes a copy, so the caller info handed to one handler cannot be
        // altered through another variable.
        var b = a with { custom = "x" };
        Assert.Equal(new AdCallerInfo("success", ""), a);
        Assert.NotEqual(a, b);
        Assert.True(typeof(AdCallerInfo).IsValueType);
    }

    /// <summary>
    /// The expected offset is banner height * (screen width / banner width) * 2688 / screen height.
    /// For the phone's 320 by 50 that is 50 * (1080 / 320) * 2688 / 2400 = 189. The third row is a
    /// tablet whose SDK has not started, so it gets the phone's figure. A screen height of 0 must
    /// give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1080, 2400, false, 189.0f)]
    [InlineData(true, true, 1536, 2048, false, 90 * (1536f / 728) * 2688 / 2048)]
    [InlineData(true, false, 1080, 2400, false, 189.0f)]
    [InlineData(false, true, 540, 0, false, 0)]
    [InlineData(false, false, 0, 0, false, 0)]
    [InlineData(false, true, 1080, 2400, true, 0)]
    public void Banner_offset_of_the_phone_or_tablet_banner_is_zero_without_extent_or_with_no_ads(bool tablet, bool sdkStarted, float sw, float sh, bool noAds, float expected)
    {
        using var host = Fixtures.Host(screen: new Vector2(sw, sh));
        // No-ads counts as soon as it is granted, even while its amount is still delayed for an animation.
        if (noAds) InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.NoAds, 1), "test", "", true);
        // A tablet's banner counts only once the ad manager has started the SDK that tells it.
        PlatformPorts.Install<IAdMediation>(new Lagoon.Platform.DesktopAdMediation(host.World) { Tablet = tablet });
        // Left out in the rows without a started SDK, so the adapter must then answer without
        // knowing the device.
        if (sdkStarted) AdManagerAdapter.OnDeviceKnown();
        Assert.Equal(noAds, AdManagerAdapter.IsNoAd);
        var offset = AdManagerAdapter.GetBannerAdOffset();
        // Checked apart from the value so that an infinite or NaN offset is reported as such.
        Assert.True(float.IsFinite(offset));
        Assert.Equal(expected, offset, 1);
    }

    /// <summary>
    /// Default has no switch and passes with both off. The Amazon and BidFloor rows set the two
    /// switches to opposite values, so reading the wrong one gives the wrong answer.
    /// </summary>
    [Theory]
    [InlineData(Network.Default, "false", "false", true)]
    [InlineData(Network.Amazon, "false", "true", false)]
    [InlineData(Network.Amazon, "true", "false", true)]
    [InlineData(Network.BidFloor, "true", "false", false)]
    [InlineData(Network.BidFloor, "false", "true", true)]
    public void A_chain_entry_is_tried_when_its_network_has_no_switch_or_its_switch_is_on(Network network, string amazon, string bidFloor, bool enabled)
    {
        using var host = Fixtures.Host();
        LevelFixtures.Configure(("AmazonAdsEnabled", amazon), ("BidFloorEnabled", bidFloor));
        Assert.Equal(enabled, AdManagerExternalNetworksAdapter.IsNetworkEnabled(network));
    }
}
