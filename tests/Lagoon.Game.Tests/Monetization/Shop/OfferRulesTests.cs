/*
 * Checks the rules deciding which offers, free chests, free skip-ad tickets and no-ads buttons a
 * player gets. Most tests start a ShopRig on a fresh PlayerFolder, then call static helpers that
 * work on the state that rig set up, so only one rig should be in use at a time. Level, clock and
 * configuration are changed under the running rig to move the player across a limit. Restarts are
 * played by disposing the rig and starting another on the same folder. The hold tests need no rig,
 * as they drive a plain object.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Offers;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Monetization.Purchases;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Monetization.Shop;

/// <summary>
/// Steps are counted from 0 and offer names from 1, so step 1 is SpecialOffer2 and step 6 is
/// SpecialOffer7. Bought steps are stored as a JSON array of seven booleans.
/// </summary>
public sealed class SpecialOfferLadderTests
{
    [Fact]
    public void The_next_step_climbs_the_ladder_as_steps_are_bought_and_special_offer_7_marks_the_last()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder, level: 20);
        // With nothing bought the level alone separates these two: step 1 at level 20, step 0 at
        // level 11.
        Assert.Equal(1, SpecialOfferHelper.GetStep(20));
        Assert.Equal(0, SpecialOfferHelper.GetStep(11));
        (int Bought, int Next)[] ladder = [(1, 2), (2, 3), (3, 4), (4, 5), (5, 6), ((int)IAPItemType.special_offer_7, 6)];
        // Each purchase moves the next step up by one until 6. The last pair passes the enum value
        // of special_offer_7 instead of a step index; it has to mark index 6, and the next step
        // then stays at 6 because the ladder ends there.
        foreach (var (bought, next) in ladder)
        {
            SpecialOfferHelper.SpecialOfferBought(SpecialOfferTrackType.Normal, bought);
            // The bought number stands on both sides only so that a failing comparison shows which
            // rung it was.
            Assert.Equal((bought, next), (bought, SpecialOfferHelper.GetStep(20)));
        }
        Assert.True(SpecialOfferHelper.GetSpecialOfferSteps()[6]);
        // A number off the ladder marks nothing and does not index past it.
        var before = PersistenceManager.Get(SpecialOfferHelper.BoughtSpecialOffers);
        // With seven entries the valid indexes are 0 to 6, so 7 is the first one past the end and
        // -1 the one before the start. The stored text is compared whole to show that nothing was
        // written.
        foreach (var off in new[] { 7, 20, 47, -1 }) SpecialOfferHelper.SetSpecialOfferStep(off);
        Assert.Equal(before, PersistenceManager.Get(SpecialOfferHelper.BoughtSpecialOffers));
        Assert.Equal(ScreenType.SpecialOffer7, SpecialOfferHelper.StepToScreenType(6));
        Assert.Equal(ScreenType.None, SpecialOfferHelper.StepToScreenType(7));
    }

    [Fact]
    public void A_stored_array_of_six_is_widened_and_an_unreadable_one_is_kept_aside()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        PersistenceManager.Set(SpecialOfferHelper.BoughtSpecialOffers, "[true,true,false,false,false,false]");
        // The missing seventh entry is filled with false and the two bought steps keep their
        // places.
        Assert.Equal([true, true, false, false, false, false, false], SpecialOfferHelper.GetSpecialOfferSteps());
        // Reading also writes the widened array back: the stored text itself now holds seven
        // entries.
        Assert.Equal(7, Newtonsoft.Json.JsonConvert.DeserializeObject<bool[]>(PersistenceManager.Get(SpecialOfferHelper.BoughtSpecialOffers)!)!.Length);
        PersistenceManager.Set(SpecialOfferHelper.BoughtSpecialOffers, "{broken");
        // Unreadable text counts as nothing bought, and the raw text is copied under a second key
        // so that it is not lost.
        Assert.Equal(new bool[7], SpecialOfferHelper.GetSpecialOfferSteps());
        Assert.Equal("{broken", World.Current.Store.GetString("BoughtSpecialOffers_unreadable", ""));
    }

    [Fact]
    public void Offer_pop_ups_are_due_on_the_reminder_levels_only_and_never_while_subscriptions_sell_to_a_player_with_ads()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        // Levels 0 to 60 are tried one by one, so the list proves the levels left out as well as
        // the ones that are due.
        var due = Enumerable.Range(0, 61).Where(l => SpecialOfferHelper.ShouldShowOfferScreen(SpecialOfferTrackType.Normal, l, out _)).ToList();
        // The gaps are uneven at first (11, 14, 18, 24), level 30 is skipped, and from 36 on a
        // pop-up is due at each sixth level.
        Assert.Equal([11, 14, 18, 24, 36, 42, 48, 54, 60], due);
        // Nothing has been bought, so the level picks the screen: step 0 at level 11 gives
        // SpecialOffer1, step 1 at level 18 gives SpecialOffer2.
        SpecialOfferHelper.ShouldShowOfferScreen(SpecialOfferTrackType.Normal, 11, out var at11);
        SpecialOfferHelper.ShouldShowOfferScreen(SpecialOfferTrackType.Normal, 18, out var at18);
        Assert.Equal((ScreenType.SpecialOffer1, ScreenType.SpecialOffer2), (at11, at18));
        // The configuration is replaced under the running rig. The player has not bought no-ads,
        // so turning subscriptions on must silence all the levels found due above.
        LevelFixtures.Configure(ShopRig.Config(("SubscriptionEnabled", "true")));
        Assert.DoesNotContain(Enumerable.Range(0, 61), l => SpecialOfferHelper.ShouldShowOfferScreen(SpecialOfferTrackType.Normal, l, out _));
    }

    [Fact]
    public void The_shop_shows_the_next_one_or_two_offer_cards()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        Assert.Equal([ShopItemType.SpecialOffer1, ShopItemType.SpecialOffer2], SpecialOfferHelper.GetBundleSpecialOffersToShow(false, false));
        // The first flag drops SpecialOffer1, the offer that ShopHelper also lists among the
        // no-ads items. One card is left, and no third offer moves up to fill the gap.
        Assert.Equal([ShopItemType.SpecialOffer2], SpecialOfferHelper.GetBundleSpecialOffersToShow(true, false));
        SpecialOfferHelper.SpecialOfferBought(SpecialOfferTrackType.Normal, 0);
        SpecialOfferHelper.SpecialOfferBought(SpecialOfferTrackType.Normal, 2);
        // Steps 0 and 2 are bought, so the two lowest open steps are 1 and 3, which are cards
        // SpecialOffer2 and SpecialOffer4.
        Assert.Equal([ShopItemType.SpecialOffer2, ShopItemType.SpecialOffer4], SpecialOfferHelper.GetBundleSpecialOffersToShow(false, false));
        // Every shipped offer but the no-ads bundle holds unlimited lives.
        Assert.Equal([ShopItemType.SpecialOffer2, ShopItemType.SpecialOffer4], SpecialOfferHelper.GetBundleSpecialOffersToShow(false, true));
        for (var s = 0; s < 7; s++) SpecialOfferHelper.SetSpecialOfferStep(s);
        // With all seven steps bought the shop still shows the last card instead of an empty
        // place.
        Assert.Equal([ShopItemType.SpecialOffer7], SpecialOfferHelper.GetBundleSpecialOffersToShow(false, false));
    }
}

/// <summary>
/// The chest keeps two things between openings: which bundle comes next and when the wait ends.
/// Both must outlive a restart, and the wait must also cope with a clock that jumps back.
/// </summary>
public sealed class FreeChestTests
{
    static readonly DateTime T = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_chest_cycles_its_bundles_the_first_opening_is_free_and_the_six_hours_hold_across_a_restart_and_a_clock_moved_back()
    {
        using var folder = new PlayerFolder();
        // Grants from both rigs go into one list, so the order can be checked across the restart.
        var bundles = new List<RewardData[]>();
        using (var rig = ShopRig.Start(folder, now: T))
        {
            var count = FreeChestHelper.GetData().rewardData.Count;
            // With a single bundle, a chest that cycles could not be told from one that repeats
            // itself.
            Assert.True(count >= 2);
            Assert.All(FreeChestHelper.GetData().rewardData, b => Assert.True(b.rewards.Count >= 2));
            Assert.True(FreeChestHelper.IsEntryLevelPassed());
            bundles.Add(FreeChestHelper.Grant(isFree: true));
            // The free opening leaves the timer alone: the next one is there at once.
            Assert.True(FreeChestHelper.CanGetFreeChest());
            bundles.Add(FreeChestHelper.Grant(isFree: false));
            Assert.Equal(FreeChestHelper.FREE_CHEST_REFRESH_SECONDS, FreeChestHelper.GetSecondsLeftToClaim());
            // Six hours are 21600 seconds, so this is one second before the chest opens.
            rig.Now = T.AddSeconds(21599);
            Assert.False(FreeChestHelper.CanGetFreeChest());
        }
        // Same folder and same moment as before: the wait has to come from what was saved, as the
        // helper's earlier world is gone.
        using (var rig = ShopRig.Start(folder, now: T.AddSeconds(21599)))
        {
            Assert.False(FreeChestHelper.CanGetFreeChest());
            // Back a day: the chest stays shut, and the wait never grows past six hours.
            rig.Now = T.AddDays(-1);
            Assert.False(FreeChestHelper.CanGetFreeChest());
            Assert.Equal(FreeChestHelper.FREE_CHEST_REFRESH_SECONDS, FreeChestHelper.GetSecondsLeftToClaim());
            // The full wait is counted from the moved-back clock. A wait still tied to the first
            // date would keep the chest shut for more than a day.
            rig.Now = T.AddDays(-1).AddSeconds(21600);
            Assert.True(FreeChestHelper.CanGetFreeChest());
            var count = FreeChestHelper.GetData().rewardData.Count;
            // One grant for each bundle on top of the two made before the restart takes the list
            // past its end, so it has to wrap round to the first bundle.
            for (var i = 0; i < count; i++) bundles.Add(FreeChestHelper.Grant(isFree: false));
        }
        // A rig in a folder of its own is opened only to read the bundle list, which stays usable
        // after the rig is disposed.
        var data = ShopRig.Start(new PlayerFolder(), now: T);
        var expected = FreeChestHelper.GetData().rewardData;
        data.Dispose();
        // With three bundles, for example, five grants would be compared with bundles 0, 1, 2, 0,
        // 1. Type and amount are compared as values, so the reward objects need not be the same
        // instances.
        for (var i = 0; i < bundles.Count; i++)
            Assert.Equal(expected[i % expected.Count].rewards.Select(r => (r.Type, r.Amount)), bundles[i].Select(r => (r.Type, r.Amount)));
    }

    /// <summary>
    /// The three assets are a list without bundles, a bundle without rewards, and text that is not
    /// JSON. All three must end in the same "no chest" answers.
    /// </summary>
    [Theory]
    [InlineData("""{"rewardData": []}""")]
    [InlineData("""{"rewardData": [{"rewards": []}]}""")]
    [InlineData("""not json""")]
    public void An_empty_or_broken_chest_asset_is_no_chest_logged_once(string asset)
    {
        using var folder = new PlayerFolder();
        // The rig's defaults, level 40 and the chest switched on, would allow a chest, so the
        // asset is the only reason for the refusals below.
        using var rig = ShopRig.Start(folder, resources: new MemoryResourceSource().Add(FreeChestHelper.DataPath, asset));
        Assert.False(FreeChestHelper.IsEntryLevelPassed());
        Assert.False(FreeChestHelper.CanGetFreeChest());
        Assert.Equal(-1, FreeChestHelper.GetNextClaimIndex());
        Assert.Empty(FreeChestHelper.GetCurrentRewards());
        // Four calls have asked for the chest by now, yet the error may appear once only.
        Assert.Single(rig.Errors, e => e.Contains("no bundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// ShopRig sets the open level to 8, so 7 is the last level below it. Level 40 is high enough
    /// and leaves the switch as the only reason.
    /// </summary>
    [Theory]
    [InlineData(7, "true")]
    [InlineData(40, "false")]
    public void Below_the_open_level_or_switched_off_the_chest_is_shut(int level, string enabled)
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder, level: level, config: ("FreeChestEnabled", enabled));
        Assert.False(FreeChestHelper.IsEntryLevelPassed());
        Assert.False(FreeChestHelper.CanGetFreeChest());
    }
}

public sealed class SkipAdTicketTests
{
    /// <summary>
    /// A boughtAt of -1 means no ticket was bought. Levels 36 and 37 are the two sides of the
    /// limit. A purchase at level 20 rules the free ticket out, while one made at 40, already past
    /// the limit, does not.
    /// </summary>
    [Theory]
    [InlineData(36, -1, true, false)]
    [InlineData(37, -1, true, true)]
    [InlineData(40, 20, true, false)]
    [InlineData(40, 40, true, true)]
    public void The_free_ticket_is_offered_from_level_37_to_players_who_bought_none_before(int level, int boughtAt, bool _, bool offered)
    {
        using var folder = new PlayerFolder();
        // The rig starts at the level of the purchase, so that the ticket is bought there; the
        // level under test is set afterwards.
        using var rig = ShopRig.Start(folder, level: boughtAt < 0 ? level : boughtAt);
        if (boughtAt >= 0) Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.skip_ad_1));
        LevelHelper.SetLevelIndex(level);
        Assert.Equal(offered, SkipAdTicketAdapter.ShouldShowFreeOnShop());
    }

    [Fact]
    public void The_free_ticket_is_granted_once_also_across_a_restart()
    {
        using var folder = new PlayerFolder();
        using (var rig = ShopRig.Start(folder, level: 37))
        {
            var hidden = 0;
            SkipAdTicketAdapter.OnFreeTicketClaimed += () => hidden++;
            Assert.True(SkipAdTicketAdapter.ClaimFreeTicket());
            // The second claim must neither grant nor raise the event again, which is why the
            // counter stays at 1.
            Assert.False(SkipAdTicketAdapter.ClaimFreeTicket());
            Assert.Equal(1, hidden);
            // Held back until its flight lands; the store has it already.
            Assert.Equal(1, InventoryHelper.GetInventoryItem(InventoryItemType.SkipAdTicket, false));
            Assert.Equal(0, InventoryHelper.GetShownCount(InventoryItemType.SkipAdTicket));
        }
        using (var rig = ShopRig.Start(folder, level: 37))
        {
            // A card left over from before the restart grants nothing.
            Assert.False(SkipAdTicketAdapter.ShouldShowFreeOnShop());
            Assert.False(SkipAdTicketAdapter.ClaimFreeTicket());
            Assert.Equal(1, InventoryHelper.GetInventoryItem(InventoryItemType.SkipAdTicket, false));
        }
    }

    [Fact]
    public void An_ad_button_shows_the_ticket_while_tickets_are_held_and_keeps_it_through_the_tear()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        var go = new GameObject("AdButton");
        var ticket = new GameObject("Ticket");
        var ad = new GameObject("Ad");
        // The object stays inactive while the tracker is added and its icons are assigned.
        // Switching it on afterwards lets the tracker choose an icon with both in place.
        go.SetActive(false);
        var tracker = go.AddComponent<SkipAdTracker>();
        tracker.ticketIcon = ticket;
        tracker.adIcon = ad;
        go.SetActive(true);
        Assert.Equal((false, true), (ticket.ActiveSelf, ad.ActiveSelf));
        // Nothing is called on the tracker here: the change in the inventory alone has to swap the
        // icons.
        InventoryHelper.AddInventoryItem(InventoryItemType.SkipAdTicket, 2, "test", "", false);
        Assert.Equal((true, false), (ticket.ActiveSelf, ad.ActiveSelf));
        // The second click lands while the first one's animation is still running, and must not
        // disturb it.
        tracker.OnClick();
        tracker.OnClick();
        Assert.True(tracker.IsAnimating);
        // The count drops to zero in the middle of the animation. The ticket icon has to stay
        // until the tear is over, and only then does the button go back to the ad icon.
        InventoryHelper.SetInventoryItem(InventoryItemType.SkipAdTicket, 0);
        Assert.True(ticket.ActiveSelf);
        rig.Host.Step(90);
        Assert.False(tracker.IsAnimating);
        Assert.Equal((false, true), (ticket.ActiveSelf, ad.ActiveSelf));
    }
}

public sealed class NoAdsButtonHoldTests
{
    [Fact]
    public void The_button_stays_untappable_while_any_blocker_screen_holds_it_and_a_scene_change_drops_every_hold()
    {
        var holds = new NoAdsButtonHolds();
        holds.OnScreenOpened(ScreenType.WinStreakEventScreen);
        holds.OnScreenOpened(ScreenType.SubscriptionScreen);
        holds.OnScreenOpened(ScreenType.ShopScreen);
        holds.OnScreenClosed(ScreenType.SubscriptionScreen);
        Assert.False(holds.Tappable);
        holds.OnScreenClosed(ScreenType.ShopScreen);
        // Closing the same screen twice releases only its own hold. A bare counter would go from 3
        // to 0 over these closings and free the button while WinStreakEventScreen still holds it.
        holds.OnScreenClosed(ScreenType.ShopScreen);
        Assert.False(holds.Tappable);
        holds.OnScreenClosed(ScreenType.WinStreakEventScreen);
        Assert.True(holds.Tappable);
        holds.OnScreenOpened(ScreenType.SpecialOffer1);
        // The hold is dropped without a closing call for the screen, as happens when a scene goes
        // away with its screens open.
        holds.Clear();
        Assert.True(holds.Tappable);
    }
}
