/*
 * Runs the callback stored at the index the caller passes; a null slot does nothing, and an index
 * outside the list is logged instead of throwing.
 */
using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

public sealed class MultipleAnimTriggerHelper : Behaviour
{
    public List<Action?> onAnimTrigger { get; } = new();

    public void Trigger(int index)
    {
        if (index < 0 || index >= onAnimTrigger.Count)
        {
            Log.Error($"MultipleAnimTriggerHelper on '{Name}': no event {index} (it has {onAnimTrigger.Count}).", this);
            return;
        }
        onAnimTrigger[index]?.Invoke();
    }
}
