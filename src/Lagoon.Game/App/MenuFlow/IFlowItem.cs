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
