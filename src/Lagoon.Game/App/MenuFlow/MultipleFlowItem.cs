using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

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
