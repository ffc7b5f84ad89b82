/*
 * Covers the way from the map's play button into a level: the checks that may refuse the press,
 * the start chosen by level type, and what the button shows and covers. Except for the play
 * checks, which need only a bare host, the tests build a map at a given level and take the
 * MenuPlayButton from it. Presses mostly call OnButtonClicked directly, and the outcome is read
 * from SceneHandler's load parameters, the button's SceneLoadInProgress flag and the open screens.
 * A changed level list or a replaced delegate has to be in place before the press.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Menu;

public sealed class PlayButtonTests
{
    /// <summary>
    /// A row pairs the checks, in registration order, with the log they should leave: a name when
    /// its check runs, and the name with " fails" when its failure action runs. In the third row
    /// "late" is registered first but has priority 1, so both priority-3 checks come before it.
    /// </summary>
    public static TheoryData<(string Name, int Priority, bool Passes)[], string[]> CheckCases => new()
    {
        // Highest priority first: only the priority-10 failure runs.
        { [("low", 5, false), ("high", 10, false)], ["high", "high fails"] },
        // Equal priorities keep their registration order; the first failure stops the rest.
        { [("a", 7, true), ("b", 7, false), ("c", 7, false)], ["a", "b", "b fails"] },
        { [("late", 1, false), ("first", 3, true), ("second", 3, true)], ["first", "second", "late", "late fails"] },
        { [("ok", 2, true)], ["ok"] },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Play_checks_run_by_priority_in_registration_order_and_stop_at_the_first_failure((string Name, int Priority, bool Passes)[] checks, string[] expected)
    {
        using var host = new TestHost();
        var log = new List<string>();
        // The names are declared anew for each pass of the loop, so every delegate keeps the
        // values of its own check although it runs only after the loop has ended.
        foreach (var (name, priority, passes) in checks)
            EnterGameplayHelper.AddPlayCheck(() =>
            {
                log.Add(name);
                return passes;
            }, () => log.Add(name + " fails"), priority);
        // The expected answer is derived from the expected log: entering succeeds only if no entry
        // ends in " fails", which holds for the last row alone. The call also fills the log, so it
        // must come before the comparison below.
        Assert.Equal(expected.All(e => !e.EndsWith(" fails", StringComparison.Ordinal)), EnterGameplayHelper.TryEnterGameplay());
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Level_12_loads_Game_with_its_index_and_the_normal_game_type_and_a_second_press_meanwhile_does_nothing()
    {
        using var h = MenuFixtures.Map(12);
        var button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        button.OnButtonClicked();
        Assert.True(button.SceneLoadInProgress);
        // The switch has begun: the parameters now belong to the scene on its way.
        Assert.Equal(12, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, -1));
        // Cleared so that an "already in progress" error found below can only come from the second
        // press.
        h.Host.LogHandler.Clear();
        button.OnButtonClicked();
        Assert.DoesNotContain(h.Host.LogHandler.Errors, e => e.Contains("already in progress", StringComparison.Ordinal));
        h.WaitForScene();
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
        // The default of -1 could not pass for level 12, so the value must really have been stored
        // and must have survived the switch.
        Assert.Equal(12, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, -1));
        // The default passed here is deliberately the other type; a missing parameter would come
        // back as SurvivorMode and fail.
        Assert.Equal(GameType.Normal, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.SurvivorMode));
        Assert.Equal(12, h.Controller.LevelIndex);
    }

    /// <summary>
    /// No survivor start is assigned in this test, so SurvivorMode takes the same way as the cast
    /// value 9. With SurvivorAdapter.OnPlayButtonClick assigned, as in the next test, it does not.
    /// </summary>
    [Theory]
    [InlineData(LevelType.SurvivorMode)]
    [InlineData((LevelType)9)]
    public void A_level_type_without_a_way_of_its_own_plays_as_a_normal_level(LevelType type)
    {
        using var h = MenuFixtures.Map(12);
        var list = LevelFixtures.List();
        // The list counts from zero, so index 11 is level 12, the level the map was built for.
        list.BaseLevels[11].LevelType = type;
        LevelFixtures.UseList(list);
        var button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        button.OnButtonClicked();
        h.WaitForScene();
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
        Assert.Equal(GameType.Normal, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.SurvivorMode));
    }

    /// <summary>
    /// A start that returns without loading and one that throws must end alike: the exception stays
    /// inside OnButtonClicked, and the button can be pressed again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_survivor_start_that_loads_nothing_or_fails_leaves_the_button_usable(bool throws)
    {
        using var h = MenuFixtures.Map(12);
        var list = LevelFixtures.List();
        list.BaseLevels[11].LevelType = LevelType.SurvivorMode;
        // The list is swapped after the map was built, so the press has to act on the new type
        // rather than on the one the map began with.
        LevelFixtures.UseList(list);
        var started = 0;
        SurvivorAdapter.OnPlayButtonClick = () =>
        {
            // Counted before the throw, so the failing row also shows how often the start was
            // tried.
            started++;
            if (throws) throw new InvalidOperationException("survivor mode is broken");
        };
        var button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        button.OnButtonClicked();
        Assert.Equal(1, started);
        // No scene load has begun, so the type is still among the parameters kept for the next
        // scene, unlike in the tests above that read those of the current load. The Normal default
        // again rules out a missing value.
        Assert.Equal(GameType.SurvivorMode, SceneHandler.GetSceneLoadParameterNextScene(SceneLoadParametersKeys.GameStartType, GameType.Normal));
        // A flag left set would make the next press do nothing, as the level 12 test shows, and
        // the count would stay at 1.
        Assert.False(button.SceneLoadInProgress);
        button.OnButtonClicked();
        Assert.Equal(2, started);
    }

    [Fact]
    public void Without_network_a_press_opens_the_connection_screen_and_starts_nothing()
    {
        using var h = MenuFixtures.Map(12);
        EnterGameplayHelper.IsNetworkReachable = () => false;
        // The press goes in as a tap on the button's object instead of a direct call, so the
        // button must also be reachable by input.
        h.Host.Tap(MenuFixtures.PlayButton(h.Host));
        h.Host.Step(5);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.ConnectionProblems));
        Assert.False(SceneHandler.IsSceneLoadInProgress);
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
    }

    // The level before the current one rests a cell under it: neither the button nor a hard level's tag hides it.
    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    public void At_rest_the_button_and_its_tag_leave_the_node_below_the_current_one_clear(int level)
    {
        using var h = MenuFixtures.Map(level);
        var map = MenuFixtures.Saga;
        // The cells move while the scroller jumps, so their bounds mean something only once it has
        // come to rest.
        Assert.True(h.Host.StepUntil(() => !map.scroller.IsJumping, 600));
        h.Host.Step(2);
        // The cell is looked up by its level id, because a position in the map's data need not
        // match the level number.
        var index = map.Data.ToList().FindIndex(d => d.levelId == level - 1);
        var below = (Track)map.scroller.GetCellViewAtDataIndex(index)!;
        // Layout is brought up to date before the bounds are read; otherwise they could describe
        // an earlier arrangement.
        Lagoon.Engine.UI.UpdateLayout();
        var stone = below.statusImage.RectTransform.WindowBounds();
        var button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        // The button's own rectangle comes first, followed by those of the type tags that are
        // showing; hidden tags cover nothing and are left out.
        var parts = new List<Lagoon.Engine.Rect> { ((Lagoon.Engine.RectTransform)button.Transform).WindowBounds() };
        parts.AddRange(button.levelTypeTexts.Where(t => t.ActiveInHierarchy).Select(t => ((Lagoon.Engine.RectTransform)t.Transform).WindowBounds()));
        // Level 14 is Hard, so one tag must join the button: 1 + 1 = 2. Without this count a tag
        // that failed to show would let the check below pass with nothing to test.
        if (level == 14) Assert.Equal(2, parts.Count);
        // Two rectangles overlap only if their spans cross on both axes. The comparisons are
        // strict, so touching edges are allowed: a part from 10 to 20 is clear of a stone from 0
        // to 10, because 10 < 10 is false.
        foreach (var part in parts) Assert.False(part.YMin < stone.YMax && stone.YMin < part.YMax && part.XMin < stone.XMax && stone.XMin < part.XMax, $"{part} covers the stone at {stone}");
    }

    [Fact]
    public void The_button_shows_its_level_and_type_and_the_x2_effect_follows_the_multiplier_count()
    {
        using var h = MenuFixtures.Map(14);
        var button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        Assert.Equal("LEVEL 14", button.levelTexts[0].Content);
        // Level 14 is a Hard one: its face and its name show, no other.
        Assert.Equal([false, false, true, false, false], button.levelTypeVisuals.Select(v => v.ActiveSelf));
        Assert.True(button.levelNamesParent.ActiveSelf);
        // The texts are one shorter than the visuals and Hard sits at index 1 instead of 2, so one
        // index must not be used for both lists.
        Assert.Equal([false, true, false, false], button.levelTypeTexts.Select(v => v.ActiveSelf));
        Assert.False(button.x2VFX.ActiveSelf);

        // Set before the reload, so the effect has to come on from the stored count when the map
        // is built again.
        InventoryHelper.SetInventoryItem(InventoryItemType.X2Multiplier, 1);
        MenuFixtures.Reload(h);
        // Fetched again because the reload replaces the map; the button taken before belongs to
        // the old one.
        button = MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!;
        h.Host.Step();
        Assert.True(button.x2VFX.ActiveSelf);
        InventoryHelper.SetInventoryItem(InventoryItemType.X2Multiplier, 0);
        // No step or reload lies between the change and this check, so the effect must follow a
        // change of the count at once.
        Assert.False(button.x2VFX.ActiveSelf);
    }
}
