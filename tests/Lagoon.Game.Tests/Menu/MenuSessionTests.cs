/*
 * Runs the loop between the map and a level on a headless host and checks which scene follows. A
 * test starts at a chosen level, enters the level through PlayFromMap where it begins on the map,
 * then solves the board or quits from the settings, and waits for the scene that comes next. The
 * scene, the open screens and the player's level are read from static helpers, so a check is only
 * meaningful once the wait before it has ended. The map's opening flow has to finish before the
 * play button is tapped.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Menu;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.App.Settings;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.Puzzle.Play;

namespace Lagoon.Game.Tests.Menu;

/// <summary>Whole visits of the map, headless, through the same taps a player makes.</summary>
public sealed class MenuSessionTests
{
    /// <summary>
    /// The Menu scene and a finished load are both required, so a switch still under way does not
    /// count as being back. The wait is bounded at 900, so a map that never returns fails with the
    /// message instead of hanging.
    /// </summary>
    static void WaitForMenu(PlayHarness h) =>
        Assert.True(h.Host.StepUntil(() => SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress, 900), "the map never came back");

    /// <summary>
    /// Needs the map as the current scene. It returns only when the Game scene has taken over, so
    /// callers may use the level's controller straight away.
    /// </summary>
    static void PlayFromMap(PlayHarness h)
    {
        MenuFixtures.WaitForFlow(h.Host);
        h.TapButton(MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!);
        h.WaitForScene();
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
    }

    [Fact]
    public void From_the_map_a_won_and_claimed_level_leads_back_to_the_map_moved_on_with_its_coins_landed_in_the_counter()
    {
        using var h = MenuFixtures.Start(5);
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
        MenuFixtures.WaitForFlow(h.Host);
        var bar = MenuSceneBuilder.CurrentCoinBar!;
        Assert.Equal("0", bar.ShownText);

        PlayFromMap(h);
        Assert.Equal(5, h.Controller.LevelIndex);
        PlayTests.PlaySolution(h, MenuFixtures.Board);
        h.TapButton(h.WaitForScreen<SuccessScreen>().ClaimButton);
        WaitForMenu(h);

        // Level 5 of the fixture list carries 15 coins: the counter starts without them and climbs as they land.
        bar = MenuSceneBuilder.CurrentCoinBar!;
        // The list begins with the text shown before further steps run, and grows only when the
        // text differs from its last entry, so steps without a change add nothing.
        var seen = new List<string> { bar.ShownText };
        Assert.True(h.Host.StepUntil(() =>
        {
            if (seen[^1] != bar.ShownText) seen.Add(bar.ShownText);
            return !Lagoon.Game.App.MenuFlow.MenuFlowManagerBase.FlowInProgress;
        }, 600));
        Assert.Equal("0", seen[0]);
        Assert.Equal("15", seen[^1]);
        // Two entries would be just 0 and 15; a third proves that at least one value in between
        // was shown.
        Assert.True(seen.Count > 2, "the count jumped instead of climbing: " + string.Join(", ", seen));
        // Comparing the values with their own sorted copy proves the count never fell. They are
        // parsed first because as text "10" sorts before "9".
        Assert.Equal(seen.Select(int.Parse).Order(), seen.Select(int.Parse));
        Assert.Equal(15, InventoryHelper.GetShownCount(InventoryItemType.Currency1));

        Assert.Equal(6, LevelHelper.GetLevelIndex());
        var current = MenuFixtures.Cell(SagaController.CurrentDataIndex)!;
        Assert.Equal(6, current.LevelId);
        Assert.Equal(current.bigScale, current.levelRoot.LocalScale.X, 3);
        Assert.True(current.boat.ActiveSelf);
        Assert.Equal("LEVEL 6", MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!.levelTexts[0].Content);
    }

    [Fact]
    public void The_home_button_of_a_levels_settings_quits_it_and_the_player_lands_on_the_map()
    {
        using var h = MenuFixtures.Start(6);
        MenuFixtures.WaitForFlow(h.Host);
        PlayFromMap(h);
        var quits = 0;
        // Counting the events, rather than setting a flag, also catches a tap that would raise
        // Quit twice.
        GameEventHubHelper.Register(GameEventType.Quit, null, _ => quits++);

        h.TapButton(h.Host.Get(SettingsButton.CanvasName + "/SettingsButton").GetComponent<SettingsButton>()!);
        Assert.True(h.Host.StepUntil(() => ScreenManager.IsScreenOpen(ScreenType.SettingsScreen), 60));
        var settings = (SettingsScreen)ScreenManager.GetPooledScreen(ScreenType.SettingsScreen)!;
        Assert.Equal(SettingsScreenOpenSource.Gameplay, settings.source);
        Assert.True(settings.homeButtonParent.ActiveSelf);
        h.Host.Step(20);
        h.TapButton(settings.homeButton);
        Assert.Equal(1, quits);
        Assert.Equal(GameEndType.Quit, GameController.Instance!.GameEndTypeValue);
        WaitForMenu(h);
        MenuFixtures.WaitForFlow(h.Host);
        // A quit level is not passed: the map still stands on 6, whereas the won level 5 above
        // moved the player on to 6.
        Assert.Equal(6, MenuFixtures.Saga.Data[SagaController.CurrentDataIndex].levelId);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SettingsScreen));
    }

    /// <summary>
    /// The bound is inclusive: with start level 4, level 3 opens Game and level 4 opens the map.
    /// Text that is no number leaves even level 30 in Game, so a bad setting does not act as a low
    /// start level.
    /// </summary>
    [Theory]
    [InlineData(3, "4", SceneType.Game)]
    [InlineData(4, "4", SceneType.Menu)]
    [InlineData(30, "4", SceneType.Menu)]
    [InlineData(30, "not a number", SceneType.Game)]
    public void The_game_opens_the_map_once_the_player_has_reached_its_start_level(int level, string start, SceneType expected)
    {
        using var h = MenuFixtures.Start(level, ("SagaStartLevel", start));
        Assert.Equal(expected, SceneHandler.GetCurrentScene());
    }

    /// <summary>
    /// The level reached by winning decides, not the one played. With start level 3, winning 1
    /// leads to 2, still below it, so Game follows; winning 2 leads to 3, so the map follows
    /// although level 2 began without it.
    /// </summary>
    [Theory]
    [InlineData(1, SceneType.Game)]
    [InlineData(2, SceneType.Menu)]
    [InlineData(5, SceneType.Menu)]
    public void A_won_level_leads_to_the_map_from_its_start_level_on_and_to_the_next_level_before(int level, SceneType next)
    {
        using var h = MenuFixtures.Start(level, ("SagaStartLevel", "3"));
        if (SceneHandler.GetCurrentScene() == SceneType.Menu) PlayFromMap(h);
        PlayTests.PlaySolution(h, MenuFixtures.Board);
        h.TapButton(h.WaitForScreen<SuccessScreen>().ClaimButton);
        h.WaitForScene();
        Assert.True(h.Host.StepUntil(() => !SceneHandler.IsSceneLoadInProgress, 600));
        Assert.Equal(next, SceneHandler.GetCurrentScene());
    }
}
