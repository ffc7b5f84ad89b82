namespace Lagoon.Engine;

public enum AudioCallKind
{
    Play = 0,
    Stop = 1,
    SetVolume = 2,
    SetPitch = 3,
}

/// <summary>One call the recording output received, with the output's time when it came.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, int Voice, string? ClipName, float Volume, float Pitch, bool Loop, float StartTime, double At);

/// <summary>
/// An audio output that plays nothing but keeps every call and follows each voice's position in time,
/// so a clip ends when its length has passed (faster at a higher pitch) and a looping one never does.
/// Time is the current world's unscaled time unless a clock is given.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    sealed class VoiceState
    {
        public AudioClip? Clip;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public float StartTime;
        public double StartedAt;
        public bool Playing;
    }

    readonly Dictionary<int, VoiceState> voices = new();
    readonly List<AudioCall> calls = new();
    readonly Func<double> now;

    public RecordingAudioOutput(Func<double>? clock = null) =>
        now = clock ?? (static () => World.CurrentOrNull?.Time.UnscaledTime ?? 0);

    public bool IsAvailable { get; set; } = true;

    public IReadOnlyList<AudioCall> Calls => calls;

    public IEnumerable<AudioCall> Plays => calls.Where(c => c.Kind == AudioCallKind.Play);

    public void ClearCalls() => calls.Clear();

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = Voice(voice);
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.StartTime = startTime;
        v.StartedAt = now();
        v.Playing = true;
        calls.Add(new AudioCall(AudioCallKind.Play, voice, clip.Name, volume, pitch, loop, startTime, v.StartedAt));
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) v.Playing = false;
        calls.Add(new AudioCall(AudioCallKind.Stop, voice, v?.Clip?.Name, 0, 0, false, 0, now()));
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Voice(voice);
        v.Volume = volume;
        calls.Add(new AudioCall(AudioCallKind.SetVolume, voice, v.Clip?.Name, volume, v.Pitch, v.Loop, 0, now()));
    }

    public void SetPitch(int voice, float pitch)
    {
        var v = Voice(voice);
        // Re-anchor so the position so far is kept and only what follows runs at the new speed (a lead-in keeps waiting).
        if (v.Playing && !(v.StartTime < 0 && now() - v.StartedAt < -v.StartTime))
        {
            v.StartTime = Position(v, out _);
            v.StartedAt = now();
        }
        v.Pitch = pitch;
        calls.Add(new AudioCall(AudioCallKind.SetPitch, voice, v.Clip?.Name, v.Volume, pitch, v.Loop, 0, now()));
    }

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Playing) return false;
        Position(v, out var ended);
        if (ended) v.Playing = false;
        return v.Playing;
    }

    public float GetTime(int voice) =>
        voices.TryGetValue(voice, out var v) && IsPlaying(voice) ? Position(v, out _) : 0f;

    /// <summary>The clip on the voice, whether or not it still plays.</summary>
    public AudioClip? ClipOn(int voice) => voices.TryGetValue(voice, out var v) ? v.Clip : null;

    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public int PlayingCount => voices.Keys.Count(IsPlaying);

    float Position(VoiceState v, out bool ended)
    {
        ended = false;
        var length = v.Clip?.Length ?? 0f;
        var elapsed = (float)(now() - v.StartedAt);
        // A negative start is a lead-in of silence: the voice waits, busy, at the clip's beginning.
        if (v.StartTime < 0 && length > 0)
        {
            if (elapsed < -v.StartTime) return 0;
            elapsed += v.StartTime;
        }
        var t = System.Math.Max(0, v.StartTime) + elapsed * v.Pitch;
        if (length <= 0)
        {
            ended = true;
            return 0;
        }
        if (v.Loop) return t % length;
        if (t >= length)
        {
            ended = true;
            return length;
        }
        return t;
    }

    VoiceState Voice(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) voices[voice] = v = new VoiceState();
        return v;
    }
}
