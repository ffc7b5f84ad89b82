using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Menu;
using Lagoon.Game.Tests.Puzzle.Play;

namespace Lagoon.Game.Tests.Menu;

/// <summary>The game booted into the Menu scene over the fixture level list, every level playing shipped level 1.</summary>
public static class MenuFixtures
{
    /// <summary>The menu's configuration: the map from level 4, chests from level 5, coin markers on.</summary>
    public static readonly (string, string)[] Config =
    [
        ("SagaStartLevel", "4"), ("SagaChestEnabled", "true"), ("SagaChestOpenLevel", "5"), ("SagaChestJson", FixtureChestTable),
        ("SagaCoinIconsEnabled", "true"), ("PreBoosterEnabled", "false"), ("LevelTypeMultiplierEnabled", "false"),
        ("LevelTypeMultiplierOpenLevel", "10"),
    ];

    public static string Board => BuiltInContent.ReadText("MainLevels1/level1.txt");

    /// <summary>
    /// A chest table of two kinds of reward (level 8: 50 coins and a Booster3, 100 coins for the ad), so the chest's
    /// grants, flights and releases are told apart by kind; the shipped table grants coins only.
    /// </summary>
    const string FixtureChestTable = "9";

    static MemoryResourceSource ChestTable() => new MemoryResourceSource().Add("SagaChest" + FixtureChestTable,
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Menu", "Fixtures", "ChestTableWithBoosters.json")));

    /// <summary>Boots at <paramref name="level"/>; from the map's start level on the boot opens the map, before it the level.</summary>
    public static PlayHarness Start(int level, params (string, string)[] config) => PlayHarness.Start(Board, level, ChestTable(), [.. Config, .. config]);

    /// <summary>Boots into the map and waits until its greeting is over.</summary>
    public static PlayHarness Map(int level, params (string, string)[] config)
    {
        var h = Start(level, [("SagaStartLevel", "1"), .. config]);
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
        WaitForFlow(h.Host);
        return h;
    }

    public static SagaController Saga => SagaController.Instance ?? throw new InvalidOperationException("no map");

    public static void WaitForFlow(TestHost host) =>
        Assert.True(host.StepUntil(() => !MenuFlowManagerBase.FlowInProgress && MenuFlowManagerBase.InputBlocker is null, 600), "the menu flow never ended");

    /// <summary>Loads the map again (as leaving a level does), optionally as after a won level.</summary>
    public static void Reload(PlayHarness h, bool afterWin = false)
    {
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, afterWin);
        SceneHandler.LoadScene(SceneType.Menu, "test", false);
        h.WaitForScene();
    }

    public static Track? Cell(int dataIndex) => Saga.scroller.GetCellViewAtDataIndex(dataIndex) as Track;

    public static GameObject PlayButton(TestHost host) => host.Get(MenuSceneBuilder.CanvasName + "/" + MenuSceneBuilder.PlayButtonName);
}
