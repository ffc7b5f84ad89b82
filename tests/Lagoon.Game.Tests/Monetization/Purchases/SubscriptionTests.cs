/*
 * Checks what subscriptions pay over time and what happens to them when they end or when their
 * saved data is damaged. Time passes between runs, not within them: a test opens one rig after
 * another on the same PlayerFolder with a later clock, and the payouts due are made during
 * start-up. Inventory and subscription data live in the folder's store, so a run sees what the
 * earlier ones left, and the order of the runs is part of each calculation.
 */
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Purchases;

namespace Lagoon.Game.Tests.Monetization.Purchases;

public sealed class SubscriptionTests
{
    static readonly TimeSpan Week = TimeSpan.FromDays(7);

    /// <summary>One start of the game at a time after the first; what the inventory holds then.</summary>
    static (int Coins, int NoAds, int Booster2) Run(PlayerFolder folder, TimeSpan after, params IAPItemType[] buy)
    {
        // The offset counts from PurchaseRig.Start, not from the run before, so callers pass
        // growing values.
        using var rig = new PurchaseRig(folder, now: PurchaseRig.Start + after);
        foreach (var type in buy) Assert.Equal([IAPResultType.Success], rig.Buy(type));
        // The counts are read before the rig is disposed at the end of the method.
        return (rig.Coins, rig.NoAds, InventoryHelper.GetInventoryItem(InventoryItemType.Booster2, false));
    }

    [Fact]
    public void A_lifetime_subscription_pays_each_whole_week_once_and_carries_the_part_of_a_week_to_the_next_start()
    {
        using var folder = new PlayerFolder();
        var before = Run(folder, TimeSpan.Zero);
        var bought = Run(folder, TimeSpan.Zero, IAPItemType.lifetime_sub);
        // The weekly rows pay once at the purchase.
        Assert.Equal((before.Coins + 1000, before.Booster2 + 1), (bought.Coins, bought.Booster2));
        (double Weeks, int Paid)[] table = [(0, 0), (1, 1), (2.5, 2), (3, 3), (30, 30), (30, 30)];
        // Paid is the running total since the purchase. At 2.5 weeks one whole week has passed
        // since week 1 and half a week is left over; at 3 that half and the next make another
        // week, giving 3. The second 30 starts the game again at the same moment and must pay
        // nothing.
        foreach (var (weeks, paid) in table)
        {
            var now = Run(folder, Week * weeks);
            Assert.Equal((weeks, bought.Coins + 1000 * paid, bought.Booster2 + paid), (weeks, now.Coins, now.Booster2));
        }
        Assert.Contains(IAPItemType.lifetime_sub, SubscriptionsOf(folder));
    }

    /// <summary>
    /// Opening the rig is itself a start at week 40 and may pay out, so this is called after the
    /// inventory has been checked.
    /// </summary>
    static List<IAPItemType> SubscriptionsOf(PlayerFolder folder)
    {
        using var rig = new PurchaseRig(folder, now: PurchaseRig.Start + Week * 40);
        return SubscriptionHelper.GetPersistedData().Items.Select(i => i.Id).ToList();
    }

    [Fact]
    public void A_monthly_subscription_pays_its_daily_row_per_day_until_it_runs_out_and_is_then_removed()
    {
        using var folder = new PlayerFolder();
        var bought = Run(folder, TimeSpan.Zero, IAPItemType.limited_sub);
        // 13 days: the daily row 13 times, the weekly coins once.
        var day13 = Run(folder, TimeSpan.FromDays(13));
        // 13 × 100 + 1500 = 2800 coins.
        Assert.Equal(bought.Coins + 13 * 100 + 1500, day13.Coins);
        // Measured from each row's own last payout: 16 more days, and the weeks ending on days 14, 21 and 28.
        var day29 = Run(folder, TimeSpan.FromDays(29));
        // 16 × 100 + 3 × 1500 = 6100 coins. The weekly row last paid for day 7, and 22 days have
        // passed since then, which holds three weeks. Counting from the start on day 13 would give
        // 16 days and lose one of them.
        Assert.Equal(day13.Coins + 16 * 100 + 3 * 1500, day29.Coins);
        // Well past the end of the subscription; the start-up in this constructor has to remove
        // it.
        using var rig = new PurchaseRig(folder, now: PurchaseRig.Start + TimeSpan.FromDays(41));
        Assert.False(SubscriptionHelper.IsSubscriptionActive(IAPItemType.limited_sub));
    }

    [Theory]
    [InlineData(new[] { IAPItemType.only_noads_offer }, 1)]
    [InlineData(new[] { IAPItemType.limited_sub }, 0)]
    [InlineData(new[] { IAPItemType.only_noads_offer, IAPItemType.limited_sub }, 2)]
    [InlineData(new[] { IAPItemType.limited_sub, IAPItemType.lifetime_sub }, 2)]
    public void No_ads_comes_from_every_entitlement_and_an_ending_subscription_takes_back_only_its_own(IAPItemType[] bought, int afterExpiry)
    {
        using var folder = new PlayerFolder();
        var now = Run(folder, TimeSpan.Zero, bought);
        // Right after buying, the no-ads count equals the number of items bought, since each adds
        // one.
        Assert.Equal(bought.Length, now.NoAds);
        var later = Run(folder, TimeSpan.FromDays(31));
        Assert.Equal(afterExpiry, later.NoAds);
    }

    [Fact]
    public void A_subscription_the_player_never_paid_for_this_run_pays_nothing_and_the_reward_screen_store_stays_empty()
    {
        using var folder = new PlayerFolder();
        Run(folder, TimeSpan.Zero, IAPItemType.lifetime_sub);
        // Six days is less than the week the rows need, so this start has nothing to pay and must
        // not queue an empty reward screen.
        using var rig = new PurchaseRig(folder, now: PurchaseRig.Start + TimeSpan.FromDays(6));
        Assert.Empty(SubscriptionHelper.RewardsToGive);
        Assert.Null(RewardScreenHelper.GetRewardData(RewardScreenType.SubscriptionWeeklyRewards));
    }

    [Fact]
    public void A_stored_record_that_does_not_read_is_logged_kept_aside_and_the_next_purchase_starts_a_new_one()
    {
        using var folder = new PlayerFolder();
        // Written before the rig exists because the record is read during start-up. The text
        // breaks off in the middle of an item.
        folder.Store.SetString(SubscriptionHelper.SubscriptionPersistedDataKey.Key, "{\"Items\": [{\"Id\": ");
        using var rig = new PurchaseRig(folder);
        Assert.Contains(rig.Errors, e => e.Contains("stored subscriptions do not read", StringComparison.Ordinal));
        // The unreadable text is kept unchanged under a second key, so the new record written by
        // the purchase below does not destroy it.
        Assert.Equal("{\"Items\": [{\"Id\": ", folder.Store.GetString(SubscriptionHelper.SubscriptionPersistedDataKey.Key + "_damaged"));
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.lifetime_sub));
        Assert.True(SubscriptionHelper.IsSubscriptionActive(IAPItemType.lifetime_sub));
    }
}
