using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Menu;

/// <summary>The menu flow's step that lands a won level's coins in the coin bar.</summary>
public sealed class CoinLandingFlowItem : IFlowItem
{
    public void Process(Action onComplete)
    {
        var coins = SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelSuccessCoins, 0);
        var bar = MenuSceneBuilder.CurrentCoinBar;
        if (!MenuFlowManagerBase.IsAfterWin() || coins <= 0 || bar is null)
        {
            onComplete();
            return;
        }
        bar.PlayLanding(coins, MenuSceneBuilder.CoinLaunchPoint, onComplete);
    }
}
