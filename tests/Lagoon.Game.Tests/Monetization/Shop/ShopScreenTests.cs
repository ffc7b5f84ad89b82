/*
 * Plays shop visits from opening to the caller's callback. Each test starts a ShopRig, registers
 * the screens, opens one through its usual entry point and steps the host so that pending work
 * runs. A purchase leads to a success or failure screen, whose continue button moves on to a
 * reward screen or back to the caller. Counters in the callbacks show that the caller goes on
 * once, and not too early. Screens are fetched from ScreenManager's pool after they have been
 * shown.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Monetization.Offers;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Monetization.Purchases;
using Lagoon.Game.UI.Screens;
using Lagoon.Platform;

namespace Lagoon.Game.Tests.Monetization.Shop;

/// <summary>The shop's screens in a bare world: opened as callers open them, bought through the desktop store.</summary>
public sealed class ShopScreenTests
{
    static PurchaseRig Rig(PlayerFolder folder, params (string, string)[] config)
    {
        var rig = ShopRig.Start(folder, config: config);
        // Templates and screens are registered after the rig starts, because they go into the
        // world it has created, and before any test opens a screen.
        ScreenKit.RegisterTemplates(World.Current.Resources);
        ShopScreen.Register();
        RewardScreen.Register();
        return rig;
    }

    /// <summary>
    /// Looked up at each use, so it gives the pooled screen of the moment; it is null-forgiving and
    /// needs the shop to have been opened before.
    /// </summary>
    static ShopScreen Shop => (ShopScreen)ScreenManager.GetPooledScreen(ScreenType.ShopScreen)!;

    [Fact]
    public void A_caller_of_a_disabled_shop_is_completed_at_once()
    {
        using var folder = new PlayerFolder();
        using var rig = Rig(folder, ("ShopEnabled", "false"));
        var closed = 0;
        ShopScreen.Open(new ShopScreenParameters { source = "pre_booster", onScreenClosed = () => closed++ });
        rig.Host.Step(2);
        // Callers wait for onScreenClosed before going on, so a shop that refuses to open still
        // has to call it, and only once.
        Assert.Equal(1, closed);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ShopScreen));
    }

    [Fact]
    public void A_failed_card_purchase_ends_on_the_failure_screen_and_never_runs_the_success_path()
    {
        using var folder = new PlayerFolder();
        using var rig = Rig(folder);
        var purchased = 0;
        ShopScreen.Open(new ShopScreenParameters { source = "shop", onPurchaseComplete = () => purchased++ });
        rig.Host.Step(2);
        var card = Shop.Items.Single(i => i.Type == ShopItemType.Coin2).Card;
        // This outcome holds for one purchase only: the second click below succeeds without
        // setting it back.
        rig.Store.NextOutcome = DesktopStoreOutcome.UserCancelled;
        card.OnItemClicked();
        rig.Host.Step(3);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.PurchaseFail));
        ((PurchaseFailedScreen)ScreenManager.GetPooledScreen(ScreenType.PurchaseFail)!).ContinueButtonClicked();
        rig.Host.Step(2);
        Assert.Equal(0, purchased);

        // Read after the cancelled attempt, so the difference below comes from the second purchase
        // alone.
        var coins = rig.Coins;
        card.OnItemClicked();
        rig.Host.Step(3);
        Assert.Equal(coins + 2750, rig.Coins);
        ((PurchaseSuccessScreen)ScreenManager.GetPooledScreen(ScreenType.PurchaseSuccess)!).ContinueButtonClicked();
        rig.Host.Step(2);
        // Coins alone land in the coin bar: no reward screen.
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.RewardScreen));
        Assert.Equal(1, purchased);
    }

    [Fact]
    public void After_no_ads_the_no_ads_cards_go_the_skip_ad_info_stays_and_the_continue_offer_hides_its_groups_for_that_opening_only()
    {
        using var folder = new PlayerFolder();
        using var rig = Rig(folder);
        // No-ads is bought before the shop is first opened, so its cards must already be missing
        // when the cards are built or shown.
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.only_noads_offer));
        // The hidden items travel with this opening's parameters. The next opening passes none,
        // and BoosterPack1 has to be back.
        ShopScreen.Open(new ShopScreenParameters { source = "ego_out_of_moves", shouldHideItems = ShopHelper.GetContinueOfferHiddenItems() });
        rig.Host.Step(2);
        // Reads the card's state at each call, so the same check works for both openings.
        bool Shown(ShopItemType t) => Shop.Items.Single(i => i.Type == t).Card.GameObject.ActiveSelf;
        Assert.False(Shown(ShopItemType.BoosterPack1));
        Assert.True(Shown(ShopItemType.Coin1));
        Shop.ExitButtonClicked();
        ShopScreen.Open(new ShopScreenParameters { source = "shop" });
        rig.Host.Step(2);
        Assert.False(Shown(ShopItemType.OnlyNoAds));
        Assert.False(Shown(ShopItemType.StarterPack2));
        Assert.True(Shown(ShopItemType.BoosterPack1));
        Assert.True(Shown(ShopItemType.SkipAdInfo));
    }

    [Fact]
    public void The_special_offer_pop_up_completes_its_caller_once_after_the_result_and_reward_screens()
    {
        using var folder = new PlayerFolder();
        using var rig = Rig(folder);
        var completed = 0;
        ScreenManager.ShowScreen(ScreenType.SpecialOffer2, new SpecialOfferScreenParameters { source = "special_offer_popup", onComplete = () => completed++ });
        rig.Host.Step(2);
        var popup = (SpecialOfferScreen)ScreenManager.GetPooledScreen(ScreenType.SpecialOffer2)!;
        // The price on the button has to be the store's text for this product.
        Assert.Equal("$2.99", popup.buyTap.GameObject.Find("Label")!.GetComponent<Text>()!.Content);
        // The tap goes through window coordinates, so it also proves that the button can be
        // reached on screen, which a direct call to its handler would not.
        rig.Host.Tap(rig.Host.WindowCenterOf(popup.buyTap.GameObject));
        rig.Host.Step(3);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SpecialOffer2));
        // Index 1 is SpecialOffer2, as steps count from 0. The step is marked as soon as the
        // purchase succeeds, while the caller is still waiting.
        Assert.True(SpecialOfferHelper.GetSpecialOfferSteps()[1]);
        Assert.Equal(0, completed);
        ((PurchaseSuccessScreen)ScreenManager.GetPooledScreen(ScreenType.PurchaseSuccess)!).ContinueButtonClicked();
        rig.Host.Step(2);
        // The bundle held boosters and lives: the reward screen shows them before the caller goes on.
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.RewardScreen));
        Assert.Equal(0, completed);
        var reward = (RewardScreen)ScreenManager.GetPooledScreen(ScreenType.RewardScreen)!;
        // The caller goes on when the reward screen ends (its flights need the map's counters, absent here).
        Assert.NotNull(reward.Current!.OnComplete);
        // Run by hand in place of the flights' end. The counter going from 0 to 1 shows that the
        // pop-up handed its callback on to the reward screen.
        reward.Current.OnComplete!();
        Assert.Equal(1, completed);
    }
}
