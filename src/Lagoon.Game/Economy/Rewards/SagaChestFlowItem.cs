using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>The menu step that opens the milestone chest of the level just won.</summary>
public sealed class SagaChestFlowItem(bool isAfterWin) : IFlowItem
{
    public float TimeoutSeconds => 90f;

    /// <summary>The level just won, as the map's markers count levels: the main index before the current one.</summary>
    public static int WonLevel => LevelHelper.GetLevelIndex() - 1;

    public void Process(Action onComplete)
    {
        if (!isAfterWin || SagaChestHelper.GetDataForLevel(WonLevel) is not { } chest)
        {
            onComplete();
            return;
        }
        var marker = SagaController.Instance?.CellOf(WonLevel);
        var screen = SagaChestScreen.Open(new SagaChestScreenParameters
        {
            onComplete = onComplete,
            freeRewards = chest.free_rewards ?? [],
            adRewards = chest.ad_rewards ?? [],
            SagaChest = marker,
        });
        if (screen is null) onComplete();
    }
}
