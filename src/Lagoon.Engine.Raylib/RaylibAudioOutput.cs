using System.Diagnostics;
using RL = Raylib_cs.Raylib;
using RSound = Raylib_cs.Sound;
using RWave = Raylib_cs.Wave;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// Voices over Raylib sounds. Each clip is converted to a sound once; a voice plays an alias of it, so
/// several voices can play one clip with their own volume and pitch. Raylib sounds do not loop, so looping
/// voices are restarted from <see cref="Update"/>, once a frame.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        public RSound Sound;
        public bool Active;
        /// <summary>True when <see cref="Sound"/> is a one-off sound cut from a start time, not an alias.</summary>
        public bool OwnsSound;
        public AudioClip? Clip;
        public bool Loop;
        public float Pitch = 1f;
        public float Volume = 1f;
        public float StartTime;
        public long StartedAt;
    }

    readonly Dictionary<AudioClip, RSound> sounds = new(ReferenceEqualityComparer.Instance);
    Voice[] voices = new Voice[16];
    bool disposed;

    RaylibAudioOutput()
    {
        for (var i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>Opens the audio device; with none ready (CI, a virtual display) the null output takes over.</summary>
    public static IAudioOutput Create()
    {
        // Asking the audio library on a machine without any device only fills the log with its own complaints.
        if (!LikelyHasDevice())
        {
            Log.Info("No audio device found; sound is off.");
            return NullAudioOutput.Instance;
        }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
        Log.Info("No audio device is ready; sound is off.");
        return NullAudioOutput.Instance;
    }

    /// <summary>On Linux: a sound server's socket or an ALSA playback device. Elsewhere the device is assumed.</summary>
    public static bool LikelyHasDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // A hand-written ALSA configuration may name a device of its own (a network or null sink).
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool IsAvailable => !disposed;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || voice < 0) return;
        var v = VoiceAt(voice);
        Release(v);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        var source = SoundFor(clip);
        v.Clip = clip;
        v.Loop = loop;
        v.Volume = volume;
        v.Pitch = pitch > 0 ? pitch : 1f;
        v.StartTime = startTime > 0 && startTime < clip.Length ? startTime : 0;
        if (v.StartTime > 0)
        {
            v.Sound = Convert(clip, (int)(v.StartTime * clip.SampleRate));
            v.OwnsSound = true;
        }
        else
        {
            v.Sound = RL.LoadSoundAlias(source);
            v.OwnsSound = false;
        }
        v.Active = true;
        Start(v);
    }

    void Start(Voice v)
    {
        RL.SetSoundVolume(v.Sound, System.Math.Clamp(v.Volume, 0f, 1f));
        RL.SetSoundPitch(v.Sound, v.Pitch);
        RL.PlaySound(v.Sound);
        v.StartedAt = Stopwatch.GetTimestamp();
    }

    public void Stop(int voice)
    {
        if (disposed || voice < 0 || voice >= voices.Length) return;
        Release(voices[voice]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (disposed || voice < 0 || voice >= voices.Length) return;
        var v = voices[voice];
        v.Volume = volume;
        if (v.Active) RL.SetSoundVolume(v.Sound, System.Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (disposed || voice < 0 || voice >= voices.Length || pitch <= 0) return;
        var v = voices[voice];
        if (v.Active)
        {
            // Keep the reported time continuous across the change.
            v.StartTime = GetTime(voice);
            v.StartedAt = Stopwatch.GetTimestamp();
            RL.SetSoundPitch(v.Sound, pitch);
        }
        v.Pitch = pitch;
    }

    public bool IsPlaying(int voice)
    {
        if (disposed || voice < 0 || voice >= voices.Length) return false;
        var v = voices[voice];
        return v.Active && (v.Loop || RL.IsSoundPlaying(v.Sound));
    }

    public float GetTime(int voice)
    {
        if (disposed || voice < 0 || voice >= voices.Length) return 0;
        var v = voices[voice];
        // A voice that finished reports 0, as the recording output does.
        if (!v.Active || v.Clip is null || !IsPlaying(voice)) return 0;
        var t = v.StartTime + (float)Stopwatch.GetElapsedTime(v.StartedAt).TotalSeconds * v.Pitch;
        var length = v.Clip.Length;
        if (length <= 0) return 0;
        return v.Loop ? t % length : System.Math.Min(t, length);
    }

    /// <summary>Restarts looping voices that reached their end and frees voices that finished.</summary>
    public void Update()
    {
        if (disposed) return;
        for (var i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active || RL.IsSoundPlaying(v.Sound)) continue;
            if (!v.Loop)
            {
                Release(v);
                continue;
            }
            if (v.OwnsSound)
            {
                // The tail cut from a start time played once; the loop goes on with the whole clip.
                RL.UnloadSound(v.Sound);
                v.Sound = RL.LoadSoundAlias(SoundFor(v.Clip!));
                v.OwnsSound = false;
            }
            v.StartTime = 0;
            Start(v);
        }
    }

    Voice VoiceAt(int index)
    {
        if (index >= voices.Length)
        {
            var old = voices.Length;
            Array.Resize(ref voices, System.Math.Max(old * 2, index + 1));
            for (var i = old; i < voices.Length; i++) voices[i] = new Voice();
        }
        return voices[index];
    }

    static void Release(Voice v)
    {
        if (!v.Active) return;
        RL.StopSound(v.Sound);
        if (v.OwnsSound) RL.UnloadSound(v.Sound);
        else RL.UnloadSoundAlias(v.Sound);
        v.Active = false;
        v.OwnsSound = false;
        v.Clip = null;
        v.Sound = default;
    }

    RSound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        s = Convert(clip, 0);
        sounds[clip] = s;
        return s;
    }

    static RSound Convert(AudioClip clip, int firstSample)
    {
        var count = System.Math.Max(0, clip.Samples.Length - firstSample);
        var pcm = new short[System.Math.Max(1, count)];
        for (var i = 0; i < count; i++)
            pcm[i] = (short)(System.Math.Clamp(clip.Samples[firstSample + i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new RWave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // Raylib copies the samples into the device's format, so the managed buffer can go.
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices) Release(v);
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        disposed = true;
        RL.CloseAudioDevice();
    }
}
