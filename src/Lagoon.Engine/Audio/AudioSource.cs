namespace Lagoon.Engine;

/// <summary>
/// Plays one clip at a time on one voice of the platform's audio output. The voice is taken on the first
/// play and given back when the source is destroyed, so a pool of sources maps onto a fixed set of voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    int voice = -1;
    float volume = 1f;
    float pitch = 1f;
    float startTime;
    bool paused;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1; values outside are clamped, NaN is refused.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Audio source '{Name}': volume NaN ignored; keeping {volume}.", this);
                return;
            }
            volume = System.Math.Clamp(value, 0f, 1f);
            if (voice >= 0) Output.SetVolume(voice, EffectiveVolume);
        }
    }

    /// <summary>Playback speed; kept within 1/64..64 because the output cannot play backwards or stand still.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value) || value <= 0)
            {
                Log.Error($"Audio source '{Name}': pitch {value} is not positive; keeping {pitch}.", this);
                return;
            }
            pitch = System.Math.Clamp(value, 1f / 64f, 64f);
            if (voice >= 0) Output.SetPitch(voice, pitch);
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice >= 0) Output.SetVolume(voice, EffectiveVolume);
        }
    }

    bool mute;

    float EffectiveVolume => mute ? 0f : volume;

    /// <summary>The voice this source plays on, or -1 before its first play.</summary>
    public int Voice => voice;

    public bool IsPlaying => voice >= 0 && !paused && Output.IsPlaying(voice);

    /// <summary>Seconds into the clip; setting it while playing restarts the clip there.</summary>
    public float Time
    {
        get => voice >= 0 && Output.IsPlaying(voice) ? Output.GetTime(voice) : startTime;
        set
        {
            var v = float.IsFinite(value) ? System.Math.Max(0f, value) : 0f;
            startTime = Clip is { } clip ? System.Math.Min(v, clip.Length) : v;
            if (IsPlaying) Start(startTime);
        }
    }

    IAudioOutput Output => World.Platform.Audio;

    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"Audio source '{Name}' has no clip to play.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source '{Name}' is inactive; the clip '{Clip.Name}' does not play.", this);
            return;
        }
        Start(startTime);
    }

    /// <summary>
    /// Plays from the start after <paramref name="delay"/> seconds of the output's own time (not frames), so a
    /// delay shorter than a frame still lands where it was asked; the source is busy through the wait.
    /// </summary>
    public void PlayDelayed(float delay)
    {
        if (!float.IsFinite(delay) || delay <= 0)
        {
            startTime = 0;
            Play();
            return;
        }
        if (Clip is null || !IsActiveAndEnabled)
        {
            Play();
            return;
        }
        Start(-delay);
    }

    void Start(float at)
    {
        if (voice < 0) voice = World.GetState<AudioVoices>().Rent();
        paused = false;
        try
        {
            Output.Play(voice, Clip!, EffectiveVolume, pitch, Loop, at);
        }
        catch (Exception e)
        {
            // A sound that fails to start is not worth a broken frame.
            Log.Exception(e, this);
        }
    }

    public void Stop()
    {
        paused = false;
        startTime = 0;
        if (voice >= 0) Output.Stop(voice);
    }

    /// <summary>Stops now and remembers where, so the next <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        startTime = Output.GetTime(voice);
        Output.Stop(voice);
        paused = true;
    }

    public void UnPause()
    {
        if (!paused || Clip is null) return;
        Start(startTime);
    }

    public bool IsPaused => paused;

    /// <summary>Plays a clip once on this source's voice, replacing what it plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Clip = clip;
        Loop = false;
        startTime = 0;
        Play();
        if (voice >= 0 && volumeScale != 1f) Output.SetVolume(voice, EffectiveVolume * System.Math.Clamp(volumeScale, 0f, 1f));
    }

    protected override void OnDisable()
    {
        if (voice >= 0) Output.Stop(voice);
        paused = false;
    }

    protected override void OnDestroy()
    {
        if (voice < 0) return;
        Output.Stop(voice);
        World.GetState<AudioVoices>().Return(voice);
        voice = -1;
    }
}
