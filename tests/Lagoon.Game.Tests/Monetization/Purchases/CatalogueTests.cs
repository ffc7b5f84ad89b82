/*
 * Checks what the game offers for sale: the catalogue read from JSON, the products handed to the
 * store and the price text shown to the player. Apart from the price format test, the tests start
 * a PurchaseRig over a fresh PlayerFolder and then ask IAPHelper, whose answers depend on the
 * catalogue version set under IAPDataJson. The rig sets version 1; a test that needs other
 * catalogue text puts a MemoryResourceSource in front of the shipped files. That setting and
 * IAPHelper are static, so a rig must be running before either is used.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Monetization.Purchases;

public sealed class CatalogueTests
{
    /// <summary>
    /// Version 2 for the tests. It shares coin_1 with the shipped catalogue but pays 1200 coins
    /// instead of 1000, and it adds giant_pack, which version 1 lacks. The first difference shows
    /// which version is active, the second which products are registered.
    /// </summary>
    const string Second = """
        {"AndroidIdPrefix": "com.lagoon.puzzle.", "Items": [
          {"AndroidName": "coin_1", "EnumValue": 11, "ProductType": 0, "Rewards": [{"Type": 0, "Amount": 1200}]},
          {"AndroidName": "giant_pack", "EnumValue": 10, "ProductType": 0, "Rewards": [{"Type": 0, "Amount": 50000}]}
        ]}
        """;

    [Fact]
    public void The_shipped_catalogue_sells_a_rising_coin_ladder_no_ads_and_two_subscriptions_each_priced_by_the_store()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        // Single() also demands that a coin pack has exactly one reward row; a pack with a second
        // row would throw here.
        var ladder = new[] { IAPItemType.coin_1, IAPItemType.coin_2, IAPItemType.coin_3, IAPItemType.coin_4, IAPItemType.coin_5, IAPItemType.coin_6 }
            .Select(t => (Coins: IAPHelper.GetRewards(t).Single().Amount, Price: rig.Store.GetProduct(IAPHelper.FindItem(t)!.GetNameWithPrefix())!.LocalizedPrice))
            .ToList();
        // Each pack costs more and gives more coins per dollar than the one before.
        for (var i = 1; i < ladder.Count; i++)
        {
            Assert.True(ladder[i].Price > ladder[i - 1].Price);
            // Coins per unit of price, as a decimal division. For the first two packs that is 1000
            // / 1.99, about 502, then 2750 / 4.99, about 551.
            Assert.True(ladder[i].Coins / ladder[i].Price > ladder[i - 1].Coins / ladder[i - 1].Price, $"pack {i + 1} is no better value");
        }
        Assert.True(IAPHelper.FindItem(IAPItemType.only_noads_offer)!.GrantsNoAds);
        Assert.All(new[] { IAPItemType.limited_sub, IAPItemType.lifetime_sub }, t => Assert.Equal(StoreProductType.Subscription, IAPHelper.FindItem(t)!.ProductType));
        // The JSON holds the item both as an enum number and as a store name. The two must name
        // the same item, or a purchase would be looked up under one product and rewarded as
        // another.
        Assert.All(IAPHelper.Data.Items, i => Assert.Equal(i.EnumValue.ToString(), i.AndroidName));
        // A product the store does not know gives null, which fails the comparison with true just
        // as an unavailable one does; the id is the failure message.
        Assert.All(BaseIAPPlatform.ProductDefinitions(), p => Assert.True(rig.Store.GetProduct(p.Id)?.AvailableToPurchase == true, p.Id));
    }

    [Fact]
    public void Rewards_are_copies_and_a_restore_keeps_the_catalogue_whole()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder, level: 1);
        var rewards = IAPHelper.GetRewards(IAPItemType.starter_pack);
        // Two kinds of damage are tried: emptying the returned list, then changing an amount
        // inside a second one. Copying the list alone would survive the first but not the second.
        rewards.Clear();
        IAPHelper.GetRewards(IAPItemType.starter_pack).Single(r => r.Type == InventoryItemType.Currency1).Amount = 1;
        Assert.Equal(4, IAPHelper.FindItem(IAPItemType.starter_pack)!.Rewards.Count);
        Assert.Equal(2500, IAPHelper.FindItem(IAPItemType.starter_pack)!.Rewards[0].Amount);
        // An item outside the active catalogue makes GetRewards throw, whereas FindItem answers
        // null for it.
        Assert.Throws<InvalidOperationException>(() => IAPHelper.GetRewards(IAPItemType.giant_pack));

        // At level 1 a purchase the store reports without a request is a restore: only restorable rewards, none of the coins.
        var coins = rig.Coins;
        rig.Platform.OnPurchaseCompleted(new StorePurchase(rig.Store.GetProduct(PurchaseRig.Id("starter_pack"))!, "T-1"));
        Assert.Equal(coins, rig.Coins);
        // The restore drops rewards from what it grants, so it must filter a copy; four rows here
        // show that the catalogue kept them.
        Assert.Equal(4, IAPHelper.FindItem(IAPItemType.starter_pack)!.Rewards.Count);
        Assert.Equal("restore", Assert.Single(LTVTracker.GetIAPRecords()).purchaseSource);
    }

    [Fact]
    public void A_product_in_two_catalogues_is_registered_once_and_the_configured_version_picks_the_active_one()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder, resources: new MemoryResourceSource().Add("IAPData/IAPData2", Second));
        // Version 1 is active here, yet the definitions cover both versions. coin_1 stands in both
        // and must come out once.
        var ids = BaseIAPPlatform.ProductDefinitions().Select(p => p.Id).ToList();
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        Assert.Contains(PurchaseRig.Id("giant_pack"), ids);
        Assert.Null(IAPHelper.FindItem(IAPItemType.giant_pack));
        // Switches the version while the game runs; the lookups below must follow without a new
        // start.
        LevelFixtures.Configure(("IAPDataJson", "2"));
        Assert.Equal(1200, IAPHelper.GetRewards(IAPItemType.coin_1).Single().Amount);
        Assert.NotNull(IAPHelper.FindItem(IAPItemType.giant_pack));
        // Store ids match exactly, case and all.
        Assert.Null(IAPHelper.FindItem(PurchaseRig.Id("COIN_1")));
        Assert.Equal("giant_pack", IAPHelper.FindItem(IAPItemType.giant_pack)!.GetPrefixlessName(false));
        Assert.Equal("", IAPHelper.FindItem(IAPItemType.giant_pack)!.GetPrefixlessName(true));
    }

    /// <summary>
    /// Three ways to fail: JSON cut short, text that is no JSON, and valid JSON that yields null
    /// instead of a catalogue. The text is added under the name of version 1, ahead of the shipped
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\": [")]
    [InlineData("not a catalogue")]
    [InlineData("null")]
    public void A_catalogue_that_does_not_read_is_logged_and_sells_nothing(string text)
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder, resources: new MemoryResourceSource().Add("IAPData/IAPData1", text));
        Assert.Empty(IAPHelper.Data.Items);
        Assert.Contains(rig.Errors, e => e.Contains("IAPData/IAPData1", StringComparison.Ordinal));
        Assert.Equal([IAPResultType.Fail], rig.Buy(IAPItemType.coin_1));
        Assert.Equal(IAPHelper.NoPriceText, IAPHelper.GetPriceString(IAPItemType.coin_1));
    }

    /// <summary>
    /// The rows cover a sign before the number and after it, a code in lower case, two currencies
    /// sharing one sign, whole amounts without decimals, and a code that is unknown to the
    /// formatter or empty.
    /// </summary>
    [Fact]
    public void Prices_carry_their_currency_sign_in_the_players_culture_and_a_currency_without_one_is_the_bare_number()
    {
        // A culture that writes a decimal comma (the build runs without culture data).
        var de = new NumberFormatInfo { NumberDecimalSeparator = "," };
        (decimal Price, string Code, IFormatProvider Culture, string Expected)[] cases =
        [
            (4.99m, "EUR", CultureInfo.InvariantCulture, "€4.99"),
            (4.99m, "EUR", de, "€4,99"),
            (1.99m, "usd", CultureInfo.InvariantCulture, "$1.99"),
            (1.99m, "CAD", CultureInfo.InvariantCulture, "$1.99"),
            (0.99m, "GBP", CultureInfo.InvariantCulture, "£0.99"),
            (160m, "JPY", CultureInfo.InvariantCulture, "¥160"),
            (99m, "RUB", CultureInfo.InvariantCulture, "99₽"),
            (29m, "DKK", CultureInfo.InvariantCulture, "29 kr."),
            (29m, "SEK", CultureInfo.InvariantCulture, "29 kr"),
            (19.99m, "PLN", CultureInfo.InvariantCulture, "19.99"),
            (19.99m, "", de, "19,99"),
        ];
        // The code stands on both sides of the comparison so that a failure names the currency.
        foreach (var c in cases) Assert.Equal((c.Code, c.Expected), (c.Code, BaseIAPPlatform.FormatPrice(c.Price, c.Code, c.Culture)));
    }
}
