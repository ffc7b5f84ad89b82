/*
 * Simulates a billing service whose lasting state is one queue object, loaded in the constructor
 * and written back after changes. Initialize must come first, because it registers the products
 * and the listener; without a listener Later drops every answer. A purchase runs from Purchase
 * through GetProduct and an optional sheet to Answer, which files an entry, extends a subscription
 * through Settle and tells the listener. The entry stays open, and is reported again at each
 * successful start, until Acknowledge removes it. A deferred entry first has to pass through
 * DeliverDeferred.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Ports;
using Lagoon.Game.Time;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>How the desktop store answers its start.</summary>
public enum DesktopStoreStart
{
    Initialized = 0,
    Fails = 1,
    /// <summary>
    /// Initialize returns without any callback, so IsInitialized stays false and the listener hears
    /// nothing about the start.
    /// </summary>
    Never = 2,
}

/// <summary>What the desktop store does with the next purchase once the player confirms it.</summary>
public enum DesktopStoreOutcome
{
    /// <summary>
    /// As the zero value, this is what NextOutcome holds until a knob or the settings file changes
    /// it.
    /// </summary>
    Success = 0,
    UserCancelled = 1,
    PaymentDeclined = 2,
    Deferred = 3,
    Unknown = 4,
}

/// <summary>One price of the desktop store's console: the product's title, its price and currency.</summary>
public sealed record DesktopStorePrice(string Title, decimal Price, string Currency);

/// <summary>
/// The desktop's stand-in for the store's billing service. It sells the products the game registers at its prices
/// (its own table, overridable by <see cref="SettingsFileName"/>), asks the player on its own sheet in the window, and
/// keeps every purchase the game has not acknowledged, deferred ones and the subscriptions in <see cref="QueueFileName"/>,
/// so an open purchase is reported again at the next start as a phone's store does. Answers come on a later frame,
/// never inside the call that asked. The knobs play a store that fails or never starts, a cancelled, declined, deferred
/// or failed purchase, a receipt that does not read, and a subscription that runs out.
/// </summary>
public sealed class DesktopStoreBilling : IStoreBilling
{
    public const string QueueFileName = "store_queue.json";
    public const string SettingsFileName = "store_settings.json";
    public const string StoreName = "DesktopStore";
    /// <summary>
    /// Thirty days: 30 × 86,400 seconds.
    /// </summary>
    public const long MonthSeconds = 2_592_000;

    /// <summary>The store console's prices by product name (the store id's last piece).</summary>
    public static readonly IReadOnlyDictionary<string, DesktopStorePrice> DefaultPrices = new Dictionary<string, DesktopStorePrice>(StringComparer.Ordinal)
    {
        ["coin_1"] = new("Pile of Coins", 1.99m, "USD"),
        ["coin_2"] = new("Bag of Coins", 4.99m, "USD"),
        ["coin_3"] = new("Sack of Coins", 9.99m, "USD"),
        ["coin_4"] = new("Chest of Coins", 19.99m, "USD"),
        ["coin_5"] = new("Vault of Coins", 49.99m, "USD"),
        ["coin_6"] = new("Treasury of Coins", 99.99m, "USD"),
        ["starter_pack"] = new("Starter Pack", 2.99m, "USD"),
        ["only_noads_offer"] = new("No Ads", 3.99m, "USD"),
        ["limited_sub"] = new("Lagoon Club (monthly)", 7.99m, "USD"),
        ["lifetime_sub"] = new("Lagoon Club (lifetime)", 39.99m, "USD"),
        ["special_offer_1"] = new("No Ads Bundle", 4.99m, "USD"),
        ["special_offer_2"] = new("Explorer Bundle", 2.99m, "USD"),
        ["special_offer_3"] = new("Voyager Bundle", 5.99m, "USD"),
        ["special_offer_4"] = new("Captain Bundle", 9.99m, "USD"),
        ["special_offer_5"] = new("Admiral Bundle", 14.99m, "USD"),
        ["special_offer_6"] = new("Legend Bundle", 24.99m, "USD"),
        ["special_offer_7"] = new("Treasure Bundle", 34.99m, "USD"),
        ["master_pack"] = new("Master Pack", 9.99m, "USD"),
        ["mega_pack"] = new("Mega Pack", 19.99m, "USD"),
        ["booster_pack_1"] = new("Small Boosters", 1.99m, "USD"),
        ["booster_pack_2"] = new("Booster Box", 4.99m, "USD"),
        ["booster_pack_3"] = new("Booster Crate", 9.99m, "USD"),
        ["unlimited_life_1hr"] = new("1 Hour of Lives", 0.99m, "USD"),
        ["skip_ad_1"] = new("5 Skip Tickets", 1.99m, "USD"),
        ["skip_ad_2"] = new("15 Skip Tickets", 4.99m, "USD"),
        ["starter_pack_2"] = new("Starter Pack II", 3.99m, "USD"),
        ["skip_ad_3"] = new("40 Skip Tickets", 9.99m, "USD"),
    };

    /// <summary>
    /// One purchase in the queue file. The receipt is stored with it, so a purchase reported again
    /// after a restart carries the same text and purchase token as the first time.
    /// </summary>
    sealed class Entry
    {
        [JsonProperty("transactionId")] public string TransactionId = "";
        [JsonProperty("productId")] public string ProductId = "";
        [JsonProperty("deferred")] public bool Deferred;
        [JsonProperty("receipt")] public string Receipt = "";
    }

    /// <summary>
    /// The whole content of the queue file. The JSON names are the file format: renaming one makes
    /// existing files lose that value when read.
    /// </summary>
    sealed class Queue
    {
        [JsonProperty("open")] public List<Entry> Open = new();
        [JsonProperty("subscriptions")] public List<StoreSubscription> Subscriptions = new();
        /// <summary>
        /// The number the next entry gets, not the last one used; it starts at 1 and is saved with
        /// the queue, so numbering goes on across restarts.
        /// </summary>
        [JsonProperty("nextTransaction")] public long NextTransaction = 1;
    }

    /// <summary>
    /// The optional settings file. Every value is nullable so that a missing key can be told from a
    /// given one and leaves the default in place.
    /// </summary>
    sealed class Settings
    {
        [JsonProperty("Currency")] public string? Currency { get; set; }
        [JsonProperty("Prices")] public Dictionary<string, decimal>? Prices { get; set; }
        [JsonProperty("Unknown")] public List<string>? Unknown { get; set; }
        [JsonProperty("Start")] public DesktopStoreStart? Start { get; set; }
        [JsonProperty("NextOutcome")] public DesktopStoreOutcome? NextOutcome { get; set; }
        [JsonProperty("ShowSheet")] public bool? ShowSheet { get; set; }
        [JsonProperty("MalformedReceipts")] public bool? MalformedReceipts { get; set; }
    }

    readonly World? world;
    readonly Func<long> clock;
    /// <summary>
    /// Filled by Initialize only; a product missing here has no GetProduct result and cannot be
    /// bought, even if it has a price.
    /// </summary>
    readonly Dictionary<string, StoreProductDefinition> registered = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by short name or by full product id; GetProduct tries the full id first.
    /// </summary>
    readonly Dictionary<string, DesktopStorePrice> prices = new(StringComparer.Ordinal);
    readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    Queue queue = new();
    /// <summary>
    /// Null until Initialize; Later and Answer do nothing while it is.
    /// </summary>
    IStoreListener? listener;

    public DesktopStoreBilling(World? world, string dataFolder, Func<long>? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        this.world = world;
        this.clock = clock ?? WorldClock;
        var folder = Path.GetFullPath(dataFolder);
        QueuePath = Path.Combine(folder, QueueFileName);
        SettingsPath = Path.Combine(folder, SettingsFileName);
        // The defaults must be in place before ReadSettings, which changes their currency and
        // overwrites single prices.
        foreach (var kv in DefaultPrices) prices[kv.Key] = kv.Value;
        ReadSettings();
        queue = ReadQueue();
    }

    long WorldClock()
    {
        // Without a world the system's UTC clock is used. With one, the world is made current for
        // the length of the call, so that the game's own time helper reads the time within it.
        if (world is null) return DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var _ = world.MakeCurrent();
        return DateTimeUtils.GetSecondsSinceEpochUTCLong();
    }

    public string QueuePath { get; }

    public string SettingsPath { get; }

    public DesktopStoreStart Start { get; set; } = DesktopStoreStart.Initialized;

    public StoreInitializationFailureReason StartFailure { get; set; } = StoreInitializationFailureReason.PurchasingUnavailable;

    /// <summary>What the next confirmed purchase becomes; it goes back to success after one purchase.</summary>
    public DesktopStoreOutcome NextOutcome { get; set; }

    /// <summary>Every purchase waits for the player's payment until delivered.</summary>
    public bool DeferPurchases { get; set; }

    /// <summary>The store's sheet asks the player in the window; without it a purchase is confirmed at once.</summary>
    public bool ShowSheet { get; set; }

    /// <summary>Receipts come as text that is not JSON.</summary>
    public bool MalformedReceipts { get; set; }

    /// <summary>The currency of every price the settings file does not name.</summary>
    public string Currency { get; set; } = "USD";

    /// <summary>
    /// Read when a purchase is settled, so a change affects later purchases and not subscriptions
    /// already recorded. Products with "lifetime" in their name ignore it.
    /// </summary>
    public long SubscriptionSeconds { get; set; } = MonthSeconds;

    /// <summary>
    /// Set by the successful start answer and not reset afterwards. Until then, open and delivered
    /// purchases are not reported.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public TextWriter? Echo { get; set; }

    /// <summary>The sheet on screen, if one is.</summary>
    public DesktopStoreSheet? Sheet { get; private set; }

    public IReadOnlyList<string> Acknowledged => acknowledged;

    /// <summary>
    /// A history kept in memory only: it gains an entry for each Acknowledge call, including
    /// repeated or unknown ids, and starts empty with each new instance.
    /// </summary>
    readonly List<string> acknowledged = new();

    /// <summary>
    /// Counts requests, not sales: purchases that are refused, cancelled or declined are included.
    /// </summary>
    public int PurchaseRequests { get; private set; }

    /// <summary>Every transaction the store has ever completed or deferred, as its queue file counts them.</summary>
    public long IssuedTransactions => queue.NextTransaction - 1;

    /// <summary>Purchases completed and not acknowledged, or still deferred, as the queue file holds them.</summary>
    public IReadOnlyList<(string TransactionId, string ProductId, bool Deferred)> OpenPurchases =>
        queue.Open.Select(e => (e.TransactionId, e.ProductId, e.Deferred)).ToList();

    /// <summary>
    /// Replaces the whole price record, so a title left out is derived from the name and not kept:
    /// setting coin_1 without one turns "Pile of Coins" into "Coin 1". It does not register the
    /// product.
    /// </summary>
    public void SetPrice(string productName, decimal price, string? currency = null, string? title = null) =>
        prices[productName] = new DesktopStorePrice(title ?? Title(productName), price, currency ?? Currency);

    /// <summary>The store does not know the product (as one that was never set up in its console).</summary>
    public void Forget(string productName) => unknown.Add(productName);

    void ReadSettings()
    {
        if (!File.Exists(SettingsPath)) return;
        try
        {
            // Parsing finishes before the first value is assigned, so a file that does not read
            // leaves all defaults untouched.
            var s = JsonConvert.DeserializeObject<Settings>(File.ReadAllText(SettingsPath), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
            if (s is null) return;
            // The currency has to be settled first: the next loop stamps it on the default prices,
            // and SetPrice uses it for the prices from the file.
            if (!string.IsNullOrWhiteSpace(s.Currency)) Currency = s.Currency.Trim().ToUpperInvariant();
            // Only the currency label changes and no amount is converted: with "eur" in the file,
            // 1.99 USD becomes 1.99 EUR. The loop runs over a copy because it writes to the same
            // dictionary.
            foreach (var kv in prices.ToList()) prices[kv.Key] = kv.Value with { Currency = Currency };
            foreach (var kv in s.Prices ?? []) SetPrice(kv.Key, kv.Value);
            foreach (var name in s.Unknown ?? []) unknown.Add(name);
            if (s.Start is { } start) Start = start;
            // This holds for one purchase only, as TakeOutcome then sets the knob back to success.
            if (s.NextOutcome is { } next) NextOutcome = next;
            if (s.ShowSheet is { } sheet) ShowSheet = sheet;
            if (s.MalformedReceipts is { } malformed) MalformedReceipts = malformed;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[store] " + SettingsPath + " does not read (" + e.Message + "); the store runs with its defaults.");
        }
    }

    Queue ReadQueue()
    {
        // The backup is what SaveQueue replaced last, so it is one save behind the main file. It
        // is used when the main file is missing, unreadable or holds a JSON null.
        foreach (var path in new[] { QueuePath, QueuePath + ".bak" })
        {
            if (!File.Exists(path)) continue;
            try
            {
                var q = JsonConvert.DeserializeObject<Queue>(File.ReadAllText(path), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
                if (q is null) continue;
                // Entries without an id could be neither acknowledged nor matched to a product, so
                // they are dropped here; the file itself changes at the next save.
                q.Open.RemoveAll(e => e is null || string.IsNullOrEmpty(e.TransactionId) || string.IsNullOrEmpty(e.ProductId));
                q.Subscriptions.RemoveAll(s => s is null || string.IsNullOrEmpty(s.ProductId));
                return q;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[store] " + path + " does not read (" + e.Message + ").");
            }
        }
        // With no readable file the store starts empty, and transaction numbers begin at 1 again.
        return new Queue();
    }

    /// <summary>
    /// Writes the complete queue to a temporary file and then swaps it in, so an interrupted write
    /// leaves the previous queue file whole. A failure is printed, not thrown: the queue in memory
    /// stays ahead of the disk until a later save succeeds.
    /// </summary>
    void SaveQueue()
    {
        var temporary = QueuePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(JsonConvert.SerializeObject(queue, Formatting.Indented));
                // The writer must empty its buffer into the stream first; only then can the stream
                // push everything to disk before the swap.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            // File.Replace needs an existing target, so the very first save is a plain move and
            // leaves no backup.
            if (File.Exists(QueuePath)) File.Replace(temporary, QueuePath, QueuePath + ".bak", ignoreMetadataErrors: true);
            else File.Move(temporary, QueuePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[store] " + QueuePath + " could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// Takes what follows the last dot: "shop.coin_1" gives "coin_1". Without a dot LastIndexOf
    /// returns -1, the range starts at 0 and the whole id comes back.
    /// </summary>
    static string Name(string productId) => productId[(productId.LastIndexOf('.') + 1)..];

    static string Title(string name) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(name.Replace('_', ' '));

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener)
    {
        this.listener = listener;
        // The first definition of an id wins. A second Initialize replaces the listener but keeps
        // the products registered before.
        foreach (var p in products) registered.TryAdd(p.Id, p);
        Echo?.WriteLine("[store] starting with " + products.Count.ToString(CultureInfo.InvariantCulture) + " products");
        switch (Start)
        {
            case DesktopStoreStart.Never:
                return;
            case DesktopStoreStart.Fails:
                Later(l => l.OnInitializeFailed(StartFailure, "The desktop store is switched off"));
                return;
        }
        Later(l =>
        {
            // Set before the callback, so the listener already sees a started store, and
            // ReportOpenPurchases, which returns early otherwise, can do its work.
            IsInitialized = true;
            l.OnInitialized();
            // A phone's store reports every purchase the game has not acknowledged again at each start.
            ReportOpenPurchases();
        });
    }

    public StoreProduct? GetProduct(string id)
    {
        // Null means the store does not know the product at all: it was not registered, or it was
        // forgotten by name or by full id.
        if (!registered.TryGetValue(id, out var definition)) return null;
        var name = Name(id);
        if (unknown.Contains(name) || unknown.Contains(id)) return null;
        // A registered product without a price is still returned, but with price 0, a title made
        // from its name and AvailableToPurchase false, so Purchase refuses it.
        var known = prices.TryGetValue(id, out var p) || prices.TryGetValue(name, out p);
        var price = p ?? new DesktopStorePrice(Title(name), 0m, Currency);
        return new StoreProduct
        {
            Id = id,
            Type = definition.Type,
            AvailableToPurchase = known,
            LocalizedPrice = price.Price,
            IsoCurrencyCode = price.Currency,
            LocalizedPriceString = price.Price.ToString(CultureInfo.CurrentCulture) + " " + price.Currency,
            Title = price.Title,
        };
    }

    public void Purchase(string productId)
    {
        PurchaseRequests++;
        Echo?.WriteLine("[store] purchase " + productId);
        if (GetProduct(productId) is not { AvailableToPurchase: true } product)
        {
            // There may be no product to report, so the failure carries a bare one that holds only
            // the requested id.
            var missing = new StoreProduct { Id = productId };
            Later(l => l.OnPurchaseFailed(missing, StorePurchaseFailureReason.ProductUnavailable, "The store does not sell this product"));
            return;
        }
        // Only a deferred entry blocks a new purchase. One that is completed but not yet
        // acknowledged does not, so the same product can have several open entries.
        if (queue.Open.Exists(e => e.ProductId == productId && e.Deferred))
        {
            Later(l => l.OnPurchaseFailed(product, StorePurchaseFailureReason.ExistingPurchasePending, "A payment for this product is still pending"));
            return;
        }
        if (ShowSheet && world is not null)
        {
            // The outcome is taken only when the player confirms, so cancelling on the sheet
            // leaves NextOutcome for the next purchase. Sheet is cleared before the answer, so the
            // listener no longer finds one on screen.
            Later(_ => Sheet = DesktopStoreSheet.Build(product, confirmed =>
            {
                Sheet = null;
                Answer(product, confirmed ? TakeOutcome() : DesktopStoreOutcome.UserCancelled);
            }));
            return;
        }
        // Taken now and not in the queued answer, so two purchases requested in the same frame use
        // up the knob in the order of their calls.
        var outcome = TakeOutcome();
        Later(_ => Answer(product, outcome));
    }

    DesktopStoreOutcome TakeOutcome()
    {
        // DeferPurchases only turns a success into a deferral; a chosen failure wins. With
        // PaymentDeclined set, the first purchase is declined and the following one is deferred.
        var outcome = DeferPurchases && NextOutcome == DesktopStoreOutcome.Success ? DesktopStoreOutcome.Deferred : NextOutcome;
        NextOutcome = DesktopStoreOutcome.Success;
        return outcome;
    }

    /// <summary>
    /// Turns an outcome into exactly one listener call. The failing outcomes return before an entry
    /// exists, so they use up no transaction number and leave nothing in the queue file.
    /// </summary>
    void Answer(StoreProduct product, DesktopStoreOutcome outcome)
    {
        var l = listener;
        if (l is null) return;
        switch (outcome)
        {
            case DesktopStoreOutcome.UserCancelled:
                l.OnPurchaseFailed(product, StorePurchaseFailureReason.UserCancelled, "The player cancelled the purchase");
                return;
            case DesktopStoreOutcome.PaymentDeclined:
                l.OnPurchaseFailed(product, StorePurchaseFailureReason.PaymentDeclined, "The payment was declined");
                return;
            case DesktopStoreOutcome.Unknown:
                l.OnPurchaseFailed(product, StorePurchaseFailureReason.Unknown, "The store could not complete the purchase");
                return;
        }
        // The number is padded to six digits, so 1 gives DESKTOP.000001; from 1,000,000 on it
        // simply grows longer.
        var entry = new Entry
        {
            TransactionId = "DESKTOP." + queue.NextTransaction.ToString("D6", CultureInfo.InvariantCulture),
            ProductId = product.Id,
            Deferred = outcome == DesktopStoreOutcome.Deferred,
        };
        queue.NextTransaction++;
        // The receipt contains the transaction and product ids, so the entry needs both before
        // this call.
        entry.Receipt = Receipt(entry);
        queue.Open.Add(entry);
        // Saved before the listener is told, so that a purchase the game has not finished handling
        // can be reported again at the next start.
        SaveQueue();
        if (entry.Deferred)
        {
            l.OnPurchaseDeferred(product);
            return;
        }
        // The subscription is extended before the callback, so a listener that reads
        // ActiveSubscriptions there already finds it. A deferred purchase skips this until it is
        // delivered.
        Settle(entry);
        l.OnPurchaseCompleted(Completed(entry, product));
    }

    /// <summary>A paid subscription runs from now, or on from where it ran to.</summary>
    void Settle(Entry entry)
    {
        // Needs the product to be registered, as the type is known only from its definition.
        if (!registered.TryGetValue(entry.ProductId, out var d) || d.Type != StoreProductType.Subscription) return;
        var now = clock();
        // Half of the largest long stands for a lifetime and leaves room to add the current time
        // without overflow.
        var length = Name(entry.ProductId).Contains("lifetime", StringComparison.Ordinal) ? long.MaxValue / 2 : SubscriptionSeconds;
        var current = queue.Subscriptions.Find(s => s.ProductId == entry.ProductId);
        // Buying again while it runs adds to the remaining time: at time 1,000 with expiry 5,000,
        // a month leads to 2,597,000. After expiry the month counts from now, giving 2,593,000.
        var from = current is not null && current.ExpiresAt > now ? current.ExpiresAt : now;
        queue.Subscriptions.RemoveAll(s => s.ProductId == entry.ProductId);
        // The check before adding prevents overflow: a second lifetime purchase would pass the
        // largest long and is capped there. Removing the old record first keeps one per product.
        queue.Subscriptions.Add(new StoreSubscription(entry.ProductId, from > long.MaxValue - length ? long.MaxValue : from + length));
        SaveQueue();
    }

    StorePurchase Completed(Entry entry, StoreProduct? product = null)
    {
        // An entry from an earlier run may name a product that is no longer registered; it is then
        // reported with its id and receipt only.
        product ??= GetProduct(entry.ProductId) ?? new StoreProduct { Id = entry.ProductId };
        return new StorePurchase(product with { Receipt = entry.Receipt }, entry.TransactionId);
    }

    string Receipt(Entry entry)
    {
        // Decided when the entry is created and stored with it, so switching the knob later does
        // not change receipts already in the queue.
        if (MalformedReceipts) return "{not a receipt";
        var order = new JObject
        {
            ["orderId"] = "GPA." + entry.TransactionId,
            ["productId"] = entry.ProductId,
            ["purchaseTime"] = clock() * 1000,
            ["purchaseToken"] = Guid.NewGuid().ToString("N"),
        };
        // The JSON is nested as text: Payload is a string holding an object, whose "json" is again
        // a string holding the order. A reader has to parse three times to reach the order. Its
        // purchaseTime is in milliseconds, hence the factor of 1000.
        var payload = new JObject { ["json"] = order.ToString(Formatting.None), ["signature"] = "" };
        return new JObject
        {
            ["Store"] = StoreName,
            ["TransactionID"] = entry.TransactionId,
            ["Payload"] = payload.ToString(Formatting.None),
        }.ToString(Formatting.None);
    }

    public void Acknowledge(string transactionId)
    {
        acknowledged.Add(transactionId);
        // A deferred entry is left alone, since it is not paid yet. An unknown or repeated id
        // removes nothing and causes no save.
        if (queue.Open.RemoveAll(e => e.TransactionId == transactionId && !e.Deferred) > 0) SaveQueue();
    }

    public IReadOnlyList<StoreSubscription> ActiveSubscriptions
    {
        get
        {
            var now = clock();
            // An expiry equal to now already counts as over, which is why ExpireSubscription can
            // end one by setting it to now.
            return queue.Subscriptions.Where(s => s.ExpiresAt > now).ToList();
        }
    }

    /// <summary>The player paid for every deferred purchase: each completes now.</summary>
    public void DeliverDeferred()
    {
        var deferred = queue.Open.Where(e => e.Deferred).ToList();
        if (deferred.Count == 0) return;
        foreach (var e in deferred)
        {
            // All entries are changed and saved before any is reported. If the store has not
            // started, nothing is sent here: they are now ordinary open purchases, which the start
            // reports.
            e.Deferred = false;
            Settle(e);
        }
        SaveQueue();
        if (!IsInitialized) return;
        Later(l =>
        {
            foreach (var e in deferred) l.OnPurchaseCompleted(Completed(e));
        });
    }

    /// <summary>Reports every completed purchase the game has not acknowledged again, as a store does at start.</summary>
    public void ReportOpenPurchases()
    {
        // The list is a copy fixed at this call, so the listener may acknowledge inside the
        // callback, which removes entries from the queue, without disturbing the loop.
        var open = queue.Open.Where(e => !e.Deferred).ToList();
        if (open.Count == 0 || !IsInitialized) return;
        Later(l =>
        {
            foreach (var e in open) l.OnPurchaseCompleted(Completed(e));
        });
    }

    /// <summary>The subscription runs out now (the next start no longer lists it).</summary>
    public void ExpireSubscription(string? productId = null)
    {
        var now = clock();
        var hit = false;
        for (var i = 0; i < queue.Subscriptions.Count; i++)
        {
            var s = queue.Subscriptions[i];
            // A null id ends all running subscriptions; otherwise the full product id or its last
            // piece matches.
            if (productId is not null && s.ProductId != productId && Name(s.ProductId) != productId) continue;
            if (s.ExpiresAt <= now) continue;
            // The record stays with its end moved to now, so a later purchase starts afresh from
            // its own time.
            queue.Subscriptions[i] = s with { ExpiresAt = now };
            hit = true;
        }
        if (hit) SaveQueue();
    }

    /// <summary>
    /// The route for answers that must wait for the dispatcher. The listener is read at the call,
    /// so an answer already queued still goes to the one that was set then.
    /// </summary>
    void Later(Action<IStoreListener> answer)
    {
        var l = listener;
        if (l is null) return;
        if (world is null)
        {
            // Without a world there is no dispatcher: the answer runs inside the asking call, and
            // an exception from the listener reaches that caller.
            answer(l);
            return;
        }
        world.Dispatcher.Enqueue(() =>
        {
            // The world is current only while the answer runs. An exception is logged and ends
            // this answer alone, so a listener that throws during a list of purchases misses the
            // rest of that list until they are reported again.
            using var _ = world.MakeCurrent();
            try
            {
                answer(l);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        });
    }
}
