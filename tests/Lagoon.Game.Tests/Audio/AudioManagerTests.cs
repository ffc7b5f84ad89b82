/*
 * Checks which clips the audio manager starts, pools and stops as scenes, level events and stored
 * switches change, and which preset the haptic manager sends to its device. Most audio tests build
 * a Rig, which boots a world over a small item table and records its output. Static AudioManager
 * calls then act on that world, and the rig's list of playing clips or the recorded plays show the
 * result. The last audio test reads the shipped items instead and synthesises the named recipes.
 * The haptic tests create a host before installing a device, because the device belongs to that
 * world.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Ports;
using Lagoon.Game.Puzzle;
using Lagoon.Platform;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Tests.App;
using static Lagoon.Game.Audio.AudioManager;

namespace Lagoon.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// PlayType 0 rows are effects and PlayType 1 rows are music. AudioLifetime 2 is Saga, 1 is
    /// Gameplay and 0 lasts only while the menu scene is up. The two Gameplay tracks differ in
    /// GameType, so a level should play one of them: "exit" for type 0, "music_level" for type 1.
    /// </summary>
    const string Items = """
        [
          { "AudioType": 1, "Clip": "click", "PlayType": 0, "AudioLifetime": 2, "Volume": 0.8 },
          { "AudioType": 4, "Clip": "coin", "PlayType": 0, "AudioLifetime": 2 },
          { "AudioType": 1000, "Clip": "roll", "PlayType": 0, "AudioLifetime": 2 },
          { "AudioType": 0, "Clip": "music_map", "PlayType": 1, "AudioLifetime": 2, "AutoPlayEnabled": false, "Volume": 0.3 },
          { "AudioType": 0, "Clip": "pop", "PlayType": 1, "AudioLifetime": 0, "AutoPlayEnabled": true, "Volume": 0.5 },
          { "AudioType": 0, "Clip": "music_level", "PlayType": 1, "AudioLifetime": 1, "AutoPlayEnabled": true, "GameType": 1, "ActiveInAllGameTypes": false },
          { "AudioType": 0, "Clip": "exit", "PlayType": 1, "AudioLifetime": 1, "AutoPlayEnabled": true, "GameType": 0, "ActiveInAllGameTypes": false },
          { "AudioType": 1001, "Clip": "no such recipe", "PlayType": 0, "AudioLifetime": 2 },
          { "AudioType": 1012, "Clip": "jump", "PlayType": 0, "AudioLifetime": 2, "PitchVariation": 0.05, "DelayVariation": 0.012 }
        ]
        """;

    sealed class Rig : IDisposable
    {
        public Rig(SceneType start = SceneType.Initial, IPlayerStore? store = null)
        {
            // The recording output is in place before Boot, so sounds started by the first scene
            // are captured too. Output has a property initialiser, which runs before this
            // constructor body.
            Host = Fixtures.Host(new MemoryResourceSource().Add("Audio/Items", Items), store);
            Host.Platform.Audio = Output;
            GameScenes.Register();
            SceneHandler.Register();
            AudioManager.Register();
            Host.World.Boot(start.ToString());
        }

        public TestHost Host { get; }
        public RecordingAudioOutput Output { get; } = new();

        public void Load(SceneType scene)
        {
            SceneHandler.LoadScene(scene, "test", false);
            // The scene is requested first and then one frame is run, so callers can assert on its
            // music as soon as Load returns.
            Host.Step();
        }

        /// <summary>Clips playing right now, by name, sorted.</summary>
        public List<string> Playing()
        {
            var names = new List<string>();
            // A clip playing on two sources is listed twice, which is how the exact list
            // comparisons also catch a track started a second time.
            foreach (var go in GameObject.FindObjectsOfType<AudioSource>())
                if (go.IsPlaying) names.Add(go.Clip!.Name);
            names.Sort(StringComparer.Ordinal);
            return names;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Three effects started in the same frame find no idle source, so the pool grows to three. The
    /// fourth comes after the click has ended and must reuse source 0, leaving the count at three.
    /// </summary>
    [Fact]
    public void Effects_share_a_pool_that_grows_only_while_every_source_is_busy()
    {
        using var rig = new Rig(SceneType.Menu);
        PlayAudio(AudioType.Button, false);
        PlayAudio(AudioType.CoinCollect, false);
        PlayAudio(AudioType.BlockRoll, false);
        var pool = GetAudioPlayer(AudioPlayType.Audio, AudioLifetime.Saga)!;
        Assert.Equal("AudioPlayer(Audio, Saga)", pool.GO.Name);
        Assert.Equal(3, pool.SourceList.Count);

        // The click is the shortest; once it has ended its source takes the next sound.
        rig.Host.Advance(0.08f);
        Assert.False(pool.SourceList[0].IsPlaying);
        Assert.True(pool.SourceList[1].IsPlaying);
        PlayAudio(AudioType.Button, 1.5f, false);
        Assert.Equal(3, pool.SourceList.Count);
        // Pitch 1.5 comes from the argument and volume 0.8 from the click's row in Items.
        Assert.Equal((1.5f, 0.8f), (pool.SourceList[0].Pitch, pool.SourceList[0].Volume));
    }

    [Fact]
    public void With_sound_off_no_effect_starts_while_music_plays_on()
    {
        using var rig = new Rig();
        // The stored setting is written before the menu loads, so the scene's music starts with
        // sound already off.
        PersistenceManager.Set(SoundOn, false);
        rig.Load(SceneType.Menu);
        PlayAudio(AudioType.Button, false);
        Assert.Equal(["music_map", "pop"], rig.Playing());
    }

    /// <summary>
    /// Two looping effects run in different pools: "roll" in the Saga pool and a hand-started
    /// "coin" in the Session pool. Switching sound off must stop the second and leave the first to
    /// an explicit StopAudio.
    /// </summary>
    [Fact]
    public void Switching_sound_off_stops_only_the_run_long_effect_pool()
    {
        using var rig = new Rig(SceneType.Menu);
        PlayAudio(AudioType.BlockRoll, true);
        var session = GetAvailableSource(AudioPlayType.Audio, AudioLifetime.Session);
        session.Clip = Lagoon.Game.Audio.GameSounds.Get("coin");
        // Looping keeps the clip from ending by itself, so a stopped source can only be the work
        // of the switch.
        session.Loop = true;
        session.Play();
        var events = new List<string>();
        OnSoundOff += () => events.Add("off:" + IsAudioOn);

        IsAudioOn = false;
        // The handler still reads IsAudioOn as true, so the event is raised before the new value
        // can be seen.
        Assert.Equal(["off:True"], events);
        Assert.False(session.IsPlaying);
        rig.Host.Advance(1f);
        Assert.Contains("roll", rig.Playing());
        StopAudio(AudioType.BlockRoll);
        Assert.DoesNotContain("roll", rig.Playing());
    }

    /// <summary>
    /// Walks one run through start, menu, level, win, continued level and menu again. "music_map"
    /// has to keep playing from the first menu onwards, while "pop" belongs to the menu and "exit"
    /// to the level.
    /// </summary>
    [Fact]
    public void Music_follows_the_scenes_and_the_level_events()
    {
        using var rig = new Rig(SceneType.Initial);
        Assert.Empty(rig.Playing());
        rig.Load(SceneType.Menu);
        Assert.True(IsSessionSet);
        Assert.Equal(["music_map", "pop"], rig.Playing());

        rig.Load(SceneType.Game);
        Assert.Equal(["exit", "music_map"], rig.Playing());

        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, null, null, null, false);
        // The win fades the level track instead of cutting it: it is still playing after 0.05 s
        // and gone after 0.05 + 0.07 = 0.12 s.
        rig.Host.Advance(0.05f);
        Assert.Contains("exit", rig.Playing());
        rig.Host.Advance(0.07f);
        Assert.Equal(["music_map"], rig.Playing());

        GameEventHubHelper.TriggerEvent(GameEventType.EndGameOfferUsed, null, null, null, false);
        Assert.Equal(["exit", "music_map"], rig.Playing());
        // The used offer brings the level track back from its beginning: a position under 0.01 s
        // rules out resuming where the fade left it.
        var level = GetAudioPlayer(AudioPlayType.Music, AudioLifetime.Gameplay)!.SourceList.First(s => s.IsPlaying);
        Assert.True(level.Time < 0.01f);

        // Back on the map the run's music is not started a second time.
        rig.Load(SceneType.Menu);
        Assert.Equal(["music_map", "pop"], rig.Playing());
    }

    [Fact]
    public void Level_music_picks_the_tracks_of_the_active_game_type()
    {
        using var rig = new Rig(SceneType.Initial);
        // The game type is set before the level loads, because the track is chosen as the scene
        // starts. SurvivorMode matches the row with GameType 1; without this line the other tests
        // get "exit".
        GameControllerData.SetActiveGameType(GameType.SurvivorMode);
        rig.Load(SceneType.Game);
        Assert.Equal(["music_level", "music_map"], rig.Playing());
    }

    /// <summary>
    /// No menu is visited here, yet the Saga track must start. The level is booted and then loaded
    /// again, and each track must still be listed only once.
    /// </summary>
    [Fact]
    public void Starting_straight_in_a_level_starts_the_run_long_music_there()
    {
        using var rig = new Rig(SceneType.Game);
        rig.Load(SceneType.Game);
        Assert.Equal(["exit", "music_map"], rig.Playing());
        Assert.True(IsSessionSet);
    }

    /// <summary>
    /// The event carries the new value once per change. After two seconds of play, a position near
    /// zero shows that switching on starts the track afresh rather than unpausing it.
    /// </summary>
    [Fact]
    public void Turning_music_off_and_on_restarts_the_tracks_from_the_beginning()
    {
        using var rig = new Rig();
        rig.Load(SceneType.Menu);
        rig.Host.Advance(2f);
        var changes = new List<bool>();
        OnMusicEnableChange += changes.Add;
        IsMusicOn = false;
        Assert.Empty(rig.Playing());
        IsMusicOn = true;
        Assert.Equal([false, true], changes);
        Assert.Equal(["music_map", "pop"], rig.Playing());
        var map = GetAudioPlayer(AudioPlayType.Music, AudioLifetime.Saga)!.SourceList.First(s => s.IsPlaying);
        Assert.True(map.Time < 0.01f);
    }

    /// <summary>
    /// Covers a type with no row, a row whose recipe is unknown, and None, which must play nothing
    /// although the music rows carry type 0. PlayMusic is also given a type that has no row.
    /// </summary>
    [Fact]
    public void A_type_without_an_item_or_with_an_unknown_recipe_plays_nothing()
    {
        using var rig = new Rig(SceneType.Menu);
        // Booting the menu has already started music, so those calls are dropped before the empty
        // list is asserted.
        rig.Output.ClearCalls();
        PlayAudio(AudioType.Confetti, false);
        PlayAudio(AudioType.BlockExit, false);
        PlayAudio(AudioType.None, false);
        PlayMusic(AudioType.GrandPrize);
        Assert.Empty(rig.Output.Plays);
        Assert.Contains(rig.Host.LogHandler.Errors, e => e.Contains("no such recipe"));
        Assert.Contains(rig.Host.LogHandler.Errors, e => e.Contains("GrandPrize"));
    }

    [Fact]
    public void A_sound_without_a_clip_takes_no_source()
    {
        using var rig = new Rig(SceneType.Menu);
        PlayAudio(AudioType.Button, false);
        var pool = GetAudioPlayer(AudioPlayType.Audio, AudioLifetime.Saga)!;
        // The one source is busy: taking another for nothing would grow the pool.
        PlayAudio(AudioType.BlockExit, false);
        PlayAudio(AudioType.Confetti, false);
        Assert.Single(pool.SourceList);
        Assert.Equal("click", pool.SourceList[0].Clip?.Name);
        Assert.Null(GetAudioPlayer(AudioPlayType.Music, AudioLifetime.Gameplay));
        // This item names no clip. The player is null before and after the call, so no player may
        // be created for a sound that cannot start.
        PlayMusic(new AudioItem { AudioType = AudioType.BlockExit }, AudioLifetime.Gameplay);
        Assert.Null(GetAudioPlayer(AudioPlayType.Music, AudioLifetime.Gameplay));
    }

    /// <summary>
    /// The jump row allows 5 % of pitch and 0.012 s of delay. Asked for at 1.2, each play must land
    /// between 1.14 and 1.26, and its start time between -0.012 and 0, where a negative start is a
    /// wait.
    /// </summary>
    [Fact]
    public void A_repeated_effect_varies_a_little_in_pitch_and_start_and_a_loop_starts_on_time()
    {
        using var rig = new Rig(SceneType.Game);
        for (var i = 0; i < 40; i++) PlayAudio(AudioType.CharacterJump, 1.2f, false);
        var plays = rig.Output.Plays.Where(p => p.ClipName == "jump").ToList();
        Assert.Equal(40, plays.Count);
        Assert.All(plays, p => Assert.InRange(p.Pitch, 1.2f * 0.95f, 1.2f * 1.05f));
        Assert.All(plays, p => Assert.InRange(p.StartTime, -0.012f, 0f));
        // The ranges alone would also accept a constant. Over 30 distinct pitches in 40 plays, and
        // more than 5 waits in the longer half of the range, show that both values really vary.
        Assert.True(plays.Select(p => p.Pitch).Distinct().Count() > 30);
        Assert.True(plays.Count(p => p.StartTime < -0.006f) > 5);

        // A sound without variation plays exactly as asked; a loop never waits.
        rig.Output.ClearCalls();
        PlayAudio(AudioType.Button, 1.1f, false);
        // The same jump row played as a loop must start at 0, although its DelayVariation is not
        // zero.
        PlayAudio(AudioType.CharacterJump, true);
        Assert.Equal((1.1f, 0f), (rig.Output.Plays.First().Pitch, rig.Output.Plays.First().StartTime));
        Assert.Equal(0f, rig.Output.Plays.Last().StartTime);
    }

    [Fact]
    public void The_sound_and_music_switches_survive_a_restart()
    {
        var store = new MemoryPlayerStore();
        // The first world is disposed before the second is built on the same store, so the
        // switches can reach the second only through what was saved.
        using (var first = new Rig(SceneType.Initial, store))
        {
            first.Load(SceneType.Menu);
            IsMusicOn = false;
            IsAudioOn = false;
        }
        using var again = new Rig(SceneType.Initial, store);
        again.Load(SceneType.Menu);
        Assert.False(IsAudioOn);
        Assert.False(IsMusicOn);
        PlayAudio(AudioType.Button, false);
        Assert.Empty(again.Playing());
        // Switching music on in the running menu must start the tracks that were held back when
        // the scene loaded.
        IsMusicOn = true;
        Assert.Equal(["music_map", "pop"], again.Playing());
    }

    [Fact]
    public void The_shipped_sounds_cover_every_sound_type_and_every_recipe_synthesises()
    {
        using var host = Fixtures.Host();
        var store = Fixtures.ShippedResources();
        var items = store.List(AudioFolder).SelectMany(p => store.LoadJson<List<AudioItem>>(p)!).ToList();
        foreach (var type in Enum.GetValues<AudioType>().Where(t => t != AudioType.None))
            Assert.Contains(items, i => i.AudioType == type);
        Assert.Contains(items, i => i.IsMusic && i.AutoPlayEnabled && i.AudioLifetime == AudioLifetime.Saga);
        Assert.Contains(items, i => i.IsMusic && i.AutoPlayEnabled && i.AudioLifetime == AudioLifetime.Gameplay && i.ActiveInAllGameTypes);
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Get(name)!;
            // Samples may still be being filled when Get returns, so the clip is awaited before
            // its contents are checked.
            Assert.True(clip.WaitComplete(TimeSpan.FromSeconds(60)), name);
            Assert.InRange(clip.Length, 0.02f, GameSounds.PieceNames.Contains(name) ? 120f : 30f);
            // At least one sample must exceed 0.1, so a recipe that failed and left silence is
            // caught; the logged errors then go into the message.
            Assert.True(clip.Samples.Any(s => MathF.Abs(s) > 0.1f), name + ": " + string.Join("; ", host.LogHandler.Errors));
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        }
        Assert.All(items, i => Assert.True(GameSounds.Has(i.ClipName), i.ClipName));
        // A second request for a name must return the same cached instance.
        Assert.Same(GameSounds.Get("click"), GameSounds.Get("click"));
    }
}

public class HapticManagerTests
{
    /// <summary>
    /// The last two rows are values outside the named kinds; they must fall back to a light impact
    /// instead of throwing. None is passed on to the device as its own preset.
    /// </summary>
    [Theory]
    [InlineData(HapticType.None, HapticPreset.None)]
    [InlineData(HapticType.Low_Intensity, HapticPreset.LightImpact)]
    [InlineData(HapticType.High_Intensity, HapticPreset.HeavyImpact)]
    [InlineData(HapticType.Medium_Intensity, HapticPreset.MediumImpact)]
    [InlineData(HapticType.Selection, HapticPreset.Selection)]
    [InlineData(HapticType.Success, HapticPreset.Success)]
    [InlineData(HapticType.Warning, HapticPreset.Warning)]
    [InlineData(HapticType.Failure, HapticPreset.Failure)]
    [InlineData(HapticType.Rigid, HapticPreset.RigidImpact)]
    [InlineData(HapticType.Soft, HapticPreset.SoftImpact)]
    [InlineData((HapticType)10, HapticPreset.LightImpact)]
    [InlineData((HapticType)(-1), HapticPreset.LightImpact)]
    public void Each_kind_plays_its_preset(HapticType type, HapticPreset preset)
    {
        using var host = Fixtures.Host();
        var device = new DesktopHaptics();
        PlatformPorts.Install<IHaptics>(device);
        HapticManager.Play(type);
        Assert.Equal([preset], device.Played);
    }

    [Fact]
    public void A_world_has_no_device_until_one_is_installed_and_null_puts_that_back()
    {
        using var host = Fixtures.Host();
        Assert.False(HapticManager.IsSupported());
        // With no device installed this call must simply do nothing.
        HapticManager.Play(HapticType.High_Intensity);

        var device = new DesktopHaptics();
        PlatformPorts.Install<IHaptics>(device);
        // The device belongs to its world.
        using (new TestHost()) Assert.False(HapticManager.IsSupported());
        Assert.True(HapticManager.IsSupported());
        PlatformPorts.Install<IHaptics>(new NoHaptics());
        Assert.False(HapticManager.IsSupported());
        HapticManager.Play(HapticType.Success);
        Assert.Empty(device.Played);
    }

    /// <summary>
    /// Each row blocks playback by one condition alone, so neither check can hide the absence of
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Nothing_plays_when_switched_off_or_unsupported(bool enabled, bool supported)
    {
        using var host = Fixtures.Host();
        var device = new DesktopHaptics { IsSupported = supported };
        PlatformPorts.Install<IHaptics>(device);
        PersistenceManager.Set(HapticManager.HapticsEnabled, enabled);
        foreach (var t in Enum.GetValues<HapticType>()) HapticManager.Play(t);
        Assert.Empty(device.Played);
        // Support reports the device only; it stays true when the player's switch is off.
        Assert.Equal(supported, HapticManager.IsSupported());
    }
}
