/*
 * Drives the debug console's on-screen panel with taps and key presses, as a user would, and
 * checks what reaches the player store. Open brings up a host with the panel already showing, and
 * Path builds the object path of a control within an option's row. Tests that look at persistence
 * keep one MemoryPlayerStore and pass it to a second host, which plays the part of a restart.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Tests.App;

public class DebugConsoleOverlayTests
{
    /// <summary>
    /// The console switch goes into the configuration before registration and the end of the
    /// splash, which bring the console up. F12 toggles, so one press leaves the panel open.
    /// </summary>
    static TestHost Open(MemoryPlayerStore? store = null)
    {
        var host = new TestHost(store: store, screenSize: new Vector2(1080, 2400));
        ConfigValueManager.Initialize([new(ConfigKeys.SRDebugEnabled, "true")]);
        SRInitter.Register();
        DebugOptionSet.Register();
        SplashController.RaiseSplashEnd();
        host.Step();
        host.PressKey(Key.F12);
        return host;
    }

    /// <summary>
    /// Rows sit under the shared Options node, so the tests tap the category's tab before they use
    /// a path from here.
    /// </summary>
    static string Path(string category, string option, string control) =>
        $"{DebugConsoleOverlay.ObjectName}/Panel/Options/Row {option}/{control}";

    [Fact]
    public void F12_shows_the_panel_with_every_category_and_close_hides_it()
    {
        using var host = Open();
        Assert.True(host.ShowsText(DebugConsoleOverlay.Title));
        foreach (var category in DebugConsole.Categories) Assert.True(host.ShowsText(category), category);
        host.Tap($"{DebugConsoleOverlay.ObjectName}/Panel/Close");
        Assert.False(DebugConsole.IsOpen);
        // IsOpen changes with the tap itself, and the step gives the panel a frame to disappear
        // before the text is looked for.
        host.Step();
        Assert.False(host.ShowsText(DebugConsoleOverlay.Title));
    }

    [Fact]
    public void Values_changed_on_the_panel_are_stored_and_survive_a_restart()
    {
        var store = new MemoryPlayerStore();
        using (var host = Open(store))
        {
            host.Tap($"{DebugConsoleOverlay.ObjectName}/Panel/Tab {DebugOptionSet.LevelSystemCategory}");
            Assert.Equal(DebugOptionSet.LevelSystemCategory, DebugConsoleOverlay.Instance!.SelectedCategory);
            host.Tap(Path(DebugOptionSet.LevelSystemCategory, "LevelIndex", "Plus"));
            host.Tap(Path(DebugOptionSet.LevelSystemCategory, "LevelIndex", "Plus"));
            // The level index defaults to 1, so two taps on Plus give 3.
            Assert.Equal(3, store.GetInt("MainLevelIndex"));

            host.Tap(Path(DebugOptionSet.LevelSystemCategory, "LevelFolder", "Field"));
            // The folder override defaults to -1, which is two characters. Two backspaces clear
            // it, so that typing 4 gives 4 and not -14.
            host.Platform.Enqueue(new InputEvent.KeyChange(Key.Backspace, true));
            host.Platform.Enqueue(new InputEvent.KeyChange(Key.Backspace, false));
            host.Platform.Enqueue(new InputEvent.KeyChange(Key.Backspace, true));
            host.Platform.Enqueue(new InputEvent.KeyChange(Key.Backspace, false));
            host.Step(4);
            host.TypeText("4");
            host.PressKey(Key.Enter);
            Assert.Equal(4, store.GetInt("LevelFolderSROverride"));

            host.Tap($"{DebugConsoleOverlay.ObjectName}/Panel/Tab {DebugOptionSet.AdsCategory}");
            host.Tap(Path(DebugOptionSet.AdsCategory, "InterstitialTestAutoSuccess", "Switch"));
            // The switch is a bool, but the store keeps it as the integer 1.
            Assert.Equal(1, store.GetInt("InterstitialTestAutoSuccess"));
        }
        // The first host is disposed by now, so the values seen here can only come from the shared
        // store.
        using (var host = Open(store))
        {
            host.Tap($"{DebugConsoleOverlay.ObjectName}/Panel/Tab {DebugOptionSet.LevelSystemCategory}");
            host.Step();
            Assert.Equal("3", host.Get(Path(DebugOptionSet.LevelSystemCategory, "LevelIndex", "Field")).GetComponent<InputField>()!.Content);
            Assert.Equal(3, PersistenceManager.Get(new PersistedItem<int>("MainLevelIndex", 1)));
        }
    }

    [Fact]
    public void Text_that_does_not_parse_is_refused_and_the_field_shows_the_stored_value_again()
    {
        var store = new MemoryPlayerStore();
        using var host = Open(store);
        host.Tap($"{DebugConsoleOverlay.ObjectName}/Panel/Tab {DebugOptionSet.LevelSystemCategory}");
        host.Tap(Path(DebugOptionSet.LevelSystemCategory, "LevelIndex", "Field"));
        // The x goes into the field without clearing it, so the text is no longer an integer when
        // Enter submits it. The stored index stays 1.
        host.TypeText("x");
        host.PressKey(Key.Enter);
        Assert.Equal(1, PersistenceManager.Get(new PersistedItem<int>("MainLevelIndex", 1)));
        var field = host.Get(Path(DebugOptionSet.LevelSystemCategory, "LevelIndex", "Field")).GetComponent<InputField>()!;
        Assert.Equal("1", field.Content);
    }
}
