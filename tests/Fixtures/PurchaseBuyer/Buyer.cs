/*
 * Runs the game's purchasing over one data folder, either buying without end until something kills
 * the process or, in drain mode, starting once and printing what the folder holds. Run builds the
 * world, installs the billing port and at most one kill hook, starts the services, then enters one
 * of the two branches. Standard output is a protocol: the parent waits for "started", counts
 * "granted" and looks up the drain lines by their first word, so changing a word breaks the
 * parent.
 */
using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Platform;

namespace Lagoon.PurchaseBuyer;

/// <summary>
/// The child side of the purchase kill test: a headless world with the player's SQLite store (writes grouped per
/// frame, as in the game) and the desktop store over one data folder, buying coin packs one after another. It can
/// kill itself at a chosen point: inside the grant (before its commit) or just before the store is told of it.
/// </summary>
public static class Buyer
{
    /// <summary>
    /// The parent multiplies the issued transactions by this to get the coins it expects, so it has
    /// to equal what one coin_1 purchase pays.
    /// </summary>
    public const int CoinsPerPack = 1000;

    /// <summary>args: buy|drain DATA [grant|acknowledge|none] [grants before the kill]</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: PurchaseBuyer buy|drain <data folder> [grant|acknowledge|none] [count]");
            return 2;
        }
        var drain = args[0] == "drain";
        var folder = args[1];
        // With "none", or a word that matches neither kill point, no hook is installed and the run
        // lasts until the parent kills it.
        var point = args.Length > 2 ? args[2] : "none";
        var count = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
        var store = new SqlitePlayerStore(Path.Combine(folder, SqlitePlayerStore.DefaultFileName)) { GroupsWrites = true };
        using (var host = new TestHost(store: store, resources: GameBoot.ShippedResources()))
        {
            PlatformPorts.InstallMemoryDefaults();
            GameContent.PersistentDataPath = folder;
            ConfigValueManager.Initialize([new ConfigParameter("IAPDataJson", "1"), new ConfigParameter("LevelFolder", "1")]);
            LevelHelper.SetLevelIndex(10);
            var billing = new DesktopStoreBilling(host.World, folder);
            // Shared by both hooks, of which at most one is installed, so it counts either
            // acknowledgements or grants. With a count of 2 the first passes and the second kills
            // the process.
            var granted = 0;
            PlatformPorts.Install(point == "acknowledge" ? new DyingAcknowledgement(billing, () => ++granted >= count) : (IStoreBilling)billing);
            LTVTracker.Register();
            if (point == "grant") IAPHelper.OnItemBought += _ => { if (++granted >= count) Die(); };
            IAPHelper.Register();
            Initializer.Initialize(null);
            // The store's start and its report of what was left open.
            host.Step(6);
            // The exception ends the process with an exit code other than 0 or 137, which lets the
            // parent tell a broken start from a kill.
            if (!Initializer.IsInitCompleted(InitializableType.InAppPurchasing)) throw new InvalidOperationException("the store did not start");
            // The parent starts timing a random kill at this line, so that the time spent starting
            // up does not use up the run's life.
            Console.WriteLine("started");
            if (drain)
            {
                host.Step(6);
                // The default balance is subtracted so that only bought coins are counted: three
                // packs print 3000 whatever the player starts with.
                Console.WriteLine("coins " + (InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false) - InventoryHelper.GetDefaultValue(InventoryItemType.Currency1)).ToString(CultureInfo.InvariantCulture));
                Console.WriteLine("issued " + billing.IssuedTransactions.ToString(CultureInfo.InvariantCulture));
                Console.WriteLine("open " + billing.OpenPurchases.Count.ToString(CultureInfo.InvariantCulture));
                // An empty ledger prints the bare word and a space; the parent drops empty pieces
                // when it splits on commas, so that counts as zero grants.
                Console.WriteLine("ledger " + string.Join(",", PurchaseLedger.All.Order(StringComparer.Ordinal)));
                Console.WriteLine("records " + LTVTracker.GetIAPRecords().Count.ToString(CultureInfo.InvariantCulture));
                IAPTrackSaveSystem.LoadFromFile();
                Console.WriteLine("tracks " + IAPTrackSaveSystem.IAPTrackDataDictionary.Count.ToString(CultureInfo.InvariantCulture));
                store.Flush();
            }
            else
            {
                // Nothing breaks out of this loop, so the normal return below belongs to drain
                // runs; the parent treats exit code 0 from a buying run as an error.
                while (true)
                {
                    var done = false;
                    IAPHelper.StartPurchase(IAPItemType.coin_1, "kill_soak", r =>
                    {
                        done = true;
                        Console.WriteLine(r == IAPResultType.Success ? "granted" : "failed");
                    });
                    // The callback sets done, and a purchase gets at most 100 frames to end, which
                    // turns a hang into a visible failure. A failed purchase is printed and the
                    // next one begins.
                    for (var i = 0; i < 100 && !done; i++) host.Step();
                    if (!done) throw new InvalidOperationException("a purchase never ended");
                }
            }
        }
        store.Dispose();
        return 0;
    }

    /// <summary>SIGKILL on Linux: no finaliser, no Dispose, no flush.</summary>
    static void Die() => Process.GetCurrentProcess().Kill();

    /// <summary>
    /// Forwards each call unchanged except Acknowledge, which asks dieNow first, so a kill there
    /// leaves the inner store untold of that transaction. Since dieNow also advances the counter,
    /// it must run exactly once per acknowledgement.
    /// </summary>
    sealed class DyingAcknowledgement(IStoreBilling inner, Func<bool> dieNow) : IStoreBilling
    {
        public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener) => inner.Initialize(products, listener);

        public bool IsInitialized => inner.IsInitialized;

        public StoreProduct? GetProduct(string id) => inner.GetProduct(id);

        public void Purchase(string productId) => inner.Purchase(productId);

        public void Acknowledge(string transactionId)
        {
            if (dieNow()) Die();
            inner.Acknowledge(transactionId);
        }

        public IReadOnlyList<StoreSubscription> ActiveSubscriptions => inner.ActiveSubscriptions;
    }
}
