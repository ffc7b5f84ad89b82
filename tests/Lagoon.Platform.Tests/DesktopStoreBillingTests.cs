/*
 * Runs the desktop store in a test world with a data folder and compares, in order, what its
 * listener is told. Answers arrive only when the world is stepped, never inside the call to
 * Purchase. A Run is one start of the game, and a new Run on the same folder plays a restart, so
 * whatever carries over must come from the files there. Each Run is disposed before the next one
 * opens the folder.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform.Tests;

public sealed class DesktopStoreBillingTests
{
    const string Coin = "com.lagoon.puzzle.coin_1";
    const string Sub = "com.lagoon.puzzle.limited_sub";
    const string Life = "com.lagoon.puzzle.lifetime_sub";

    /// <summary>
    /// Both subscriptions have the same type, yet one ends after a month and the other does not.
    /// The last product is registered but has no price, so buying it fails as unavailable.
    /// </summary>
    static readonly StoreProductDefinition[] Products =
    [
        new(Coin, StoreProductType.Consumable), new(Sub, StoreProductType.Subscription), new(Life, StoreProductType.Subscription),
        new("com.lagoon.puzzle.unpriced", StoreProductType.Consumable),
    ];

    /// <summary>Writes down what the store says, in order.</summary>
    sealed class Listener : IStoreListener
    {
        public List<string> Said { get; } = new();
        public List<StorePurchase> Completed { get; } = new();

        public void OnInitialized() => Said.Add("initialized");

        /// <summary>
        /// Shares the "failed" prefix with OnPurchaseFailed; only the name of the reason tells a
        /// failed start from a failed purchase.
        /// </summary>
        public void OnInitializeFailed(StoreInitializationFailureReason reason, string message) => Said.Add("failed " + reason);

        public void OnPurchaseCompleted(StorePurchase purchase)
        {
            Said.Add("completed " + purchase.Product.Id);
            Completed.Add(purchase);
        }

        public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailureReason reason, string message) => Said.Add("failed " + reason);

        public void OnPurchaseDeferred(StoreProduct product) => Said.Add("deferred " + product.Id);
    }

    /// <summary>
    /// One start of the game: its own world, store, clock and listener over a folder that outlives
    /// it.
    /// </summary>
    sealed class Run : IDisposable
    {
        public Run(string folder, long now = 1_800_000_000, Action<DesktopStoreBilling>? setup = null)
        {
            Now = now;
            Host = new TestHost();
            // The store gets a function that reads Now and not its value, so a test moves the
            // store's clock by setting the property.
            Store = new DesktopStoreBilling(Host.World, folder, () => Now);
            // Runs before Initialize, so a knob set here already affects the start.
            setup?.Invoke(Store);
            Store.Initialize(Products, Listener);
            // Lets the answers to Initialize arrive, including purchases still open from an
            // earlier run, so a test finds them as soon as the constructor returns.
            Host.Step(2);
        }

        public long Now { get; set; }
        public TestHost Host { get; }
        public DesktopStoreBilling Store { get; }
        public Listener Listener { get; } = new();

        /// <summary>
        /// Steps the world after the purchase, so the answer is in the listener when this returns.
        /// </summary>
        public void Buy(string id)
        {
            var said = Listener.Said.Count;
            Store.Purchase(id);
            // Never answered inside the call.
            Assert.Equal(said, Listener.Said.Count);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Purchases_stay_open_in_the_queue_file_and_are_reported_at_every_start_until_acknowledged()
    {
        using var folder = new TempFolder();
        using (var run = new Run(folder.Path))
        {
            Assert.Equal(["initialized"], run.Listener.Said);
            run.Buy(Coin);
            var p = Assert.Single(run.Listener.Completed);
            Assert.Equal(("DESKTOP.000001", 1.99m, "USD"), (p.TransactionId, p.Product.LocalizedPrice, p.Product.IsoCurrencyCode));
            var receipt = JObject.Parse(p.Product.Receipt);
            // The receipt nests JSON inside strings: Payload is a text holding an object, whose
            // "json" is again a text holding the order. Each level needs its own parse.
            var order = JObject.Parse((string)JObject.Parse((string)receipt["Payload"]!)["json"]!);
            Assert.Equal("GPA.DESKTOP.000001", (string)order["orderId"]!);
        }
        using (var second = new Run(folder.Path))
        {
            var again = Assert.Single(second.Listener.Completed);
            Assert.Equal("DESKTOP.000001", again.TransactionId);
            // No step follows before the run ends, yet the third start must not report the
            // purchase again, so the acknowledgement has to reach the file without one.
            second.Store.Acknowledge(again.TransactionId);
        }
        using var third = new Run(folder.Path);
        Assert.Empty(third.Listener.Completed);
        third.Buy(Coin);
        // Numbering goes on across restarts, even after the first purchase is closed, so a
        // transaction id is not given out twice.
        Assert.Equal("DESKTOP.000002", third.Listener.Completed.Single().TransactionId);
    }

    [Fact]
    public void Outcomes_follow_the_knob_once_and_a_deferred_purchase_completes_when_delivered_in_this_run_or_the_next()
    {
        using var folder = new TempFolder();
        using (var run = new Run(folder.Path))
        {
            foreach (var outcome in new[] { DesktopStoreOutcome.UserCancelled, DesktopStoreOutcome.PaymentDeclined, DesktopStoreOutcome.Unknown })
            {
                // Set again in each round, because NextOutcome covers only the next purchase.
                run.Store.NextOutcome = outcome;
                run.Buy(Coin);
            }
            run.Buy("com.lagoon.puzzle.unpriced");
            run.Store.NextOutcome = DesktopStoreOutcome.Deferred;
            run.Buy(Coin);
            // Another purchase of the product waits for the pending payment.
            run.Buy(Coin);
            Assert.Equal(["initialized", "failed UserCancelled", "failed PaymentDeclined", "failed Unknown", "failed ProductUnavailable", "deferred " + Coin,
                "failed ExistingPurchasePending"], run.Listener.Said);
            run.Store.DeferPurchases = true;
            run.Buy(Sub);
            // The deferred coin and subscription make two; the coin purchase refused as pending
            // must not add a third entry.
            Assert.Equal(2, run.Store.OpenPurchases.Count(p => p.Deferred));
            // A subscription whose payment is pending does not count as active yet.
            Assert.Empty(run.Store.ActiveSubscriptions);
        }
        using (var paid = new Run(folder.Path))
        {
            // Paid while the game was closed: reported at the next start.
            Assert.Empty(paid.Listener.Completed);
            paid.Store.DeliverDeferred();
            paid.Host.Step(2);
            // Sorted, so the order in which the two payments are delivered does not matter here.
            Assert.Equal([Coin, Sub], paid.Listener.Completed.Select(p => p.Product.Id).Order());
            Assert.Single(paid.Store.ActiveSubscriptions);
        }
    }

    [Fact]
    public void Subscriptions_run_a_month_from_payment_or_for_life_and_the_knob_ends_them()
    {
        using var folder = new TempFolder();
        using var run = new Run(folder.Path);
        run.Buy(Sub);
        run.Buy(Life);
        // Now has not moved since the purchase, so the end is exactly the time of payment plus
        // MonthSeconds.
        Assert.Equal([(Sub, run.Now + DesktopStoreBilling.MonthSeconds)], run.Store.ActiveSubscriptions.Where(s => s.ProductId == Sub).Select(s => (s.ProductId, s.ExpiresAt)));
        // Lands exactly on ExpiresAt, where the subscription must already be over: the end itself
        // is not part of the term.
        run.Now += DesktopStoreBilling.MonthSeconds;
        Assert.Equal([Life], run.Store.ActiveSubscriptions.Select(s => s.ProductId));
        // Takes the last part of the product id, without the package prefix, as the settings file
        // does.
        run.Store.ExpireSubscription("lifetime_sub");
        Assert.Empty(run.Store.ActiveSubscriptions);
    }

    [Fact]
    public void The_settings_file_sets_prices_currency_unknown_products_and_the_start_and_a_damaged_one_leaves_the_defaults()
    {
        using var folder = new TempFolder();
        // Products are named by the last part of their id. The lower-case currency must come out
        // as "EUR", and the start value makes Initialize fail with PurchasingUnavailable.
        File.WriteAllText(Path.Combine(folder.Path, DesktopStoreBilling.SettingsFileName),
            """{"Currency": "eur", "Prices": {"coin_1": 2.49}, "Unknown": ["limited_sub"], "Start": 1}""");
        using (var run = new Run(folder.Path))
        {
            Assert.Equal(["failed PurchasingUnavailable"], run.Listener.Said);
            Assert.False(run.Store.IsInitialized);
            // Products can be looked up although the start failed, so prices do not depend on
            // IsInitialized.
            Assert.Equal((2.49m, "EUR"), (run.Store.GetProduct(Coin)!.LocalizedPrice, run.Store.GetProduct(Coin)!.IsoCurrencyCode));
            Assert.Equal("EUR", run.Store.GetProduct(Life)!.IsoCurrencyCode);
            // A product listed as unknown looks just like one that was not registered: null.
            Assert.Null(run.Store.GetProduct(Sub));
            Assert.Null(run.Store.GetProduct("com.lagoon.puzzle.not_registered"));
        }
        // Text that is not JSON must not stop the store; the start outcome goes back to its
        // default along with the price.
        File.WriteAllText(Path.Combine(folder.Path, DesktopStoreBilling.SettingsFileName), "{ nope");
        using var defaults = new Run(folder.Path);
        Assert.Equal(["initialized"], defaults.Listener.Said);
        Assert.Equal(1.99m, defaults.Store.GetProduct(Coin)!.LocalizedPrice);
    }

    /// <summary>
    /// Two kinds of damage: a file left empty and one cut off in the middle of an entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"open\": [{\"transactionId\": \"DESKTOP.0000")]
    public void A_damaged_queue_file_falls_back_to_the_previous_one(string damaged)
    {
        using var folder = new TempFolder();
        using (var run = new Run(folder.Path))
        {
            run.Buy(Coin);
            // The second purchase forces another write after the first one is stored, so the
            // backup already holds the first. The second may be lost, and the test does not ask
            // for it.
            run.Buy(Coin);
        }
        var queue = Path.Combine(folder.Path, DesktopStoreBilling.QueueFileName);
        File.WriteAllText(queue, damaged);
        using var next = new Run(folder.Path);
        // The backup is the file before the last write: the first purchase is still open.
        Assert.Contains("DESKTOP.000001", next.Listener.Completed.Select(p => p.TransactionId));
    }
}
