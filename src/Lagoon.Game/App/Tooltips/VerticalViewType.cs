/*
 * Selects the bubble's side; Dynamic opens below callers above the centre.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

public enum VerticalViewType
{
    AlwaysOnTop = 0,
    AlwaysOnBottom = 1,
    Dynamic = 2,
}
