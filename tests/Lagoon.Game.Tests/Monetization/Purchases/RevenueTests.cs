/*
 * Checks the money side of purchasing: revenue summed per currency, the list of purchase records,
 * the player's payer segment and the ad revenue total. Purchases run through a PurchaseRig, where
 * LTVTracker is registered before the purchase task and hears of what was bought. The tests then
 * read its results through its methods or straight from PersistenceManager, where the sums and
 * records are kept as JSON text.
 */
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Monetization.Purchases;

public sealed class RevenueTests
{
    [Fact]
    public void Revenue_is_summed_exactly_per_currency_and_every_grant_is_recorded_with_the_first_making_the_player_a_payer()
    {
        using var folder = new PlayerFolder();
        // Fixes prices and currencies before the start, so the expected sums do not hang on the
        // shipped price list.
        using var rig = new PurchaseRig(folder, r =>
        {
            r.Store.SetPrice("coin_2", 4.99m, "EUR");
            r.Store.SetPrice("coin_1", 1.99m, "USD");
        });
        Assert.Equal(PlayerSegment.NonPayer, SegmentationHelper.IAPSegment);
        rig.Buy(IAPItemType.coin_2);
        Assert.Equal(PlayerSegment.Payer, SegmentationHelper.IAPSegment);
        // Taken after the first purchase and compared at the end, to show that later purchases
        // write nothing more to it.
        var history = PersistenceManager.Get(SegmentationHelper.PersistedTypes.PlayerSegmentData);
        rig.Buy(IAPItemType.coin_2);
        rig.Buy(IAPItemType.coin_1);
        // Ten tenths of a cent make no float drift: the sums are the exact decimals.
        for (var i = 0; i < 10; i++) LTVTracker.CollectIAPLTV("GBP", 0.1m);

        var sums = JObject.Parse(PersistenceManager.Get(LTVTracker.PersistenceTypes.iapLTV)!);
        // Two purchases at 4.99 make 9.98; the stored text must show exactly that.
        Assert.Equal("9.98", sums["EUR"]!.ToString());
        Assert.Equal(1.99m, LTVTracker.GetIAPRevenueForCurrency("USD"));
        Assert.Equal(1.0m, LTVTracker.GetIAPRevenueForCurrency("GBP"));
        // A currency in which nothing was collected gives zero, not an error.
        Assert.Equal(0m, LTVTracker.GetIAPRevenueForCurrency("JPY"));
        var records = LTVTracker.GetIAPRecords();
        // GBP is absent although it has revenue: CollectIAPLTV called directly adds to the sum but
        // writes no record.
        Assert.Equal([("EUR", 4.99m), ("EUR", 4.99m), ("USD", 1.99m)], records.Select(r => (r.currencyCode, r.price)));
        // The rig's clock stands still at Start unless a test moves it, so the records share one
        // timestamp.
        Assert.All(records, r => Assert.Equal(new DateTimeOffset(PurchaseRig.Start).ToUnixTimeSeconds(), r.timestamp));
        // The second and third records leave the segment history alone.
        Assert.Equal(history, PersistenceManager.Get(SegmentationHelper.PersistedTypes.PlayerSegmentData));
        Assert.Equal(2, IAPHelper.GetPurchaseCountForItem(IAPItemType.coin_2));
        Assert.Equal(0, IAPHelper.GetPurchaseCountForItem(IAPItemType.coin_3));
    }

    [Fact]
    public void A_restore_is_recorded_but_not_counted_as_revenue_and_becoming_a_non_payer_makes_the_next_purchase_the_first()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder, level: 1);
        // Reported without a request at level 1, which makes it a restore. The entitlement is
        // granted, but no money changed hands in this run.
        rig.Platform.OnPurchaseCompleted(new StorePurchase(rig.Store.GetProduct(PurchaseRig.Id("only_noads_offer"))!, "T-restore"));
        Assert.Equal(1, rig.NoAds);
        Assert.Equal("{}", PersistenceManager.Get(LTVTracker.PersistenceTypes.iapLTV));
        Assert.Equal("restore", Assert.Single(LTVTracker.GetIAPRecords()).purchaseSource);
        // Puts the segment back first, so that Payer below can come from the coin_1 purchase
        // alone.
        SegmentationHelper.BecomeNonPayer();
        rig.Buy(IAPItemType.coin_1);
        Assert.Equal(PlayerSegment.Payer, SegmentationHelper.IAPSegment);
    }

    /// <summary>
    /// The first text is no JSON at all. The second is a valid array whose price cannot be turned
    /// into a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"productId\": 5, \"price\": \"x\"}]")]
    public void Stored_records_that_do_not_read_count_as_none_and_are_logged(string stored)
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        // Written after the start, so the count below must deal with the damaged text when it
        // reads it.
        PersistenceManager.Set(LTVTracker.PersistenceTypes.iapRecords, stored);
        Assert.Equal(0, IAPHelper.GetPurchaseCountForItem(IAPItemType.coin_1));
        Assert.Contains(rig.Errors, e => e.Contains("purchase records do not read", StringComparison.Ordinal));
    }

    [Fact]
    public void Ad_revenue_adds_up_in_micro_dollars()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        // In micro-dollars this is 500000 + 10000 = 510000, which reads back as 0.51 without the
        // rounding error of repeated float sums.
        PersistenceManager.Set(LTVTracker.PersistenceTypes.adsLTVUSD, 0.5f);
        Assert.Equal(0.51, LTVTracker.CollectAdLTV(0.01));
        Assert.Equal(0.51f, PersistenceManager.Get(LTVTracker.PersistenceTypes.adsLTVUSD));
    }
}
