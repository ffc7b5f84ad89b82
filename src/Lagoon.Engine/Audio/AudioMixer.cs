namespace Lagoon.Engine;

/// <summary>
/// Mixes the clips of numbered voices, mono or stereo, into one stereo stream (or its mono fold, for a listener
/// with one channel); a mono clip sounds in the centre. Every change a player could hear as a click is
/// ramped: a voice starts from silence, a stop fades the sound out instead of cutting it, volume changes
/// glide, and a loop wraps inside the interpolation so it has no seam. The sum goes through the master
/// volume and a soft limiter that never lets a sample pass <see cref="Ceiling"/>.
/// Safe to drive from the game's thread while <see cref="Render"/> runs on the audio device's thread.
/// </summary>
public sealed class AudioMixer : IAudioOutput
{
    /// <summary>How long a start, a stop or a volume change takes to reach its level, at most.</summary>
    public const float RampSeconds = 0.005f;

    /// <summary>
    /// -2 dBFS: the loudest sample the mix may hold. It leaves half a decibel and more for the peaks a device's
    /// reconstruction makes between samples, so the true peak stays at or below -1.5 dBTP.
    /// </summary>
    public static readonly float Ceiling = MathF.Pow(10f, -2f / 20f);

    /// <summary>Below this the limiter leaves the mix untouched.</summary>
    public const float LimiterKnee = 0.7f;

    /// <summary>
    /// The level of the whole mix before the limiter. The sounds' own volumes set the balance between them; this
    /// leaves room for several loud ones at once before the limiter has to bend anything.
    /// </summary>
    public const float DefaultMasterVolume = 0.8f;

    sealed class Channel
    {
        public AudioClip Clip = null!;
        public double Position;
        public double Step;
        public float Pitch;
        public float Gain;
        public float Target;
        public bool Loop;
        public bool Ended;
        public bool Fading;
        public int Delay;
    }

    readonly object gate = new();
    Channel?[] voices = new Channel?[32];
    // Stopped sounds still fading to silence; their voices are already free for the next clip.
    readonly List<Channel> tails = new(32);
    readonly Stack<Channel> spare = new();
    readonly float rampPerSample;
    // The stereo mix behind the mono render; only the rendering thread touches it.
    readonly float[] fold = new float[2 * 1024];
    float master = DefaultMasterVolume;
    long rendered;

    public AudioMixer(int sampleRate = Synth.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        rampPerSample = 1f / (RampSeconds * sampleRate);
    }

    public int SampleRate { get; }

    public bool IsAvailable => true;

    /// <summary>Scales the whole mix before the limiter, 0..1.</summary>
    public float MasterVolume
    {
        get => master;
        set => master = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : master;
    }

    /// <summary>Samples rendered since the mixer was made.</summary>
    public long RenderedSamples
    {
        get
        {
            lock (gate) return rendered;
        }
    }

    /// <summary>What started on a voice: the clip, its volume and pitch, whether it loops, and its lead-in in seconds.</summary>
    public readonly record struct Start(int Voice, AudioClip Clip, float Volume, float Pitch, bool Loop, float Delay);

    /// <summary>Raised on the caller's thread for every clip that starts.</summary>
    public event Action<Start>? Started;

