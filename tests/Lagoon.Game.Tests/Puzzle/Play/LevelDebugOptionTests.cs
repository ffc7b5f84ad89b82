/*
 * Presses the debug console's level shortcuts during a running level and checks the events,
 * analytics, end screens and warnings that follow, along with the user id and timer options. Start
 * boots the level and registers the console options, so Press and the direct lookups only work
 * after it. Tests then move time by hand through the host, which lets them look just before and
 * just after a delayed step. Events and analytics are read from the harness's records.
 */
using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Economy;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class LevelDebugOptionTests
{
    /// <summary>
    /// Compared with the whole logged message, so a change of wording in the game has to be
    /// repeated here.
    /// </summary>
    const string FirstMoveError = "First move time is not set. Trigger OnFirstMove method before getting play time.";

    /// <summary>
    /// Looks the option up by its member name, which callers pass with nameof. The cast throws if
    /// the option of that name is not a button.
    /// </summary>
    static void Press(string name)
    {
        var option = DebugConsole.Find(GameControllerDebugOptions.LevelSystemCategory, name);
        Assert.NotNull(option);
        ((ButtonOption)option).Invoke();
    }

    static PlayHarness Start()
    {
        var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"));
        // The harness boots with SRDebugEnabled set to false; the options are registered
        // explicitly here.
        GameControllerDebugOptions.Register();
        return h;
    }

    [Fact]
    public void Level_success_on_an_untouched_board_logs_the_first_move_error_and_sends_zero_play_time_after_the_sequence()
    {
        using var h = Start();
        Press(nameof(GameControllerDebugOptions.LevelSuccessSr));
        Assert.True(h.Board.Game.IsEndedBySuccess);
        // The rules count the level as won at once, while the event waits for the success
        // sequence.
        Assert.DoesNotContain(GameEventType.LevelSuccess, h.EventTypes);

        // The success sequence hands over 1.25 s later, not before.
        h.Host.Advance(1.2f);
        Assert.DoesNotContain(GameEventType.LevelSuccess, h.EventTypes);
        // 1.2 + 0.1 = 1.3 s, just past the hand-over at 1.25 s.
        h.Host.Advance(0.1f);
        h.WaitForScreen<SuccessScreen>();
        var sent = h.Analytics.Events.Single(e => e.Name == "level_success").Parameters;
        // Without a move there is no time to count from, so zero is sent and the error is logged.
        Assert.Equal("0.0", sent["play_time_secs"]);
        Assert.Contains(h.Host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message == FirstMoveError);

        // The start event carries the catalogue version and the time limit after the nine level fields.
        var start = h.Analytics.Events.Single(e => e.Name == "level_start").Parameters.Keys.Take(11);
        // Nine default fields and two more make the eleven keys taken. The comparison is ordered,
        // so moving a field fails it as surely as dropping one.
        Assert.Equal([.. GameController.GetDefaultAnalyticParameters(), "catalog_version", "time_limit"], start);

        // A decided level is not won twice: one event, one grant of the level's 11 coins.
        Press(nameof(GameControllerDebugOptions.LevelSuccessSr));
        Press(nameof(GameControllerDebugOptions.LevelFailSr));
        // Longer than the 1.25 s sequence, so a second success would have been reported by now.
        h.Host.Advance(2f);
        Assert.Single(h.EventTypes, t => t == GameEventType.LevelSuccess);
        Assert.DoesNotContain(GameEventType.LevelFail, h.EventTypes);
        Assert.Equal(11, InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false));
    }

    [Fact]
    public void Level_success_while_a_tapped_stack_is_still_moving_wins_once_when_the_motions_land()
    {
        using var h = Start();
        h.TapCell(0, 0);
        // Confirms that the press falls in the middle of a motion; on a settled board the test
        // would not reach the case it is about.
        Assert.False(h.Board.Scheduler.IsIdle);
        Press(nameof(GameControllerDebugOptions.LevelSuccessSr));
        // The landing block runs the end checks again; they must not start a second success sequence.
        h.Host.Advance(5f);
        h.WaitForScreen<SuccessScreen>();
        // Compares the whole record, so a repeated success or a wrong order fails as well.
        Assert.Equal([GameEventType.LevelStart, GameEventType.OnFirstMove, GameEventType.LevelSuccess], h.EventTypes);
        Assert.NotEqual("0.0", h.Analytics.Events.Single(e => e.Name == "level_success").Parameters["play_time_secs"]);
    }

    [Fact]
    public void Level_fail_loses_on_time_and_load_level_reloads_the_same_level()
    {
        using var h = Start();
        Press(nameof(GameControllerDebugOptions.LevelFailSr));
        Assert.Equal(LevelFailReason.Time, h.Board.Game.FailReason);
        var fail = h.WaitForScreen<FailScreen>();
        Assert.Equal(FailScreen.OutOfTimeFailMessage, fail.FailMessageText.Content);
        Assert.Equal("fail", h.Events.Single(e => e.Type == GameEventType.LevelFail).Parameters["complete_type"]);

        // Kept to show that the reload built a new controller instead of resetting this one.
        var first = h.Controller;
        Press(nameof(GameControllerDebugOptions.LoadLevelSr));
        h.WaitForScene();
        Assert.NotSame(first, h.Controller);
        // One start from the boot and one from the reload.
        Assert.Equal(2, h.EventTypes.Count(t => t == GameEventType.LevelStart));
        Assert.False(h.Board.Game.IsEnded);
    }

    [Fact]
    public void Outside_a_level_the_shortcuts_warn_and_the_user_id_is_shown_read_only()
    {
        using var h = Start();
        GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, false);
        // The menu is loaded behind a transition; the level's objects go with the old scene.
        Assert.True(h.Host.StepUntil(() => GameController.Instance is null, 600), "the level scene was never left");
        Press(nameof(GameControllerDebugOptions.LevelSuccessSr));
        Press(nameof(GameControllerDebugOptions.LevelFailSr));
        // Two presses, two warnings: with no controller, each shortcut has to report it instead of
        // acting.
        Assert.Equal(2, h.Host.LogHandler.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.EndsWith("no level is being played.", StringComparison.Ordinal)));

        var id = DebugConsole.Find(GameControllerDebugOptions.UserIdCategory, nameof(GameControllerDebugOptions.UserID));
        Assert.NotNull(id);
        Assert.True(id.IsReadOnly);
        Assert.False(id.TrySetText("someone else"));
        Assert.Equal(ZuvoIdHelper.GetID(), id.DisplayValue);
        Assert.NotEqual("", id.DisplayValue);
    }

    [Fact]
    public void The_timer_warnings_pulse_takes_its_length_and_ease_from_the_debug_console()
    {
        using var h = Start();
        var duration = DebugConsole.Find(GameControllerDebugOptions.TimerHudCategory, nameof(TimerHud.WarningAnimDuration))!;
        var curve = DebugConsole.Find(GameControllerDebugOptions.TimerHudCategory, nameof(TimerHud.WarningCurve))!;
        Assert.Equal(("1", "InOutSine"), (duration.DisplayValue, curve.DisplayValue));
        Assert.True(duration.TrySetText("0.5"));
        Assert.True(curve.TrySetText("Linear"));
        // An unknown ease name. Only the outcome is checked: the earlier choice, Linear, stays in
        // place.
        curve.TrySetText("Wobbly");
        Assert.Equal("Linear", curve.DisplayValue);

        var timer = h.Controller.Timer;
        var from = timer.BgImage.Color;
        var to = timer.WarningColor;
        // Change summed over the three channels, divided by the full change: 0 at the resting
        // colour, 1 at the warning colour. From white to pure red, a colour of (1, 0.5, 0.5) gives
        // -1 / -2 = 0.5. The resting colour has to be read before the animation starts, and the
        // two colours' channel sums must differ or the division is by zero.
        float Progress() => (timer.BgImage.Color.R - from.R + timer.BgImage.Color.G - from.G + timer.BgImage.Color.B - from.B) / (to.R - from.R + to.G - from.G + to.B - from.B);
        timer.PlayWarningAnimation();
        // A quarter second into a linear half second is halfway there; the default in-out sine second would be at 0.15.
        h.Host.Advance(0.25f);
        Assert.InRange(Progress(), 0.45f, 0.55f);
        h.Host.Advance(0.25f);
        // The two quarter seconds use up the 0.5 s length, so the colour has arrived at the
        // warning colour.
        Assert.InRange(Progress(), 0.95f, 1.01f);
    }
}
