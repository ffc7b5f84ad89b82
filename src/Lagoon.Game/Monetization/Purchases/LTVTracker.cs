/*
 * Keeps the player's purchase totals, ad revenue total and purchase records in the persistence
 * store. Register subscribes two listeners to IAPHelper.OnItemBought, so one granted purchase
 * first adds its price to its currency's sum and then appends a record. Nothing is cached here:
 * reads parse the stored text again, and an update reads, changes and writes the whole value. The
 * first record also sets the payer segment, while MigrateSegment and
 * SetFirstPaymentTimeForOldPayers derive their values from records already stored.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Ads;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>One granted purchase.</summary>
public sealed class PurchaseRecord
{
    /// <summary>
    /// Full store id; IAPHelper.GetPurchaseCountForItem compares it ordinally with the active
    /// prefix plus the type's name, so changing its form changes those counts.
    /// </summary>
    [JsonProperty("productId")]
    public string productId { get; set; } = "";

    [JsonProperty("currencyCode")]
    public string currencyCode { get; set; } = "";

    /// <summary>The store's price, exact.</summary>
    [JsonProperty("price")]
    public decimal price { get; set; }

    /// <summary>
    /// PurchaseClock.Now at the moment of recording, not a time reported by the store.
    /// </summary>
    [JsonProperty("timestamp")]
    public long timestamp { get; set; }

    [JsonProperty("purchaseSource")]
    public string purchaseSource { get; set; } = "";
}

/// <summary>
/// The player's lifetime revenue on the device: purchases summed per currency (exact decimals, as the store reports
/// them; nothing converts between currencies), the ad revenue, and a record of every granted purchase. The first
/// record moves the player into the payer segment.
/// </summary>
public static class LTVTracker
{
    public static class PersistenceTypes
    {
        public static readonly PersistedItem<string> iapLTV = new("ltv_iap_usd", "{}");
        /// <summary>
        /// This item and iapRecords are the same objects other classes declare, so both sides share
        /// one stored value.
        /// </summary>
        public static readonly PersistedItem<float> adsLTVUSD = AdManager.PersistedTypes.AdLtv;
        public static readonly PersistedItem<string> iapRecords = SegmentationHelper.IapRecords;
        /// <summary>
        /// The default int.MaxValue means no time has been set; GetFirstPurchaseTimestamp tests for
        /// exactly that value.
        /// </summary>
        public static readonly PersistedItem<int> firstPaymentTimeForOldPayers = new("first_payment_time_for_old_payers", int.MaxValue);
    }

    static readonly JsonSerializerSettings ReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        FloatParseHandling = FloatParseHandling.Decimal,
        Culture = CultureInfo.InvariantCulture,
    };

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        IAPHelper.OnItemBought += OnIAP;
        IAPHelper.OnItemBought += RecordIAP;
    }

    /// <summary>
    /// Restores and mock purchases add no revenue, though RecordIAP still records them when they
    /// carry a product.
    /// </summary>
    public static void OnIAP(IAPTrack track)
    {
        if (track.IsRestore || track.IsMockPurchase || track.Product is not { } product) return;
        CollectIAPLTV(product.IsoCurrencyCode, product.LocalizedPrice);
    }

    static JObject ReadSums()
    {
        var text = PersistenceManager.Get(PersistenceTypes.iapLTV) ?? "{}";
        try
        {
            // The reader must be told to parse decimals, because by default Json.NET reads
            // fractions as double and the sums would lose exactness.
            using var reader = new JsonTextReader(new StringReader(text)) { FloatParseHandling = FloatParseHandling.Decimal };
            return JObject.Load(reader);
        }
        catch (JsonException e)
        {
            // Saved before returning the empty object, since the next CollectIAPLTV overwrites the
            // main key.
            World.Current.Store.SetString(PersistenceTypes.iapLTV.Key + "_damaged", text);
            Log.Error("[IAP] The revenue sums do not read (" + e.Message + "); the text is kept aside and the sums start again.");
            return new JObject();
        }
    }

    public static void CollectIAPLTV(string currencyCode, decimal revenue)
    {
        var sums = ReadSums();
        var code = currencyCode ?? "";
        // A missing or non-numeric entry counts as zero: with USD at 4.99, a purchase of 1.99
        // stores 6.98 and leaves other currencies alone.
        sums[code] = (sums[code] is { } v && v.Type is JTokenType.Float or JTokenType.Integer ? v.Value<decimal>() : 0m) + revenue;
        PersistenceManager.Set(PersistenceTypes.iapLTV, sums.ToString(Formatting.None));
    }

    public static decimal GetIAPRevenueForCurrency(string currencyCode) =>
        ReadSums()[currencyCode] is { } v && v.Type is JTokenType.Float or JTokenType.Integer ? v.Value<decimal>() : 0m;

    /// <summary>Adds an ad's revenue to the lifetime total in micro-dollars, so the float store holds no drift, and gives the new total.</summary>
    public static double CollectAdLTV(double revenue)
    {
        // The inner rounding removes the float's error before adding: a stored 0.1f widens to
        // about 0.1000000015, rounds to 0.1, and adding 0.0025 gives 0.1025.
        var total = Math.Round(Math.Round((double)PersistenceManager.Get(PersistenceTypes.adsLTVUSD), 6) + revenue, 6);
        PersistenceManager.Set(PersistenceTypes.adsLTVUSD, (float)total);
        return total;
    }

    public static void RecordIAP(IAPTrack track)
    {
        if (track.Product is not { } product) return;
        var records = GetIAPRecords();
        var now = PurchaseClock.Now;
        records.Add(new PurchaseRecord
        {
            productId = product.Id,
            currencyCode = product.IsoCurrencyCode,
            price = product.LocalizedPrice,
            timestamp = now,
            purchaseSource = track.PurchaseSource,
        });
        PersistenceManager.Set(PersistenceTypes.iapRecords, JsonConvert.SerializeObject(records));
        // The count includes the record just added, so 1 means there were none before. Clamping
        // keeps the cast to int from overflowing.
        if (records.Count == 1)
            SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, LevelHelper.GetLevelIndex(), (int)Math.Clamp(now, 0, int.MaxValue));
    }

    /// <summary>
    /// Builds a new list on each call, without null entries; changes to it last only if the caller
    /// stores them, as RecordIAP does.
    /// </summary>
    public static List<PurchaseRecord> GetIAPRecords()
    {
        var text = PersistenceManager.Get(PersistenceTypes.iapRecords) ?? "[]";
        try
        {
            var list = JsonConvert.DeserializeObject<List<PurchaseRecord?>>(text, ReadSettings);
            return list?.OfType<PurchaseRecord>().ToList() ?? [];
        }
        catch (JsonException e)
        {
            Log.Error("[IAP] The purchase records do not read (" + e.Message + "); they count as none.");
            return [];
        }
    }

    public static void MigrateSegment()
    {
        var records = GetIAPRecords();
        if (records.Count == 0) return;
        // Takes the minimum instead of relying on the list's order.
        var first = records.Min(r => r.timestamp);
        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, LevelHelper.GetLevelIndex(), (int)Math.Clamp(first, 0, int.MaxValue));
    }

    public static long GetFirstPurchaseTimestamp()
    {
        // The stored value acts as a switch here: once set, the result comes from the records, not
        // from the stored number.
        if (PersistenceManager.Get(PersistenceTypes.firstPaymentTimeForOldPayers) == int.MaxValue) return int.MaxValue;
        var records = GetIAPRecords();
        if (records.Count == 0)
        {
            Log.Error("First payment time couldn't be found. Returning 0");
            return 0;
        }
        return records.Min(r => r.timestamp);
    }

    public static void SetFirstPaymentTimeForOldPayers()
    {
        var records = GetIAPRecords();
        long time;
        if (records.Count == 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} - Purchase records couldn't be found. But handled manually from migration helper", "no records"));
            // Without records the current time stands in, so the item still leaves its unset
            // default.
            time = PurchaseClock.Now;
        }
        else time = records.Min(r => r.timestamp);
        PersistenceManager.Set(PersistenceTypes.firstPaymentTimeForOldPayers, (int)Math.Clamp(time, 0, int.MaxValue));
    }
}
