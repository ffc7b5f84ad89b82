using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>
/// The store transactions already granted, kept in the key-value store and written in the same commit as the grant,
/// so a purchase the store reports again (after a kill, a lost acknowledgement or a restart) is never granted twice.
/// Also whether a product outside the subscriptions gave no-ads, so an ending subscription takes back only its own.
/// </summary>
public static class PurchaseLedger
{
    public static readonly PersistedItem<string> ProcessedTransactions = new("iap_processed_transactions", "[]");
    public static readonly PersistedItem<bool> PurchasedNoAds = new("iap_noads_purchased", false);

    sealed class State
    {
        public HashSet<string>? Ids;
    }

    static State S => World.Current.GetState<State>();

    static HashSet<string> Ids
    {
        get
        {
            var s = S;
            if (s.Ids is not null) return s.Ids;
            var text = PersistenceManager.Get(ProcessedTransactions) ?? "[]";
            try
            {
                s.Ids = new HashSet<string>(JsonConvert.DeserializeObject<List<string?>>(text)?.OfType<string>() ?? [], StringComparer.Ordinal);
            }
            catch (JsonException e)
            {
                // Unreadable ids cannot be trusted or rebuilt: they stay in the store untouched under a second key.
                Log.Error("[IAP] The granted transactions do not read (" + e.Message + "); the text is kept aside and the list starts empty.");
                World.Current.Store.SetString(ProcessedTransactions.Key + "_damaged", text);
                s.Ids = new HashSet<string>(StringComparer.Ordinal);
            }
            return s.Ids;
        }
    }

    public static bool Contains(string transactionId) => Ids.Contains(transactionId);

    public static IReadOnlyCollection<string> All => Ids;

    /// <summary>Records the transaction; call inside the grant's batch, so both reach the file together.</summary>
    public static void Add(string transactionId)
    {
        if (!Ids.Add(transactionId)) return;
        PersistenceManager.Set(ProcessedTransactions, JsonConvert.SerializeObject(Ids.Order(StringComparer.Ordinal)));
    }

    public static bool NoAdsOwned
    {
        get => PersistenceManager.Get(PurchasedNoAds);
        set => PersistenceManager.Set(PurchasedNoAds, value);
    }
}
