/*
 * Builds the world the shop tests run in: a PurchaseRig with the shop's settings and purchase
 * listeners in place. Start applies the settings from Config both before the rig starts and after
 * it is built, then sets the level. Tests dispose the rig they get back.
 */
using Lagoon.Engine;
using Lagoon.Game.Levels;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Monetization.Purchases;

namespace Lagoon.Game.Tests.Monetization.Shop;

/// <summary>The purchase rig with the shop's switches on, as the shipped configuration has them.</summary>
public static class ShopRig
{
    /// <summary>
    /// Overrides are written over the defaults by key, so a test names only what differs, for
    /// example ("ShopData", "5"), and may add keys of its own.
    /// </summary>
    public static (string, string)[] Config(params (string Key, string Value)[] overrides)
    {
        var values = new Dictionary<string, string>
        {
            ["IAPDataJson"] = "1", ["ShopEnabled"] = "true", ["ShopData"] = "1", ["FreeChestEnabled"] = "true", ["FreeChestOpenLevel"] = "8",
            ["NoAdsStructureEnabled"] = "true", ["SubscriptionEnabled"] = "false", ["SkipAdEnabled"] = "true",
        };
        foreach (var (k, v) in overrides) values[k] = v;
        return values.Select(kv => (kv.Key, kv.Value)).ToArray();
    }

    public static PurchaseRig Start(PlayerFolder folder, int level = 40, DateTime? now = null, MemoryResourceSource? resources = null, params (string Key, string Value)[] config)
    {
        var rig = new PurchaseRig(folder, level: level, now: now, resources: resources, beforeStart: _ =>
        {
            // The settings must be in place before the two hooks below run and the rig starts.
            LevelFixtures.Configure(Config(config));
            // The shop's start hooks that listen to purchases, as the game's boot runs them.
            Game.Monetization.Shop.SkipAdTicketAdapter.RegisterToIAPHelper();
            Game.Monetization.Offers.SpecialOfferHelper.Init();
        });
        // Applied again once the rig is built, so that the test begins with these values whatever
        // the start-up has set.
        LevelFixtures.Configure(Config(config));
        LevelHelper.SetLevelIndex(level);
        return rig;
    }
}