    /// <summary>
    /// Starts a clip on a voice. A negative <paramref name="startTime"/> is a lead-in of silence of that many seconds;
    /// the voice counts as playing through it.
    /// </summary>
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (voice < 0) return;
        var delay = startTime < 0 && float.IsFinite(startTime) ? -startTime : 0f;
        lock (gate)
        {
            Release(voice);
            if (clip.Frames == 0 || clip.SampleRate <= 0) return;
            var c = spare.Count > 0 ? spare.Pop() : new Channel();
            c.Clip = clip;
            c.Pitch = pitch > 0 && float.IsFinite(pitch) ? pitch : 1f;
            c.Step = c.Pitch * clip.SampleRate / (double)SampleRate;
            var start = startTime > 0 && float.IsFinite(startTime) ? System.Math.Min(startTime, clip.Length) : 0f;
            c.Position = start * clip.SampleRate;
            // A loop asked to start at its very end starts over; reading past the last sample is never allowed.
            if (loop) c.Position %= clip.Frames;
            c.Gain = 0;
            c.Target = Level(volume);
            c.Loop = loop;
            c.Ended = c.Position >= clip.Frames && !loop;
            c.Delay = (int)(delay * SampleRate);
            VoiceSlot(voice) = c;
        }
        Started?.Invoke(new Start(voice, clip, volume, pitch, loop, delay));
    }

    /// <summary>Raised on the caller's thread when a voice that held a sound is stopped.</summary>
    public event Action<int>? Stopped;

    public void Stop(int voice)
    {
        bool held;
        lock (gate)
        {
            held = At(voice) is { Ended: false };
            Release(voice);
        }
        if (held) Stopped?.Invoke(voice);
    }

    /// <summary>Fades every voice out, as a stop does each one.</summary>
    public void StopAll()
    {
        lock (gate)
            for (var v = 0; v < voices.Length; v++) Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
            if (At(voice) is { } c) c.Target = Level(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!(pitch > 0) || !float.IsFinite(pitch)) return;
        lock (gate)
        {
            if (At(voice) is not { } c) return;
            c.Pitch = pitch;
            c.Step = pitch * c.Clip.SampleRate / (double)SampleRate;
        }
    }

    public bool IsPlaying(int voice)
    {
        lock (gate) return At(voice) is { Ended: false };
    }

    public float GetTime(int voice)
    {
        lock (gate)
        {
            if (At(voice) is not { Ended: false } c) return 0f;
            return (float)(c.Position / c.Clip.SampleRate);
        }
    }

    /// <summary>Sounds being mixed now, stopped ones still fading out included.</summary>
    public int ActiveCount
    {
        get
        {
            lock (gate)
            {
                var n = tails.Count;
                foreach (var c in voices)
                    if (c is { Ended: false }) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Writes the next stretch of the mix in one channel, left and right folded; allocation-free, so it may run on a
    /// real-time thread. A mix of mono clips comes out exactly as the clips sum.
    /// </summary>
    public void Render(Span<float> output)
    {
        for (var done = 0; done < output.Length;)
        {
            var n = System.Math.Min(fold.Length / 2, output.Length - done);
            var stereo = fold.AsSpan(0, 2 * n);
            MixInto(stereo);
            var gain = master;
            for (var i = 0; i < n; i++) output[done + i] = Limit((stereo[2 * i] + stereo[2 * i + 1]) * 0.5f * gain);
            done += n;
        }
    }

    /// <summary>Writes the next stretch of the mix as left and right interleaved; allocation-free, as <see cref="Render"/>.</summary>
    public void RenderStereo(Span<float> interleaved)
    {
        if (interleaved.Length % 2 != 0) throw new ArgumentException("A stereo stretch holds whole frames.", nameof(interleaved));
        MixInto(interleaved);
        var gain = master;
        for (var i = 0; i < interleaved.Length; i++) interleaved[i] = Limit(interleaved[i] * gain);
    }

    void MixInto(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            for (var v = 0; v < voices.Length; v++)
            {
                var c = voices[v];
                if (c is null || c.Ended) continue;
                Mix(c, stereo);
            }
            for (var i = tails.Count - 1; i >= 0; i--)
            {
                var c = tails[i];
                Mix(c, stereo);
                if (c.Ended || c.Gain <= 0)
                {
                    tails.RemoveAt(i);
                    Recycle(c);
                }
            }
            rendered += stereo.Length / 2;
        }
    }

    /// <summary>
    /// The soft limiter: the identity up to the knee, then a tanh curve that meets it with the same slope and
    /// approaches the ceiling, so loud moments bend instead of clipping.
    /// </summary>
    public static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        var room = Ceiling - LimiterKnee;
        var y = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0 ? -y : y;
    }

    // Adds the voice into interleaved stereo. A clip still being filled is read only as far as it is written: should
    // the play head ever catch up with its filler, the voice waits there instead of reading what is not yet sound.
    void Mix(Channel c, Span<float> stereo)
    {
        var clip = c.Clip;
        var samples = clip.Samples;
        var stride = clip.Channels;
        var right = stride - 1;
        var length = clip.Frames;
        var ready = clip.ReadyFrames;
        var frames = stereo.Length / 2;
        var i = 0;
        if (c.Delay > 0)
        {
            var wait = System.Math.Min(c.Delay, frames);
            c.Delay -= wait;
            i = wait;
        }
        var gain = c.Gain;
        var target = c.Target;
        var pos = c.Position;
        var step = c.Step;
        for (; i < frames; i++)
        {
            var index = (int)pos;
            if (ready < length && index + 1 >= ready) break;
            if (gain < target) gain = System.Math.Min(target, gain + rampPerSample);
            else if (gain > target) gain = System.Math.Max(target, gain - rampPerSample);
            var frac = (float)(pos - index);
            var at = index * stride;
            // Past the last frame a loop reads its first one again; a one-shot settles to silence.
            var next = index + 1 < length ? at + stride : c.Loop ? 0 : -1;
            var l = samples[at];
            var r = samples[at + right];
            var nl = next >= 0 ? samples[next] : 0f;
            var nr = next >= 0 ? samples[next + right] : 0f;
            stereo[2 * i] += (l + (nl - l) * frac) * gain;
            stereo[2 * i + 1] += (r + (nr - r) * frac) * gain;
            pos += step;
            if (pos >= length)
            {
                if (c.Loop) pos %= length;
                else
                {
                    c.Ended = true;
                    break;
                }
            }
            if (c.Fading && gain <= 0)
            {
                c.Ended = true;
                break;
            }
        }
        c.Gain = gain;
        c.Position = pos;
    }

    static float Level(float volume) => float.IsFinite(volume) ? System.Math.Clamp(volume, 0f, 1f) : 0f;

    Channel? At(int voice) => voice >= 0 && voice < voices.Length ? voices[voice] : null;

    ref Channel? VoiceSlot(int voice)
    {
        if (voice >= voices.Length) Array.Resize(ref voices, System.Math.Max(voices.Length * 2, voice + 1));
        return ref voices[voice];
    }

    // The voice is free at once; what it played fades out as a tail.
    void Release(int voice)
    {
        if (At(voice) is not { } c) return;
        voices[voice] = null;
        if (c.Ended || c.Gain <= 0 || c.Delay > 0)
        {
            Recycle(c);
            return;
        }
        c.Target = 0;
        c.Fading = true;
        tails.Add(c);
    }

    void Recycle(Channel c)
    {
        c.Clip = null!;
        c.Fading = false;
        spare.Push(c);
    }
}
