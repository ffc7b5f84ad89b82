namespace Lagoon.Game.Ports;

/// <summary>The store's product kinds; catalogues store the number.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why the store could not start.</summary>
public enum StoreInitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase failed; the names are what analytics receives.</summary>
public enum StorePurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>A product the game asks the store to sell.</summary>
public sealed record StoreProductDefinition(string Id, StoreProductType Type);

/// <summary>A product as the store knows it: whether it sells, its price in the player's currency and its last receipt.</summary>
public sealed record StoreProduct
{
    public string Id { get; init; } = "";

    public StoreProductType Type { get; init; }

    public bool AvailableToPurchase { get; init; }

    /// <summary>The price in the currency below, exact.</summary>
    public decimal LocalizedPrice { get; init; }

    /// <summary>The store's own price text, in the player's culture.</summary>
    public string LocalizedPriceString { get; init; } = "";

    /// <summary>ISO 4217 code of the player's store currency.</summary>
    public string IsoCurrencyCode { get; init; } = "";

    public string Title { get; init; } = "";

    /// <summary>The receipt of the purchase this product record came with; empty when there is none.</summary>
    public string Receipt { get; init; } = "";
}

/// <summary>One completed purchase the store reports: the product (with its receipt) and the store's transaction id.</summary>
public sealed record StorePurchase(StoreProduct Product, string TransactionId);

/// <summary>A subscription the store holds as active, with when it runs out (whole UTC seconds).</summary>
public sealed record StoreSubscription(string ProductId, long ExpiresAt);

/// <summary>
/// What the store tells the game, always on the main thread and never inside the call that asked. A completed purchase
/// stays open, and is reported again on later starts, until the game acknowledges its transaction.
/// </summary>
public interface IStoreListener
{
    void OnInitialized();

    void OnInitializeFailed(StoreInitializationFailureReason reason, string message);

    void OnPurchaseCompleted(StorePurchase purchase);

    void OnPurchaseFailed(StoreProduct product, StorePurchaseFailureReason reason, string message);

    /// <summary>The purchase waits for the player's payment (for example a cash payment); it completes later, maybe in a later run.</summary>
    void OnPurchaseDeferred(StoreProduct product);
}

/// <summary>
/// Stands for the store's billing service: started with the game's products and a listener (it answers initialised,
/// failed, or not at all), products by id, purchases by id, the acknowledgement of a granted transaction, and the
/// subscriptions it holds as active. Main thread only.
/// </summary>
public interface IStoreBilling
{
    /// <summary>Whether a store runs on this platform at all; where none does, the purchase start ends at once.</summary>
    bool IsAvailable => true;

    void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener);

    bool IsInitialized { get; }

    /// <summary>The product of that id, or null when the store does not know it.</summary>
    StoreProduct? GetProduct(string id);

    void Purchase(string productId);

    /// <summary>The game has granted the transaction durably: the store stops reporting it.</summary>
    void Acknowledge(string transactionId);

    IReadOnlyList<StoreSubscription> ActiveSubscriptions { get; }
}

/// <summary>Where no store runs: it never starts, so every purchase fails and prices read as unknown.</summary>
public sealed class NoStoreBilling : IStoreBilling
{
    public bool IsAvailable => false;

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener)
    {
    }

    public bool IsInitialized => false;

    public StoreProduct? GetProduct(string id) => null;

    public void Purchase(string productId)
    {
    }

    public void Acknowledge(string transactionId)
    {
    }

    public IReadOnlyList<StoreSubscription> ActiveSubscriptions => [];
}
