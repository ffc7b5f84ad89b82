using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Audio;

/// <summary>The meters the mix is judged by: they must read known signals right before they can judge the game's.</summary>
public class AudioAnalysisTests
{
    const int Rate = 44100;

    static float[] Tone(float frequency, float seconds, float amplitude, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        return s;
    }

    static float[] Stereo(float[] mono) => mono.SelectMany(s => new[] { s, s }).ToArray();

    [Theory]
    // The reference readings: a full-scale 997 Hz sine reads -3.01 LUFS on one channel and 0 on two.
    [InlineData(1f, 1, 44100, -3.01)]
    [InlineData(1f, 2, 44100, 0.0)]
    [InlineData(1f, 2, 48000, 0.0)]
    [InlineData(0.1f, 1, 44100, -23.01)]
    public void Loudness_of_a_reference_tone(float amplitude, int channels, int rate, double lufs)
    {
        var mono = Tone(997, 3f, amplitude, rate);
        var samples = channels == 1 ? mono : Stereo(mono);
        Assert.Equal(lufs, AudioAnalysis.IntegratedLoudness(samples, rate, channels), 1);
    }

    [Fact]
    public void Loudness_gates_out_silence_and_what_lies_far_below_the_rest()
    {
        var tone = Tone(997, 2f, 0.5f);
        var alone = AudioAnalysis.IntegratedLoudness(tone, Rate);
        // Silence and a part 30 dB down (below the relative gate) do not pull the reading down.
        var withGaps = tone.Concat(new float[Rate * 2]).Concat(Tone(997, 2f, 0.5f / 31.6f)).Concat(tone).ToArray();
        // (Only the blocks that straddle an edge read a little lower.)
        Assert.InRange(AudioAnalysis.IntegratedLoudness(withGaps, Rate), alone - 0.5, alone + 0.01);
        Assert.Equal(double.NegativeInfinity, AudioAnalysis.IntegratedLoudness(new float[Rate], Rate));
        // A part 6 dB down is inside the gate and lowers the reading.
        var withQuiet = tone.Concat(Tone(997, 2f, 0.25f)).ToArray();
        Assert.InRange(AudioAnalysis.IntegratedLoudness(withQuiet, Rate), alone - 4, alone - 2);
    }

    public static TheoryData<string, int> Signals() => new()
    {
        // Smooth waves, low to high, loud: their own bends are not clicks.
        { "sine 80 Hz", 0 },
        { "sine 1 kHz", 0 },
        { "sine 6 kHz", 0 },
        { "two sines", 0 },
        { "noise fading in over 3 ms", 0 },
        { "note with 3 ms edges", 0 },
        // A break in the wave: a cut, a start at full level, a jump of the read position.
        { "sine cut mid-wave", 1 },
        { "sine starting at full level", 1 },
        { "sine jumping half a period", 1 },
        { "sine with a 50 ms gap", 2 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void The_click_detector_finds_breaks_in_the_wave_and_nothing_else(string signal, int clicks)
    {
        var rng = new Random(5);
        var s = new float[Rate / 2];
        float Sine(float f, int i) => MathF.Sin(2 * MathF.PI * f * i / Rate);
        // The steady waves come in over 3 ms, as any sound does: a wave that begins at full level is a click.
        float Steady(int i) => MathF.Min(1, i / 132f) * 0.9f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i - 10000;
            s[i] = signal switch
            {
                "sine 80 Hz" => Steady(i) * Sine(80, i),
                "sine 1 kHz" => Steady(i) * Sine(1000, i),
                "sine 6 kHz" => Steady(i) * Sine(6000, i),
                "two sines" => Steady(i) * (0.5f * Sine(440, i) + 0.5f * Sine(2637, i)),
                "noise fading in over 3 ms" => t < 0 ? 0 : MathF.Min(1, t / 132f) * 0.8f * (rng.NextSingle() * 2 - 1),
                "note with 3 ms edges" => t < 0 || t > 4410 ? 0 : MathF.Min(1, MathF.Min(t, 4410 - t) / 132f) * 0.9f * Sine(523, i),
                "sine cut mid-wave" => t < 0 ? Steady(i) * Sine(1000, i + 22) : 0,
                "sine starting at full level" => t < 0 ? 0 : 0.9f * MathF.Cos(2 * MathF.PI * 300 * t / Rate),
                "sine jumping half a period" => Steady(i) * Sine(200, t < 0 ? i : i + 110),
                "sine with a 50 ms gap" => t < 0 || t >= 2205 ? Steady(i) * Sine(700, i + 5) : 0,
                _ => throw new ArgumentException(signal),
            };
        }
        Assert.Equal(clicks, AudioAnalysis.Clicks(s, Rate).Count);
        // Channel 0 of interleaved frames is what is read.
        Assert.Equal(clicks, AudioAnalysis.Clicks(Stereo(s), Rate, channels: 2).Count);
    }

    [Theory]
    // A sine that the device stopped being fed for 6 ms, the same as the wave crossed zero, one that fades out and
    // later back in, one that fades to silence at the end of the recording, a single frame missing from the wave's
    // crest, and a single zero where the wave crosses it.
    [InlineData("starved", 1)]
    [InlineData("starved at a crossing", 1)]
    [InlineData("faded", 0)]
    [InlineData("ends", 0)]
    [InlineData("one frame missing", 1)]
    [InlineData("one zero at a crossing", 0)]
    public void A_dropout_is_silence_entered_straight_from_sound(string signal, int gaps)
    {
        // 441 Hz: a period of exactly 100 samples, so sample 10000 is a zero crossing and the gap starts after it.
        var crossing = signal is "starved at a crossing" or "one zero at a crossing";
        var s = Tone(crossing ? 441 : 500, 0.5f, 0.5f);
        var start = crossing ? 10001 : 10000;
        var length = 265;
        switch (signal)
        {
            case "one frame missing":
                // A quarter period past a crossing at 441 Hz: the crest, far from zero on both sides.
                s = Tone(441, 0.5f, 0.5f);
                start = 10025;
                length = 1;
                s[start] = 0;
                break;
            case "one zero at a crossing":
                s[10000] = 0;
                break;
            case "starved":
            case "starved at a crossing":
                Array.Clear(s, start, 265);
                break;
            case "faded":
                for (var i = 9000; i < 12000; i++) s[i] *= i < 10000 ? (10000 - i) / 1000f : i < 11000 ? 0 : (i - 11000) / 1000f;
                break;
            case "ends":
                for (var i = 20000; i < s.Length; i++) s[i] = i < 20500 ? s[i] * (20500 - i) / 500f : 0;
                break;
        }
        var found = AudioAnalysis.Dropouts(s);
        Assert.Equal(gaps, found.Count);
        if (gaps == 1) Assert.Equal((start, length), found[0]);
    }
}
