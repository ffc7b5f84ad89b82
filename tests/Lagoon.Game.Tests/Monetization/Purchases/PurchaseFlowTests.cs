/*
 * Follows purchases from the request to the store's answer, the grant, the analytics events and
 * the acknowledgement, and through the ways this can go wrong. A test sets up the desktop store,
 * starts a purchase through IAPHelper and steps the host so the answer can arrive; the blocker,
 * the active tracks, the coins and the recorded events then show what happened. Tests about
 * restarts open several rigs in turn on one PlayerFolder, which carries the saved attempts, the
 * granted transactions and the store's open purchases. A store that must misbehave from the start
 * is prepared in the rig's beforeStart callback, which runs before the purchase task is
 * registered.
 */
using Lagoon.Game.App.Boot;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Lagoon.Game.UI.Screens;
using Lagoon.Platform;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Monetization.Purchases;

public sealed class PurchaseFlowTests
{
    [Fact]
    public void A_purchase_runs_from_the_request_under_the_blocker_to_one_grant_its_events_and_the_acknowledgement()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var coins = rig.Coins;
        var results = new List<IAPResultType>();
        // Called directly because rig.Buy would step the host as well and hide the state between
        // the request and the answer.
        IAPHelper.StartPurchase(IAPItemType.coin_2, "shop", results.Add);

        // Asked, not answered: the blocker is up, the attempt is saved and reported.
        Assert.True(rig.Platform.IsPurchaseCanvasActive);
        Assert.Empty(results);
        var attempt = rig.Last(AnalyticsEventTypes.PurchaseAttempt);
        Assert.Equal(PurchaseRig.Id("coin_2"), attempt["item_id"]);
        Assert.Equal("4.99", attempt["item_price"]);
        Assert.Equal("USD", attempt["purchase_currency"]);
        Assert.Equal("shop", attempt["purchase_source"]);
        // The attempt is saved under its product id, which lets a completion that arrives much
        // later be joined to the same uuid.
        Assert.Equal(attempt["purchase_attempt_uuid"], IAPTrackSaveSystem.GetIAPTrackDataByProductId(PurchaseRig.Id("coin_2")).currentPurchaseUuid);

