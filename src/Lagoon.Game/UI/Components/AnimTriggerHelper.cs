/*
 * Passes a Trigger call on to onAnimTrigger, or does nothing while that is null.
 */
using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

public sealed class AnimTriggerHelper : Behaviour
{
    public Action? onAnimTrigger;

    public void Trigger() => onAnimTrigger?.Invoke();
}
