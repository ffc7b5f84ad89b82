using BenchmarkDotNet.Attributes;
using Lagoon.Engine;

namespace Lagoon.Bench;

/// <summary>
/// The mixer's two costs: one device buffer (512 samples, 11.6 ms of sound) with a busy level's worth of voices,
/// paid on the audio device's thread; and starting and stopping an effect, paid on the game's thread. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    readonly AudioMixer mixer = new();
    readonly float[] buffer = new float[512];
    AudioClip music = null!, effect = null!;

    [Params(2, 16)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        music = new Synth().Chord(Waveform.Triangle, [220f, 277f, 330f], 4f, volume: 0.5f).Loop(4f).ToClip("music");
        effect = new Synth().Tone(Waveform.Sine, 880, 0.3f, volume: 0.5f, envelope: Envelope.Pluck).ToClip("effect");
        mixer.Play(0, music, 0.6f, 1f, loop: true, startTime: 0);
        // The rest loop too, at varied pitches, so every voice is busy in every buffer.
        for (var v = 1; v < Voices; v++) mixer.Play(v, effect, 0.8f, 1f + v * 0.03f, loop: true, startTime: 0);
        mixer.Render(buffer);
    }

    [Benchmark]
    public float RenderOneDeviceBuffer()
    {
        mixer.Render(buffer);
        return buffer[^1];
    }

    [Benchmark]
    public bool StartAndStopAnEffect()
    {
        mixer.Play(Voices, effect, 0.8f, 1.1f, loop: false, startTime: 0);
        mixer.Stop(Voices);
        // The stopped sound's fade is mixed here, so the tails never pile up between iterations.
        mixer.Render(buffer.AsSpan(0, 256));
        return mixer.IsPlaying(Voices);
    }
}
