using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>Completes at once; the flow lifts its input blocker when this step has run.</summary>
public sealed class EnableInputFlowItem : IFlowItem
{
    public void Process(Action onComplete) => onComplete();
}
