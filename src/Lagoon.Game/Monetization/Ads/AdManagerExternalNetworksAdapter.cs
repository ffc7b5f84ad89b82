using Lagoon.Game.Modules.App.Config;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The ad sources a format's chain walks: two extra networks, then the mediation SDK's own.</summary>
public enum Network
{
    Amazon = 0,
    BidFloor = 1,
    Default = 2,
}

/// <summary>
/// The switches of the ad-network chain. Only the mediation SDK's own source is ever filled; the extra networks
/// are tried only while their configuration switch is on.
/// </summary>
public static class AdManagerExternalNetworksAdapter
{
    /// <summary>The configuration key that switches a network on; <see cref="Network.Default"/> has none and is always on.</summary>
    public static readonly IReadOnlyDictionary<Network, string> EnabledNetworksConfigKeys = new Dictionary<Network, string>
    {
        [Network.Amazon] = ConfigKeys.AmazonAdsEnabled,
        [Network.BidFloor] = ConfigKeys.BidFloorEnabled,
    };

    /// <summary>The order the chain tries the networks in (not the enumeration's).</summary>
    public static readonly IReadOnlyList<Network> ExternalNetworksLoadOrder = [Network.BidFloor, Network.Amazon, Network.Default];

    /// <summary>Whether a chain entry of this network is tried; the configuration is read at every walk.</summary>
    public static bool IsNetworkEnabled(Network network) =>
        !EnabledNetworksConfigKeys.TryGetValue(network, out var key) || ConfigSystem.GetBool(key);
}
