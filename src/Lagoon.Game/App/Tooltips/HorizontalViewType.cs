/*
 * Lists three kinds of horizontal view with fixed numbers.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

public enum HorizontalViewType
{
    Static = 0,
    Dynamic = 1,
    Centered = 2,
}
