/*
 * Holds the shop's data model and decides which cards can be built. The content and the map from
 * cards to catalogue products are JSON resources chosen by one config index. LoadShopData reads
 * the content, ShopMap loads the map and keeps it in the world's state until the index changes,
 * and Plan checks the listed cards against the map and the active catalogue. A missing resource or
 * a duplicate map entry throws, while a bad layout entry is left out and the rest goes on.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Monetization.Purchases;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>The shop's card types; the name is also the card template's name.</summary>
public enum ShopItemType
{
    /// <summary>
    /// Keep these numbers as they are: the data may refer to a card by number, and ShopCards tests
    /// ranges such as Coin1 to Coin4 and SkipAdTicket1 to SkipAdTicket4, so nothing else may be put
    /// inside those runs. A new card takes an unused number.
    /// </summary>
    SpecialOffer1 = 0,
    SpecialOffer2 = 1,
    SpecialOffer3 = 2,
    SpecialOffer4 = 3,
    SpecialOffer5 = 4,
    SpecialOffer6 = 5,
    StarterPack = 6,
    MasterPack = 7,
    MegaPack = 8,
    LegendaryPack = 9,
    GiantPack = 10,
    Coin1 = 11,
    Coin2 = 12,
    Coin3 = 13,
    Coin4 = 14,
    BoosterPack1 = 15,
    BoosterPack2 = 16,
    BoosterPack3 = 17,
    UnlimitedLife1Hr = 18,
    SkipAdSpecialOffer1 = 19,
    SkipAdSpecialOffer2 = 20,
    SkipAdSpecialOffer3 = 21,
    SkipAdSpecialOffer4 = 22,
    SkipAdSpecialOffer5 = 23,
    SkipAdTicket1 = 24,
    SkipAdTicket2 = 25,
    SkipAdTicket3 = 26,
    SkipAdTicket4 = 27,
    SkipAdInfo = 28,
    FreeSkipAdTicket = 29,
    SpecialOffer7 = 30,
    EpicPack = 31,
    StarterPack2 = 32,
    Coin5 = 33,
    Coin6 = 34,
    LimitedSub = 35,
    UnlimitedLife24Hrs = 36,
    OnlyNoAds = 37,
    GoldenPass = 38,
}

public enum ShopSubLayoutType
{
    Vertical = 0,
    Horizontal = 1,
    Grid = 2,
}

public sealed class ShopSubLayoutData
{
    [JsonProperty("layoutType")] public ShopSubLayoutType layoutType;
    /// <summary>
    /// The order here is the order of the cards.
    /// </summary>
    [JsonProperty("products")] public List<ShopItemType> products = new();
}

/// <summary>The shop's content in display order.</summary>
public sealed class ShopData
{
    [JsonProperty("subLayouts")] public List<ShopSubLayoutData> subLayouts = new();

    /// <summary>Cards that wear a ribbon ("Best value", "Most popular") and its text.</summary>
    [JsonProperty("ribbons")] public List<ShopRibbonData> ribbons = new();

    /// <summary>
    /// The first entry for the type wins, and null means no ribbon. Null entries in the data are
    /// passed over.
    /// </summary>
    public string? RibbonOf(ShopItemType type) => ribbons.Find(r => r?.product == type)?.text;
}

public sealed class ShopRibbonData
{
    [JsonProperty("product")] public ShopItemType product;
    [JsonProperty("text")] public string text = "";
}

public sealed class ShopMapEntryData
{
    [JsonProperty("shopItemType")] public ShopItemType shopItemType;
    [JsonProperty("iapItemType")] public IAPItemType iapItemType;
}

/// <summary>Which catalogue product each card sells.</summary>
public sealed class ShopMapData
{
    [JsonProperty("shopMapEntries")] public List<ShopMapEntryData> shopMapEntries = new();

    /// <summary>
    /// Null entries are skipped, but a card listed twice throws, even with the same product, since
    /// a card sells one product and a silent choice could sell the wrong one. Two cards may share a
    /// product. The asset name serves the error message.
    /// </summary>
    public Dictionary<ShopItemType, IAPItemType> GetShopMap(string assetName)
    {
        var map = new Dictionary<ShopItemType, IAPItemType>();
        foreach (var e in shopMapEntries)
        {
            if (e is null) continue;
            if (!map.TryAdd(e.shopItemType, e.iapItemType))
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Duplicate shop item type {0} on {1}", e.shopItemType, assetName));
        }
        return map;
    }
}

/// <summary>How a feature opens the shop.</summary>
public sealed class ShopScreenParameters : UI.Screens.BaseScreenParameters
{
    public string source = "";
    public Action? onPurchaseComplete;
    public Action? onScreenClosed;
    public bool hideScreenAfterPurchase;
    public List<ShopItemType>? shouldHideItems;
}

/// <summary>One sub-layout of the shop as it will be built: the cards that can be built, in order.</summary>
public sealed record ShopLayoutPlan(ShopSubLayoutType Type, IReadOnlyList<ShopItemType> Cards, ShopData Data);

/// <summary>The card types the shop sells, their products, and the groups callers hide.</summary>
public static class ShopHelper
{
    public const string ShopDataPath = "Shop/ShopData{0}";
    public const string ShopMapDataPath = "Shop/ShopMapData{0}";

    /// <summary>
    /// Kept in the current world and not in static fields, so another world loads its own map.
    /// </summary>
    sealed class State
    {
        public Dictionary<ShopItemType, IAPItemType>? ShopMap;
        /// <summary>
        /// The index ShopMap was loaded for; it has a meaning once ShopMap is set.
        /// </summary>
        public int ShopDataIndex = int.MinValue;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>
    /// Maps a zero-based position to its offer card. A cast from the number would not do: position
    /// 6 is SpecialOffer7, whose enum value is 30, while the value 6 is StarterPack.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, ShopItemType> specialOfferMap = new Dictionary<int, ShopItemType>
    {
        [0] = ShopItemType.SpecialOffer1, [1] = ShopItemType.SpecialOffer2, [2] = ShopItemType.SpecialOffer3,
        [3] = ShopItemType.SpecialOffer4, [4] = ShopItemType.SpecialOffer5, [5] = ShopItemType.SpecialOffer6,
        [6] = ShopItemType.SpecialOffer7,
    };

    /// <summary>
    /// The shop is off when the config gives no value.
    /// </summary>
    public static bool IsEnabled => ConfigFallback.GetBool(ConfigKeys.ShopEnabled, false);

    /// <summary>
    /// Falls back to 1, which leads to "Shop/ShopData1" and "Shop/ShopMapData1". It is read anew
    /// each time, so a changed config takes effect at the next load.
    /// </summary>
    public static int ShopDataIndex => ConfigFallback.GetInt(ConfigKeys.ShopData, 1);

    /// <summary>
    /// Loads on first use and again when the config index differs from the loaded one. Callers get
    /// the kept dictionary itself, so they must not change it.
    /// </summary>
    public static Dictionary<ShopItemType, IAPItemType> ShopMap
    {
        get
        {
            var s = S;
            var index = ShopDataIndex;
            if (s.ShopMap is not null && s.ShopDataIndex == index) return s.ShopMap;
            var name = string.Format(CultureInfo.InvariantCulture, ShopMapDataPath, index);
            var data = World.Current.Resources.LoadJson<ShopMapData>(name)
                ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "ShopMapData{0} is null", index));
            // Stored after the map has been built, so when loading or building throws, the state
            // stays as it was and the next read tries again.
            s.ShopMap = data.GetShopMap(name);
            s.ShopDataIndex = index;
            return s.ShopMap;
        }
    }

    /// <summary>
    /// False means the map has no entry for the card. The call may load the map, so it can throw as
    /// ShopMap does.
    /// </summary>
    public static bool TryGetIAPType(ShopItemType type, out IAPItemType iapType) => ShopMap.TryGetValue(type, out iapType);

    public static bool IsNotificationAvailable() => FreeChestHelper.CanGetFreeChest();

    public static bool IsInfoItem(ShopItemType type) => type == ShopItemType.SkipAdInfo;

    /// <summary>Cards that sell nothing themselves: they need no product.</summary>
    public static bool NeedsNoProduct(ShopItemType type) => type is ShopItemType.SkipAdInfo or ShopItemType.FreeSkipAdTicket;

    /// <summary>
    /// This and the lists below are made new on each call, so a caller may change its copy.
    /// </summary>
    public static List<ShopItemType> GetSpecialOfferItems() =>
        [ShopItemType.SpecialOffer1, ShopItemType.SpecialOffer2, ShopItemType.SpecialOffer3, ShopItemType.SpecialOffer4, ShopItemType.SpecialOffer5, ShopItemType.SpecialOffer6, ShopItemType.SpecialOffer7];

    public static List<ShopItemType> GetSkipAdSpecialOfferItems() =>
        [ShopItemType.SkipAdSpecialOffer1, ShopItemType.SkipAdSpecialOffer2, ShopItemType.SkipAdSpecialOffer3, ShopItemType.SkipAdSpecialOffer4, ShopItemType.SkipAdSpecialOffer5];

    /// <summary>
    /// Includes the info card and the free ticket, which have no product, so that the whole section
    /// goes together.
    /// </summary>
    public static List<ShopItemType> GetSkipAdTicketItems() =>
        [ShopItemType.SkipAdTicket1, ShopItemType.SkipAdTicket2, ShopItemType.SkipAdTicket3, ShopItemType.SkipAdTicket4, ShopItemType.SkipAdInfo, ShopItemType.FreeSkipAdTicket];

    public static List<ShopItemType> GetBoosterItems() => [ShopItemType.BoosterPack1, ShopItemType.BoosterPack2, ShopItemType.BoosterPack3];

    /// <summary>
    /// SpecialOffer1 is also in GetSpecialOfferItems, so joining the two lists gives it twice.
    /// </summary>
    public static List<ShopItemType> GetNoAdsItems() => [ShopItemType.OnlyNoAds, ShopItemType.SpecialOffer1];

    public static List<ShopItemType> GetSubscriptionItems() => [ShopItemType.LimitedSub];

    /// <summary>What the level-fail continue offer hides: it sells coins only.</summary>
    public static List<ShopItemType> GetContinueOfferHiddenItems() =>
        [ShopItemType.GoldenPass, .. GetBoosterItems(), .. GetNoAdsItems(), .. GetSkipAdTicketItems(), .. GetSkipAdSpecialOfferItems(), .. GetSubscriptionItems()];

    /// <summary>
    /// Plan does not apply this rule; whoever shows the planned cards has to ask.
    /// </summary>
    public static bool CanShowItem(ShopItemType type) => type != ShopItemType.StarterPack2;

    /// <summary>
    /// Reads the resource on each call and keeps nothing here. The error names the full path, such
    /// as "Shop/ShopData1 is missing".
    /// </summary>
    public static ShopData LoadShopData()
    {
        var name = string.Format(CultureInfo.InvariantCulture, ShopDataPath, ShopDataIndex);
        return World.Current.Resources.LoadJson<ShopData>(name) ?? throw new InvalidOperationException(name + " is missing");
    }

    /// <summary>
    /// The shop's layouts as they will be built: an unknown layout or card type, a card without a product in the map
    /// or the active catalogue, and a card listed twice are logged once each and left out; the rest is built.
    /// </summary>
    public static List<ShopLayoutPlan> Plan(ShopData data)
    {
        var plans = new List<ShopLayoutPlan>();
        // Shared by all layouts, so a card in the first layout is refused in the second too. A
        // card is added before its product is checked: listed twice without a product, it is
        // logged first for the product and then as a duplicate.
        var seen = new HashSet<ShopItemType>();
        foreach (var layout in data.subLayouts)
        {
            if (layout is null) continue;
            // JSON can hold a number that no member has, and it is read without an error, so the
            // value is tested here and again for each card.
            if (!Enum.IsDefined(layout.layoutType))
            {
                Log.Error("[Shop] Unknown sub-layout type " + (int)layout.layoutType + "; its cards are left out.");
                continue;
            }
            var cards = new List<ShopItemType>();
            foreach (var type in layout.products)
            {
                if (!Enum.IsDefined(type))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Error while instantiating product {0}: unknown card type", (int)type));
                    continue;
                }
                if (!seen.Add(type))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Error while instantiating product {0}: listed twice", type));
                    continue;
                }
                // Two lookups are needed: the map says which product the card sells, the catalogue
                // whether that product is on sale now. Cards without a product skip both.
                if (!NeedsNoProduct(type))
                {
                    if (!TryGetIAPType(type, out var product))
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "Error while instantiating product {0}: no product in the shop map", type));
                        continue;
                    }
                    if (IAPHelper.FindItem(product) is null)
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "Error while instantiating product {0}: {1} is not in the active catalogue", type, product));
                        continue;
                    }
                }
                cards.Add(type);
            }
            // A layout stays in the plan even when all its cards were refused, so Cards can be
            // empty. The data goes along so that the builder can look up ribbons.
            plans.Add(new ShopLayoutPlan(layout.layoutType, cards, data));
        }
        return plans;
    }
}
