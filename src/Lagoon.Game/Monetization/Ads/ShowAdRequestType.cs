using Lagoon.Engine;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The kinds of ad request a feature makes.</summary>
public enum ShowAdRequestType
{
    Rewarded = 0,
    Interstitial = 1,
}
