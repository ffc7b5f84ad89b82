using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;

namespace Lagoon.Game.Audio;

/// <summary>
/// Plays every effect and music track by type. Sources are pooled per kind and per lifetime (map scene,
/// level scene, whole run), so a scene change drops its own sounds while the run's music goes on; music
/// follows scenes and level events by itself. "SoundOn" and "MusicOn" switch them off.
/// </summary>
public static class AudioManager
{
    public enum AudioPlayType
    {
        Audio = 0,
        Music = 1,
    }

    public enum AudioLifetime
    {
        Saga = 0,
        Gameplay = 1,
        Session = 2,
    }

    public const string AudioFolder = "Audio";
    public const float FadeOutDuration = 0.1f;

    public static readonly PersistedItem<bool> SoundOn = new("SoundOn", true);
    public static readonly PersistedItem<bool> MusicOn = new("MusicOn", true);

    /// <summary>The object holding one pool's sources.</summary>
    public sealed class AudioPlayer(AudioSourcePool pool)
    {
        public GameObject GO => Pool.Owner;

        public IReadOnlyList<AudioSource> SourceList => Pool.Sources;

        internal AudioSourcePool Pool { get; } = pool;
    }

    sealed class State
    {
        public List<AudioItem>? Items;
        public readonly Dictionary<AudioType, AudioItem> FirstByType = new();
        public readonly Dictionary<(AudioPlayType, AudioLifetime), AudioPlayer> Sources = new();
        public bool IsSessionSet;
        // Its own numbers: drawing from the world's would shift every other random choice whenever sound is on.
        public readonly Random Variation = new(1);
        public Action? SoundOnEvent, SoundOffEvent;
        public Action<bool>? MusicEnableChange;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? OnSoundOn
    {
        add => S.SoundOnEvent += value;
        remove => S.SoundOnEvent -= value;
    }

    public static event Action? OnSoundOff
    {
        add => S.SoundOffEvent += value;
        remove => S.SoundOffEvent -= value;
    }

    public static event Action<bool>? OnMusicEnableChange
    {
        add => S.MusicEnableChange += value;
        remove => S.MusicEnableChange -= value;
    }

    public static bool IsSessionSet => S.IsSessionSet;

    public static IReadOnlyList<AudioItem> AudioItems => LoadItems();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        LoadItems();
        SceneHandler.OnSceneLoad += OnSceneLoad;
        SceneHandler.OnSceneUnload += OnSceneUnload;
        GameEventHubHelper.Register(GameEventType.EndGameOfferUsed, _ => StartLevelMusic(), null);
        GameEventHubHelper.Register([GameEventType.LevelFail, GameEventType.OnSurvivorTimeEnd, GameEventType.LevelSuccess],
            _ => StopMusicOnLevelEnd(), null);
    }

    // ----- items

    static List<AudioItem> LoadItems()
    {
        var s = S;
        if (s.Items is not null) return s.Items;
        var items = new List<AudioItem>();
        var resources = World.Current.Resources;
        foreach (var path in resources.List(AudioFolder))
        {
            try
            {
                var list = resources.LoadJson<List<AudioItem>>(path);
                if (list is not null)
                    foreach (var item in list)
                        if (item is not null) items.Add(item);
            }
            catch (Newtonsoft.Json.JsonException e)
            {
                Log.Error("AudioManager: " + e.Message + " Its sounds are left out.");
            }
        }
        // None names no sound: tracks that only start by their lifetime carry it, and a button set to None stays silent.
        foreach (var item in items)
            if (item.AudioType != AudioType.None) s.FirstByType.TryAdd(item.AudioType, item);
        return s.Items = items;
    }

    /// <summary>Whether the audio table has an item of the type.</summary>
    public static bool HasItem(AudioType type) => FirstItem(type) is not null;

    static AudioItem? FirstItem(AudioType type)
    {
        LoadItems();
        return S.FirstByType.GetValueOrDefault(type);
    }

    // ----- switches

    public static bool IsAudioOn
    {
        get => PersistenceManager.Get(SoundOn);
        set
        {
            var s = S;
            if (!value)
            {
                StopAllAudio(AudioPlayType.Audio, AudioLifetime.Session, false);
                s.SoundOffEvent?.Invoke();
            }
            else s.SoundOnEvent?.Invoke();
            PersistenceManager.Set(SoundOn, value);
        }
    }

