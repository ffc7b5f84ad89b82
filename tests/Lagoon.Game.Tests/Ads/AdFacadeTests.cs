/*
 * Checks two promises of the ad facade: an interstitial request reports one result however its
 * handler behaves, and the banner offset is a finite number for the sizes tried. Small fake
 * handlers are registered in turn with the static AdManagerAdapter, and each result goes into one
 * list.
 */
using System.Numerics;
using Lagoon.Game.Modules.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Ads;

public sealed class AdFacadeTests
{
    /// <summary>
    /// Completes twice with different results, so the test can tell that the first one counts and
    /// the second is dropped.
    /// </summary>
    sealed class TwiceHandler : IAdHandler
    {
        public void Show(AdCallerInfo callerInfo, Action<AdShowResult> onComplete)
        {
            onComplete(AdShowResult.Success);
            onComplete(AdShowResult.Failed);
        }
    }

    sealed class ThrowingHandler : IAdHandler
    {
        public void Show(AdCallerInfo callerInfo, Action<AdShowResult> onComplete) => throw new InvalidOperationException("sdk down");
    }

    [Fact]
    public void An_interstitial_completes_exactly_once_with_no_handler_a_chatty_one_or_a_throwing_one()
    {
        using var host = Fixtures.Host();
        var results = new List<AdShowResult>();
        // No handler is registered yet, and the request still completes, with Success.
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), results.Add);
        AdManagerAdapter.RegisterInterstitialHandler(new TwiceHandler());
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), results.Add);
        AdManagerAdapter.RegisterInterstitialHandler(new ThrowingHandler());
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), results.Add);
        // One result per request, in order: no handler, the double call, and the exception turned
        // into Failed.
        Assert.Equal([AdShowResult.Success, AdShowResult.Success, AdShowResult.Failed], results);
    }

    /// <summary>
    /// In the first case the banner is scaled to the screen's width, 50 × 540 / 320 = 84.375, and
    /// then by 2688 / 1168, giving about 194.18. Zero widths or heights would otherwise be
    /// divisors, and owning NoAds gives 0 whatever the banner's size.
    /// </summary>
    [Theory]
    [InlineData(320, 50, 540, 1168, false, 50 * (540f / 320) * 2688 / 1168)]
    [InlineData(320, 50, 540, 0, false, 0)]
    [InlineData(320, 50, 0, 0, false, 0)]
    [InlineData(0, 0, 540, 1168, false, 0)]
    [InlineData(320, 50, 540, 1168, true, 0)]
    public void Banner_offset_is_zero_without_extent_or_with_no_ads(float w, float h, float sw, float sh, bool noAds, float expected)
    {
        using var host = Fixtures.Host(screen: new Vector2(sw, sh));
        if (noAds) InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.NoAds, 1), "test", "", false);
        AdManagerAdapter.BannerSize = new Vector2(w, h);
        var offset = AdManagerAdapter.GetBannerAdOffset();
        Assert.True(float.IsFinite(offset));
        Assert.Equal(expected, offset, 2);
    }
}
