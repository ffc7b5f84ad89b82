using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>Runs the first of its steps that wants to run, else its final step, else completes.</summary>
public sealed class ProcessFirstFlowItem(bool isAfterWin, List<IFlowItem> flowItems, IFlowItem? finalItem) : IFlowItem
{
    public void Process(Action onComplete)
    {
        foreach (var item in flowItems ?? [])
        {
            if (!item.ShouldProcess(isAfterWin)) continue;
            item.Process(onComplete);
            return;
        }
        if (finalItem is not null) finalItem.Process(onComplete);
        else onComplete();
    }
}
