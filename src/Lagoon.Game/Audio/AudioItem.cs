using Lagoon.Engine;
using Lagoon.Game.Modules.Levels;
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
