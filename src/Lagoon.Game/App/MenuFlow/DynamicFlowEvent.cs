/*
 * Keys the statuses, target levels and steps that DynamicFlowSystem keeps.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

public enum DynamicFlowEvent
{
    Tournament = 0,
    LevelRace = 1,
    WinStreak = 2,
}
