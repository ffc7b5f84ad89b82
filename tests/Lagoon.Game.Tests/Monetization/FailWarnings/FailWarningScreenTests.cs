/*
 * Plays the fail and quit warnings through the real screens by tapping their buttons. After a
 * failed level, retry leads through one pop-up for each warning that holds, and the level is
 * retried only when the last is given up. From the settings screen, the home button opens a quit
 * screen with one card for each warning. What the player has decided is read from the game events
 * raised, LevelRetry and Quit, and the tests step a few frames after a tap before they look.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Settings;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Tests.Puzzle;
using Lagoon.Game.Tests.Puzzle.Play;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Monetization.FailWarnings;

public sealed class FailWarningScreenTests
{
    /// <summary>Two features with something at stake, each with its fail warning and quit card.</summary>
    static void AddWarnings(params (string Type, int Priority)[] features)
    {
        foreach (var (type, priority) in features)
        {
            // The type is the key that ties a check to its pop-up and card: the templates are
            // registered under the prefix plus the same type, and the helper looks them up by that
            // name.
            FailWarningHelper.AddFailWarningCheck(type, () => true, type + " name", priority);
            FailWarningHelper.AddQuitWarningCheck(type, () => true, type + " name", priority);
            World.Current.Resources.RegisterTemplate(FailWarningHelper.FailTemplatePrefix + type,
                FailWarningPopUp.Template(type + " name", () => "You lose " + type, "x", Color.White));
            World.Current.Resources.RegisterTemplate(FailWarningHelper.QuitTemplatePrefix + type,
                QuitWarningCard.Template(type + " name", () => "at stake: " + type, "x", Color.White));
        }
    }

    /// <summary>
    /// Looks the pop-up up afresh on each call, as one warning follows another, and gives null when
    /// none is open.
    /// </summary>
    static FailWarningPopUp? Shown(PlayHarness h) => h.Host.Find(FailWarningPopUp.ObjectName)?.GetComponent<FailWarningPopUp>();

    [Fact]
    public void Retry_on_the_fail_screen_walks_the_warnings_in_order_and_closing_one_gives_nothing_up()
    {
        using var h = LevelEndScreenTests.Start();
        // Registered with the later one first, so the order seen on screen can only come from the
        // priorities.
        AddWarnings(("Second", 20), ("First", 10));
        h.Controller.TriggerFail(LevelFailReason.Space);
        var fail = h.WaitForScreen<FailScreen>();

        h.TapButton(fail.RetryButton);
        h.Host.Step(2);
        var first = Shown(h);
        Assert.Equal("You lose First", first!.Message.Content);
        h.TapButton(first.CloseButton);
        h.Host.Step(2);
        Assert.Null(Shown(h));
        // Closing the pop-up is not giving up: no retry is raised, and the fail screen is still
        // there to be tapped again.
        Assert.DoesNotContain(GameEventType.LevelRetry, h.EventTypes);

        // A fresh give-up starts from the first warning again; each "Give up" brings the next, the last retries.
        h.TapButton(fail.RetryButton);
        h.Host.Step(2);
        Assert.Equal("You lose First", Shown(h)!.Message.Content);
        h.TapButton(Shown(h)!.GiveUpButton);
        h.Host.Step(2);
        Assert.Equal("You lose Second", Shown(h)!.Message.Content);
        Assert.DoesNotContain(GameEventType.LevelRetry, h.EventTypes);
        h.TapButton(Shown(h)!.GiveUpButton);
        h.Host.Step(2);
        Assert.Null(Shown(h));
        // Two warnings were given up, yet the level is retried once, after the last of them.
        Assert.Single(h.EventTypes, GameEventType.LevelRetry);
    }

    [Fact]
    public void With_no_warning_holding_retry_gives_up_at_once()
    {
        using var h = LevelEndScreenTests.Start();
        // A check that is registered but answers false must not hold up the retry or open a
        // pop-up.
        FailWarningHelper.AddFailWarningCheck("Idle", () => false, "Idle", 10);
        h.Controller.TriggerFail(LevelFailReason.Space);
        h.TapButton(h.WaitForScreen<FailScreen>().RetryButton);
        h.Host.Step(2);
        Assert.Null(Shown(h));
        Assert.Single(h.EventTypes, GameEventType.LevelRetry);
    }

    [Fact]
    public void The_home_button_in_a_level_opens_the_quit_screen_while_a_warning_holds_and_its_quit_leaves()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 6, ("SagaStartLevel", "4"));
        h.LoadGame();
        var quits = 0;
        // Counts the Quit events, so the test can tell leaving the level from merely opening or
        // closing the quit screen.
        GameEventHubHelper.Register(GameEventType.Quit, null, _ => quits++);
        var holds = true;
        FailWarningHelper.AddQuitWarningCheck("Held", () => holds, "Held name", 10);
        World.Current.Resources.RegisterTemplate(FailWarningHelper.QuitTemplatePrefix + "Held",
            QuitWarningCard.Template("Held name", () => "x1.3", "x", Color.White));
        // Priority 5 is below the 10 of Held, so Held is named first in the sentence, and the
        // screen shows two cards.
        AddWarnings(("Other", 5));

        var settings = (SettingsScreen)ScreenManager.ShowScreen(ScreenType.SettingsScreen, new SettingsScreenParameters(SettingsScreenOpenSource.Gameplay))!;
        h.Host.Step(2);
        h.TapButton(settings.homeButton);
        h.Host.Step(2);
        var quit = (QuitScreen)ScreenManager.GetPooledScreen(ScreenType.QuitScreen)!;
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.QuitScreen));
        Assert.Equal("You will lose your progress in Held name and Other name!", quit.Message.Content);
        // Only active children count as cards; the container may hold others that are switched
        // off.
        Assert.Equal(2, quit.Cards.GameObject.Children.Count(c => c.ActiveSelf));
        Assert.Equal(0, quits);

        h.TapButton(quit.KeepPlayingButton);
        h.Host.Step(2);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.QuitScreen));
        Assert.Equal(0, quits);

        // Keep playing closed only the quit screen, so the home button of the settings screen can
        // be tapped again. The quit screen is pooled, and the same instance serves the second
        // visit.
        h.TapButton(settings.homeButton);
        h.Host.Step(2);
        h.TapButton(quit.QuitButton);
        h.Host.Step(2);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.QuitScreen));
        // One Quit over both visits: keeping on playing raised none, and the quit button raised
        // exactly one.
        Assert.Equal(1, quits);
    }
}
