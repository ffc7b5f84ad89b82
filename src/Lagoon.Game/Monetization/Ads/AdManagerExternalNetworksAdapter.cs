using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>A show entry of the chain: true when it showed, with the ad unit it showed.</summary>
public delegate bool AdShowEvent(out string ID);

/// <summary>
/// The ad-network chain: for each format it walks the extra networks, then the mediation SDK's own source, and lets the
/// first that accepts load, show or retry. Only the mediation SDK's own source is ever filled; the extra networks are
/// tried only while their configuration switch is on. Its start-up step awaits the ad manager's and loads the first ads;
/// until that step has completed every walk answers false.
/// </summary>
public sealed class AdManagerExternalNetworksAdapter : IInitializable
{
    /// <summary>The configuration key that switches a network on; <see cref="Network.Default"/> has none and is always on.</summary>
    public static readonly IReadOnlyDictionary<Network, string> EnabledNetworksConfigKeys = new Dictionary<Network, string>
    {
        [Network.Amazon] = ConfigKeys.AmazonAdsEnabled,
        [Network.BidFloor] = ConfigKeys.BidFloorEnabled,
    };

    /// <summary>The order the chain tries the networks in (not the enumeration's).</summary>
    public static readonly IReadOnlyList<Network> ExternalNetworksLoadOrder = [Network.BidFloor, Network.Amazon, Network.Default];

    static readonly AdType[] TableTypes = [AdType.Interstitial, AdType.Rewarded, AdType.Banner];

    sealed class State
    {
        public readonly Dictionary<Network, Action?> InitFunc = new() { [Network.Amazon] = null, [Network.BidFloor] = null };
        public readonly Dictionary<AdType, Dictionary<Network, Func<bool>?>> LoadEvents = new();
        public readonly Dictionary<AdType, Dictionary<Network, AdShowEvent?>> ShowEvents = new();
        public readonly Dictionary<AdType, Dictionary<Network, Func<string, AdError?, bool>?>> LoadFailEvents = new();

        public State()
        {
            foreach (var t in TableTypes)
            {
                LoadEvents[t] = new() { [Network.Amazon] = null, [Network.BidFloor] = null, [Network.Default] = null };
                ShowEvents[t] = new() { [Network.Amazon] = null, [Network.BidFloor] = null, [Network.Default] = null };
                LoadFailEvents[t] = new() { [Network.Amazon] = null, [Network.BidFloor] = null };
            }
        }
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Whether a chain entry of this network is tried; the configuration is read at every walk.</summary>
    public static bool IsNetworkEnabled(Network network) =>
        !EnabledNetworksConfigKeys.TryGetValue(network, out var key) || IsSwitchOn(key);

    // The extra networks' entries are empty, so a configuration without their switches simply leaves them off.
    static bool IsSwitchOn(string key) => ConfigValueManager.TryGetValue(key, out _) && ConfigSystem.GetBool(key);

    static bool IsStepCompleted => Initializer.GetInitializationStatus(InitializableType.AdManagerExternalNetworksAdapter) == InitializationStatus.Completed;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() =>
        Initializer.AddInitializable(new InitializableItem(InitializableType.AdManagerExternalNetworksAdapter, InitializableType.InAppAdvertisement,
            new AdManagerExternalNetworksAdapter(), InitializationMode.UnHoldLoadingScreen));

    public void Initialize(Action<InitializableType> callback)
    {
        InitializeExternalNetworks();
        callback(InitializableType.AdManagerExternalNetworksAdapter);
        foreach (var type in Enum.GetValues<AdType>()) TryLoadAd(type);
    }

    static void InitializeExternalNetworks()
    {
        foreach (var (network, key) in EnabledNetworksConfigKeys)
            if (IsSwitchOn(key) && S.InitFunc.GetValueOrDefault(network) is { } init) init();
    }

    public static void RegisterExternalNetwork(Network network, Action action) => S.InitFunc[network] = action;

    public static void SetLoadEvent(AdType type, Network network, Func<bool>? load) => Table(S.LoadEvents, type)[network] = load;

    public static void SetShowEvent(AdType type, Network network, AdShowEvent? show) => Table(S.ShowEvents, type)[network] = show;

    public static void SetLoadFailEvent(AdType type, Network network, Func<string, AdError?, bool>? loadFail) => Table(S.LoadFailEvents, type)[network] = loadFail;

    static Dictionary<Network, T?> Table<T>(Dictionary<AdType, Dictionary<Network, T?>> tables, AdType type) where T : class
    {
        if (!tables.TryGetValue(type, out var table)) tables[type] = table = new Dictionary<Network, T?>();
        return table;
    }

    public static bool TryLoadAd(AdType adType)
    {
        if (!IsStepCompleted || (adType != AdType.Rewarded && AdManagerAdapter.IsNoAd)) return false;
        AdManager.OnLoadTrigger(adType);
        if (!S.LoadEvents.TryGetValue(adType, out var table)) return false;
        foreach (var network in ExternalNetworksLoadOrder)
            if (IsNetworkEnabled(network) && table.GetValueOrDefault(network) is { } load && load()) return true;
        return false;
    }

    public static bool TryShowAd(AdType adType, out string ID)
    {
        ID = "";
        if (!IsStepCompleted || !S.ShowEvents.TryGetValue(adType, out var table)) return false;
        foreach (var network in ExternalNetworksLoadOrder)
            if (IsNetworkEnabled(network) && table.GetValueOrDefault(network) is { } show && show(out ID)) return true;
        ID = "";
        return false;
    }

    public static bool TryLoadOnLoadFailed(AdType adType, string adUnitId, AdError? error)
    {
        if (!IsStepCompleted || !S.LoadFailEvents.TryGetValue(adType, out var table)) return false;
        foreach (var network in ExternalNetworksLoadOrder)
            if (IsNetworkEnabled(network) && table.GetValueOrDefault(network) is { } fail && fail(adUnitId, error)) return true;
        return false;
    }
}
