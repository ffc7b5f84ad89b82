/*
 * Tests the shared button from pointer input to its effects: sound, vibration, listeners,
 * animation clips and the blockers that switch buttons off. The rig installs recorders for audio
 * and haptics, builds one animated or plain button and logs its clicks, so a test taps and then
 * compares what was recorded. Blockers are added through static calls on ZuvoButton and not on one
 * button, so they need as many removals as additions before a button responds again. The last test
 * uses a separate screen fixture to check that the close button hides its screen.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI;
using Lagoon.Game.Ports;
using Lagoon.Platform;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.UI;

public class ZuvoButtonTests
{
    sealed class Rig : IDisposable
    {
        public Rig(bool animated = true)
        {
            // The clip name in this entry is what the click test later reads back as ClipName from
            // the recorded play.
            var resources = new MemoryResourceSource().Add("Audio/Effects", """[ { "AudioType": 1, "Clip": "click", "PlayType": 0, "AudioLifetime": 2 } ]""");
            Host = Fixtures.Host(resources);
            // Audio and Vibration are filled by property initialisers, which run before the
            // constructor body, so both recorders exist here and are in place before the button is
            // made.
            Host.Platform.Audio = Audio;
            PlatformPorts.Install<IHaptics>(Vibration);
            var canvas = EngineUI.CreateCanvas("Canvas");
            Button = ScreenKit.CreateButton(canvas.GameObject, "Play", Lagoon.Game.Art.UiArt.ButtonGreen, "Play", new Vector2(400, 200));
            Button.Animated = animated;
            Button.AddListener(() => Log.Add("click"));
            Host.Step();
        }

        public TestHost Host { get; }
        public RecordingAudioOutput Audio { get; } = new();
        public DesktopHaptics Vibration { get; } = new();
        public ZuvoButton Button { get; }
        public List<string> Log { get; } = new();
        public Animation Player => Button.AnimationPlayer;

        public void Tap(PointerButton button = PointerButton.Left) => Host.Tap(Host.WindowCenterOf(Button.GameObject), button);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_click_plays_the_sound_then_the_vibration_then_every_listener_in_order()
    {
        using var rig = new Rig();
        // The listener notes how many sounds and vibrations were recorded by the time it runs.
        // "second:1:1" therefore shows that both came before it, and its place after "click" shows
        // that listeners run in the order they were added.
        rig.Button.AddListener(() => rig.Log.Add("second:" + rig.Audio.Plays.Count() + ":" + rig.Vibration.Played.Count));
        rig.Tap();
        Assert.Equal(["click", "second:1:1"], rig.Log);
        Assert.Equal("click", rig.Audio.Plays.Single().ClipName);
        Assert.Equal([HapticPreset.MediumImpact], rig.Vibration.Played);
    }

    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void Only_the_primary_button_presses_or_clicks(PointerButton button)
    {
        using var rig = new Rig();
        // Press and release are sent separately, because IsPressed has to be read while the
        // pointer is still down.
        rig.Host.PointerDown(rig.Host.WindowCenterOf(rig.Button.GameObject), button);
        Assert.False(rig.Button.IsPressed);
        rig.Host.PointerUp(button);
        Assert.Empty(rig.Log);
        Assert.Empty(rig.Audio.Plays);
        Assert.Empty(rig.Vibration.Played);
    }

    [Fact]
    public void A_blocker_added_twice_keeps_every_button_off_until_its_second_removal()
    {
        using var rig = new Rig();
        // Blockers are counted per addition: two additions and one removal leave one in force, so
        // the tap below logs nothing until the second removal.
        ZuvoButton.AddBlocker(SceneHandler.InputBlockerSource);
        ZuvoButton.AddBlocker(SceneHandler.InputBlockerSource);
        ZuvoButton.RemoveBlocker(SceneHandler.InputBlockerSource);
        Assert.False(rig.Button.Interactable);
        rig.Tap();
        Assert.Empty(rig.Log);

        ZuvoButton.RemoveBlocker(SceneHandler.InputBlockerSource);
        Assert.True(rig.Button.IsInteractable());
        rig.Tap();
        Assert.Equal(["click"], rig.Log);
    }

    [Theory]
    [InlineData(Lagoon.Game.Monetization.Ads.ShowAdRequestType.Interstitial, "Interstitial")]
    [InlineData(Lagoon.Game.Monetization.Ads.ShowAdRequestType.Rewarded, "Rewarded")]
    public void Buttons_stay_off_while_an_ad_plays_and_the_blocker_listing_reaches_the_engines_log(Lagoon.Game.Monetization.Ads.ShowAdRequestType type, string source)
    {
        using var rig = new Rig();
        Action<Lagoon.Game.Monetization.Ads.AdShowResult>? finish = null;
        // The handler only keeps the completion callback, so the ad counts as playing until the
        // test calls finish.
        Lagoon.Game.Monetization.Ads.AdManagerAdapter.Register(type, (_, done) => finish = done);
        Lagoon.Game.Monetization.Ads.AdManagerAdapter.TriggerEvent(type, new("test", ""), _ => rig.Log.Add("ad over"));
        Assert.Equal([source], ZuvoButton.InputBlockers);
        rig.Tap();
        Assert.Empty(rig.Log);

        // The log handler has to be registered before the listing is written, as the check reads
        // the entries from the host's own log.
        Lagoon.Game.App.Logging.ZuvoLogHandler.Register();
        ZuvoButton.DebugInputBlockers();
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Message == "Input blocker: " + source);

        // Finishing the ad runs its callback and lifts the blocker, so "ad over" is logged first
        // and the next tap clicks again. The tap made during the ad is dropped, not replayed.
        finish!(Lagoon.Game.Monetization.Ads.AdShowResult.Success);
        rig.Tap();
        Assert.Equal(["ad over", "click"], rig.Log);
    }

    [Fact]
    public void A_press_squashes_the_button_and_the_release_springs_it_back()
    {
        using var rig = new Rig();
        rig.Host.PointerDown(rig.Host.WindowCenterOf(rig.Button.GameObject));
        Assert.True(rig.Button.IsPressed);
        Assert.Equal("Pressed", rig.Player.PlayingClipName);
        // A tenth of a second is enough for the pressed clip to reach PressedScale, compared to
        // three decimals.
        rig.Host.Advance(0.1f);
        Assert.Equal(ButtonClips.PressedScale, rig.Button.Transform.LocalScale.X, 3);

        // A blocker that arrives mid-press still lets the button come back.
        ZuvoButton.AddBlocker("Interstitial");
        // The release must be handled although a blocker is now in force; otherwise the button
        // would stay pressed and squashed.
        rig.Host.PointerUp();
        Assert.False(rig.Button.IsPressed);
        rig.Host.Advance(0.3f);
        Assert.Equal(1f, rig.Button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Changing_Interactable_plays_the_matching_clip_only_on_a_real_change()
    {
        using var rig = new Rig();
        // Stopping the player first clears any clip left from the set-up, so IsPlaying can only
        // turn true through the assignments below. The first one sets the value the button already
        // has and must start nothing.
        rig.Player.Stop();
        rig.Button.Interactable = true;
        Assert.False(rig.Player.IsPlaying);
        rig.Button.Interactable = false;
        Assert.Equal("Disabled", rig.Player.PlayingClipName);
        rig.Button.Interactable = true;
        Assert.Equal("Normal", rig.Player.PlayingClipName);
    }

    [Fact]
    public void An_unanimated_button_plays_no_clip_but_still_sounds_and_vibrates()
    {
        using var rig = new Rig(animated: false);
        rig.Player.Stop();
        rig.Host.PointerDown(rig.Host.WindowCenterOf(rig.Button.GameObject));
        Assert.False(rig.Player.IsPlaying);
        rig.Host.PointerUp();
        // Switching Interactable plays Disabled and Normal on an animated button. Here that, and
        // switching the object off and on, must leave the player idle.
        rig.Button.Interactable = false;
        rig.Button.Interactable = true;
        rig.Button.GameObject.SetActive(false);
        rig.Button.GameObject.SetActive(true);
        Assert.False(rig.Player.IsPlaying);
        // The press and release above were a click too.
        Assert.Single(rig.Audio.Plays);
        Assert.Single(rig.Vibration.Played);
        Assert.Equal(["click"], rig.Log);
    }

    [Fact]
    public void Listeners_added_twice_run_twice_and_run_time_ones_can_be_cleared()
    {
        using var rig = new Rig();
        var count = 0;
        Action a = () => count++;
        // The same delegate is held twice and RemoveListener takes out one of the two. The count
        // goes from 0 to 2 on the first tap and to 3 on the second.
        rig.Button.AddListener(a);
        rig.Button.AddListener(a);
        rig.Tap();
        Assert.Equal(2, count);
        rig.Button.RemoveListener(a);
        rig.Tap();
        Assert.Equal(3, count);

        rig.Button.AddPersistentListener(() => rig.Log.Add("wired"));
        // Clearing drops the run-time listeners, including the rig's "click" one, but keeps the
        // persistent one. The next tap logs only "wired" and the count stays at 3.
        rig.Button.ClearListeners();
        // The two earlier taps left "click" entries in the log, which would spoil the comparison
        // below.
        rig.Log.Clear();
        rig.Tap();
        Assert.Equal(["wired"], rig.Log);
        Assert.Equal(3, count);
    }

    [Fact]
    public void The_close_button_of_the_shared_look_hides_its_screen()
    {
        using var f = new ScreenFixture();
        // The template is registered under the screen type's name before ShowScreen asks for that
        // type, so the screen shown is the one built here with the shared look.
        f.Host.World.Resources.RegisterTemplate("Screens/" + ScreenType.OnlyNoAdsScreen, parent =>
        {
            var screen = ScreenKit.CreateScreenRoot<PlainScreen>("OnlyNoAds", parent);
            ScreenKit.BuildLook(screen, "No Ads", new Vector2(1000, 1200), "Buy");
            return screen.GameObject;
        });
        var shown = ScreenManager.ShowScreen(ScreenType.OnlyNoAdsScreen)!;
        f.Host.Advance(0.5f);
        Assert.True(f.Host.ShowsText("No Ads"));
        f.Host.Tap(f.Host.WindowCenterOf(shown.GameObject.Find("Panel/CloseButton")!));
        // Two things are checked: the manager no longer counts a panel as open, and the screen's
        // own object is inactive.
        Assert.False(ScreenManager.isAnyPanelOpen);
        Assert.False(shown.GameObject.ActiveSelf);
    }
}
