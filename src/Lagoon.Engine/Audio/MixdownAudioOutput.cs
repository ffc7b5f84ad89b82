namespace Lagoon.Engine;

/// <summary>
/// The real mixer without a device: before every call it renders the mix up to the clock's time and keeps it,
/// so a session stepped with a manual clock leaves the exact samples a player would have heard.
/// Time is the current world's unscaled time unless a clock is given.
/// </summary>
public sealed class MixdownAudioOutput : IAudioOutput
{
    readonly Func<double> now;
    readonly List<float> samples = new();
    readonly float[] block = new float[4096];
    /// <param name="origin">Clock time of the first sample: by default the start of the world's clock, so two sessions line up sample for sample.</param>
    public MixdownAudioOutput(Func<double>? clock = null, int sampleRate = Synth.SampleRate, double origin = 0)
    {
        now = clock ?? (static () => World.CurrentOrNull?.Time.UnscaledTime ?? 0);
        Mixer = new AudioMixer(sampleRate);
        Origin = origin;
    }

    public AudioMixer Mixer { get; }

    public bool IsAvailable => true;

    /// <summary>The mix so far, from <see cref="Origin"/> on.</summary>
    public IReadOnlyList<float> Samples
    {
        get
        {
            Flush();
            return samples;
        }
    }

    /// <summary>Clock time of the first sample.</summary>
    public double Origin { get; }

    /// <summary>Renders up to the clock's time.</summary>
    public void Flush()
    {
        var due = (long)System.Math.Round((now() - Origin) * Mixer.SampleRate) - samples.Count;
        while (due > 0)
        {
            var n = (int)System.Math.Min(due, block.Length);
            Mixer.Render(block.AsSpan(0, n));
            for (var i = 0; i < n; i++) samples.Add(block[i]);
            due -= n;
        }
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        // A clip still being filled would make the mix depend on how fast its filler ran: wait for it, the mix is offline.
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.WaitComplete(TimeSpan.FromSeconds(60))) throw new TimeoutException($"The clip '{clip.Name}' was not filled within a minute.");
        Flush();
        Mixer.Play(voice, clip, volume, pitch, loop, startTime);
    }

    public void Stop(int voice)
    {
        Flush();
        Mixer.Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        Flush();
        Mixer.SetVolume(voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        Flush();
        Mixer.SetPitch(voice, pitch);
    }

    public bool IsPlaying(int voice)
    {
        Flush();
        return Mixer.IsPlaying(voice);
    }

    public float GetTime(int voice)
    {
        Flush();
        return Mixer.GetTime(voice);
    }
}
