/*
 * Tells the requester's completion how its show request ended.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Input;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Monetization.Ads;

public enum AdShowResult
{
    Success = 0,
    Failed = 1,
    Skipped = 2,
}
