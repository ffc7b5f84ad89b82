/*
 * Plays the tutorial step in a running level: taps and screen closings go in, and the hand, its
 * text, the input block and the error log are checked. On level one the hand shows at once; on a
 * level that introduces an element it waits until a screen has closed. The tutorial data comes
 * from memory, and the element setup is handed to the harness as a callback so that the level list
 * and forced index are in place for the start.
 */
using Lagoon.Engine;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class TutorialTests
{
    const string Columns = "columns.json";

    /// <summary>
    /// Only the levels named here get tutorial data, all with the same marked cell (2, 3) and text,
    /// so a test decides which lookup succeeds and which one fails.
    /// </summary>
    static MemoryResourceSource Assets(params int[] levels)
    {
        var r = new MemoryResourceSource();
        foreach (var l in levels) r.Add(TutorialController.PathFor(l), """{ "clickCoord": [2, 3], "tutorialText": "Tap here" }""");
        return r;
    }

    // Element "1" (stop) opens at real level 5; the player reaches it as main level 7 through a forced real index.
    static void ElementAtReal5()
    {
        var list = LevelFixtures.List();
        // Only element "1" opens at 5; the values 40 and 60 keep the other elements away from both
        // the real level 5 and the main level 7.
        list.ElementOpenLevels = new Dictionary<string, int> { ["0"] = 40, ["1"] = 5, ["2"] = 60 };
        LevelFixtures.UseList(list);
        LevelHelper.ForcedRealLevelIndex = 5;
    }

    static GameController Controller(PlayHarness h) => h.Controller;

    [Fact]
    public void Level_one_shows_the_hand_and_only_the_marked_cell_takes_a_tap()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 1, Assets(1));
        var tutorial = Controller(h).Tutorial;
        Assert.True(tutorial.Overlay.IsHandShown);
        Assert.Equal("Tap here", tutorial.Overlay.TutorialText.Content);
        // A tap on an unmarked stack first: after settling, the game must not have recorded a
        // first move.
        h.TapCell(0, 3);
        h.Settle();
        Assert.False(h.Board.Game.IsFirstMoveTriggered);
        h.TapCell(2, 3);
        Assert.True(h.Board.Game.IsFirstMoveTriggered);
        Assert.False(tutorial.Overlay.IsHandShown);
        // The accepted tap ends the step, which hides the hand and frees the rest of the board.
        Assert.False(h.Board.Game.BlockGrid.IsInputBlocked);
        // Long past any level's time limit, the first level is still there to be won.
        h.Host.Advance(TimeLimitController.DefaultTimeLimit + 10f);
        Assert.False(h.Board.Game.IsEnded);
        Assert.False(h.Board.Game.TimeLimitController.IsTimerRunning);
    }

    // A stack other than the marked one does not move during the step, so the player is told why and the view shakes.
    [Fact]
    public void A_tap_on_another_stack_during_the_step_says_why_nothing_moves_then_the_step_text_returns()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 1, Assets(1));
        var overlay = Controller(h).Tutorial.Overlay;
        // The camera's place is noted before the wrong tap, to prove that the shake brings it back
        // exactly.
        var rest = Camera.Main!.Transform.Position;
        h.TapCell(0, 3);
        Assert.Equal(TutorialController.WrongTapHint, overlay.TutorialText.Content);
        Assert.True(h.Board.IsShaking);
        h.Host.Advance(0.5f);
        Assert.False(h.Board.IsShaking);
        Assert.Equal(rest, Camera.Main!.Transform.Position);
        // With the half second above, three seconds have passed since the wrong tap, by which time
        // the hint has given way to the step's own text.
        h.Host.Advance(2.5f);
        Assert.Equal("Tap here", overlay.TutorialText.Content);
        Assert.False(h.Board.Game.IsFirstMoveTriggered);
        h.TapCell(2, 3);
        Assert.True(h.Board.Game.IsFirstMoveTriggered);
    }

    [Fact]
    public void An_element_level_reached_by_a_forced_index_opens_its_screen_and_then_the_hand_from_the_matched_levels_asset()
    {
        // The data exists only for level 5 while the main level is 7, so the hand can appear only
        // if the lookup uses the matched real level.
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 7, Assets(5), ElementAtReal5);
        var info = h.WaitForScreen<ElementInfoScreen>();
        Assert.Equal(ElementInfoKind.Stop, info.Kind);
        Assert.False(Controller(h).Tutorial.Overlay.IsHandShown);
        h.TapButton(info.ContinueButton);
        h.Host.Step(2);
        Assert.Equal(5, Controller(h).Tutorial.ActiveTutorialIndex);
        Assert.True(Controller(h).Tutorial.Overlay.IsHandShown);
        Assert.DoesNotContain(h.Host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("Tutorial", StringComparison.Ordinal));
    }

    [Fact]
    public void Whichever_screen_closes_first_starts_the_hand_and_a_later_close_changes_nothing()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 7, Assets(5), ElementAtReal5);
        var stop = h.WaitForScreen<ElementInfoScreen>();
        // Not an information screen: any screen's close counts.
        var other = SuccessScreen.Open(7, 10)!;
        h.Host.Step(2);
        // The success screen closes while the element screen is still open, and that close alone
        // brings up the hand.
        other.HideScreen();
        h.Host.Step(2);
        var overlay = Controller(h).Tutorial.Overlay;
        Assert.True(overlay.IsHandShown);
        // The second close must not restart or hide the step; the marked cell still ends it as
        // usual.
        h.TapButton(stop.ContinueButton);
        h.Host.Step(2);
        Assert.True(overlay.IsHandShown);
        Assert.Equal(5, Controller(h).Tutorial.ActiveTutorialIndex);
        h.TapCell(2, 3);
        Assert.False(overlay.IsHandShown);
        Assert.False(h.Board.Game.BlockGrid.IsInputBlocked);
    }

    /// <summary>
    /// Counts the matching errors instead of just looking for one, so a failure reported twice is
    /// caught as well.
    /// </summary>
    static int TutorialErrors(PlayHarness h, string detail) =>
        h.Host.LogHandler.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains("Error while TutorialController init", StringComparison.Ordinal)
                                            && e.Message.Contains(detail, StringComparison.Ordinal));

    [Fact]
    public void An_element_level_without_its_asset_still_explains_the_element_and_only_the_hand_is_lost()
    {
        // The data is stored under the main level 7 and not under 5, so a lookup by the wrong
        // number would show a hand here and fail the test.
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 7, Assets(7), ElementAtReal5);
        var info = h.WaitForScreen<ElementInfoScreen>();
        Assert.Equal(ElementInfoKind.Stop, info.Kind);
        // No error yet: the missing data is noticed only once the screen closes and the hand is
        // due.
        Assert.Equal(0, TutorialErrors(h, "TutorialDataLevel5"));

        h.TapButton(info.ContinueButton);
        h.Host.Step(2);
        Assert.Null(h.Screen<ElementInfoScreen>());
        Assert.False(Controller(h).Tutorial.Overlay.IsHandShown);
        Assert.Equal(1, TutorialErrors(h, "TutorialDataLevel5"));
        // With no step running, a stack other than (2, 3) can be tapped and starts the game.
        h.TapCell(0, 3);
        Assert.True(h.Board.Game.IsFirstMoveTriggered);

        // The second attempt goes straight for the hand: no screen, the same one error, a free board.
        h.LoadGame();
        h.Host.Step(5);
        Assert.Null(h.Screen<ElementInfoScreen>());
        // The log keeps the first attempt's error, so one more from this attempt makes two.
        Assert.Equal(2, TutorialErrors(h, "TutorialDataLevel5"));
        Assert.False(h.Board.Game.BlockGrid.IsInputBlocked);
    }

    [Theory]
    [InlineData("no list", "no level list is loaded")]
    [InlineData("no element map", "The level list has no ElementOpenLevels")]
    public void A_tutorial_without_its_level_list_or_element_map_is_reported_and_the_board_stays_free(string fault, string detail)
    {
        // The level starts with a sound list; the fault is put in afterwards and the tutorial is
        // initialised again by hand, so the one expected error comes from that call.
        using var h = PlayHarness.Start(PuzzleFixtures.Text(Columns), 7, Assets(5));
        if (fault == "no list") LevelAddressableHelper.LevelsData = null;
        else LevelAddressableHelper.LevelsData!.ElementOpenLevels = null!;
        Controller(h).Tutorial.Init(h.Board);
        Assert.Equal(1, TutorialErrors(h, detail));
        Assert.Null(h.Screen<ElementInfoScreen>());
        Assert.False(h.Board.Game.BlockGrid.IsInputBlocked);
    }

    [Fact]
    public void The_hand_sits_where_the_camera_sees_the_cell_on_a_2688_unit_canvas()
    {
        // The middle of the view on a window as tall as the canvas, where one pixel is one unit:
        // 0.5 × 1242 = 621 and 0.5 × 2688 = 1344.
        var p = GenericTutorialManager.HandPosition(0.5f, 0.5f, new System.Numerics.Vector2(1242, 2688));
        Assert.Equal(621f, p.X, 2);
        Assert.Equal(1344f, p.Y, 2);
    }
}
