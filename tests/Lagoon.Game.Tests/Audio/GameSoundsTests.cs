using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Audio;

/// <summary>The synthesised sound set as a player meets it: clean edges, seamless music, one key.</summary>
public sealed class GameSoundsTests
{
    const int Rate = Synth.SampleRate;

    static bool IsLoop(string name) => GameSounds.PieceNames.Contains(name) || name == "walk";

    public static TheoryData<string> OneShots() => new(GameSounds.Names.Where(n => !IsLoop(n)));

    public static TheoryData<string> Loops() => new(GameSounds.Names.Where(IsLoop));

    // Sounds that hold their notes (no glides); the low, short thuds are left out because a tenth of a second
    // cannot tell their pitch to a semitone.
    public static TheoryData<string> Tuned() => new()
    {
        "coin", "coin_hit", "sparkle", "chest", "fanfare", "fail_soft", "heart", "combo", "boat", "success", "countdown",
        "tick", "switch", "music_map", "music_level",
    };

    static AudioClip Clip(string name)
    {
        using var host = Fixtures.Host();
        var clip = GameSounds.Get(name)!;
        Assert.True(clip.WaitComplete(TimeSpan.FromSeconds(60)), $"{name} was not filled");
        return clip;
    }

    /// <summary>The clip's left channel, or the clip itself when it is mono.</summary>
    static float[] Left(AudioClip clip) => AudioAnalysis.Channel(clip.Samples, clip.Channels);

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Every_sound_rises_out_of_silence_and_falls_back_into_it_without_a_click(string name)
    {
        var clip = Clip(name);
        var heard = new float[clip.Samples.Length + 2 * Rate / 10];
        clip.Samples.CopyTo(heard, Rate / 10);
        Assert.Empty(AudioAnalysis.Clicks(heard, Rate));
        var peak = AudioAnalysis.Peak(clip.Samples);
        // Its first and last millisecond are a small part of its level: no note starts or stops at full strength.
        Assert.True(AudioAnalysis.Peak(clip.Samples.AsSpan(0, Rate / 1000)) < peak * 0.35f, "start");
        Assert.True(AudioAnalysis.Peak(clip.Samples.AsSpan(clip.Samples.Length - Rate / 1000)) < peak * 0.15f, "end");
    }

    // A loop's start carries the ring of its own end, so it is heard looping (the mixer fades its very first start in).
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_repeats_without_a_seam(string name)
    {
        var clip = Clip(name);
        for (var channel = 0; channel < clip.Channels; channel++)
        {
            var one = AudioAnalysis.Channel(clip.Samples, clip.Channels, channel);
            var looped = one.Concat(one).Concat(one).ToArray();
            Assert.Empty(AudioAnalysis.Clicks(looped, Rate));
            // Around the seam it is as full as anywhere: the last notes ring on into the first.
            var seam = AudioAnalysis.Rms(looped.AsSpan(one.Length - Rate / 20, Rate / 10));
            Assert.True(seam > 0.5 * AudioAnalysis.Rms(one), $"seam {AudioAnalysis.Db(seam):0.0} dB");
        }
    }

    [Theory]
    [MemberData(nameof(Tuned))]
    public void The_tuned_sounds_play_only_notes_of_C_major(string name)
    {
        var clip = Clip(name);
        ReadOnlySpan<int> scale = [0, 2, 4, 5, 7, 9, 11];
        var samples = Left(clip);
        // Every section of a long piece, each on its own.
        var stretch = Math.Min(samples.Length, 8 * Rate);
        var peaks = Enumerable.Range(0, samples.Length / stretch).SelectMany(k => StrongPeaks(samples[(k * stretch)..((k + 1) * stretch)])).ToList();
        Assert.NotEmpty(peaks);
        foreach (var f in peaks)
        {
            var midi = 69 + 12 * Math.Log2(f / 440);
            var pitchClass = ((int)Math.Round(midi) % 12 + 12) % 12;
            Assert.True(scale.Contains(pitchClass), $"{name}: {f:0.0} Hz (MIDI {midi:0.0}) is not in the key");
        }
    }

    public static TheoryData<string> Pieces() => new(GameSounds.PieceNames);

    // A player hears a piece for minutes: it is in stereo, and played round twice it repeats itself exactly only
    // after a minute, however its sections resemble one another.
    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_is_stereo_and_repeats_exactly_only_after_a_minute(string name)
    {
        var clip = Clip(name);
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.Length >= 60, $"{clip.Length:0.0} s");
        var left = AudioAnalysis.Channel(clip.Samples, 2);
        var right = AudioAnalysis.Channel(clip.Samples, 2, 1);
        Assert.True(AudioAnalysis.Rms(left.Zip(right, (l, r) => l - r).ToArray()) > 0.1 * AudioAnalysis.Rms(left), "left and right are one channel");
        var twice = left.Concat(left).ToArray();
        var repeat = AudioAnalysis.ShortestRepeat(twice, Rate);
        Assert.True(repeat is null || repeat >= 60, $"repeats after {repeat:0.00} s");
        Assert.True(AudioAnalysis.Peak(clip.Samples) < 1f, "clipped");
    }

    /// <summary>Frequencies of the spectrum's peaks within 12 dB of its strongest, above 100 Hz.</summary>
    static List<double> StrongPeaks(float[] samples)
    {
        var n = 1;
        while (n < samples.Length * 2) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (var i = 0; i < samples.Length; i++) re[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (samples.Length - 1)));
        AudioAnalysis.Fft(re, im);
        var mag = new double[n / 2];
        for (var k = 0; k < mag.Length; k++) mag[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
        var max = mag.Max();
        var peaks = new List<double>();
        for (var k = 1; k < mag.Length - 1; k++)
        {
            var f = k * (double)Rate / n;
            if (f < 100 || mag[k] < max / 4 || mag[k] < mag[k - 1] || mag[k] < mag[k + 1]) continue;
            // Between the bins, where the peak's parabola tops.
            var delta = 0.5 * (mag[k - 1] - mag[k + 1]) / (mag[k - 1] - 2 * mag[k] + mag[k + 1]);
            peaks.Add((k + delta) * Rate / n);
        }
        return peaks;
    }
}
