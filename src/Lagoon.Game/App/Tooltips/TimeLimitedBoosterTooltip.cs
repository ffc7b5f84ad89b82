using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.App.Tooltips;

/// <summary>The timed booster's note; all in its template.</summary>
public sealed class TimeLimitedBoosterTooltip : TooltipObject
{
    public override void Prepare(object[] data) => OpenContainer();
}