        // The desktop store answers while the host steps, so nothing below holds before this line.
        rig.Host.Step(3);
        Assert.Equal([IAPResultType.Success], results);
        Assert.Equal(coins + 2750, rig.Coins);
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
        Assert.Empty(rig.Platform.ActiveTracks);
        var approved = rig.Last(AnalyticsEventTypes.PurchaseApproved);
        Assert.Equal("GPA.DESKTOP.000001", approved["order_id"]);
        Assert.Equal(attempt["purchase_attempt_uuid"], approved["purchase_attempt_uuid"]);
        // The order matters: the coins are granted before the approval is reported. The filter
        // keeps names that start with \"purchase\" and the two others named, so unrelated events
        // cannot disturb the list.
        Assert.Equal([AnalyticsEventTypes.PurchaseAttempt, "inventory_gain", AnalyticsEventTypes.PurchaseApproved, AnalyticsEventTypes.InAppPurchase, "purchase_coin_2"],
            rig.EventNames.Where(n => n.StartsWith("purchase", StringComparison.Ordinal) || n is "inventory_gain" or AnalyticsEventTypes.InAppPurchase));
        // The store is acknowledged with the transaction id. The order id in the event above is a
        // different value, read from the receipt.
        Assert.Equal(["DESKTOP.000001"], rig.Store.Acknowledged);
        Assert.Empty(rig.Store.OpenPurchases);
        // The ledger entry is what a later report of this transaction is checked against.
        Assert.Contains("DESKTOP.000001", PurchaseLedger.All);
        Assert.Equal(1, IAPHelper.GetPurchaseCountForItem(IAPItemType.coin_2));
    }

    [Theory]
    [InlineData(DesktopStoreOutcome.UserCancelled, StorePurchaseFailureReason.UserCancelled)]
    [InlineData(DesktopStoreOutcome.PaymentDeclined, StorePurchaseFailureReason.PaymentDeclined)]
    [InlineData(DesktopStoreOutcome.Unknown, StorePurchaseFailureReason.Unknown)]
    public void A_failed_purchase_grants_nothing_reports_its_reason_frees_the_input_and_fails_once(DesktopStoreOutcome outcome, StorePurchaseFailureReason reason)
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var coins = rig.Coins;
        // Holds for the next purchase alone: the second Buy below succeeds without setting it
        // back.
        rig.Store.NextOutcome = outcome;
        // The list must equal one Fail exactly, so a completion called twice would break the test
        // too.
        Assert.Equal([IAPResultType.Fail], rig.Buy(IAPItemType.coin_1));
        Assert.Equal(coins, rig.Coins);
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
        // A track left behind would make the next request for the same product count as already
        // open.
        Assert.Empty(rig.Platform.ActiveTracks);
        Assert.Equal(reason.ToString(), rig.Last(AnalyticsEventTypes.PurchaseFailed)["fail_reason"]);
        Assert.DoesNotContain(AnalyticsEventTypes.PurchaseApproved, rig.EventNames);
        // The next one goes through again.
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.coin_1));
        Assert.Equal(coins + 1000, rig.Coins);
    }

    [Fact]
    public void A_deferred_purchase_shows_pending_frees_the_input_refuses_a_second_start_and_is_granted_once_delivered()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var coins = rig.Coins;
        rig.Store.NextOutcome = DesktopStoreOutcome.Deferred;
        // The returned list stays attached to the purchase. It is empty now and receives its
        // Success after the delivery below, although Buy has long returned.
        var results = rig.Buy(IAPItemType.coin_3, "offer");
        Assert.Empty(results);
        // Payment may take a long time to arrive, so the input is freed while the purchase itself
        // stays open.
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
        var screen = (PurchaseSuccessScreen)ScreenManager.GetPooledScreen(ScreenType.PurchaseSuccess)!;
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess));
        Assert.Equal(BaseIAPPlatform.PendingMessage, screen.textPurchase.Content);
        var uuid = IAPTrackSaveSystem.GetIAPTrackDataByProductId(PurchaseRig.Id("coin_3")).currentPurchaseUuid;

        // A second request while the first is open fails before anything is written.
        Assert.Equal([IAPResultType.Fail], rig.Buy(IAPItemType.coin_3, "shop"));
        // The same uuid proves that the refused request did not overwrite the saved attempt.
        Assert.Equal(uuid, IAPTrackSaveSystem.GetIAPTrackDataByProductId(PurchaseRig.Id("coin_3")).currentPurchaseUuid);

        rig.Store.DeliverDeferred();
        rig.Host.Step(3);
        Assert.Equal([IAPResultType.Success], results);
        Assert.Equal(coins + 6000, rig.Coins);
        // The source is still \"offer\", from the first request; \"shop\" from the refused one
        // would mean that its data had leaked in.
        Assert.Equal("offer", rig.Last(AnalyticsEventTypes.PurchaseApproved)["purchase_source"]);
    }

    [Fact]
    public void A_purchase_completed_in_a_later_run_is_granted_once_under_the_saved_attempt()
    {
        // Three runs share this folder: the first asks, the second receives the purchase, the
        // third must find nothing left to grant.
        using var folder = new PlayerFolder();
        string uuid;
        int coins;
        using (var first = new PurchaseRig(folder))
        {
            coins = first.Coins;
            first.Store.NextOutcome = DesktopStoreOutcome.Deferred;
            first.Buy(IAPItemType.coin_4, "end_game");
            // Kept outside the first run so that the second can be compared with it.
            uuid = (string)first.Last(AnalyticsEventTypes.PurchaseAttempt)["purchase_attempt_uuid"];
            // The player pays while the game is closed.
            first.Store.DeliverDeferred();
        }
        using (var second = new PurchaseRig(folder))
        {
            // No Buy and no step is needed here. The rig's constructor runs the start-up tasks and
            // steps the host, and the open purchase is granted during that.
            Assert.Equal(coins + 13000, second.Coins);
            var approved = second.Last(AnalyticsEventTypes.PurchaseApproved);
            Assert.Equal(uuid, approved["purchase_attempt_uuid"]);
            Assert.Equal("end_game", approved["purchase_source"]);
            // Nothing may stay open, or the store would report the purchase again at the next
            // start.
            Assert.Empty(second.Store.OpenPurchases);
        }
        using (var third = new PurchaseRig(folder))
        {
            // The total is unchanged and no approval event is sent, so the grant was not repeated.
            Assert.Equal(coins + 13000, third.Coins);
            Assert.DoesNotContain(AnalyticsEventTypes.PurchaseApproved, third.EventNames);
        }
    }

    [Fact]
    public void The_same_transaction_reported_twice_in_a_run_and_again_after_a_restart_is_granted_once_and_acknowledged_each_time()
    {
        using var folder = new PlayerFolder();
        StorePurchase reported;
        int coins;
        using (var first = new PurchaseRig(folder))
        {
            coins = first.Coins;
            first.Buy(IAPItemType.coin_1);
            // Rebuilt by hand with the id the desktop store gave to the first purchase in this
            // folder, so the platform sees the same transaction again.
            reported = new StorePurchase(first.Store.GetProduct(PurchaseRig.Id("coin_1"))!, "DESKTOP.000001");
            first.Platform.OnPurchaseCompleted(reported);
            Assert.Equal(coins + 1000, first.Coins);
            // The duplicate gives no coins but is still acknowledged, hence the id twice. Skipping
            // that would leave the store with a purchase it considers unfinished.
            Assert.Equal(["DESKTOP.000001", "DESKTOP.000001"], first.Store.Acknowledged);
        }
        using var second = new PurchaseRig(folder);
        // This rig has no memory of the first run; the refusal must rest on what was saved in the
        // folder.
        second.Platform.OnPurchaseCompleted(reported);
        Assert.Equal(coins + 1000, second.Coins);
        Assert.Equal(1, IAPHelper.GetPurchaseCountForItem(IAPItemType.coin_1));
        Assert.Contains(second.Errors, e => e.Contains("granted before", StringComparison.Ordinal));
    }

    /// <summary>
    /// Passes everything on to the real desktop store except Purchase, which throws. Start-up,
    /// products and prices therefore work as usual, and the failure comes at the moment of asking.
    /// </summary>
    sealed class ThrowingStore(DesktopStoreBilling inner) : IStoreBilling
    {
        public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener) => inner.Initialize(products, listener);

        public bool IsInitialized => inner.IsInitialized;

        public StoreProduct? GetProduct(string id) => inner.GetProduct(id);

        public void Purchase(string productId) => throw new InvalidOperationException("billing service died");

        public void Acknowledge(string transactionId) => inner.Acknowledge(transactionId);

        public IReadOnlyList<StoreSubscription> ActiveSubscriptions => inner.ActiveSubscriptions;
    }

    [Fact]
    public void A_store_that_throws_on_purchase_leaves_no_track_and_no_blocker_and_fails_once()
    {
        using var folder = new PlayerFolder();
        // The rig has already installed its own store when this callback runs, and this
        // installation replaces it before the purchase task starts. The wrapper needs r.Store,
        // which does not exist before the constructor has made it.
        using var rig = new PurchaseRig(folder, r => PlatformPorts.Install<IStoreBilling>(new ThrowingStore(r.Store)));
        Assert.Equal([IAPResultType.Fail], rig.Buy(IAPItemType.coin_1));
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
        Assert.Empty(rig.Platform.ActiveTracks);
        Assert.Contains(rig.Errors, e => e.Contains("billing service died", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_that_cannot_start_fail_at_once_with_a_log_line()
    {
        using var folder = new PlayerFolder();
        // Forgotten before the start, so coin_6 is in the catalogue but the store has no product
        // for it.
        using var rig = new PurchaseRig(folder, r => r.Store.Forget("coin_6"));
        var results = new List<IAPResultType>();
        // Not in the catalogue, and not sold by the store.
        IAPHelper.StartPurchase(IAPItemType.giant_pack, "shop", results.Add);
        IAPHelper.StartPurchase(IAPItemType.coin_6, "shop", results.Add);
        // The host was not stepped after the two requests: both failures are delivered inside
        // StartPurchase itself.
        Assert.Equal([IAPResultType.Fail, IAPResultType.Fail], results);
        Assert.Contains(rig.Errors, e => e.Contains("Undefined item tried to start purchase", StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.Contains("not found or not available", StringComparison.Ordinal));
        Assert.Equal(IAPHelper.NoPriceText, IAPHelper.GetPriceString(IAPItemType.coin_6));
        Assert.Equal("$1.99", IAPHelper.GetPriceString(IAPItemType.coin_1));
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_the_blocker_and_the_completion_still_run()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var heard = new List<string>();
        // Added before the listener that records. A plain invocation of the event would stop at
        // this exception and never reach the second one, so the listeners must be called one by
        // one.
        IAPHelper.OnItemBought += _ => throw new InvalidOperationException("shop card broke");
        IAPHelper.OnItemBought += t => heard.Add(t.BoughtItem.AndroidName);
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.coin_1));
        Assert.Equal(["coin_1"], heard);
        Assert.False(rig.Platform.IsPurchaseCanvasActive);
        Assert.Contains(rig.Errors, e => e.Contains("shop card broke", StringComparison.Ordinal));
        // The revenue tracker, listening before the broken one, still recorded it.
        Assert.Single(LTVTracker.GetIAPRecords());
    }

    [Fact]
    public void A_receipt_that_is_not_json_is_reported_with_order_id_minus_one_after_the_grant()
    {
        using var folder = new PlayerFolder();
        // The store delivers a receipt that cannot be parsed. The order id is needed for reporting
        // only, so the grant must not depend on it.
        using var rig = new PurchaseRig(folder, r => r.Store.MalformedReceipts = true);
        var coins = rig.Coins;
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.coin_1));
        Assert.Equal(coins + 1000, rig.Coins);
        Assert.Equal("-1", rig.Last(AnalyticsEventTypes.PurchaseApproved)["order_id"]);
    }

    /// <summary>
    /// Builds the receipt as JSON held in strings: the outer object has a Payload string, which
    /// parses to an object with a json string, which parses to the object holding orderId. A null
    /// argument leaves orderId out, while an empty one writes it as an empty string.
    /// </summary>
    static string Nested(string? orderId) => new JObject
    {
        ["Payload"] = new JObject { ["json"] = (orderId is null ? new JObject() : new JObject { ["orderId"] = orderId }).ToString() }.ToString(),
    }.ToString();

    /// <summary>
    /// A missing order id and an empty one are different cases: the first gives \"-1\", the second
    /// \"redeem_code\". One row has Payload as an object instead of a string, which must be handled
    /// without an exception.
    /// </summary>
    [Fact]
    public void Order_ids_come_from_the_nested_receipt_and_any_missing_or_unreadable_step_gives_minus_one()
    {
        (string? Receipt, string Expected)[] cases =
        [
            (null, "-1"), ("{}", "-1"), ("not json", "-1"), ("{\"Payload\":\"not json\"}", "-1"), ("{\"Payload\":{\"json\":1}}", "-1"),
            (Nested(null), "-1"), (Nested(""), "redeem_code"), (Nested("GPA.1"), "GPA.1"),
        ];
        foreach (var (receipt, expected) in cases) Assert.Equal((receipt, expected), (receipt, BaseIAPPlatform.GetOrderId(receipt)));
    }

    [Fact]
    public void A_store_that_never_starts_lets_the_start_go_on_after_ten_seconds_with_no_prices_and_failing_purchases()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder, r => r.Store.Start = DesktopStoreStart.Never);
        // The few frames stepped by the rig are not enough; the task is still waiting for the
        // store.
        Assert.False(Initializer.IsInitCompleted(InitializableType.InAppPurchasing));
        // Just past the ten-second limit, so the task has finished by giving up. Prices and
        // purchases must then cope with a store that is not initialised.
        rig.Host.Advance(10.2f);
        Assert.True(Initializer.IsInitCompleted(InitializableType.InAppPurchasing));
        Assert.Equal(IAPHelper.NoPriceText, IAPHelper.GetPriceString(IAPItemType.coin_1));
        Assert.Equal([IAPResultType.Fail], rig.Buy(IAPItemType.coin_1));
    }

    [Fact]
    public void Buying_no_ads_raises_the_no_ads_event_after_the_grant_and_interstitials_stop()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var seen = new List<int>();
        // Stores the inventory count at the moment the event is raised. A 1 means the grant came
        // first, a 0 would mean that listeners are told too early, and the length of the list
        // counts the events.
        AdManagerAdapter.OnNoAdSuccess += () => seen.Add(rig.NoAds);
        Assert.False(AdManagerAdapter.IsNoAd);
        Assert.Equal([IAPResultType.Success], rig.Buy(IAPItemType.only_noads_offer));
        Assert.Equal([1], seen);
        Assert.True(AdManagerAdapter.IsNoAd);
        // With no ads owned, the layout must not keep room for a banner.
        Assert.Equal(0f, AdManagerAdapter.GetBannerAdOffset());
        // A coin pack says nothing about ads.
        rig.Buy(IAPItemType.coin_1);
        Assert.Equal([1], seen);
    }

    [Fact]
    public void The_start_task_is_registered_from_its_hook_and_does_not_hold_the_loading_screen()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        var task = Assert.Single(Initializer.Initializables, i => i.SelfType == InitializableType.InAppPurchasing);
        // This mode lets loading go on while the store is still connecting, which matters when it
        // is slow or never answers.
        Assert.Equal(InitializationMode.UnHoldLoadingScreen, task.Mode);
        Assert.True(Initializer.IsInitCompleted(InitializableType.InAppPurchasing));
        Assert.NotNull(rig.Host.Find(IAPHelper.ManagerObjectName));
    }
}
