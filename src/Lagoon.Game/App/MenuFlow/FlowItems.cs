using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

/// <summary>One step of the menu entry flow: runs, then calls its completion once.</summary>
public interface IFlowItem
{
    void Process(Action onComplete);

    bool ShouldProcess(bool isAfterWin) => true;

    /// <summary>Unscaled seconds the flow waits for this step before it goes on without it.</summary>
    float TimeoutSeconds => MenuFlowManagerBase.DefaultStepTimeout;
}

/// <summary>A step that may start preparing when the flow begins; nobody waits for the task.</summary>
public interface IZuvoFlowItem
{
    Task PreProcess();
}

/// <summary>Starts all its steps at once and completes when each of them has completed once.</summary>
public sealed class MultipleFlowItem(List<IFlowItem> flowItems) : IFlowItem
{
    readonly List<IFlowItem> _flowItems = flowItems ?? [];
    Action? _onComplete;
    int _completeCount;

    public IReadOnlyList<IFlowItem> FlowItems => _flowItems;

    // The group waits as long as its slowest step may.
    public float TimeoutSeconds
    {
        get
        {
            var longest = 0f;
            foreach (var item in _flowItems) longest = MathF.Max(longest, item.TimeoutSeconds);
            return _flowItems.Count == 0 ? MenuFlowManagerBase.DefaultStepTimeout : longest;
        }
    }

    public void Process(Action onComplete)
    {
        _onComplete = onComplete;
        // An empty group has nothing to wait for.
        if (_flowItems.Count == 0)
        {
            Finish();
            return;
        }
        foreach (var item in _flowItems.ToArray())
        {
            // Each step counts once, however often it reports, so a chatty step cannot end the group early.
            var counted = false;
            void Done()
            {
                if (counted) return;
                counted = true;
                if (++_completeCount == _flowItems.Count) Finish();
            }

            try
            {
                item.Process(Done);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Done();
            }
        }
    }

    void Finish()
    {
        var c = _onComplete;
        _onComplete = null;
        c?.Invoke();
    }
}

/// <summary>Runs its step after a delay of unscaled time.</summary>
public sealed class DelayedFlowItem(IFlowItem flowItem, float delay) : IFlowItem
{
    public IFlowItem FlowItem { get; } = flowItem ?? throw new ArgumentNullException(nameof(flowItem));

    public float Delay { get; } = delay;

    public float TimeoutSeconds => Delay + FlowItem.TimeoutSeconds;

    public void Process(Action onComplete) =>
        Tween.DelayedCall(Delay, () => FlowItem.Process(onComplete)).SetUnscaled().SetLink(MenuFlowManagerBase.FlowOwner);
}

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

/// <summary>Completes at once; the flow lifts its input blocker when this step has run.</summary>
public sealed class EnableInputFlowItem : IFlowItem
{
    public void Process(Action onComplete) => onComplete();
}
