/*
 * Carries a store purchase from request to grant and answers the store's callbacks. StartPurchase
 * saves the attempt, keeps an IAPTrack in activeTracks under the store id and calls the store,
 * which reports back through OnPurchaseCompleted, OnPurchaseFailed or OnPurchaseDeferred. A
 * completion finds its track in memory, makes a restore track or rebuilds one from the saved
 * attempt, then grants it in ProcessItemBought and reports it to analytics. PurchaseLedger holds
 * the transaction ids already granted, so a repeated report is acknowledged without a second
 * grant. Init has to run before purchases, since the store sells nothing until it is initialized.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Ports;
using Lagoon.Game.UI.Screens;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>
/// The store's billing service for the rest of the game: it starts the store with every product of every catalogue,
/// runs a purchase from request to grant, blocks input while one runs, reports each step to analytics and formats
/// prices. A completed purchase is granted once per store transaction: the transaction id is recorded in the same
/// commit as the grant, and the store is told only once both are in the file.
/// </summary>
public class BaseIAPPlatform : Behaviour, IStoreListener
{
    /// <summary>
    /// Longest wait for the store at start, in unscaled seconds; after it the game goes on without
    /// an answer.
    /// </summary>
    public const float InitializeTimeoutSeconds = 10f;
    public const string PendingMessage = "Your purchase is pending!";
    /// <summary>
    /// Put before the purchase source in the inventory's records, so a buy from the pop-up is
    /// booked as iap-subscription_screen.
    /// </summary>
    public const string GrantSource = "iap-";

    /// <summary>
    /// Keyed by the prefixed store id, the same text the store sends back, and compared by ordinal.
    /// It lives in memory alone; after a restart the saved attempt takes its place.
    /// </summary>
    readonly Dictionary<string, IAPTrack> activeTracks = new(StringComparer.Ordinal);
    GameObject? purchaseCanvas;
    Action? onInitializeComplete;
    TweenHandle timeout;

    /// <summary>
    /// Looked up at each use instead of being cached, so a port registered later is picked up.
    /// </summary>
    static IStoreBilling Store => PlatformPorts.Get<IStoreBilling>();

    /// <summary>Purchases started in this run and not yet completed or failed, by store id.</summary>
    public IReadOnlyDictionary<string, IAPTrack> ActiveTracks => activeTracks;

    /// <summary>
    /// The pattern is false both for a canvas that was not set and for one being destroyed, so
    /// callers need no check of their own.
    /// </summary>
    public bool IsPurchaseCanvasActive => purchaseCanvas is { IsDestroying: false } c && c.ActiveSelf;

    /// <summary>A purchase the store completes while the player is on the first level is granted as a restore.</summary>
    public static bool IsRestorePurchase => LevelHelper.GetLevelIndex() == 1;

    public void Init(Action<InitializableType> onComplete)
    {
        // Completes the start once. Several paths race for it: the timeout, the store's success or
        // failure, and the early exits below. The first one clears the field before doing anything
        // else, so the others find null and do nothing.
        onInitializeComplete = () =>
        {
            onInitializeComplete = null;
            timeout.Kill();
            onComplete(InitializableType.InAppPurchasing);
        };
        // Started before the store is touched, so that the early exits have a timer to kill and a
        // store that does not answer cannot hold up the start.
        timeout = Tween.DelayedCall(InitializeTimeoutSeconds, () => onInitializeComplete?.Invoke()).SetUnscaled().SetLink(GameObject).Handle;
        if (!Store.IsAvailable)
        {
            Log.Info("[IAP] No store on this platform: nothing is sold.");
            onInitializeComplete?.Invoke();
            return;
        }
        // An exception from the store still completes the start: the game runs without sales
        // instead of waiting for the timeout.
        try
        {
            if (Store.IsInitialized)
            {
                onInitializeComplete?.Invoke();
                return;
            }
            Store.Initialize(ProductDefinitions(), this);
        }
        catch (Exception e)
        {
            Log.Error("IAP Init failed, " + e.Message);
            onInitializeComplete?.Invoke();
        }
    }

    /// <summary>Every product of every catalogue, each store id once.</summary>
    public static List<StoreProductDefinition> ProductDefinitions()
    {
        var prefix = IAPHelper.GetActivePrefix();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var products = new List<StoreProductDefinition>();
        foreach (var data in IAPHelper.AllData)
        foreach (var item in data.Items)
        {
            var id = item.GetNameWithPrefix(prefix);
            // A store id found in several catalogues is registered with the product type of its
            // first appearance, because Add returns false for the later ones.
            if (seen.Add(id)) products.Add(new StoreProductDefinition(id, item.ProductType));
        }
        return products;
    }

    public bool IsInitialized() => Store.IsInitialized;

    public void OnInitialized()
    {
        try
        {
            var now = PurchaseClock.Now;
            var active = new List<(IAPItemType, long)>();
            foreach (var sub in Store.ActiveSubscriptions)
            {
                // A product that no catalogue knows is skipped, so it cannot stop the others from
                // being settled.
                if (IAPHelper.FindItem(sub.ProductId) is not { } item) continue;
                // Paid up to now, never past the end the store knows.
                active.Add((item.EnumValue, Math.Min(now, sub.ExpiresAt)));
            }
            SubscriptionHelper.ProcessSubscriptionsOnInit(active);
        }
        catch (Exception e)
        {
            Log.Error("[IAP] The subscriptions could not be settled at start: " + e.Message);
            Log.Exception(e);
        }
        // Outside the try, so a failure in settling the subscriptions does not hold up the start.
        // If the timeout has already completed it, this does nothing, but the subscriptions above
        // were still settled.
        onInitializeComplete?.Invoke();
    }

    public void OnInitializeFailed(StoreInitializationFailureReason reason, string message)
    {
        Log.Error("OnInitializeFailed InitializationFailureReason:" + reason + ", Message:" + message);
        onInitializeComplete?.Invoke();
    }

    public bool TryGetPurchasableProduct(string id, out StoreProduct product)
    {
        // On false the product is null despite its type, so callers have to test the result before
        // reading it.
        product = null!;
        if (!IsInitialized())
        {
            Log.Warning("IAP Failed: Not initialized.");
            return false;
        }
        if (Store.GetProduct(id) is not { AvailableToPurchase: true } p)
        {
            Log.Warning("IAP Failed: Product is not found or not available for purchase: " + id);
            return false;
        }
        product = p;
        return true;
    }

    /// <summary>
    /// All the checks come before the first write, so a refused request leaves no saved attempt and
    /// no blocker, and its callback gets Fail at once. After that the result comes later, through
    /// the store's callbacks, unless the request itself throws.
    /// </summary>
    public void StartPurchase(IAPItemType type, string source, Action<IAPResultType>? onComplete, Dictionary<string, object>? additionalParameters)
    {
        // The same wrapped callback goes into the track and is used in the catch below. If the
        // store reports a failure from within Purchase and then throws, both places call it and
        // the caller still hears one result.
        var done = Once(onComplete);
        if (IAPHelper.FindItem(type) is not { } item)
        {
            Log.Error("Undefined item tried to start purchase: " + type);
            done?.Invoke(IAPResultType.Fail);
            return;
        }
        var id = item.GetNameWithPrefix();
        if (!TryGetPurchasableProduct(id, out var product))
        {
            done?.Invoke(IAPResultType.Fail);
            return;
        }
        // The open purchase keeps its saved attempt: a second request for the product is refused before anything is written.
        if (activeTracks.ContainsKey(id))
        {
            Log.Warning("IAP Failed: a purchase of " + id + " is still open.");
            done?.Invoke(IAPResultType.Fail);
            return;
        }
        var track = new IAPTrack
        {
            CurrentPurchaseUuid = Guid.NewGuid().ToString(),
            PurchaseSource = source ?? "",
            IsRestore = false,
            Product = product,
            OnPurchaseComplete = done,
            BoughtItem = item,
            AdditionalParameters = additionalParameters ?? new Dictionary<string, object>(),
        };
        try
        {
            // Saved before the store is asked: if the app is killed during the payment,
            // FromSavedAttempt reads this to report the purchase with its own uuid and source.
            IAPTrackSaveSystem.SaveIAPTrack(id, track);
            // Has to stand before Store.Purchase, which may report back before it returns; the
            // completion would otherwise miss this track.
            activeTracks.Add(id, track);
            ActivatePurchaseCanvas();
            SendEvent(AnalyticsEventTypes.PurchaseAttempt, CommonParameters(track));
            Store.Purchase(id);
        }
        catch (Exception e)
        {
            Log.Error("IAP Failed: Exception during purchase: " + e.Message);
            // Without this the product would count as still open and be refused until a restart.
            // If a callback has already taken the track out, the call does nothing.
            activeTracks.Remove(id);
            DeactivatePurchaseCanvas();
            done?.Invoke(IAPResultType.Fail);
        }
    }

    static Action<IAPResultType>? Once(Action<IAPResultType>? callback)
    {
        if (callback is null) return null;
        var called = false;
        // The flag is set before the call, so a callback that leads back here does not run again.
        return r =>
        {
            if (called) return;
            called = true;
            callback(r);
        };
    }

    public void OnPurchaseCompleted(StorePurchase purchase)
    {
        var id = purchase.Product.Id;
        if (IAPHelper.FindItem(id) is not { } item)
        {
            // Left open at the store: a later catalogue that sells it grants it then.
            Log.Error("IAP Error: Undefined item with id: " + id);
            return;
        }
        // Whether this is a restore is decided now, from the player's current level, not from
        // anything the store reports.
        ProcessPurchaseSuccess(purchase, item, IsRestorePurchase);
    }

    public virtual void ProcessPurchaseSuccess(StorePurchase purchase, IAPDataItem item, bool isRestore)
    {
        var product = purchase.Product;
        var id = product.Id;
        if (string.IsNullOrEmpty(purchase.TransactionId))
        {
            // Without a transaction id a purchase cannot be granted once; it stays open at the store.
            Log.Error("IAP Error: the store reported a purchase of " + id + " without a transaction id; it is not granted.");
            return;
        }
        // Reached when the grant was stored but the store did not get the acknowledgement, so it
        // reports the purchase again. The answer is repeated and the inventory is left alone.
        if (PurchaseLedger.Contains(purchase.TransactionId))
        {
            Log.Warning("[IAP] Transaction " + purchase.TransactionId + " of " + id + " was granted before; it is acknowledged again, not granted.");
            Acknowledge(purchase.TransactionId);
            return;
        }
        IAPTrack track;
        // The track from this run comes first, so a purchase started on the first level keeps its
        // callback and source and is not treated as a restore. Without one, the level decides
        // between a restore track and the saved attempt: a purchase made on level 5 and completed
        // after a restart takes the saved one.
        if (activeTracks.Remove(id, out var active)) track = active;
        else if (isRestore)
        {
            track = new IAPTrack
            {
                CurrentPurchaseUuid = IAPTrack.RestoreUuid,
                PurchaseSource = IAPTrack.RestoreUuid,
                IsRestore = true,
                BoughtItem = item,
            };
            Log.Info("IAP Restored => " + id + " ");
        }
        else track = FromSavedAttempt(id, item);
        // Restore and saved tracks come without a product. It has to be set before the grant and
        // the analytics, which read the id, price and receipt from it.
        track.Product = product;
        track.BoughtItem ??= item;
        // ProcessItemBought writes this id to the ledger and acknowledges it; with an empty id it
        // would do neither.
        track.TransactionId = purchase.TransactionId;
        ProcessItemBought(track);
        SendPurchaseApproved(track);
    }

    /// <summary>
    /// Rebuilds the track of a purchase begun in an earlier run. Fields that were not saved get the
    /// pending marker, and no callback is set, because the code that asked is gone with the old
    /// run.
    /// </summary>
    static IAPTrack FromSavedAttempt(string id, IAPDataItem item)
    {
        var saved = IAPTrackSaveSystem.GetIAPTrackDataByProductId(id);
        var parameters = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(saved.additionalParametersJson))
        {
            try
            {
                // Type names inside the saved text are ignored, even if the global Json.NET
                // defaults allow them. The text null gives a null result, replaced by the empty
                // dictionary. Whole numbers come back as long, so a saved int 3 is a long 3 here.
                parameters = JsonConvert.DeserializeObject<Dictionary<string, object>>(saved.additionalParametersJson,
                    new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None }) ?? parameters;
            }
            catch (JsonException e)
            {
                Log.Warning("[IAP] The saved parameters of " + id + " do not read (" + e.Message + "); the purchase is reported without them.");
            }
        }
        var track = new IAPTrack
        {
            CurrentPurchaseUuid = string.IsNullOrEmpty(saved.currentPurchaseUuid) ? IAPTrack.PendingUuid : saved.currentPurchaseUuid,
            PurchaseSource = string.IsNullOrEmpty(saved.purchaseSource) ? IAPTrack.PendingUuid : saved.purchaseSource,
            IsRestore = false,
            BoughtItem = item,
            AdditionalParameters = parameters,
        };
        Log.Info("Pending Current Purchase Uuid => " + track.CurrentPurchaseUuid + " ");
        Log.Info("Pending Purchase Source => " + track.PurchaseSource + " ");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Pending Additional Parameters => {0} ", JsonConvert.SerializeObject(parameters)));
        return track;
    }

    /// <summary>
    /// Grants the purchase, records its transaction and tells the listeners in one commit of the key-value store;
    /// only once that commit is in the file is the store told, so a kill at any point grants it exactly once.
    /// </summary>
    public void ProcessItemBought(IAPTrack track)
    {
        var item = track.BoughtItem;
        var world = World.Current;
        // Everything written up to the end of the block lands in one commit, so the ledger entry
        // cannot be stored without the rewards written beside it, or the other way round.
        using (world.Store.BeginBatch())
        {
            if (!string.IsNullOrEmpty(track.TransactionId)) PurchaseLedger.Add(track.TransactionId);
            // Caught here so that an exception in the grant does not skip the listeners, the
            // subscription record or the caller's callback.
            try
            {
                if (item.ProcessingType == IAPDataItemProcessingType.Custom) IAPCustomProcessors.GetCustomProcessor(item.EnumValue)?.Invoke(track.IsRestore);
                else ProcessInventoryRewards(track);
            }
            catch (Exception e)
            {
                Log.Error("[IAP] Granting " + item.EnumValue + " failed: " + e.Message);
                Log.Exception(e);
            }
            // Inside the batch and after the grant, so listeners see the new inventory and
            // whatever they write to this store joins the same commit.
            IAPHelper.TriggerOnItemBought(track);
            if (item.IsSubscription)
            {
                try
                {
                    SubscriptionHelper.ProcessSubscriptionPurchase(item.EnumValue, track.IsRestore, track);
                }
                catch (Exception e)
                {
                    Log.Error("[IAP] Recording the subscription " + item.EnumValue + " failed: " + e.Message);
                    Log.Exception(e);
                }
            }
        }
        if (!string.IsNullOrEmpty(track.TransactionId))
        {
            // A store that is not durable has no file to wait for and is acknowledged at once.
            // When Flush returns false the purchase stays open at the store and is reported again:
            // if the commit reached the file after all, the ledger finds the id; if it was lost,
            // the grant was lost with it and is made anew.
            if (world.Store is not IDurablePlayerStore durable || durable.Flush()) Acknowledge(track.TransactionId);
            else Log.Warning("[IAP] The grant of " + item.EnumValue + " is not in the file yet; the store is told once it is, on a later start.");
        }
        // The blocker goes before the callback runs, since the callback may open a screen that
        // needs input.
        DeactivatePurchaseCanvas();
        Complete(track, IAPResultType.Success);
    }

    static void Acknowledge(string transactionId)
    {
        // Swallowing the exception is possible because the id is already in the ledger: the next
        // report takes the acknowledge branch in ProcessPurchaseSuccess.
        try
        {
            Store.Acknowledge(transactionId);
        }
        catch (Exception e)
        {
            Log.Warning("[IAP] The store was not told of transaction " + transactionId + " (" + e.Message + "); it reports it again and it is not granted twice.");
        }
    }

    /// <summary>
    /// Calls the track's callback and drops it. An exception thrown by the caller's code ends here,
    /// so the reporting after a grant still takes place.
    /// </summary>
    static void Complete(IAPTrack track, IAPResultType result)
    {
        try
        {
            track.OnPurchaseComplete?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error("[IAP] A purchase's completion failed: " + e.Message);
            Log.Exception(e);
        }
        track.OnPurchaseComplete = null;
    }

    public static void ProcessInventoryRewards(IAPTrack track)
    {
        var item = track.BoughtItem;
        var rewards = item.CopyRewards();
        // A restore hands out the restorable rewards and no others, so consumables such as coins
        // can be kept out of it by their inventory data.
        if (track.IsRestore) rewards = rewards.Where(r => InventoryHelper.GetDataItem(r.Type).IsRestorable).ToArray();
        // The product id goes along as the detail of the booking; a track without a product falls
        // back to the catalogue's name with the active prefix.
        InventoryHelper.AddInventoryItems(rewards, GrantSource + track.PurchaseSource, track.Product?.Id ?? item.GetNameWithPrefix(), false);
        // Remembered apart from the count, so a subscription that ends takes back only its own no-ads.
        if (!item.IsSubscription && rewards.Any(r => r.Type == InventoryItemType.NoAds && r.Amount > 0)) PurchaseLedger.NoAdsOwned = true;
    }

    /// <summary>The order id of a receipt in the store's nested form; "-1" for any step that is missing or does not read.</summary>
    public static string GetOrderId(string? receipt)
    {
        try
        {
            if (string.IsNullOrEmpty(receipt)) return "-1";
            // The receipt is JSON inside JSON: Payload is a string holding an object, whose json
            // is again a string holding the object with orderId. Each layer therefore needs its
            // own Parse; reading Payload as a nested object would not find anything.
            var payload = JObject.Parse(receipt)["Payload"]?.Value<string>();
            if (payload is null) return "-1";
            var json = JObject.Parse(payload)["json"]?.Value<string>();
            if (json is null) return "-1";
            var orderId = JObject.Parse(json)["orderId"]?.Value<string>();
            if (orderId is null) return "-1";
            // An order id that is present but empty is reported as redeem_code, which keeps it
            // apart from the -1 of a missing one.
            return orderId.Length == 0 ? "redeem_code" : orderId;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            // Reached for text that is not JSON, and for a layer holding an object where a string
            // is expected. The receipt is used for reporting here, so the purchase itself is not
            // affected.
            Log.Warning("[IAP] A receipt does not read (" + e.Message + "); its order id is reported as -1.");
            return "-1";
        }
    }

    /// <summary>
    /// Runs after the grant, so an exception is logged and goes no further. Two events share one
    /// dictionary with the order id; the third, named after the product, goes without parameters to
    /// both analytics and attribution.
    /// </summary>
    public static void SendPurchaseApproved(IAPTrack track)
    {
        try
        {
            var parameters = CommonParameters(track);
            parameters["order_id"] = GetOrderId(track.Product?.Receipt);
            SendEvent(AnalyticsEventTypes.PurchaseApproved, parameters);
            SendEvent(AnalyticsEventTypes.InAppPurchase, parameters);
            var name = "purchase_" + track.BoughtItem.GetPrefixlessName(false);
            Analytics.Analytics.SendEvent(name, null, null);
            PlatformPorts.Get<IAttributionSdk>().SendEvent(name, new Dictionary<string, string>());
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Error("failed sending analytics. " + track.BoughtItem.EnumValue);
        }
    }

    static void SendEvent(string name, Dictionary<string, object> parameters) => Analytics.Analytics.SendEvent(name, parameters, null);

    public static Dictionary<string, object> CommonParameters(IAPTrack track)
    {
        var product = track.Product;
        var parameters = new Dictionary<string, object>
        {
            ["item_id"] = product?.Id ?? track.BoughtItem.GetNameWithPrefix(),
            ["item_price"] = (product?.LocalizedPrice ?? 0m).ToString(CultureInfo.InvariantCulture),
            ["purchase_currency"] = product?.IsoCurrencyCode ?? "",
            ["purchase_attempt_uuid"] = track.CurrentPurchaseUuid,
            ["purchase_source"] = GameControllerData.GetSourcePrefix() + track.PurchaseSource,
        };
        // Written last, so a caller's parameter with the same key replaces the common one.
        foreach (var kv in track.AdditionalParameters) parameters[kv.Key] = kv.Value;
        return parameters;
    }

    public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailureReason reason, string message)
    {
        var id = product.Id;
        if (IAPHelper.FindItem(id) is not { } item)
        {
            Log.Error("IAP Error: Undefined item with id: " + id);
            return;
        }
        ProcessPurchaseFailed(product, item, reason, message ?? "");
    }

    public virtual void ProcessPurchaseFailed(StoreProduct product, IAPDataItem item, StorePurchaseFailureReason reason, string message)
    {
        // Removing the track lets the player try the product again, because StartPurchase refuses
        // an id that is still listed. A failure without a track belongs to no request of this run;
        // it is reported under the restore marker and has no callback to call.
        if (!activeTracks.Remove(product.Id, out var track))
        {
            track = new IAPTrack
            {
                CurrentPurchaseUuid = IAPTrack.RestoreUuid,
                PurchaseSource = IAPTrack.RestoreUuid,
                IsRestore = true,
                BoughtItem = item,
            };
        }
        track.Product = product;
        // Guarded by itself so that a reporting error cannot leave the blocker up or the caller
        // without its Fail.
        try
        {
            var parameters = CommonParameters(track);
            parameters["fail_reason"] = reason.ToString();
            parameters["fail_message"] = message;
            SendEvent(AnalyticsEventTypes.PurchaseFailed, parameters);
        }
        catch (Exception e)
        {
            Log.Error("failed sending analytics. " + e.Message);
        }
        DeactivatePurchaseCanvas();
        Complete(track, IAPResultType.Fail);
    }

    /// <summary>The store waits for the player's payment: the blocker goes, the track stays until the store reports.</summary>
    public void OnPurchaseDeferred(StoreProduct product)
    {
        Log.Info("ShowPendingScreen");
        // While the track stays listed, a new purchase of the same product is refused, and a
        // completion later in this run still reaches the caller's callback.
        DeactivatePurchaseCanvas();
        ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new PurchaseRestoreScreenMessageParameters { Message = PendingMessage });
    }

    public void RestorePurchases() => Log.Info("RestorePurchases");

    public string GetPriceString(IAPItemType type)
    {
        // The placeholder stands in for the price while the store is not ready, when no catalogue
        // has the type, or when the store does not know the product.
        if (!IsInitialized() || IAPHelper.FindItem(type) is not { } item || Store.GetProduct(item.GetNameWithPrefix()) is not { } product) return IAPHelper.NoPriceText;
        return FormatPrice(product.LocalizedPrice, product.IsoCurrencyCode, CultureInfo.CurrentCulture);
    }

    /// <summary>The price in the player's culture with its currency's sign; a currency without one gives the bare number.</summary>
    public static string FormatPrice(decimal price, string? isoCode, IFormatProvider culture)
    {
        // Invariant upper case makes lower-case codes match in every culture; in Turkish, the i of
        // ils would otherwise become a dotted capital and miss its case. A null code becomes empty
        // and falls to the bare number.
        var format = (isoCode ?? "").ToUpperInvariant() switch
        {
            "USD" or "CAD" or "AUD" or "NZD" => "${0}",
            "EUR" => "€{0}",
            "GBP" => "£{0}",
            "JPY" => "¥{0}",
            "KRW" => "₩{0}",
            "TRY" => "₺{0}",
            "ILS" => "₪{0}",
            "CHF" => "₣{0}",
            "RUB" => "{0}₽",
            "DKK" => "{0} kr.",
            "SEK" or "NOK" => "{0} kr",
            _ => "{0}",
        };
        // The number is written in the culture's general format, without grouping or rounding:
        // 4.99 EUR in German gives €4,99, and 1299 RUB gives 1299₽.
        return string.Format(culture, format, price.ToString(culture));
    }

    /// <summary>
    /// The canvas starts hidden, whatever state it was built in. Null is accepted and leaves
    /// purchases without a blocker.
    /// </summary>
    public void SetPurchaseCanvas(GameObject? canvas)
    {
        purchaseCanvas = canvas;
        canvas?.SetActive(false);
    }

    public void ActivatePurchaseCanvas()
    {
        if (purchaseCanvas is { IsDestroying: false } c) c.SetActive(true);
    }

    public void DeactivatePurchaseCanvas()
    {
        if (purchaseCanvas is { IsDestroying: false } c) c.SetActive(false);
    }
}

/// <summary>The purchases' clock: whole UTC seconds from the world's clock with the debug offset.</summary>
public static class PurchaseClock
{
    /// <summary>
    /// The same unit as the subscription ends it is compared with in OnInitialized, so mixing in
    /// milliseconds would break that comparison.
    /// </summary>
    public static long Now => Time.DateTimeUtils.GetSecondsSinceEpochUTCLong();
}
