/*
 * Selects the shared view; the value's name completes its template key.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

public enum TooltipViewType
{
    Default = 0,
    Silver = 1,
    Gold = 2,
}
