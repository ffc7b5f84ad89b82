/*
 * Postpones a wrapped step through a tween linked to the flow's runner object, passing the
 * completion on untouched.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>Runs its step after a delay of unscaled time.</summary>
public sealed class DelayedFlowItem(IFlowItem flowItem, float delay) : IFlowItem
{
    public IFlowItem FlowItem { get; } = flowItem ?? throw new ArgumentNullException(nameof(flowItem));

    public float Delay { get; } = delay;

    /// <summary>
    /// Includes the wait, so a 2 s delay before a default 10 s step allows 12 s.
    /// </summary>
    public float TimeoutSeconds => Delay + FlowItem.TimeoutSeconds;

    public void Process(Action onComplete) =>
        Tween.DelayedCall(Delay, () => FlowItem.Process(onComplete)).SetUnscaled().SetLink(MenuFlowManagerBase.FlowOwner);
}
