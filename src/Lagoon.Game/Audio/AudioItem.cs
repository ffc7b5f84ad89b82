using Lagoon.Engine;
using Lagoon.Game.Levels;
using Newtonsoft.Json;

namespace Lagoon.Game.Audio;

/// <summary>
/// One sound of the "Audio" folder. The clip is named, not stored: the game synthesises it on first use
/// (see <see cref="GameSounds"/>), so the data stays small and every sound comes from the game's own code.
/// </summary>
public sealed class AudioItem
{
    [JsonProperty("AudioType")]
    public AudioType AudioType { get; set; }

    /// <summary>Name of the sound recipe.</summary>
    [JsonProperty("Clip")]
    public string ClipName { get; set; } = "";

    [JsonProperty("PlayType")]
    public AudioManager.AudioPlayType PlayType { get; set; }

    [JsonProperty("AudioLifetime")]
    public AudioManager.AudioLifetime AudioLifetime { get; set; }

    [JsonProperty("AutoPlayEnabled")]
    public bool AutoPlayEnabled { get; set; } = true;

    [JsonProperty("GameType")]
    public GameType GameType { get; set; }

    [JsonProperty("ActiveInAllGameTypes")]
    public bool ActiveInAllGameTypes { get; set; }

    [JsonProperty("Volume")]
    public float Volume { get; set; } = 1f;

    /// <summary>Each play of an effect is pitched up or down by up to this fraction, so a sound heard many times in a row does not tire the ear.</summary>
    [JsonProperty("PitchVariation")]
    public float PitchVariation { get; set; }

    /// <summary>Each play of an effect starts up to this many seconds late, so sounds started in one frame do not stack in phase.</summary>
    [JsonProperty("DelayVariation")]
    public float DelayVariation { get; set; }

    [JsonIgnore]
    public bool IsMusic => PlayType == AudioManager.AudioPlayType.Music;

    AudioClip? clip;
    bool resolved;

    /// <summary>The synthesised clip, or null (logged once) when no recipe has the name.</summary>
    [JsonIgnore]
    public AudioClip? AudioClip
    {
        get
        {
            if (resolved) return clip;
            resolved = true;
            clip = GameSounds.Get(ClipName);
            if (clip is null) Log.Error($"Audio item {AudioType}: no sound recipe named \"{ClipName}\"; it plays nothing.");
            return clip;
        }
        set
        {
            clip = value;
            resolved = true;
        }
    }
}