    public static bool IsMusicOn
    {
        get => PersistenceManager.Get(MusicOn);
        set
        {
            PersistenceManager.Set(MusicOn, value);
            S.MusicEnableChange?.Invoke(value);
            if (!value)
            {
                StopAllMusic(false);
                return;
            }
            StartSessionMusic();
            if (SceneHandler.GetCurrentScene() == SceneType.Game) StartLevelMusic();
            else StartMapMusic();
        }
    }

    // ----- effects

    public static void PlayAudio(AudioType audioType, bool loop) => PlayAudio(audioType, 1f, loop);

    public static void PlayAudio(AudioType audioType, float pitch, bool loop)
    {
        if (audioType == AudioType.None || !PersistenceManager.Get(SoundOn) || SceneHandler.IsSceneLoadInProgress) return;
        if (FirstItem(audioType) is not { AudioClip: { } clip } item) return;
        var random = S.Variation;
        if (item.PitchVariation > 0) pitch *= 1f + item.PitchVariation * (2f * random.NextSingle() - 1f);
        var delay = item.DelayVariation > 0 && !loop ? item.DelayVariation * random.NextSingle() : 0f;
        Play(GetAvailableSource(AudioPlayType.Audio, null), clip, item.Volume, pitch, loop, delay);
    }

    // Callers find the clip before they take a source: a pool whose sources are all busy grows by one.
    static void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, float delay = 0)
    {
        source.Pitch = pitch;
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Time = 0;
        if (delay > 0) source.PlayDelayed(delay);
        else source.Play();
    }

    /// <summary>Stops the first source, in any pool, that plays the type's clip.</summary>
    public static void StopAudio(AudioType audioType)
    {
        var item = FirstItem(audioType);
        if (item?.AudioClip is not { } clip) return;
        foreach (var player in S.Sources.Values)
        {
            if (!player.Pool.IsAlive) continue;
            // By index: a foreach over the read-only list would box its enumerator on every stop.
            var sources = player.SourceList;
            for (var i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                if (source.IsDestroying || source.Clip != clip) continue;
                source.Stop();
                source.Clip = null;
                return;
            }
        }
    }

    public static void StopMusic(AudioType musicType) => StopAudio(musicType);

    // ----- music

    /// <summary>Plays the type's first item as music; a type without an item is logged and plays nothing.</summary>
    public static void PlayMusic(AudioType audioType)
    {
        var item = FirstItem(audioType);
        if (item is null)
        {
            Log.Error("AudioManager: no audio item for the music " + audioType + ".");
            return;
        }
        PlayMusic(item, null);
    }

    public static void PlayMusic(AudioItem audioItem, AudioLifetime? audioLifetime)
    {
        ArgumentNullException.ThrowIfNull(audioItem);
        if (!PersistenceManager.Get(MusicOn) || audioItem.AudioClip is not { } clip) return;
        Play(GetAvailableSource(AudioPlayType.Music, audioLifetime), clip, audioItem.Volume, 1f, true);
    }

    /// <summary>Every music item on the current scene's pool.</summary>
    public static void PlayAllMusics()
    {
        foreach (var item in LoadItems())
            if (item.IsMusic) PlayMusic(item, null);
    }

    static void StartSessionMusic()
    {
        foreach (var item in LoadItems())
            if (item.IsMusic && item.AudioLifetime == AudioLifetime.Session) PlayMusic(item, AudioLifetime.Session);
    }

    static void StartMapMusic()
    {
        foreach (var item in LoadItems())
            if (item.IsMusic && item.AutoPlayEnabled && item.AudioLifetime == AudioLifetime.Saga) PlayMusic(item, null);
    }

    static void StartLevelMusic()
    {
        var gameType = GameControllerData.GetActiveGameType();
        foreach (var item in LoadItems())
            if (IsLevelMusic(item, gameType))
                PlayMusic(item, null);
    }

    // ----- stopping

    public static void StopAllAudio(AudioPlayType type, AudioLifetime? lifetime, bool isFadeOut)
    {
        if (!S.Sources.TryGetValue((type, lifetime ?? AudioLifetime.Session), out var player) || !player.Pool.IsAlive) return;
        foreach (var source in player.SourceList)
        {
            if (source.IsDestroying) continue;
            if (!isFadeOut)
            {
                source.Stop();
                continue;
            }
            var s = source;
            Tween.To(() => s.Volume, v => s.Volume = v, 0f, FadeOutDuration)
                .SetUnscaled()
                .SetLink(s.GameObject)
                .OnComplete(() => s.Stop());
        }
    }

    public static void StopAllMusic(bool isFadeOut)
    {
        StopAllAudio(AudioPlayType.Music, AudioLifetime.Saga, isFadeOut);
        StopAllAudio(AudioPlayType.Music, AudioLifetime.Gameplay, isFadeOut);
        StopAllAudio(AudioPlayType.Music, AudioLifetime.Session, isFadeOut);
    }

    public static void StopMusicOnLevelEnd() => StopAllAudio(AudioPlayType.Music, AudioLifetime.Gameplay, true);

    // ----- pools

    public static AudioLifetime LifetimeOf(SceneType scene) => scene switch
    {
        SceneType.Game => AudioLifetime.Gameplay,
        SceneType.Menu => AudioLifetime.Saga,
        _ => AudioLifetime.Session,
    };

    static AudioLifetime CurrentLifetime => LifetimeOf(SceneHandler.GetCurrentScene());

    /// <summary>The pool of a kind and lifetime, if it exists now.</summary>
    public static AudioPlayer? GetAudioPlayer(AudioPlayType type, AudioLifetime lifetime) =>
        S.Sources.TryGetValue((type, lifetime), out var p) && p.Pool.IsAlive ? p : null;

    static AudioPlayer GetOrCreatePlayer(AudioPlayType type, AudioLifetime lifetime)
    {
        var s = S;
        if (s.Sources.TryGetValue((type, lifetime), out var player) && player.Pool.IsAlive) return player;
        var pool = new AudioSourcePool("AudioPlayer(" + type + ", " + lifetime + ")", lifetime == AudioLifetime.Session);
        return s.Sources[(type, lifetime)] = new AudioPlayer(pool);
    }

    /// <summary>The first source of the pool that is not playing; the pool grows when all are busy.</summary>
    public static AudioSource GetAvailableSource(AudioPlayType type, AudioLifetime? lifetime) =>
        GetOrCreatePlayer(type, lifetime ?? CurrentLifetime).Pool.Get();

    // ----- scenes

    static void OnSceneLoad(SceneType scene)
    {
        var s = S;
        // A new player's run goes straight into the first level, never past the map: the run's own music starts with
        // whichever of the two comes first, so the first level's end screens are not dead air either.
        if (scene is SceneType.Menu or SceneType.Game && !s.IsSessionSet)
        {
            StartSessionMusic();
            s.IsSessionSet = true;
        }
        if (scene == SceneType.Menu) StartMapMusic();
        else if (scene == SceneType.Game)
        {
            PrepareEffects();
            StartLevelMusic();
        }
    }

    // Every effect and the level's music are in the world's cache before the level takes taps, so none is made in
    // play; they were rendered ahead since the start, so this mostly hands them over.
    static void PrepareEffects()
    {
        var gameType = GameControllerData.GetActiveGameType();
        var items = LoadItems();
        GameSounds.Prepare(items.Where(item => !item.IsMusic || IsLevelMusic(item, gameType)).Select(item => item.ClipName));
        foreach (var item in items)
            if (!item.IsMusic) _ = item.AudioClip;
    }

    static bool IsLevelMusic(AudioItem item, GameType gameType) =>
        item.IsMusic && item.AutoPlayEnabled && item.AudioLifetime == AudioLifetime.Gameplay && (item.GameType == gameType || item.ActiveInAllGameTypes);

    static void OnSceneUnload(SceneType ended)
    {
        if (ended == SceneType.Game) StopMusicOnLevelEnd();
        var lifetime = LifetimeOf(ended);
        Forget((AudioPlayType.Audio, lifetime));
        Forget((AudioPlayType.Music, lifetime));
    }

    static void Forget((AudioPlayType, AudioLifetime) key)
    {
        if (!S.Sources.Remove(key, out var player)) return;
        // Scene pools go with their scene; a run-long pool made in the first scene would stay behind unowned.
        if (key.Item2 == AudioLifetime.Session && player.Pool.IsAlive) GameObject.Destroy(player.GO);
    }
}

/// <summary>For animation events: plays an effect once.</summary>
public sealed class SFXAnimHelper : Behaviour
{
    public void PlayAudio(AudioType type) => AudioManager.PlayAudio(type, false);
}
