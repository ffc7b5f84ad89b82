/*
 * Selects a tooltip's content, matched against each content object's Type.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

public enum TooltipType
{
    Reward = 0,
    Multiplier = 1,
    TimedBooster = 2,
    Description = 3,
}
