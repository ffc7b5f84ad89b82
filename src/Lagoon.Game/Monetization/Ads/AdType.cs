/*
 * Keys the network chain's load, show and load-fail tables, and names the integer formats of
 * quality incidents.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The ad formats.</summary>
public enum AdType
{
    Banner = 0,
    BigBanner = 1,
    Interstitial = 2,
    VideoInterstitial = 3,
    Rewarded = 4,
}
