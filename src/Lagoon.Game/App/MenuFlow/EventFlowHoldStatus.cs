/*
 * Tracks an event's hold: BeingHold below its target level, NotHolding once released.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

public enum EventFlowHoldStatus
{
    NotSet = 0,
    BeingHold = 1,
    NotHolding = 2,
}
