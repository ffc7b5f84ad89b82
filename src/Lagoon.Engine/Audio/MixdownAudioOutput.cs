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
    double origin = double.NaN;

    public MixdownAudioOutput(Func<double>? clock = null, int sampleRate = Synth.SampleRate)
    {
        now = clock ?? (static () => World.CurrentOrNull?.Time.UnscaledTime ?? 0);
        Mixer = new AudioMixer(sampleRate);
    }

    public AudioMixer Mixer { get; }

    public bool IsAvailable => true;

    /// <summary>The mix so far, from the first call on.</summary>
    public IReadOnlyList<float> Samples
    {
        get
        {
            Flush();
            return samples;
        }
    }

    /// <summary>Clock time of the first sample.</summary>
    public double Origin => origin;

    /// <summary>Renders up to the clock's time.</summary>
    public void Flush()
    {
        var t = now();
        if (double.IsNaN(origin)) origin = t;
        var due = (long)System.Math.Round((t - origin) * Mixer.SampleRate) - samples.Count;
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
