/*
 * Tests the settings screen opened through ScreenManager, without the button that normally leads
 * to it. Open passes the source, menu or gameplay, which together with the player's level decides
 * whether the home button shows. The other tests tap the screen's own controls and then read the
 * persisted settings, the active state of its objects or the stack of open screens. Host steps
 * separate opening from tapping where the controls are used.
 */
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.App.Settings;
using Lagoon.Game.Tests.Puzzle.Play;

namespace Lagoon.Game.Tests.Menu;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// ShowScreen gives null for a request it refuses, so the assertion stops a test here instead
    /// of at its first use of the screen. A host with its scene has to be running already.
    /// </summary>
    static SettingsScreen Open(SettingsScreenOpenSource source)
    {
        var screen = ScreenManager.ShowScreen(ScreenType.SettingsScreen, new SettingsScreenParameters(source)) as SettingsScreen;
        Assert.NotNull(screen);
        return screen!;
    }

    /// <summary>
    /// A row lists the gaps between taps, so two gaps mean three taps. In the fifth row taps 1 to 3
    /// show the line, the 0.5 pause starts a new series, and taps 4 to 6 hide it again. The last
    /// row ends one tap earlier, so the line stays shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.1f }, true)]
    [InlineData(new[] { 0.25f, 0.25f }, true)]
    [InlineData(new[] { 0.1f, 0.5f }, false)]
    [InlineData(new[] { 0.5f, 0.1f }, false)]
    [InlineData(new[] { 0.1f, 0.1f, 0.5f, 0.1f, 0.1f }, false)]
    [InlineData(new[] { 0.1f, 0.1f, 0.5f, 0.1f }, true)]
    public void Three_taps_each_within_the_interval_of_the_last_toggle_the_information_line(float[] gaps, bool shown)
    {
        using var h = MenuFixtures.Map(5);
        var screen = Open(SettingsScreenOpenSource.Menu);
        h.Host.Advance(0.5f);
        Assert.False(screen.infoText.GameObject.ActiveSelf);
        screen.OnInfoTriggerClicked();
        foreach (var gap in gaps)
        {
            h.Host.Advance(gap);
            screen.OnInfoTriggerClicked();
        }
        Assert.Equal(shown, screen.infoText.GameObject.ActiveSelf);
        // Checked in the hidden rows too: the text is filled in whether or not the line is
        // visible.
        Assert.Contains("Player ", screen.infoText.Content, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both conditions must hold: opened from gameplay, and a level at or above the start level.
    /// Level 4 with start 4 counts; level 3 does not, and neither does level 6 when opened from the
    /// menu.
    /// </summary>
    [Theory]
    [InlineData(SettingsScreenOpenSource.Gameplay, 6, 4, true)]
    [InlineData(SettingsScreenOpenSource.Gameplay, 4, 4, true)]
    [InlineData(SettingsScreenOpenSource.Gameplay, 3, 4, false)]
    [InlineData(SettingsScreenOpenSource.Menu, 6, 4, false)]
    public void The_home_button_shows_only_in_a_level_from_the_maps_start_level_on(SettingsScreenOpenSource source, int level, int start, bool visible)
    {
        using var h = MenuFixtures.Start(level, ("SagaStartLevel", start.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The screen is told its source and does not work it out: level 6 with start 4 opens on
        // the map, yet the Gameplay source still brings the home button.
        var screen = Open(source);
        Assert.Equal(visible, screen.homeButtonParent.ActiveSelf);
        // The panel grows to make room for the home button, so its height has to change together
        // with the button's visibility.
        Assert.Equal(visible ? SettingsScreen.PanelHeightWithHome : SettingsScreen.PanelHeight, screen.panel.SizeDelta.Y);
    }

    [Fact]
    public void The_sound_switch_governs_effects_and_music_together_and_the_vibration_switch_its_own_setting()
    {
        using var h = MenuFixtures.Map(5);
        var screen = Open(SettingsScreenOpenSource.Menu);
        h.Host.Step(2);
        var switches = screen.GameObject.GetComponentsInChildren<SettingsScreenButton>();
        // Single also fails when the screen holds two switches of a type or none.
        var sound = switches.Single(s => s.buttonType == SettingsScreenButtonType.Sound);
        var haptic = switches.Single(s => s.buttonType == SettingsScreenButtonType.Haptic);

        h.TapButton(sound);
        // One tap writes both settings, although the screen's switch is named for sound only.
        Assert.False(PersistenceManager.Get(AudioManager.SoundOn));
        Assert.False(PersistenceManager.Get(AudioManager.MusicOn));
        // Every on-state piece (switch and speaker) hides, every off-state piece (switch and silent speaker) shows.
        Assert.Equal(2, sound.enabledStates.Count);
        // Assert.All passes on an empty list, so the count checked before it is what proves there
        // are pieces to look at.
        Assert.All(sound.enabledStates, o => Assert.False(o.ActiveSelf));
        Assert.Equal(2, sound.disabledStates.Count);
        Assert.All(sound.disabledStates, o => Assert.True(o.ActiveSelf));
        h.TapButton(sound);
        Assert.All(sound.enabledStates, o => Assert.True(o.ActiveSelf));
        Assert.True(PersistenceManager.Get(AudioManager.SoundOn));
        Assert.True(PersistenceManager.Get(AudioManager.MusicOn));

        h.TapButton(haptic);
        Assert.False(PersistenceManager.Get(HapticManager.HapticsEnabled));
        // The second tap turned sound back on, so a haptic switch that also wrote the sound
        // setting would show up here.
        Assert.True(PersistenceManager.Get(AudioManager.SoundOn));
    }

    [Fact]
    public void The_settings_screen_refuses_other_parameters_and_its_privacy_button_opens_the_privacy_settings()
    {
        using var h = MenuFixtures.Map(5);
        // A refusal must leave three traces: a null result, no open screen, and exactly one error
        // naming both parameter types.
        Assert.Null(ScreenManager.ShowScreen(ScreenType.SettingsScreen, new BaseScreenParameters()));
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SettingsScreen));
        Assert.Equal("SettingsScreen takes SettingsScreenParameters, not BaseScreenParameters; it is not opened.", Assert.Single(h.Host.LogHandler.Errors));
        // The expected error is removed so that the empty log demanded further down speaks for the
        // privacy button alone.
        h.Host.LogHandler.Clear();
        var screen = Open(SettingsScreenOpenSource.Menu);
        h.Host.Step(2);
        h.TapButton(screen.privacySettingsButton);
        h.Host.Step(2);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.PrivacySettingsScreen));
        Assert.Empty(h.Host.LogHandler.Errors);
        // The privacy screen is stacked on the settings instead of replacing them, which makes two
        // active screens.
        Assert.Equal(2, ScreenManager.GetActiveScreenCount());
        // Under the privacy settings the settings stay open but are not drawn; closing the upper one brings them back.
        Assert.True(screen.IsCovered);
        Assert.False(screen.panel.GameObject.ActiveInHierarchy);
        var privacy = (Lagoon.Game.Services.Consent.PrivacySettingsScreen)ScreenManager.GetPooledScreen(ScreenType.PrivacySettingsScreen)!;
        h.TapButton(privacy.ExitButton);
        h.Host.Step(2);
        Assert.False(screen.IsCovered);
        Assert.True(screen.panel.GameObject.ActiveInHierarchy);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.SettingsScreen));
    }
}
