using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.Economy;
using Lagoon.Game.Ports;
using Lagoon.Game.UI.Screens;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>
/// The one entry point through which every feature sells a product for real money: the catalogue, purchase and price
/// requests forwarded to the store platform, earlier purchases of a product, and the event raised once a purchase has
/// been granted. An instance is the start-up task that creates the store platform.
/// </summary>
public sealed class IAPHelper : IInitializable
{
    public const string ResourceFolder = "IAPData";
    public const string ManagerObjectName = "IAPManager";
    public const string NoPriceText = "---";
    public const string DebugCategory = "Store";

    sealed class State
    {
        public int CachedVersion = -1;
        public IAPData? Data;
        public List<IAPData>? AllData;
        public BaseIAPPlatform? Platform;
        public Action<IAPTrack>? OnItemBought;
    }

    static State S => World.Current.GetState<State>();

    static readonly JsonSerializerSettings ReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
    };

    public static int IAPDataVersion => ConfigSystem.GetInt(ConfigKeys.IAPDataJson);

    public static string IAPDataFileName => string.Format(CultureInfo.InvariantCulture, "IAPData/IAPData{0}", IAPDataVersion);

    /// <summary>The store platform, once the start-up task has made it.</summary>
    public static BaseIAPPlatform? Platform => S.Platform;

    /// <summary>The active catalogue; read again when the configured version changes. One that does not read is empty.</summary>
    public static IAPData Data
    {
        get
        {
            var s = S;
            var version = IAPDataVersion;
            if (s.Data is null || s.CachedVersion != version)
            {
                s.CachedVersion = version;
                s.Data = Parse(IAPDataFileName, World.Current.Resources.LoadText(IAPDataFileName)) ?? new IAPData();
            }
            return s.Data;
        }
    }

    /// <summary>Every catalogue of the folder, read once; one that does not read is left out.</summary>
    public static IReadOnlyList<IAPData> AllData
    {
        get
        {
            var s = S;
            if (s.AllData is not null) return s.AllData;
            var all = new List<IAPData>();
            var resources = World.Current.Resources;
            foreach (var path in resources.List(ResourceFolder))
                if (Parse(path, resources.LoadText(path)) is { } data) all.Add(data);
            return s.AllData = all;
        }
    }

    static IAPData? Parse(string path, string? text)
    {
        if (text is null)
        {
            Log.Error($"[IAP] The catalogue \"{path}\" is missing: nothing can be sold until it ships.");
            return null;
        }
        try
        {
            var data = JsonConvert.DeserializeObject<IAPData>(text, ReadSettings);
            if (data is null) throw new JsonException("the text holds no catalogue");
            data.Items.RemoveAll(i => i is null);
            foreach (var item in data.Items) item.Rewards.RemoveAll(r => r is null);
            return data;
        }
        catch (JsonException e)
        {
            Log.Error($"[IAP] The catalogue \"{path}\" does not read ({e.Message}); its products are not sold.");
            return null;
        }
    }

    public static void ResetDataCache() => S.Data = null;

    public static string GetActivePrefix() => Data.AndroidIdPrefix ?? "";

    public static IAPDataItem? FindItem(IAPItemType type) => Data.FindItemWithType(type);

    public static IAPDataItem? FindItem(string storeId) => Data.FindItemWithName(storeId);

    /// <summary>A copy of the product's rewards: no caller can change the catalogue through it.</summary>
    public static List<RewardData> GetRewards(IAPItemType type) =>
        FindItem(type)?.CopyRewards().ToList() ?? throw new InvalidOperationException($"[IAP] {type} is not in the catalogue \"{IAPDataFileName}\".");

    /// <summary>
    /// Starts a purchase; the callback receives <see cref="IAPResultType.Success"/> once the product is granted and
    /// <see cref="IAPResultType.Fail"/> when it cannot start or the store reports a failure, exactly once.
    /// </summary>
    public static void StartPurchase(IAPItemType type, string source, Action<IAPResultType>? onComplete, Dictionary<string, object>? parameters = null)
    {
        if (S.Platform is not { } platform)
        {
            Log.Warning("[IAP] The store has not started yet; the purchase of " + type + " fails.");
            onComplete?.Invoke(IAPResultType.Fail);
            return;
        }
        platform.StartPurchase(type, source, onComplete, parameters);
    }

    public static void RestorePurchases() => S.Platform?.RestorePurchases();

    public static string GetPriceString(IAPItemType type) => S.Platform?.GetPriceString(type) ?? NoPriceText;

    /// <summary>The purchase records of the product: store ids equal to the active prefix followed by the type's name.</summary>
    public static int GetPurchaseCountForItem(IAPItemType type)
    {
        var id = GetActivePrefix() + type;
        return LTVTracker.GetIAPRecords().Count(r => string.Equals(r.productId, id, StringComparison.Ordinal));
    }

    public static event Action<IAPTrack>? OnItemBought
    {
        add => S.OnItemBought += value;
        remove => S.OnItemBought -= value;
    }

    /// <summary>Tells every listener; one that throws is logged and the others still hear of the purchase.</summary>
    public static void TriggerOnItemBought(IAPTrack track)
    {
        if (S.OnItemBought is not { } listeners) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((Action<IAPTrack>)d)(track);
            }
            catch (Exception e)
            {
                Log.Error("[IAP] A listener of a granted purchase failed: " + e.Message);
                Log.Exception(e);
            }
        }
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        // Purchases start beside the rest and never hold the loading screen: the store may take its time.
        Initializer.AddInitializable(new InitializableItem(InitializableType.InAppPurchasing, InitializableType.None, new IAPHelper(), InitializationMode.UnHoldLoadingScreen));
        PurchaseResultScreens.RegisterTemplates(World.Current.Resources);
    }

    public void Initialize(Action<InitializableType> callback)
    {
        var go = new GameObject(ManagerObjectName);
        GameObject.DontDestroyOnLoad(go);
        var platform = go.AddComponent<BaseIAPPlatform>();
        S.Platform = platform;
        platform.SetPurchaseCanvas(PurchaseCanvas.Build(go));
        if (PlatformPorts.Get<IStoreBilling>().IsAvailable) AddDebugButtons();
        platform.Init(callback);
    }

    /// <summary>The catalogue is known once the configuration is: each product gets a button that buys it through the store.</summary>
    static void AddDebugButtons()
    {
        try
        {
            foreach (var item in Data.Items)
            {
                var type = item.EnumValue;
                DebugConsole.AddButton(DebugCategory, "Buy " + type, () => StartPurchase(type, "debug_console", PurchaseResultScreens.Show));
            }
        }
        catch (Exception e)
        {
            Log.Error("[IAP] The store page's buttons could not be made: " + e.Message);
        }
    }
}
