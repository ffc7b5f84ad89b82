using Lagoon.Engine;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The ad sources a format's chain walks: two extra networks, then the mediation SDK's own.</summary>
public enum Network
{
    Amazon = 0,
    BidFloor = 1,
    Default = 2,
}
