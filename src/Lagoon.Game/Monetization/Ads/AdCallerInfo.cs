using Lagoon.Engine;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>Who asks for an ad: the placement and an extra tag, both copied into the ad analytics.</summary>
public readonly record struct AdCallerInfo(string triggerId, string custom);
