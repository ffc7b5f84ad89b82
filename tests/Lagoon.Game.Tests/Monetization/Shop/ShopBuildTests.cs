/*
 * Checks how shop data turns into the cards on sale. ShopHelper loads the asset picked by the
 * ShopData setting, plans its sub-layouts into cards, and maps a card to a store product whose
 * price IAPHelper supplies. The tests run that path over the shipped assets, then over made-up
 * data with mistakes in it. The rest covers the groups of cards callers hide, how pack amounts are
 * written and when a reward screen follows a purchase.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Monetization.Purchases;

namespace Lagoon.Game.Tests.Monetization.Shop;

public sealed class ShopBuildTests
{
    [Fact]
    public void Every_shipped_shop_asset_builds_whole_every_card_mapped_found_in_the_active_catalogue_and_priced_by_the_store()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        var index = 1;
        // Assets are numbered from 1 without gaps, so the loop ends at the first missing number.
        // An asset after a gap would not be tested.
        while (World.Current.Resources.Exists($"Shop/ShopData{index}"))
        {
            // Changing the setting is what makes ShopHelper load the next asset.
            LevelFixtures.Configure(ShopRig.Config(("ShopData", index.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            var data = ShopHelper.LoadShopData();
            var plan = ShopHelper.Plan(data);
            Assert.Empty(rig.Errors);
            var cards = plan.SelectMany(p => p.Cards).ToList();
            // Equal counts mean that the plan dropped no card; a skipped product would make it
            // shorter than the data.
            Assert.Equal(data.subLayouts.Sum(l => l.products.Count), cards.Count);
            Assert.Contains(plan, p => p.Type == ShopSubLayoutType.Vertical);
            Assert.Contains(plan, p => p.Type == ShopSubLayoutType.Horizontal);
            Assert.Contains(plan, p => p.Type == ShopSubLayoutType.Grid);
            foreach (var card in cards.Where(c => !ShopHelper.NeedsNoProduct(c)))
            {
                Assert.True(ShopHelper.TryGetIAPType(card, out var product), card.ToString());
                // The placeholder text would mean that the product is mapped but the store has no
                // price for it.
                Assert.NotEqual(IAPHelper.NoPriceText, IAPHelper.GetPriceString(product));
            }
            // Ribbons name cards that are on sale.
            Assert.All(data.ribbons, r => Assert.Contains(r.product, cards));
            index++;
        }
        // Without this check the test would pass with no asset at all, because the loop would
        // never run.
        Assert.True(index > 1, "no shop asset shipped");
    }

    [Fact]
    public void Unknown_types_unmapped_cards_and_products_outside_the_catalogue_are_logged_once_each_and_skipped()
    {
        using var folder = new PlayerFolder();
        using var rig = ShopRig.Start(folder);
        var data = new ShopData
        {
            subLayouts =
            [
                new() { layoutType = ShopSubLayoutType.Grid, products = [ShopItemType.Coin1, (ShopItemType)99, ShopItemType.GoldenPass, ShopItemType.Coin1, ShopItemType.SkipAdInfo] },
                new() { layoutType = (ShopSubLayoutType)7, products = [ShopItemType.Coin2] },
            ],
        };
        var plan = ShopHelper.Plan(data);
        // The sub-layout of unknown type disappears whole, taking its valid Coin2 card with it.
        Assert.Equal([ShopItemType.Coin1, ShopItemType.SkipAdInfo], Assert.Single(plan).Cards);
        // Four entries are dropped and four errors expected: type 99, GoldenPass, the second Coin1
        // and the sub-layout of type 7.
        Assert.Equal(4, rig.Errors.Count());
        Assert.Contains(rig.Errors, e => e.Contains("Error while instantiating product 99", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_asset_refuses_a_type_listed_twice_and_a_missing_asset_names_its_index()
    {
        using var folder = new PlayerFolder();
        var resources = new MemoryResourceSource();
        // Type 11 is Coin1, as the message below shows. Its two entries name different products,
        // so picking either one silently could sell the wrong thing.
        resources.Add("Shop/ShopMapData5", """{"shopMapEntries": [{"shopItemType": 11, "iapItemType": 11}, {"shopItemType": 11, "iapItemType": 12}]}""");
        using var rig = ShopRig.Start(folder, resources: resources, config: ("ShopData", "5"));
        // The map is checked when it is read, so the rig itself starts without trouble and the
        // exception comes from the property.
        var twice = Assert.Throws<InvalidOperationException>(() => ShopHelper.ShopMap);
        Assert.Equal("Duplicate shop item type Coin1 on Shop/ShopMapData5", twice.Message);
        // The same property now looks for map 6: the failure for index 5 must not stick after the
        // setting changes.
        LevelFixtures.Configure(ShopRig.Config(("ShopData", "6")));
        Assert.Equal("ShopMapData6 is null", Assert.Throws<InvalidOperationException>(() => ShopHelper.ShopMap).Message);
    }

    [Fact]
    public void The_groups_callers_hide_and_the_continue_offer_leaves_only_coins_and_packs()
    {
        var hidden = ShopHelper.GetContinueOfferHiddenItems();
        Assert.Equal([ShopItemType.OnlyNoAds, ShopItemType.SpecialOffer1], ShopHelper.GetNoAdsItems());
        Assert.Equal([ShopItemType.SkipAdTicket1, ShopItemType.SkipAdTicket2, ShopItemType.SkipAdTicket3, ShopItemType.SkipAdTicket4, ShopItemType.SkipAdInfo, ShopItemType.FreeSkipAdTicket],
            ShopHelper.GetSkipAdTicketItems());
        // SpecialOffer2 stays although SpecialOffer1 is hidden, because only the latter belongs to
        // the no-ads group.
        foreach (var kept in new[] { ShopItemType.Coin1, ShopItemType.Coin6, ShopItemType.StarterPack, ShopItemType.MegaPack, ShopItemType.SpecialOffer2 })
            Assert.DoesNotContain(kept, hidden);
        foreach (var gone in new[] { ShopItemType.GoldenPass, ShopItemType.BoosterPack2, ShopItemType.OnlyNoAds, ShopItemType.SpecialOffer1, ShopItemType.FreeSkipAdTicket, ShopItemType.SkipAdSpecialOffer3, ShopItemType.LimitedSub })
            Assert.Contains(gone, hidden);
        Assert.False(ShopHelper.CanShowItem(ShopItemType.StarterPack2));
    }

    /// <summary>
    /// Boosters get "x3", skip-ad tickets their own two-line form, and with both flags off the bare
    /// number is written.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Booster1, 3, true, false, "x3")]
    [InlineData(InventoryItemType.SkipAdTicket, 3, false, true, "x 3\nTickets")]
    [InlineData(InventoryItemType.Currency1, 13000, false, false, "13000")]
    public void Pack_amounts_are_written_with_their_x(InventoryItemType type, int amount, bool x, bool skipAd, string expected) =>
        Assert.Equal(expected, ShopTextItem.Format(new RewardData(type, amount), x, skipAd));

    [Fact]
    public void The_reward_screen_follows_a_purchase_only_when_the_pack_held_more_than_coins()
    {
        Assert.False(ShopRewards.GrantsMoreThanCoins([new RewardData(InventoryItemType.Currency1, 1000)]));
        // No-ads alone counts like coins alone, so it brings up no reward screen; one booster
        // beside the coins is enough to need it.
        Assert.False(ShopRewards.GrantsMoreThanCoins([new RewardData(InventoryItemType.NoAds, 1)]));
        Assert.True(ShopRewards.GrantsMoreThanCoins([new RewardData(InventoryItemType.Currency1, 1000), new RewardData(InventoryItemType.Booster1, 1)]));
    }
}
