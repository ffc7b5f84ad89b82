using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Menu;

/// <summary>The menu flow's step that plays the map's progress after a win, or shows its chest otherwise.</summary>
public sealed class SagaProgressFlowItem : IFlowItem
{
    public void Process(Action onComplete)
    {
        var map = SagaController.Instance;
        if (map is null)
        {
            onComplete();
            return;
        }
        if (MenuFlowManagerBase.IsAfterWin()) map.PlayProgressAnimation(onComplete);
        else
        {
            map.ShowSagaChest();
            onComplete();
        }
    }
}
