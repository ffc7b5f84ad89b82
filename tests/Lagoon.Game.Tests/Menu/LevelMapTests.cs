/*
 * Checks the level map from its data list to its cells and its progress animation. The list runs
 * from the highest level down, with the current level at a fixed index, so a smaller index means a
 * later level. Tests read the list through MenuFixtures.Saga.Data, look up cells in view with
 * MenuFixtures.Cell, and use Prepared for levels that may be out of view. The timing tests reload
 * the map and advance the clock by hand, so their order of steps matters.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Menu;

public sealed class LevelMapTests
{
    // The fixture list types levels by n % 4: 1 Medium, 2 Hard, 3 SuperHard, 4 Normal; coins 10 + n.
    [Theory]
    [InlineData(1, 50, 1)]
    [InlineData(5, 54, 1)]
    [InlineData(30, 79, 20)]
    public void The_map_holds_the_window_around_the_current_level_with_it_at_data_index_49_resting_below_the_middle(int level, int top, int bottom)
    {
        using var h = MenuFixtures.Map(level);
        var data = MenuFixtures.Saga.Data;
        // The window reaches 49 levels ahead and 10 back, stopping at level 1. Level 30 gives 79
        // down to 20, or 60 entries; level 5 gives 54 down to 1.
        Assert.Equal(top - bottom + 1, data.Count);
        Assert.Equal(top, data[0].levelId);
        Assert.Equal(bottom, data[^1].levelId);
        Assert.Equal((level, 0), (data[SagaController.CurrentDataIndex].levelId, data[SagaController.CurrentDataIndex].diff));
        Assert.All(data, d => Assert.Equal(d.levelId - level, d.diff));

        var current = MenuFixtures.Cell(SagaController.CurrentDataIndex)!;
        Assert.Equal(current.bigScale, current.levelRoot.LocalScale.X);
        Assert.True(current.glow.ActiveSelf);
        Assert.True(current.boat.ActiveSelf);
        // The current cell's centre rests at 0.59 of the view, from its top.
        Lagoon.Engine.UI.UpdateLayout();
        var view = h.Host.Platform.ScreenSize.Y;
        // The last argument is a tolerance of 2 units, not a number of decimals.
        Assert.Equal(0.59f * view, current.centre.WindowCenter.Y, 2f);
        var coming = MenuFixtures.Cell(SagaController.CurrentDataIndex - 1)!;
        Assert.Equal(coming.smallScale, coming.levelRoot.LocalScale.X);
        Assert.False(coming.glow.ActiveSelf);
    }

    [Fact]
    public void A_forced_real_level_index_gives_the_current_and_coming_cells_their_types_from_that_position()
    {
        using var h = MenuFixtures.Map(30);
        var list = LevelFixtures.List(baseCount: 250, loopCount: 10);
        foreach (var e in list.BaseLevels) e.LevelType = LevelType.Normal;
        list.BaseLevels[199].LevelType = LevelType.Hard;
        list.BaseLevels[201].LevelType = LevelType.SuperHard;
        list.BaseLevels[28].LevelType = LevelType.Medium;
        LevelFixtures.UseList(list);
        // The position counts from 1 and the list from 0: level 30 reads BaseLevels[199], 31 reads
        // [200] and 32 reads [201], while the passed level 29 stays at [28].
        LevelHelper.ForcedRealLevelIndex = 200;
        // The map was already built by the boot, so its data must be made again to pick up the new
        // list and the forced index.
        MenuFixtures.Saga.CreateTracks();

        LevelType TypeOf(int levelId) => MenuFixtures.Saga.Data.Single(d => d.levelId == levelId).levelType;
        Assert.Equal(LevelType.Hard, TypeOf(30));
        Assert.Equal(LevelType.Normal, TypeOf(31));
        Assert.Equal(LevelType.SuperHard, TypeOf(32));
        // Passed cells keep their own position.
        Assert.Equal(LevelType.Medium, TypeOf(29));
    }

    [Fact]
    public void Coming_special_levels_carry_their_coins_and_chests_show_on_the_levels_the_table_names()
    {
        using var h = MenuFixtures.Map(12);
        // 13 Medium and 14 Hard are coming special levels; 16 is a normal one; 10 (Hard) is passed.
        foreach (var (levelId, coins) in new[] { (13, "23"), (14, "24") })
        {
            // By the fixture's rule of 10 + n, level 13 shows 23 and level 14 shows 24.
            var cell = Prepared(levelId);
            Assert.True(cell.sagaCoin.ActiveSelf, "no coin marker on level " + levelId);
            Assert.Equal(coins, cell.sagaCoinText.Content);
        }
        Assert.False(Prepared(16).sagaCoin.ActiveSelf);
        Assert.False(Prepared(10).sagaCoin.ActiveSelf);

        // The shipped table names 15, 20 and 27 among others.
        var chests = MenuFixtures.Saga.Data.Where(d => d.Chest is not null).Select(d => d.levelId).OrderBy(l => l).Take(3);
        // Sorted because the data runs downwards. The window at level 12 covers 2 to 61, so it
        // includes level 8, which has a chest in the fixture table but is passed and carries none.
        Assert.Equal([15, 20, 27], chests);
        Assert.True(Prepared(15).sagaChest.ActiveSelf);
        Assert.False(Prepared(16).sagaChest.ActiveSelf);
    }

    [Fact]
    public void Without_coin_icons_no_coin_marker_shows_and_below_the_chests_open_level_no_chest_does()
    {
        // The chest gate goes by the player's level: at 12, under 15, even the cells of levels 15
        // and 20 ahead get no chest.
        using var h = MenuFixtures.Map(12, ("SagaCoinIconsEnabled", "false"), ("SagaChestOpenLevel", "15"));
        Assert.False(Prepared(14).sagaCoin.ActiveSelf);
        Assert.DoesNotContain(MenuFixtures.Saga.Data, d => d.Chest is not null);
    }

    /// <summary>
    /// Fills a fresh cell directly from the level's data, so the level need not be scrolled into
    /// view. Single fails if the level is missing or listed twice.
    /// </summary>
    static Track Prepared(int levelId)
    {
        var data = MenuFixtures.Saga.Data.Single(d => d.levelId == levelId);
        var cell = Track.Create();
        cell.Prepare(data);
        return cell;
    }

    [Fact]
    public void After_a_win_the_new_current_cell_grows_from_a_coming_one_into_place_and_the_step_ends_half_a_second_after_it_starts()
    {
        using var h = MenuFixtures.Map(8);
        MenuFixtures.Reload(h, afterWin: true);
        var cell = MenuFixtures.Cell(SagaController.CurrentDataIndex)!;
        // No time has been advanced since the reload, so the cell still has the look of a coming
        // level.
        Assert.Equal(cell.smallScale, cell.levelRoot.LocalScale.X);
        Assert.Equal(TrackColors.NextNormal.Color, cell.statusImage.Color);

        // 0.4 s before the first step, no delay after a win, then the 0.5 s animation.
        h.Host.Advance(0.42f);
        Assert.True(MenuFixtures.Saga.scroller.IsJumping);
        // Now 0.72 s in, short of the 0.9 s at which the step ends; the next advance reaches 1.02
        // s.
        h.Host.Advance(0.3f);
        Assert.True(Lagoon.Game.App.MenuFlow.MenuFlowManagerBase.FlowInProgress);
        h.Host.Advance(0.3f);
        MenuFixtures.WaitForFlow(h.Host);
        Assert.Equal(cell.bigScale, cell.levelRoot.LocalScale.X, 3);
        Assert.Equal(TrackColors.Normal.Color, cell.statusImage.Color);
    }

    [Fact]
    public void The_map_is_built_before_the_flow_starts_and_its_progress_ends_on_time_without_the_current_cell()
    {
        using var h = MenuFixtures.Map(8);
        // Stays -1 if the load event never fires, which tells that apart from an empty map (0). At
        // level 8 a full map holds levels 57 down to 1.
        var builtAtLoad = -1;
        SceneHandler.OnSceneLoad += _ => builtAtLoad = SagaController.Instance?.Data.Count ?? 0;
        MenuFixtures.Reload(h);
        Assert.Equal(57, builtAtLoad);

        // The current cell scrolled out of sight and forgotten: the animation still completes, after its duration.
        MenuFixtures.WaitForFlow(h.Host);
        var map = MenuFixtures.Saga;
        // Index 0 is 49 cells away from the current one, far enough for the current cell's view to
        // be given up.
        map.scroller.JumpToDataIndex(0);
        h.Host.Step(2);
        Assert.Null(MenuFixtures.Cell(SagaController.CurrentDataIndex));
        map.activeLevelTrack = null;
        var done = 0;
        map.PlayOriginalProgressAnimation(() => done++);
        // The two advances bracket the 0.5 s duration: nothing at 0.45 s, and exactly one callback
        // by 0.55 s.
        h.Host.Advance(0.45f);
        Assert.Equal(0, done);
        h.Host.Advance(0.1f);
        Assert.Equal(1, done);

        // With no map at all the flow's step completes at once.
        Lagoon.Engine.GameObject.Destroy(map.GameObject);
        h.Host.Step();
        var stepDone = false;
        new SagaProgressFlowItem().Process(() => stepDone = true);
        Assert.True(stepDone);
    }
}
